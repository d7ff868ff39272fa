using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>The bobbing arrow over the parked truck that shows the player where to go.</summary>
public sealed class HandOverMarker : Behaviour
{
    public float height = 5.2f;
    private float t;

    /// <summary>Adds the marker (arrow and ground ring) as the next child of the hand-over volume.</summary>
    public static GameObject Build(Transform parent)
    {
        var marker = new GameObject("Marker");
        marker.transform.SetParent(parent, false);
        var go = marker.CreateChild("Arrow", new Vector3(0, 5.2f, 0));
        var glow = new Material(Color.Hex("#ffd23f")) { shading = ShadingMode.Unlit };
        var b = new MeshBuilder.Builder();
        // A downward arrow: a shaft and a pointed head.
        MeshBuilder.AddBox(b, new Vector3(0, 0.55f, 0), new Vector3(0.18f, 0.45f, 0.18f), Quaternion.Identity);
        MeshBuilder.AddCone(b, new Vector3(0, -0.35f, 0), 0.0f, 0.55f, 0.7f, 12, Quaternion.Identity);
        var arrow = go.AddComponent<MeshRenderer>();
        arrow.mesh = b.ToMesh("handover-arrow");
        arrow.material = glow;
        arrow.castShadows = false;
        var ring = marker.CreateChild("Ring", new Vector3(0, 0.05f, 0));
        var rr = ring.AddComponent<MeshRenderer>();
        rr.mesh = MeshBuilder.Cylinder(3.6f, 0.04f, 32);
        rr.material = new Material(new Color(1f, 0.82f, 0.25f, 0.35f)) { shading = ShadingMode.Unlit, transparent = true };
        rr.castShadows = false;
        go.AddComponent<HandOverMarker>();
        return marker;
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, height + 0.35f * MathF.Sin(t * 2.4f), p.Z);
        transform.Rotate(new Vector3(0, 90f * Time.deltaTime, 0));
    }
}
