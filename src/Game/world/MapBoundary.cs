using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.World;

/// <summary>
/// The rim of a map: a band of big rocks at the foot of the edge mountains, with solid walls
/// behind them that no truck or walker gets over. Where a road runs out past the rim (the snow
/// road's hairpins climb into the mountains) the rim opens for it and the road runs on between
/// rock walls on both sides.
/// </summary>
internal static class MapBoundary
{
    /// <summary>Walls stand this far above the highest ground along them.</summary>
    public const float WallHeight = 10f;
    public const float WallThickness = 4f;
    private const float RingPiece = 16f;
    private const float RoadPiece = 6f;
    /// <summary>Distance from a road's edge to the wall along it.</summary>
    private const float RoadClearance = 8f;

    /// <summary>Builds the rim at <paramref name="rim"/> metres from the centre on every side (the square |x|, |z| = rim).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Build(Site site, float rim, IEnumerable<RoadPath> roads, bool snowy)
    {
        var list = roads.ToList();
        int walls = 0, seed = 9100;
        // The square ring, opened where a road crosses it.
        for (int side = 0; side < 4; side++)
        {
            for (float u = -rim; u < rim - 0.01f; u += RingPiece)
            {
                float u1 = MathF.Min(rim, u + RingPiece);
                var a = Ring(side, u, rim);
                var b = Ring(side, u1, rim);
                float open = 0f;
                foreach (var r in list) open = MathF.Max(open, r.HalfWidth + RoadClearance);
                if (!NearRoad(list, (a + b) * 0.5f, RingPiece * 0.5f + open + 4f))
                {
                    Wall(site, a, b, snowy, ref seed);
                    walls++;
                    continue;
                }
                // Near a road: open only the road's corridor, in 2 m steps, so the ring meets the road's own walls.
                float? from = null;
                for (float v = u; v < u1 - 0.01f; v += 2f)
                {
                    float v1 = MathF.Min(u1, v + 2f);
                    bool keep = !NearRoad(list, Ring(side, (v + v1) * 0.5f, rim), open);
                    if (keep) from ??= v;
                    if ((!keep || v1 >= u1 - 0.01f) && from != null)
                    {
                        float end = keep ? v1 : v;
                        if (end - from.Value > 0.5f) { Wall(site, Ring(side, from.Value, rim), Ring(side, end, rim), snowy, ref seed); walls++; }
                        from = null;
                    }
                }
            }
        }
        // Roads out past the rim run between walls.
        foreach (var road in list)
        {
            for (float s = 0f; s < road.Length; s += RoadPiece)
            {
                var p = road.PointAt(s);
                if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < rim - 8f) continue;
                var t = road.TangentAt(s); t.Y = 0;
                if (t.LengthSquared() < 1e-6f) continue;
                t = Vector3.Normalize(t);
                var n = Vector3.Cross(Vector3.UnitY, t);
                float off = road.HalfWidth + RoadClearance + WallThickness * 0.5f;
                foreach (float sgn in new[] { -1f, 1f })
                {
                    var c = p + n * (sgn * off);
                    var a = c - t * (RoadPiece * 0.6f);
                    var b = c + t * (RoadPiece * 0.6f);
                    // The inside of a hairpin: keep the wall off the road's other leg.
                    if (NearRoad(list, c, road.HalfWidth + RoadClearance)) continue;
                    Wall(site, a, b, snowy, ref seed);
                    walls++;
                }
            }
        }
        return walls;
    }

    private static Vector3 Ring(int side, float u, float rim) => side switch
    {
        0 => new Vector3(u, 0, -rim),
        1 => new Vector3(rim, 0, u),
        2 => new Vector3(-u, 0, rim),
        _ => new Vector3(-rim, 0, -u),
    };

    private static bool NearRoad(List<RoadPath> roads, Vector3 p, float within)
    {
        foreach (var r in roads)
            for (int i = 0; i < r.Count; i++)
            {
                float dx = r.Points[i].X - p.X, dz = r.Points[i].Z - p.Z;
                if (dx * dx + dz * dz < within * within) return true;
            }
        return false;
    }

    /// <summary>A wall from a to b: a static box (on the walls layer, so cameras keep out too) dressed with rocks.</summary>
    private static void Wall(Site site, Vector3 a, Vector3 b, bool snowy, ref int seed)
    {
        var d = b - a; d.Y = 0;
        float len = d.Length();
        if (len < 0.1f) return;
        var dir = d / len;
        var n = Vector3.Cross(Vector3.UnitY, dir);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k <= 4; k++)
            foreach (float w in new[] { -1f, 1f })
            {
                var q = a + d * (k / 4f) + n * (w * WallThickness * 0.5f);
                float h = site.Terrain.Surface(q.X, q.Z);
                lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
            }
        float bottom = lo - 3f, top = hi + WallHeight;
        var mid = (a + b) * 0.5f;
        site.Props.Box(new Vector3(mid.X, (bottom + top) * 0.5f, mid.Z), new Vector3(WallThickness, top - bottom, len + 0.6f),
            MathX.LookRotation(dir), Layers.Walls, "Rim wall");
        site.KeepOut(a, b, WallThickness + 10f);
        // Rocks: big ones along the wall, smaller ones on and in front of them.
        for (float s = 0f; s < len; s += 6f)
        {
            seed++;
            var p = a + dir * (s + 3f);
            float big = 4.8f + Noise.Hash(seed, 3, 7) * 2.4f;
            Rock(site, p + n * ((Noise.Hash(seed, 1, 2) - 0.5f) * 1.5f), big, seed, snowy);
            if (Noise.Hash(seed, 5, 5) < 0.4f)
            {
                var q = p + n * ((Noise.Hash(seed, 2, 8) - 0.5f) * 3f);
                var g = site.Ground(q);
                RimRock(site.Props.At(q.X, q.Z), g + new Vector3(0, big * 0.9f, 0), big * 0.6f, seed + 7, snowy && Noise.Hash(seed, 4, 4) < 0.7f);
            }
        }
    }

    private static void Rock(Site site, Vector3 p, float size, int seed, bool snowy)
    {
        var g = site.Ground(p);
        // Sunk a little so the rock grows out of the slope rather than sitting on it.
        RimRock(site.Props.At(p.X, p.Z), g - new Vector3(0, size * 0.25f, 0), size, seed, snowy && Noise.Hash(seed, 9, 9) < 0.5f);
    }

    /// <summary>A scattered rock's shape with fewer facets: the rim has hundreds of them in view on the snow road's start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RimRock(MeshKit k, Vector3 g, float size, int seed, bool snowCap)
    {
        var col = MeshKit.Shade(PropShapes.RockGrey, 0.85f + Noise.Hash(seed, 7, 7) * 0.3f);
        var radii = new Vector3(size * (0.9f + Noise.Hash(seed, 1, 1) * 0.4f), size * (0.55f + Noise.Hash(seed, 2, 1) * 0.3f), size);
        k.Blob(g + new Vector3(0, radii.Y * 0.35f, 0), radii, 5, 3, 0.25f, seed, snowCap ? PropShapes.Snow : col, MeshKit.Shade(col, 0.8f));
    }
}
