using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Game.Aids;

/// <summary>
/// The translucent truck that drives the best run: the garage's display truck (no body, no
/// colliders, so nothing can hit it) in the recorded truck's paint, every material see-through
/// and casting no shadow. It fades out close to the player's truck, where two trucks inside one
/// another would only be noise.
/// </summary>
public sealed class GhostTruck : Behaviour
{
    public const float Alpha = 0.36f;
    public const float FadeNear = 3f, FadeFar = 9f;

    private Material[] materials = Array.Empty<Material>();
    private Color[] baseColors = Array.Empty<Color>();
    private float shownAlpha = -1f;

    public static GhostTruck Build(int truckNumber)
    {
        var parts = TruckModel.BuildDisplay("GhostTruck", Math.Clamp(truckNumber - 1, 0, TruckPaints.Names.Length - 1));
        var root = parts.root;
        // The hood camera of the display truck has no use on a ghost.
        parts.hoodCamera.transform.parent?.gameObject.SetActive(false);
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        var mats = new List<Material>();
        foreach (var r in renderers)
        {
            r.gameObject.layer = Layers.IgnoreRaycast;
            r.castShadows = false;
            if (r.material == null) continue;
            var m = r.material.Clone();
            m.name = r.material.name + " (ghost)";
            m.transparent = true;
            // A cool tint and a little glow keep the ghost apart from a real truck of the same paint.
            m.color = new Color(m.color.r * 0.72f, m.color.g * 0.88f, m.color.b, Alpha);
            m.emission = MathF.Max(m.emission, 0.3f);
            r.material = m;
            mats.Add(m);
        }
        root.layer = Layers.IgnoreRaycast;
        var ghost = root.AddComponent<GhostTruck>();
        ghost.materials = mats.ToArray();
        ghost.baseColors = mats.Select(m => m.color).ToArray();
        return ghost;
    }

    /// <summary>Places the ghost and fades it by its distance to <paramref name="player"/>.</summary>
    public void Pose(Vector3 position, Quaternion rotation, Vector3 player)
    {
        transform.SetPositionAndRotation(position, rotation);
        float d = Vector3.Distance(position, player);
        float a = Alpha * MathX.InverseLerp(FadeNear, FadeFar, d);
        if (MathF.Abs(a - shownAlpha) < 0.01f) return;
        shownAlpha = a;
        for (int i = 0; i < materials.Length; i++)
        {
            var c = baseColors[i];
            materials[i].color = new Color(c.r, c.g, c.b, a);
        }
    }

    /// <summary>Seen alpha right now (0 when it has faded out next to the player).</summary>
    public float ShownAlpha => MathF.Max(0f, shownAlpha);
}
