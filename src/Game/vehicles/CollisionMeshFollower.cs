using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Vehicles;

/// <summary>
/// On the invisible collision-mesh copy of a kit vehicle: whatever got parented under the copy
/// (a bullet hole on the collider it hit) is handed to the vehicle's visible mesh on the
/// copy's next collision, so it rides on the vehicle itself.
/// </summary>
public sealed class CollisionMeshFollower : Behaviour
{
    public GameObject? VehicleMesh;

    public override void OnCollisionEnter(Collision collision) => HandOver();
    public override void OnCollisionStay(Collision collision) => HandOver();

    public void HandOver()
    {
        if (VehicleMesh == null) return;
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--) t.GetChild(i).SetParent(VehicleMesh.transform, true);
    }

    /// <summary>
    /// The copy is a static mesh that jumps with the vehicle every step: the vehicle's own body,
    /// its wheel rays, the walking character and the props must not meet it (they would be
    /// shoved, or ride on its roof). Only plain Default-layer bodies and queries reach it.
    /// </summary>
    public static void KeepCopiesApart()
    {
        for (int l = 1; l < 32; l++) Physics.IgnoreLayerCollision(Layers.VehicleCollisionCopy, l);
    }
}
