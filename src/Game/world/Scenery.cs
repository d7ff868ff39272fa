/*
 * Places the scenery of the world through a Site, which supplies ground, roads, kept-out areas and
 * the prop calls. Decorate follows each route for turn markers and fences, then sets buildings at
 * fixed spots, where TryHouse reserves the ground it uses. Scatter walks a grid over the whole
 * terrain and asks Kind or SnowKind what grows in each cell. It respects the reserved ground, so
 * it has to run after Decorate to keep trees out of the houses.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>Dressing of the shared world: roadside fences and turn markers, farms and cabins, then woods, rocks and bushes.</summary>
internal static class Scenery
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Decorate(Site site, RoadPath[] routes)
    {
        // Runs on across all routes and rises only when a marker is placed, so adding or moving a
        // route changes the markers of those after it.
        int seed = 500;
        foreach (var r in routes)
        {
            // Tyre walls and chevron signs round the outside of every tight turn.
            for (float s = 30f; s < r.Length - 30f; s += 12f)
            {
                // Compares headings 20 m before and after s; 35 degrees over 40 m is a bend of
                // roughly 65 m radius. The 30 m margins of the loop keep these samples on the
                // road.
                float turn = r.TurnAt(s, 20f);
                if (turn < 35f) continue;
                var t0 = r.TangentAt(s - 10f); var t1 = r.TangentAt(s + 10f);
                // Heading +Z and bending towards +X gives sgn = 1 and n = +X, so subtracting n *
                // sgn below lands on the -X side, the outside.
                float sgn = MathF.Sign(Vector3.Cross(t0, t1).Y);
                var p = r.PointAt(s); var n = Vector3.Cross(Vector3.UnitY, r.TangentAt(s));
                // Outside of the turn is away from the turn centre.
                var q = p - n * sgn * (RoadOffset(r) + 3.5f);
                // The marker stands 3.5 m off its own road's edge, so this mainly rejects spots
                // where another road, or a later stretch of this one, passes close by.
                if (site.Terrain.Roads.Nearest(q.X, q.Z, 20f).DistanceToCentre < RoadOffset(r) + 2f || site.IsKeptOut(q.X, q.Z)) continue;
                // The test uses the old seed and the last argument the raised one: 500 gives a
                // barrel with seed 501, then 501 gives tyres with 502.
                site.Prop((seed++ % 3) == 0 ? "tyres" : "barrel", q.X, q.Z, 1f, seed);
                if (seed % 4 == 0)
                {
                    // Steps another 1.5 m outward, so the sign stands behind the marker, 5 m from
                    // the road's edge.
                    var g = site.Ground(q + n * sgn * -1.5f);
                    PropShapes.Sign(site.Props.At(g.X, g.Z), g, MathF.Atan2(n.X, n.Z), MeshKit.C("#f2c01e"));
                }
            }
            // Fences along stretches of the straights, on the left and right by turns.
            for (float s = 60f; s < r.Length - 120f; s += 170f)
            {
                // Checks the 80 m the fence will cover by comparing the headings at its two ends.
                if (r.TurnAt(s + 40f, 40f) > 20f) continue;
                float side = ((int)(s / 170f) % 2 == 0) ? 1f : -1f;
                for (float u = s; u < s + 80f; u += 9f)
                {
                    var a = r.PointAt(u); var b = r.PointAt(u + 9f);
                    var na = Vector3.Cross(Vector3.UnitY, r.TangentAt(u)) * side; var nb = Vector3.Cross(Vector3.UnitY, r.TangentAt(u + 9f)) * side;
                    var fa = a + na * (RoadOffset(r) + 4f); var fb = b + nb * (RoadOffset(r) + 4f);
                    // Each rejected piece is skipped alone, leaving a 9 m opening, for example
                    // where another road joins. Neighbouring pieces share an end point, so the
                    // rest stays continuous.
                    if (site.Terrain.Roads.Nearest(fa.X, fa.Z, 20f).DistanceToCentre < RoadOffset(r) + 3f) continue;
                    var fm = (fa + fb) * 0.5f;
                    if (site.IsKeptOut(fa.X, fa.Z) || site.IsKeptOut(fb.X, fb.Z) || site.IsKeptOut(fm.X, fm.Z)) continue;
                    site.Fence(fa, fb);
                }
            }
        }
        // Farm buildings in the south-east, cabins in the west forest, a shed by the quarry.
        var farm = new[] { (new Vector3(360, 0, -318), 0.2f), (new Vector3(470, 0, -430), 1.4f), (new Vector3(250, 0, -540), 0.6f) };
        // Each house placed reserves its ground, so earlier entries take precedence and later ones
        // slide away from them.
        foreach (var (p, yaw) in farm) TryHouse(site, p, yaw, 12f, 18f, 6f, MeshKit.C("#b23a2a"), MeshKit.C("#5a4a3a"));
        TryHouse(site, new Vector3(330, 0, -322), 0.2f, 6f, 8f, 4f, MeshKit.C("#e8e0cc"), MeshKit.C("#7a3a2a"));
        // Silos are not moved: one whose spot is taken is left out.
        foreach (var p in new[] { new Vector3(385, 0, -300), new Vector3(392, 0, -312) }) if (Free(site, p, 6f)) site.Silo(p, 2.6f, 11f);
        foreach (var (p, yaw) in new[] { (new Vector3(-300, 0, 44), 0.5f), (new Vector3(-460, 0, -130), 2.1f), (new Vector3(-230, 0, 130), 1.0f) })
            TryHouse(site, p, yaw, 7f, 9f, 3.6f, MeshKit.C("#8a5a3a"), MeshKit.C("#4a4a4a"));
        TryHouse(site, new Vector3(300, 0, 44), 0.3f, 10f, 14f, 5f, MeshKit.C("#9aa0a6"), MeshKit.C("#5d6670"));
        TryHouse(site, new Vector3(-350, 0, -318), 1.2f, 8f, 10f, 4f, MeshKit.C("#d9c7a0"), MeshKit.C("#8a3a2a"));
        TryHouse(site, new Vector3(100, 0, 365), 0.1f, 9f, 12f, 4.5f, MeshKit.C("#c9b48a"), MeshKit.C("#55504a"));
    }

    private static float RoadOffset(RoadPath r) => r.HalfWidth;

    /// <summary>
    /// The road test is from the centre point: a 12 by 18 m barn passes r = 12.6 and so needs 26.6
    /// m to any centreline. The river is measured along x only, at the same z.
    /// </summary>
    private static bool Free(Site site, Vector3 p, float r) =>
        site.Terrain.Roads.Nearest(p.X, p.Z, r + 14f).Road == null && !site.IsKeptOut(p.X, p.Z)
        && MathF.Abs(p.X - WorldBuilder.RiverX(p.Z)) > WorldBuilder.RiverHalfWidth + 20f;

    private static void TryHouse(Site site, Vector3 p, float yaw, float w, float d, float h, Color32 wall, Color32 roof)
    {
        // Slide the house along until it is clear of roads.
        for (int i = 0; i < 12; i++)
        {
            // Tries p itself first, then spirals out 9 m further per step, turning one radian each
            // time, up to 99 m. If all twelve spots fail, no house is built.
            var q = p + new Vector3(i * 9f * MathF.Cos(i), 0, i * 9f * MathF.Sin(i));
            if (!Free(site, q, MathF.Max(w, d) * 0.7f)) continue;
            site.House(q, yaw, w, d, h, wall, roof);
            site.KeepOut(q, MathF.Max(w, d) * 0.8f + 2f);
            return;
        }
    }

    /// <summary>Woods, rocks and bushes on a jittered grid, by region; nothing on roads, walks, the river or starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scatter(Site site, bool snowy)
    {
        var terrain = site.Terrain;
        const float step = 12f;
        // The 6 m margin exceeds the largest jitter, 0.5 * 12 * 0.9 = 5.4 m, so props stay on the
        // terrain.
        float half = terrain.Half - 6f;
        int i = 0;
        for (float z = -half; z < half; z += step)
            for (float x = -half; x < half; x += step)
            {
                // Counts rejected cells too, so a prop's seed depends on its cell and not on what
                // was placed before it.
                i++;
                float jx = x + (Noise.Hash(31, (int)x, (int)z) - 0.5f) * step * 0.9f;
                float jz = z + (Noise.Hash(32, (int)x, (int)z) - 0.5f) * step * 0.9f;
                float roll = Noise.Hash(33, (int)x, (int)z);
                // Slow noise, about 167 m per unit, so neighbouring cells agree and the woods form
                // clumps.
                float forest = Noise.Fractal(jx * 0.006f + 9f, jz * 0.006f + 3f, 34, 3);
                string? kind = snowy ? SnowKind(jx, jz, forest, roll) : Kind(jx, jz, forest, roll);
                if (kind == null) continue;
                float clear = kind is "bush" or "rock" ? 3.5f : 5f;
                var near = terrain.Roads.Nearest(jx, jz, 40f);
                if (near.Road != null && near.DistanceToCentre < near.Road.HalfWidth + clear) continue;
                if (!snowy && MathF.Abs(jx - WorldBuilder.RiverX(jz)) < WorldBuilder.RiverHalfWidth + 7f) continue;
                if (site.IsKeptOut(jx, jz)) continue;
                var nrm = terrain.SurfaceNormal(jx, jz);
                // A normal with Y below 0.82 means a slope steeper than about 35 degrees, where
                // only rocks may stand.
                if (nrm.Y < 0.82f && kind != "rock" && kind != "snowrock") continue;
                float scale = 0.8f + Noise.Hash(35, (int)x, (int)z) * 0.55f;
                if (kind is "rock" or "snowrock") scale = 0.7f + Noise.Hash(36, (int)x, (int)z) * 1.6f;
                site.Prop(kind, jx, jz, scale, i);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Kind(float x, float z, float forest, float roll)
    {
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        // Border belt: rolls below 0.12 give rock, up to 0.35 pine, and the remaining 65 % stay
        // empty.
        if (e > 640f) return roll < 0.35f ? (roll < 0.12f ? "rock" : "pine") : null;
        bool west = x < 0;
        float row = z < -220f ? 0 : z < 220f ? 1 : 2;
        float density;
        string main;
        // density is the share of cells filled. In the quarry rocks take rolls below 0.08, so at
        // its lowest density of 0.12 they are two thirds of what stands there.
        if (row == 1 && west) { density = 0.25f + forest * 0.5f; main = "pine"; }            // forest
        else if (row == 1) { density = 0.12f + forest * 0.15f; main = roll < 0.08f ? "rock" : "pine"; } // quarry
        else if (row == 0 && !west) { density = 0.05f + MathF.Max(0, forest - 0.55f) * 0.8f; main = "tree"; } // farmland
        else if (row == 0) { density = 0.08f + MathF.Max(0, forest - 0.45f) * 0.9f; main = "tree"; } // meadows
        else { density = 0.1f + forest * 0.3f; main = forest > 0.55f ? "pine" : "tree"; }
        if (roll > density)
        {
            // Sparse bushes and stones in the open.
            return roll > 0.985f ? "rock" : roll > 0.955f ? "bush" : null;
        }
        // Here roll is at most density, so its low end can be reused to pick the undergrowth: 15 %
        // of trees become bushes and, below, 8 % of pines become rocks.
        if (main == "tree" && roll < density * 0.15f) return "bush";
        if (main == "pine" && roll < density * 0.08f) return "rock";
        return main;
    }

    private static string? SnowKind(float x, float z, float forest, float roll)
    {
        // With forest at 0.5 density is 0.32: rolls below 0.032 give snowrock, up to 0.32
        // snowpine, above 0.98 a lone snowrock, and the rest nothing.
        float density = 0.12f + forest * 0.4f;
        if (roll > density) return roll > 0.98f ? "snowrock" : null;
        return roll < density * 0.1f ? "snowrock" : "snowpine";
    }
}
