using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>
/// A named flat part of the yard that one kit section builds in. <see cref="Facing"/> is the
/// yaw (degrees) of the area's forward: local +z of <see cref="Local"/> points that way.
/// </summary>
public sealed class HubArea
{
    public readonly string Name;
    public readonly Vector3 Centre;
    /// <summary>Width (local x) and depth (local z) in metres.</summary>
    public readonly Vector2 Size;
    public readonly float Facing;

    public HubArea(string name, Vector3 centre, Vector2 size, float facing)
    {
        Name = name; Centre = centre; Size = size; Facing = facing;
    }

    public Quaternion Rotation => MathX.Euler(0f, Facing, 0f);

    /// <summary>World point (y 0) at area-local (x, z), measured from the centre.</summary>
    public Vector3 Local(float x, float z) => Centre + Vector3.Transform(new Vector3(x, 0f, z), Rotation);

    /// <summary>Whether a world point lies inside the area (with an optional margin added round it).</summary>
    public bool Contains(float x, float z, float margin = 0f)
    {
        var d = Vector3.Transform(new Vector3(x - Centre.X, 0f, z - Centre.Z), Quaternion.Inverse(Rotation));
        return MathF.Abs(d.X) <= Size.X * 0.5f + margin && MathF.Abs(d.Z) <= Size.Y * 0.5f + margin;
    }
}

/// <summary>What the built yard hands to its scene.</summary>
public sealed class HubYardLayout
{
    public GameObject Environment = null!;
    public WorldTerrain Terrain = null!;
    public WorldLook Look = null!;
    public HubArea Spawn = null!, Range = null!, Course = null!, Props = null!;
}

/// <summary>
/// The free-roam yard: about 300 m a side of meadow, flat where the kit areas are, closed in by
/// a steep rocky ridge that neither a truck nor the character can climb, with a few trees and
/// rocks between the areas. Same look and materials as the mission valley.
/// </summary>
public static class HubYard
{
    public const float Half = 160f;
    public const float Cell = 5f;
    /// <summary>Inside this (|x| and |z|) the yard is open ground; the ridge rises beyond it.</summary>
    public const float Inner = 128f;
    public const float RidgeHeight = 30f;

    public static readonly HubArea Spawn = new("Spawn", new Vector3(0f, 0f, -108f), new Vector2(24f, 16f), 0f);
    public static readonly HubArea Range = new("Range", new Vector3(-80f, 0f, -38f), new Vector2(56f, 92f), 0f);
    public static readonly HubArea Course = new("Course", new Vector3(50f, 0f, 40f), new Vector2(140f, 100f), 0f);
    public static readonly HubArea Props = new("Props", new Vector3(-76f, 0f, 72f), new Vector2(64f, 56f), 0f);
    public static IReadOnlyList<HubArea> Areas => new[] { Spawn, Range, Course, Props };

    /// <summary>Ground height before baking: gentle swells between the areas, level inside them, the ridge round the edge.</summary>
    public static float BaseHeight(float x, float z)
    {
        float swell = 1.2f * MathF.Sin(x * 0.045f + 0.7f) * MathF.Sin(z * 0.038f + 1.9f)
                      + (Noise.Fractal(x * 0.03f + 20f, z * 0.03f + 20f, 41, 3) - 0.5f) * 1.6f;
        float level = 0f;
        foreach (var a in Areas)
            if (a.Contains(x, z, 12f)) level = MathF.Max(level, a.Contains(x, z, 2f) ? 1f : 0.5f);
        float h = swell * (1f - level) + 0.8f;
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float ridge = Noise.SmoothStep(Inner + 2f, Inner + 20f, e);
        h += ridge * (RidgeHeight + Noise.Fractal(x * 0.05f, z * 0.05f, 42, 3) * 10f);
        return h;
    }

    private static Color32 Paint(float x, float z, Vector3 n, float road)
    {
        float v = Noise.Fractal(x * 0.02f, z * 0.02f, 21, 3);
        var c = Color.Lerp(Color.Hex("#4f7a34"), Color.Hex("#6a9a43"), v * 1.6f);
        c = Color.Lerp(c, Color.Hex("#94a95a"), (v - 0.55f) * 2.2f);
        foreach (var a in Areas)
            if (a.Contains(x, z, 1f)) { c = Color.Lerp(c, Color.Hex("#9a8a62"), 0.35f); break; }
        c = Color.Lerp(c, Color.Hex("#8a8676"), Noise.SmoothStep(0.86f, 0.6f, n.Y));
        c.a = 1f;
        return c.ToColor32();
    }

    public static HubYardLayout Build()
    {
        var look = new WorldLook(false);
        var env = new GameObject("GameEnvironment");
        look.Apply(env);
        var terrain = new WorldTerrain(Half, Cell, BaseHeight) { Paint = Paint };
        terrain.Bake();
        var site = new Site(look, terrain);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        ground.transform.SetParent(env.transform, false);
        terrain.BuildChunks(ground, look.Terrain);

        foreach (var a in Areas) site.KeepOut(a.Centre, MathF.Max(a.Size.X, a.Size.Y) * 0.5f + 6f);
        BuildBoundary(env, site);
        Dress(site);
        var propsGo = new GameObject("Props");
        propsGo.transform.SetParent(env.transform, false);
        site.Props.Flush(propsGo, look.Props, look.Shadow);

        return new HubYardLayout { Environment = env, Terrain = terrain, Look = look, Spawn = Spawn, Range = Range, Course = Course, Props = Props };
    }

    /// <summary>
    /// Boulders along the foot of the ridge and, behind them, tall wall colliders: the slope alone
    /// is steep enough for the character, but a truck at speed could ride up it.
    /// </summary>
    private static void BuildBoundary(GameObject env, Site site)
    {
        float e = Inner + 3f;
        for (float s = -e; s < e; s += 7f)
        {
            int i = (int)(s + 1000f);
            foreach (var (x, z) in new[] { (s, -e), (s, e), (-e, s), (e, s) })
            {
                float j = (Noise.Hash(51, i, (int)(x + z)) - 0.5f) * 3f;
                float px = MathF.Abs(x) >= e ? x + MathF.Sign(x) * j : x;
                float pz = MathF.Abs(z) >= e ? z + MathF.Sign(z) * j : z;
                site.Prop("rock", px, pz, 1.6f + Noise.Hash(52, i, (int)(x - z)) * 1.6f, i * 4 + (int)x);
            }
        }
        var walls = new GameObject("Boundary") { layer = Layers.Walls };
        walls.transform.SetParent(env.transform, false);
        float w = Inner + 8f, len = 2f * w + 8f, height = 60f;
        foreach (var (c, size) in new[]
        {
            (new Vector3(0, height * 0.5f - 5f, w), new Vector3(len, height, 4f)),
            (new Vector3(0, height * 0.5f - 5f, -w), new Vector3(len, height, 4f)),
            (new Vector3(w, height * 0.5f - 5f, 0), new Vector3(4f, height, len)),
            (new Vector3(-w, height * 0.5f - 5f, 0), new Vector3(4f, height, len)),
        })
        {
            var go = new GameObject("Boundary wall") { layer = Layers.Walls };
            go.transform.SetParent(walls.transform, false);
            go.transform.position = c;
            go.AddComponent<BoxCollider>().size = size;
        }
    }

    /// <summary>A few trees, pines, bushes and rocks between the areas and on the ridge; the path from the spawn stays clear.</summary>
    private static void Dress(Site site)
    {
        site.KeepOut(Spawn.Centre, Range.Centre, 8f);
        site.KeepOut(Spawn.Centre, Course.Centre, 8f);
        site.KeepOut(Spawn.Centre, Props.Centre, 8f);
        const float step = 16f;
        int i = 0;
        for (float z = -Half + 8f; z < Half - 8f; z += step)
            for (float x = -Half + 8f; x < Half - 8f; x += step)
            {
                i++;
                float jx = x + (Noise.Hash(61, (int)x, (int)z) - 0.5f) * step * 0.8f;
                float jz = z + (Noise.Hash(62, (int)x, (int)z) - 0.5f) * step * 0.8f;
                float roll = Noise.Hash(63, (int)x, (int)z);
                float e = MathF.Max(MathF.Abs(jx), MathF.Abs(jz));
                if (e > Inner - 4f && e < Inner + 8f) continue; // the boulder line
                if (site.IsKeptOut(jx, jz)) continue;
                string? kind = e > Inner
                    ? (roll < 0.25f ? "pine" : roll < 0.4f ? "rock" : null)
                    : (roll < 0.18f ? "tree" : roll < 0.28f ? "pine" : roll < 0.36f ? "bush" : roll < 0.42f ? "rock" : null);
                if (kind == null) continue;
                // Trees only where they can stand: on the ridge's steep face they hung over their own shadows.
                if (kind != "rock" && site.Terrain.SurfaceNormal(jx, jz).Y < 0.82f) continue;
                site.Prop(kind, jx, jz, 0.8f + Noise.Hash(64, (int)x, (int)z) * 0.6f, i);
            }
    }
}
