using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Vehicles;

/// <summary>Building blocks shared by the machines built in code: the kit car and motorcycle, and the monster truck.</summary>
public static class VehicleParts
{
    /// <summary>A part on the "Vehicle" layer under <paramref name="parent"/>.</summary>
    public static GameObject Child(Transform parent, string name, Vector3 localPos)
    {
        var o = new GameObject(name) { layer = Layers.Vehicle };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPos;
        return o;
    }

    public static MeshRenderer Renderer(GameObject o, Mesh mesh, Material mat)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        return r;
    }

    /// <summary>
    /// A wheel of a sprung vehicle: its model at the hub and its collider hung so the spring
    /// sits at its rest length under <paramref name="loadPerWheel"/> kilograms.
    /// </summary>
    public static (Transform model, WheelCollider collider) Wheel(Transform body, int index, Vector3 hub, Mesh mesh, string materialName,
        float radius, float travel, float spring, float damper, float wheelMass, float loadPerWheel)
    {
        var model = Child(body, "Wheel" + index, hub);
        Renderer(model, mesh, new Material(Color.white) { name = materialName });
        float rest = loadPerWheel * 9.81f / spring;
        var wc = Child(body, "WheelCollider" + index, hub + Vector3.UnitY * (travel - rest)).AddComponent<WheelCollider>();
        wc.radius = radius;
        wc.suspensionDistance = travel;
        wc.suspensionSpring = new JointSpring(spring, damper, 0f);
        wc.mass = wheelMass;
        return (model.transform, wc);
    }
}
