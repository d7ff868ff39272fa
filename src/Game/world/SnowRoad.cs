/*
 * Supplies the snow map's height function, ground paint and road, and builds the world in steps
 * through BuildSnow. Terrain and look are made on worker threads and handed out as tasks; scene
 * objects are created between the yields. The start, walk, road and cabins are reserved in the
 * Site before the scatter runs, and everything that writes to its prop batch must come before
 * Bake, with FlushSteps last. The level number, clamped to 11–20, sets the finish distance, the
 * walk to the truck and the obstacles.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

public static partial class WorldBuilder
{
    public const float SnowHalf = 420f;
    /// <summary>The snow map's rim; the road's hairpins run out past it between walls.</summary>
    public const float SnowRim = 365f;

    /// <summary>Length of the snow road up to its finish line for a mode-2 level (11–20).</summary>
    public static float SnowFinishDistance(int levelNo)
    {
        int n = Math.Clamp(levelNo, 11, 20);
        // Odd and even levels form two series, each growing 40 m per step: 11, 13 and 19 give
        // 1300, 1340 and 1460, while 12 and 20 give 1450 and 1610. Keep the largest value, plus
        // the 20 m overrun in BuildSnow, below the route's 1700 m.
        return n % 2 == 1 ? 1300f + (n - 11) * 20f : 1450f + (n - 12) * 20f;
    }

    public static float SnowHeight(float x, float z)
    {
        float h = 8f * MathF.Sin(x * 0.009f + 1f) * MathF.Sin(z * 0.007f + 0.3f)
                  + 4f * MathF.Sin(x * 0.017f - z * 0.012f)
                  + (Noise.Fractal(x * 0.012f + 20f, z * 0.012f + 20f, 41, 3) - 0.5f) * 9f;
        // The larger of the two coordinates makes the edge a square, matching the map's outline.
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float m = Noise.SmoothStep(360f, 420f, e);
        // Squaring m keeps the foot of the edge mountains gentle: at 390 m, m is 0.5 and the first
        // term adds 17.5 m, against 70 m at 420. The rise is still slight at SnowRim.
        h += m * m * 70f + m * Noise.Fractal(x * 0.02f, z * 0.02f, 42, 3) * 30f;
        return h;
    }

    private static Color32 PaintSnow(float x, float z, Vector3 n, float road)
    {
        float v = Noise.Fractal(x * 0.03f, z * 0.03f, 43, 3);
        var c = Color.Lerp(Color.Hex("#e4ebf3"), Color.Hex("#f8fbff"), v);
        // The edges run downwards, so the grey grows as the normal tips over: none at n.Y = 0.84
        // (about 33 degrees), full at 0.68 (about 47).
        c = Color.Lerp(c, Color.Hex("#9aa3ad"), Noise.SmoothStep(0.84f, 0.68f, n.Y));
        // Blended after the slope colour so the road still shows where it crosses steep ground.
        c = Color.Lerp(c, Color.Hex("#c9ccd2"), road * 0.7f);
        c.a = 1f;
        return c.ToColor32();
    }

    /// <summary>
    /// Equal minimum and maximum wiggle leave TunedStage nothing to search. The four passes and
    /// their turns come to well over 3000 m, so the length is reached purely by trimming points off
    /// the end until about 1700 m remain.
    /// </summary>
    internal static RoadPath SnowRoute() =>
        TunedStage("Snow road", new[] { (-300f, -330f, 330f), (-150f, 330f, -330f), (0f, -330f, 330f), (150f, 330f, -330f) }, 1700f, 240f, 18f, 18f, 21);

    private static IEnumerable<object?> BuildSnow(Built into, int levelNo)
    {
        int n = Math.Clamp(levelNo, 11, 20);
        // The ground is plain data: a worker makes it while the objects start here.
        var threads = BuildThreads.ForThisBuild();
        var groundWork = Task.Run(() =>
        {
            var t = new WorldTerrain(SnowHalf, Cell, SnowHeight) { Paint = PaintSnow };
            var r = SnowRoute();
            // The road has to be added before Bake, and the chunk meshes made after it.
            t.AddRoad(r);
            t.Bake(threads);
            return (terrain: t, road: r, chunks: t.MakeChunkMeshes(threads));
        });
        var lookWork = Task.Run(() => new WorldLook(true));
        var layout = new WorldLayout { Mode = 2, LevelNo = n };
        // Set before the first yield, so the caller can reach the layout early, but it is complete
        // only once the last step has run.
        into.Layout = layout;
        // Handing out the task lets the driver wait for it between steps. Reading Result would
        // otherwise block this thread, and it throws if the work failed.
        yield return lookWork;
        var look = lookWork.Result;
        var env = new GameObject("GameEnvironment");
        layout.Environment = env;
        look.Apply(env);
        yield return groundWork;
        var (terrain, road, chunks) = groundWork.Result;
        layout.Terrain = terrain;
        var site = new Site(look, terrain);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        ground.transform.SetParent(env.transform, false);
        var lod = ground.AddComponent<TerrainLod>();
        foreach (var part in terrain.BuildChunkSteps(lod, look.Terrain, chunks)) yield return part;
        ground.AddComponent<GroundGuard>().Terrain = terrain;
        var roadsGo = new GameObject("Roads");
        roadsGo.transform.SetParent(env.transform, false);
        site.AddRoadSurface(road);
        site.FlushRoads(roadsGo);
        yield return null;

        float finish = SnowFinishDistance(n);
        var plan = new LevelPlan { Level = n };
        var truck = site.Ground(road.PointAt(14f));
        var fwd = road.TangentAt(14f);
        // Heading +Z gives +X as the right-hand side.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        plan.TruckPosition = truck;
        plan.TruckRotation = MathX.LookRotation(fwd);
        // Points every 8 m, then the exact end 20 m past the finish. At level 11 the loop stops at
        // 1318 and the line below adds 1320.
        for (float s = 14f; s < finish + 20f; s += 8f) plan.Drive.Add(site.Ground(road.PointAt(s)));
        plan.Drive.Add(site.Ground(road.PointAt(finish + 20f)));
        // The man starts 16 m behind the truck and to its right, 22 m out at level 11 and 40 m at
        // level 20.
        var man = site.Ground(truck + right * (22f + (n - 11) * 2f) - fwd * 16f);
        plan.Walk.Add(man);
        // The walk ends 3.4 m beside the truck's centre rather than at it.
        plan.Walk.Add(site.Ground(truck + right * 3.4f));
        // Flattened so the man stands upright even if the truck is higher or lower.
        var face = plan.Walk[1] - man; face.Y = 0;
        plan.ManPosition = man;
        plan.ManRotation = MathX.LookRotation(face);
        plan.WalkLength = Vector3.Distance(plan.Walk[0], plan.Walk[1]);
        for (int i = 1; i < plan.Drive.Count; i++) plan.DriveLength += Vector3.Distance(plan.Drive[i - 1], plan.Drive[i]);
        layout.Plans[n] = plan;
        layout.SnowTruckStart = truck;
        layout.SnowTruckRotation = plan.TruckRotation;
        layout.SnowCharacterStart = man;
        layout.SnowCharacterRotation = plan.ManRotation;
        site.KeepOut(truck, 12f);
        site.KeepOut(man, truck, 5f);
        // Circles of 10 m radius stand in for the road's full length. Three road steps must stay
        // well under 20 m, or gaps would open between them.
        for (int i = 0; i < road.Count; i += 3) site.KeepOut(road.Points[i], RoadHalfWidth + 5f);

        // Obstacles grow with the level: kickers, snowbank gates, slush.
        var obstacles = new GameObject("Snow obstacles");
        obstacles.transform.SetParent(env.transform, false);
        int step = n - 10;
        // Integer division and the offsets stagger the kinds: level 11 has none, kickers start at
        // level 12, gates at 15 and slush at 16.
        int kickers = step / 2, gates = Math.Max(0, step - 3) / 2, slush = Math.Max(0, step - 5);
        var kinds = new List<char>();
        while (kickers + gates + slush > 0)
        {
            if (kickers-- > 0) kinds.Add('k');
            if (gates-- > 0) kinds.Add('g');
            if (slush-- > 0) kinds.Add('s');
        }
        var used = new List<float>();
        for (int i = 0; i < kinds.Count; i++)
        {
            // Splits the stretch from 120 m to finish - 80 into equal slots and aims for the
            // middle of each: one obstacle at level 12 wants 120 + 1250 * 0.5 = 745 m.
            float want = 120f + (finish - 200f) * (i + 0.5f) / kinds.Count;
            float s = -1;
            // Searches outwards from the wanted spot in 4 m steps, ahead before behind, and takes
            // the first place that passes. If none does, s stays -1 and the obstacle is left out.
            for (float d = 0; d < 300f && s < 0; d += 4f)
                foreach (float c in new[] { want + d, want - d })
                {
                    // The s >= 0 test matters within a pair: once the spot ahead is taken, the one
                    // behind must not replace it.
                    if (s >= 0 || c < 100f || c > finish - 60f) continue;
                    // The road must be nearly straight here and also 35 m further on, so a truck
                    // leaving a ramp isn't sent into a bend.
                    if (road.TurnAt(c, 25f) > 10f || road.TurnAt(c + 35f, 25f) > 14f) continue;
                    bool clash = false;
                    foreach (var u in used) if (MathF.Abs(u - c) < 80f) clash = true;
                    if (!clash) s = c;
                }
            if (s < 0) continue;
            used.Add(s);
            var p = site.Ground(road.PointAt(s)); var t = road.TangentAt(s); var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t));
            switch (kinds[i])
            {
                case 'k':
                    // Sunk 0.05 m so its foot doesn't hover over the ground. The one size that
                    // depends on the level goes from 1.22 at level 12 to 1.7 at level 20.
                    Pieces.Ramp(obstacles.transform, look, p - new Vector3(0, 0.05f, 0), t, 8f, 1.1f + step * 0.06f, 5.5f);
                    break;
                case 'g':
                    foreach (float sg in new[] { -1f, 1f })
                        for (int b = 0; b < 3; b++)
                        {
                            // Rock centres stand 4.2, 5.8 and 7.4 m out on each side. The inner
                            // pair is on the 5 m half width of the road and leaves 8.4 m between
                            // centres.
                            var q = p + r * sg * (4.2f + b * 1.6f);
                            site.Prop("snowrock", q.X, q.Z, 1.1f, b + (int)s);
                        }
                    break;
                case 's':
                    // Replaces the drag the patch came with, and needs a DragZone somewhere under
                    // the piece. The value is a third of RiverDrag.
                    Pieces.Patch(obstacles.transform, look, terrain, p, t, 16f, 11f, false).GetComponentInChildren<DragZone>()!.dragPerSecond = 0.4f;
                    break;
            }
        }

        var holder = new GameObject("Snow finish");
        holder.transform.SetParent(env.transform, false);
        layout.SnowFinishLine = Checkpoints.FinishLine(holder.transform, look, site.Ground(road.PointAt(finish)), road.TangentAt(finish), terrain.Surface);
        // Snow turns the mud patches to slush.
        foreach (var mr in obstacles.GetComponentsInChildren<MeshRenderer>(true))
            if (mr.material == look.Mud) mr.material = look.Ice;

        // Cabins along the road and a few fuel barrels at the start.
        var cabins = new[] { 300f, 700f, 1150f, 1500f };
        foreach (float s in cabins)
        {
            var p = road.PointAt(s); var t = road.TangentAt(s); var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t));
            var q = p + r * (s % 2 == 0 ? 24f : -24f);
            // The road doubles back on itself, so a spot 24 m from one stretch can lie close to
            // another; such a cabin is dropped.
            if (terrain.Roads.Nearest(q.X, q.Z, 20f).Road != null) continue;
            // The yaw lines the cabin's Z axis up with the road, so the door looks along it.
            site.House(q, MathF.Atan2(t.X, t.Z), 7f, 9f, 3.4f, MeshKit.C("#7a4e32"), MeshKit.C("#eef3f8"));
            site.KeepOut(q, 10f);
        }
        for (int i = 0; i < 4; i++)
        {
            // The furthest of the four is about 11 m from the truck, inside its 12 m keep-out
            // circle, so they need no reservation of their own.
            var q = truck - right * 8f - fwd * (3f + i * 1.5f);
            site.Prop(i % 2 == 0 ? "barrel" : "crate", q.X, q.Z, 1f, i);
        }
        yield return null;
        // Only the site's batches are written: a worker does it while this thread waits.
        yield return Task.Run(() =>
        {
            MapBoundary.Build(site, SnowRim, new[] { road }, snowy: true);
            Scenery.Scatter(site, true);
            // Last in the task, since the rim and the scatter must already be in the batch;
            // FlushSteps below then makes the objects.
            site.Props.Bake(threads);
        });
        var propsGo = new GameObject("Props");
        propsGo.transform.SetParent(env.transform, false);
        foreach (var part in site.Props.FlushSteps(propsGo, look.Props, look.Shadow)) yield return part;
        SnowFall.Create(env.transform, look);

        // The mission arrays still get entries (empty, inactive) so code indexing them finds objects.
        for (int i = 0; i < 10; i++)
        {
            var root = new GameObject($"Level {i + 1} (unused on the snow road)");
            root.SetActive(false);
            layout.LevelRoots[i] = root;
            var m = new GameObject($"MenPos {i + 1}"); m.transform.SetParent(root.transform, false);
            // All ten share the snow start, so whichever index is read gives a usable pose.
            m.transform.SetPositionAndRotation(man, plan.ManRotation);
            var t = new GameObject($"MonsterPos {i + 1}"); t.transform.SetParent(root.transform, false);
            t.transform.SetPositionAndRotation(truck, plan.TruckRotation);
            layout.MenPos[i] = m; layout.MonsterPos[i] = t;
        }
        for (int i = 0; i < 5; i++)
        {
            var set = new GameObject($"CheckPoints {i + 1} (unused on the snow road)");
            set.SetActive(false);
            layout.CheckPointSets[i] = set;
        }
    }
}
