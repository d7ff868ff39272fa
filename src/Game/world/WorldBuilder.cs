using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>
/// Builds the level world into the running scene. Mode 1: one valley of about 1.4 km a side,
/// a river down the middle, five routes (one per checkpoint set) laid out as winding
/// rally stages in their own parts of the valley, and ten level roots. Mode 2: the snow road.
/// </summary>
public static partial class WorldBuilder
{
    public const float Half = 700f;
    public const float Cell = 5f;
    public const float WaterLevel = -0.8f;
    public const float RiverHalfWidth = 13f;
    public const float RoadHalfWidth = 5f;
    /// <summary>Where the mission map's rim of rock walls stands, before the edge mountains get steep.</summary>
    public const float MissionRim = 655f;

    /// <summary>Route lengths each set is tuned to (m), from the time limits of the two levels sharing it.</summary>
    public static readonly float[] SetLengths = { 2200f, 3100f, 2950f, 2330f, 3100f };

    public static WorldLayout Build(int mode, int levelNo)
    {
        var into = new Built();
        SceneSteps.RunNow(BuildSteps(into, mode, levelNo));
        return into.Layout!;
    }

    /// <summary>Where a stepped build leaves its world.</summary>
    public sealed class Built
    {
        public WorldLayout? Layout;
    }

    /// <summary>
    /// The same build in steps, for a scene built over frames: the plain data (terrain, meshes,
    /// scatter) is made on worker threads (the steps hand back their tasks), the objects here a
    /// share per step. Step for step it makes exactly what <see cref="Build"/> makes.
    /// </summary>
    public static IEnumerable<object?> BuildSteps(Built into, int mode, int levelNo) =>
        mode == 2 ? BuildSnow(into, levelNo) : BuildMissions(into, levelNo);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RiverX(float z) => 28f * MathF.Sin(z * 0.0045f + 0.3f) + 12f * MathF.Sin(z * 0.013f + 1.7f);

    // Fully optimised from the first call: the ground is built once per load, cold.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float BaseHeight(float x, float z)
    {
        float h = 9f * MathF.Sin(x * 0.0061f + 0.4f) * MathF.Sin(z * 0.0052f + 1.3f)
                  + 5f * MathF.Sin(x * 0.013f + z * 0.009f + 2f)
                  + 3f * MathF.Sin(z * 0.021f - x * 0.008f)
                  + (Noise.Fractal(x * 0.01f + 50f, z * 0.01f + 50f, 7, 3) - 0.5f) * 8f
                  + 6f;
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float m = Noise.SmoothStep(630f, 760f, e);
        h += m * m * 90f + m * Noise.Fractal(x * 0.02f, z * 0.02f, 3, 3) * 30f;
        float dx = MathF.Abs(x - RiverX(z));
        h -= 3f * MathF.Exp(-(dx / 140f) * (dx / 140f));
        float bank = Noise.SmoothStep(RiverHalfWidth + 45f, RiverHalfWidth + 4f, dx);
        h += (MathF.Max(h, WaterLevel + 0.6f) - h) * bank;
        float channel = Noise.SmoothStep(RiverHalfWidth + 5f, RiverHalfWidth - 4f, dx);
        h = h + (WaterLevel - 2.4f - h) * channel;
        return h;
    }

    private static readonly Color GrassLush = Color.Hex("#6a9a43"), GrassDry = Color.Hex("#94a95a"), GrassDark = Color.Hex("#4f7a34"),
        GrassSteep = Color.Hex("#8a8676"), GrassHigh = Color.Hex("#8c8c84"), GrassBank = Color.Hex("#9d8c63"), GrassRoad = Color.Hex("#9a7a52");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color32 PaintGrass(float x, float z, Vector3 n, float road)
    {
        float v = Noise.Fractal(x * 0.02f, z * 0.02f, 21, 3);
        float v2 = Noise.Value(x * 0.11f, z * 0.11f, 22);
        var c = Color.Lerp(Color.Lerp(GrassDark, GrassLush, v * 1.6f), GrassDry, (v - 0.55f) * 2.2f);
        c = Color.Lerp(c, c * 0.9f, v2 * 0.6f);
        float steep = Noise.SmoothStep(0.86f, 0.7f, n.Y);
        c = Color.Lerp(c, GrassSteep, steep);
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float high = Noise.SmoothStep(660f, 700f, e);
        c = Color.Lerp(c, GrassHigh, high * 0.6f);
        float dx = MathF.Abs(x - RiverX(z));
        c = Color.Lerp(c, GrassBank, Noise.SmoothStep(RiverHalfWidth + 9f, RiverHalfWidth, dx));
        c = Color.Lerp(c, GrassRoad, road * 0.75f);
        c.a = 1f;
        return c.ToColor32();
    }

    // ---- route shapes -------------------------------------------------------------

    /// <summary>A winding stage of straight-ish passes joined by U-turns; (z, xFrom, xTo) per pass.</summary>
    internal static List<Vector2> Serpentine((float z, float x0, float x1)[] passes, float amp, float lambda, int seed)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < passes.Length; i++)
        {
            var (z, x0, x1) = passes[i];
            float len = MathF.Abs(x1 - x0), dir = MathF.Sign(x1 - x0);
            float phase = Noise.Hash(seed, i, 1) * MathF.Tau;
            for (float d = 0; d <= len; d += 2f)
            {
                float taper = Noise.SmoothStep(0f, 70f, d) * Noise.SmoothStep(len, len - 70f, d);
                float x = x0 + dir * d;
                pts.Add(new Vector2(x, z + amp * taper * MathF.Sin(d / lambda * MathF.Tau + phase)));
            }
            if (i + 1 < passes.Length)
            {
                float z2 = passes[i + 1].z;
                float r = MathF.Abs(z2 - z) * 0.5f, cz = (z + z2) * 0.5f;
                float zs = MathF.Sign(z2 - z);
                int steps = (int)(MathF.PI * r / 2f);
                for (int k = 1; k < steps; k++)
                {
                    float a = MathF.PI * k / steps;
                    pts.Add(new Vector2(x1 + dir * MathF.Sin(a) * r, cz - zs * MathF.Cos(a) * r));
                }
            }
        }
        return pts;
    }

    private static float PolyLength(List<Vector2> p)
    {
        float l = 0; for (int i = 1; i < p.Count; i++) l += Vector2.Distance(p[i - 1], p[i]);
        return l;
    }

    /// <summary>Picks the wiggle so the stage comes out at the target length, then trims any excess off its end.</summary>
    internal static RoadPath TunedStage(string name, (float z, float x0, float x1)[] passes, float target, float lambda, float minAmp, float maxAmp, int seed)
    {
        float lo = minAmp, hi = maxAmp;
        if (PolyLength(Serpentine(passes, lo, lambda, seed)) < target)
            for (int it = 0; it < 30; it++)
            {
                float mid = (lo + hi) * 0.5f;
                if (PolyLength(Serpentine(passes, mid, lambda, seed)) < target) lo = mid; else hi = mid;
            }
        var poly = Serpentine(passes, hi > lo ? hi : lo, lambda, seed);
        var road = RoadPath.FromPolyline(name, poly, RoadHalfWidth);
        while (road.Count > 2 && road.Length > target + 2f)
        {
            road.Points.RemoveAt(road.Count - 1); road.Distance.RemoveAt(road.Distance.Count - 1); road.Bridge.RemoveAt(road.Bridge.Count - 1);
        }
        return road;
    }

    internal static RoadPath[] MissionRoutes() => new[]
    {
        // Set 0, meadows in the south-west: four long passes.
        TunedStage("Meadow stage", new[] { (-262f, -150f, -560f), (-372f, -560f, -150f), (-482f, -150f, -560f), (-592f, -560f, -150f) }, SetLengths[0], 230f, 6f, 60f, 11),
        // Set 1, forest in the west: five tighter passes.
        TunedStage("Forest stage", new[] { (176f, -139f, -570f), (88f, -570f, -139f), (0f, -139f, -570f), (-88f, -570f, -139f), (-176f, -139f, -570f) }, SetLengths[1], 220f, 4f, 40f, 12),
        // Set 2, the quarry in the east.
        TunedStage("Quarry stage", new[] { (176f, 139f, 570f), (88f, 570f, 139f), (0f, 139f, 570f), (-88f, 570f, 139f), (-176f, 139f, 570f) }, SetLengths[2], 220f, 4f, 40f, 13),
        // Set 3, farmland in the south-east.
        TunedStage("Farm stage", new[] { (-262f, 150f, 560f), (-372f, 560f, 150f), (-482f, 150f, 560f), (-592f, 560f, 150f) }, SetLengths[3], 230f, 6f, 60f, 14),
        // Set 4, the river run in the north: crosses the river three times.
        TunedStage("River stage", new[] { (300f, -110f, 545f), (430f, 545f, -545f), (560f, -545f, 545f) }, SetLengths[4], 260f, 22f, 22f, 15),
    };

    // ---- mission world ------------------------------------------------------------------

    /// <summary>The valley's ground as plain data: terrain baked with the routes cut in, and every chunk mesh.</summary>
    private sealed class MissionGround
    {
        public required WorldTerrain Terrain;
        public required RoadPath[] Routes;
        public required WorldTerrain.ChunkMeshes Chunks;

        // Reads nothing but its own data and pure functions, so any thread may make it.
        public static MissionGround Make(BuildThreads threads)
        {
            var terrain = new WorldTerrain(Half, Cell, BaseHeight) { Paint = PaintGrass, KeepUnderBridge = (x, z) => MathF.Abs(x - RiverX(z)) < RiverHalfWidth + 6f };
            var routes = MissionRoutes();
            foreach (var r in routes) terrain.AddRoad(r, WaterLevel + 1.8f, (x, z) => MathF.Abs(x - RiverX(z)) < RiverHalfWidth + 3f);
            terrain.Bake(threads);
            return new MissionGround { Terrain = terrain, Routes = routes, Chunks = terrain.MakeChunkMeshes(threads) };
        }
    }

    private static IEnumerable<object?> BuildMissions(Built into, int levelNo)
    {
        // The ground takes most of the build and needs no scene object: start it first.
        var threads = BuildThreads.ForThisBuild();
        var groundWork = Task.Run(() => MissionGround.Make(threads));
        // Its textures are drawn pixel by pixel: plain data too.
        var lookWork = Task.Run(() => new WorldLook(false));
        var layout = new WorldLayout { Mode = 1, LevelNo = levelNo };
        into.Layout = layout;
        yield return lookWork;
        var look = lookWork.Result;
        var env = new GameObject("GameEnvironment");
        layout.Environment = env;
        look.Apply(env);
        yield return groundWork;

        var groundData = groundWork.Result;
        var terrain = groundData.Terrain;
        layout.Terrain = terrain;
        var routes = groundData.Routes;
        var site = new Site(look, terrain);

        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        ground.transform.SetParent(env.transform, false);
        var lod = ground.AddComponent<TerrainLod>();
        foreach (var step in terrain.BuildChunkSteps(lod, look.Terrain, groundData.Chunks)) yield return step;
        ground.AddComponent<GroundGuard>().Terrain = terrain;

        var roadsGo = new GameObject("Roads");
        roadsGo.transform.SetParent(env.transform, false);
        foreach (var r in routes)
        {
            site.AddRoadSurface(r);
            Pieces.RoadBridges(roadsGo.transform, look, r, WaterLevel - 2.4f);
            yield return null;
        }
        site.FlushRoads(roadsGo);
        yield return null;
        BuildRiver(env, look);
        yield return null;

        // Plans first: walks, yards and starts keep the scattered props away.
        var plans = new LevelPlan[10];
        var roots = new GameObject[10];
        for (int n = 1; n <= 10; n++)
        {
            var root = new GameObject($"Level {n}");
            roots[n - 1] = root;
            plans[n - 1] = MissionLevels.Plan(n, routes[WorldLayout.SetOf(n)], site, root);
            layout.Plans[n] = plans[n - 1];
            yield return null;
        }
        var foot = new GameObject("Footbridges") { layer = Layers.Terrain };
        foot.transform.SetParent(env.transform, false);
        foreach (float z in MissionLevels.FootbridgeZ)
        {
            float rx = RiverX(z);
            var a = site.Ground(rx - RiverHalfWidth - 9f, z); var b = site.Ground(rx + RiverHalfWidth + 9f, z);
            Pieces.Footbridge(foot.transform, look, a, b, 1.6f);
            site.KeepOut(a - new Vector3(20, 0, 0), b + new Vector3(20, 0, 0), 6f);
        }
        foreach (var r in routes)
            for (int i = 0; i < r.Count; i += 3) site.KeepOut(r.Points[i], RoadHalfWidth + 5f);

        // Checkpoint sets.
        var sets = new GameObject("CheckPointSets");
        sets.transform.SetParent(env.transform, false);
        for (int s = 0; s < 5; s++)
        {
            var set = BuildCheckpointSet(sets.transform, look, site, routes[s], s);
            layout.CheckPointSets[s] = set;
            yield return null;
        }

        // The rim, the dressing and the scatter only write into the site's batches: a worker
        // does them and cuts the meshes while this thread waits (nothing else touches the site).
        yield return Task.Run(() =>
        {
            MapBoundary.Build(site, MissionRim, routes, snowy: false);
            Scenery.Decorate(site, routes);
            Scenery.Scatter(site, false);
            site.Props.Bake(threads);
        });
        var propsGo = new GameObject("Props");
        propsGo.transform.SetParent(env.transform, false);
        foreach (var step in site.Props.FlushSteps(propsGo, look.Props, look.Shadow)) yield return step;
        yield return null;

        for (int n = 1; n <= 10; n++)
        {
            var plan = plans[n - 1];
            var men = new GameObject($"MenPos {n}");
            men.transform.SetParent(roots[n - 1].transform, false);
            men.transform.SetPositionAndRotation(plan.ManPosition, plan.ManRotation);
            var monster = new GameObject($"MonsterPos {n}");
            monster.transform.SetParent(roots[n - 1].transform, false);
            monster.transform.SetPositionAndRotation(plan.TruckPosition, plan.TruckRotation);
            layout.MenPos[n - 1] = men;
            layout.MonsterPos[n - 1] = monster;
            layout.LevelRoots[n - 1] = roots[n - 1];
        }
        // Inactive sets and roots, except the level being built for (the set-up controller switches them again).
        foreach (var s in layout.CheckPointSets) s!.SetActive(false);
        for (int n = 1; n <= 10; n++) roots[n - 1].SetActive(n == levelNo);
    }

    private static void BuildRiver(GameObject env, WorldLook look)
    {
        var river = new GameObject("River") { layer = Layers.Water };
        river.transform.SetParent(env.transform, false);
        for (float z0 = -Half; z0 < Half; z0 += PropBatch.BlockSize)
        {
            var k = new MeshKit();
            for (float z = z0; z < z0 + PropBatch.BlockSize - 0.01f; z += 8f)
            {
                float w = RiverHalfWidth + 16f;
                float xa = RiverX(z), xb = RiverX(z + 8f);
                k.QuadUv(new(xa - w, WaterLevel, z), new(xa + w, WaterLevel, z), new(xb + w, WaterLevel, z + 8f), new(xb - w, WaterLevel, z + 8f),
                    new(0, z / 20f), new(1, z / 20f), new(1, (z + 8) / 20f), new(0, (z + 8) / 20f), Color32.White, Vector3.UnitY);
            }
            var go = new GameObject($"Water {z0}") { layer = Layers.Water };
            go.transform.SetParent(river.transform, false);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = k.ToMesh("river"); mr.material = look.Water; mr.castShadows = false;
        }
        // The channel is 2.4 m deep: water holds a truck back hard. Without it a truck ran the flat
        // bed at top speed and left it off the steep bank at 18 m/s upward.
        var water = new GameObject("River drag") { layer = Layers.IgnoreRaycast };
        water.transform.SetParent(river.transform, false);
        const float piece = 16f;
        float bed = WaterLevel - 2.4f;
        for (float z = -Half; z < Half - 0.01f; z += piece)
        {
            var a = new Vector3(RiverX(z), 0, z);
            var b = new Vector3(RiverX(z + piece), 0, z + piece);
            var zone = new GameObject($"River drag {z}") { layer = Layers.IgnoreRaycast };
            zone.transform.SetParent(water.transform, false);
            zone.transform.SetPositionAndRotation(new Vector3((a.X + b.X) * 0.5f, (bed + WaterLevel + 0.3f) * 0.5f, (a.Z + b.Z) * 0.5f), MathX.LookRotation(b - a));
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f * (RiverHalfWidth + 2f), WaterLevel + 0.3f - bed, Vector3.Distance(a, b));
            zone.AddComponent<DragZone>().dragPerSecond = RiverDrag;
        }
    }

    /// <summary>Share of its horizontal speed per second the river takes from a body wading in it.</summary>
    public const float RiverDrag = 1.2f;

    /// <summary>The finish line stands short of the road's end, so a truck rolling on after it stays on the road.</summary>
    public static float FinishDistance(RoadPath route) => route.Length - 40f;

    /// <summary>Checkpoint count and where along the route they stand.</summary>
    public static float[] CheckpointDistances(float routeLength)
    {
        int count = Math.Clamp((int)MathF.Round(routeLength / 320f), 6, 10);
        var d = new float[count - 1];
        for (int i = 1; i < count; i++) d[i - 1] = routeLength * i / count;
        return d;
    }

    internal static GameObject BuildCheckpointSet(Transform parent, WorldLook look, Site site, RoadPath route, int index)
    {
        var set = new GameObject($"CheckPoints {index + 1}");
        set.transform.SetParent(parent, false);
        int n = 1;
        foreach (float s in CheckpointDistances(route.Length))
        {
            Checkpoints.Checkpoint(set.transform, look, MissionLevels.OnRoad(site, route, s), route.TangentAt(s), n++);
        }
        float fs = FinishDistance(route);
        Checkpoints.FinishLine(set.transform, look, MissionLevels.OnRoad(site, route, fs), route.TangentAt(fs), site.Terrain.Surface);
        return set;
    }
}
