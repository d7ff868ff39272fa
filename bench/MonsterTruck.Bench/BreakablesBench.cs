using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Bench;

/// <summary>
/// Level 1 as played: the bot walks to the truck and drives the route; 20 m ahead of the truck a
/// stack of six crates, as the level's own stacks stand, and 80 m ahead a wall of 30 crates (5
/// across, 3 deep, 2 high) stand on the road. Timed frame by frame headless: the worst frame
/// while the wall breaks, against the worst frame of the same stretch driven without the wall;
/// three times each, alternating, each in a fresh level, the median printed with every run's
/// worst, in wall-clock time and in the main thread's CPU time. Then, once every piece sleeps,
/// what a frame allocates. The worst frames are printed stage by stage (frame stages, the
/// physics step's and Jitter's own), with how many crates broke in them, how many pieces were
/// awake, the contacts and what was compiled; and the counts of the smash: pieces launched,
/// pieces lost under the ground, frames until every piece slept. Then the worst frame while the
/// broken versions go back to their pool, 15 s later.
/// A crate broken out of sight and the stack of six first pay the one-off start-up (JIT) cost
/// of breaks and of the truck meeting props, which is printed on its own. BREAK_RUNS=1 prints
/// each run's worst frame; BREAK_TRACE=1 also prints each slow frame of the smash, what
/// instantiating, retiring and destroying a crate costs and what each awake body's pairs cost
/// Jitter's collision test (a diagnosing run, not the figures).
/// </summary>
public static class BreakablesBench
{
    private const float Dt = 1f / 60f;

    private sealed class Result
    {
        public double worstMs, coldMs, worstCpuMs;
        public string worstCpuFrame = "";
        public double settledBytes;
        public int broken, pieces, lost, framesToSettle;
        public double meanMs, returnWorstMs;
        public string worstFrame = "";
        public string joins = "";
    }

    /// <summary>Smashes timed, each in a fresh level, alternating with the baseline drive so a busy spell of the machine falls on both.</summary>
    private const int Runs = 3;

    public static int Run(string[] args)
    {
        Log.WriteToStandardError = false;
        var bares = new List<Result>();
        var walls = new List<Result>();
        for (int i = 0; i < Runs; i++)
        {
            bares.Add(Play(wall: false));
            Settle();
            walls.Add(Play(wall: true));
            Settle();
        }
        // The figures are the median run's: one worst frame is one sample, and a shared machine
        // now and then takes a millisecond from any frame. Every run's worst is printed as well.
        var bare = Median(bares, r => r.worstMs);
        var withWall = Median(walls, r => r.worstMs);
        static string Each(List<Result> rs, Func<Result, double> f) => string.Join(", ", rs.Select(r => f(r).ToString("F3", CultureInfo.InvariantCulture)));
        foreach (var w in walls)
            Console.WriteLine($"crates: 30, broken: {w.broken}, pieces launched: {w.pieces}, lost under the ground: {w.lost}, frames from the first break until every piece slept: {(w.framesToSettle < 0 ? "never" : w.framesToSettle.ToString(CultureInfo.InvariantCulture))}");
        Console.WriteLine($"baseline-worst-frame-ms: {bare.worstMs:F3} (same stretch, no crates; median of {Each(bares, r => r.worstMs)})");
        Console.WriteLine($"baseline-mean-frame-ms: {bare.meanMs:F3}");
        Console.WriteLine($"baseline-static-mesh-joins: {bare.joins} (over the timed drive)");
        Console.WriteLine($"breakables-static-mesh-joins: {withWall.joins}");
        Console.WriteLine($"breakables-spike-ms: {withWall.worstMs:F3} (median of {Each(walls, r => r.worstMs)})");
        Console.WriteLine($"  worst frame: {withWall.worstFrame}");
        // The same frames in the main thread's own CPU time: what the frame's work cost, without
        // the time a busy machine kept the thread waiting (the figure above includes that).
        var cpuBare = Median(bares, r => r.worstCpuMs);
        var cpuWall = Median(walls, r => r.worstCpuMs);
        Console.WriteLine($"breakables-spike-cpu-ms: {cpuWall.worstCpuMs:F3} (main thread, median of {Each(walls, r => r.worstCpuMs)}; baseline {cpuBare.worstCpuMs:F3}, of {Each(bares, r => r.worstCpuMs)})");
        Console.WriteLine($"  worst frame in CPU time: {cpuWall.worstCpuFrame}");
        if (Environment.GetEnvironmentVariable("BREAK_RUNS") == "1")
            for (int i = 0; i < Runs; i++) Console.WriteLine($"  run {i + 1} worst frame: {walls[i].worstFrame}");
        Console.WriteLine($"  baseline worst frame: {bare.worstFrame}");
        Console.WriteLine($"breakables-mean-frame-ms: {withWall.meanMs:F3}");
        Console.WriteLine($"breakables-spike-ratio-to-baseline: {(bare.worstMs > 0 ? withWall.worstMs / bare.worstMs : 0):F2}");
        Console.WriteLine($"breakables-return-worst-ms: {Median(walls, r => r.returnWorstMs).returnWorstMs:F3} (14.5-16.5 s after the first break, as the broken versions go; baseline {Median(bares, r => r.returnWorstMs).returnWorstMs:F3})");
        // Only the process's first run meets anything for the first time.
        Console.WriteLine($"breakables-first-break-cold-ms: {bares[0].coldMs:F3} (the first breaks of the process, out of sight and by the truck, JIT included)");
        Console.WriteLine($"baseline-bytes-per-frame: {bares.Max(r => r.settledBytes):F0}");
        Console.WriteLine($"breakables-bytes-per-frame: {walls.Max(r => r.settledBytes):F0} (the most of {Runs} runs)");
        return 0;
    }

    /// <summary>
    /// The last level's garbage (a few hundred megabytes of a level build) collected now, between
    /// runs: left for later, its collection lands in some frame of the next run's drive (a 15-30
    /// ms frame measured, baseline or smash alike), which a game playing one level never sees.
    /// </summary>
    private static void Settle()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static Result Median(List<Result> rs, Func<Result, double> by) => rs.OrderBy(by).ElementAt(rs.Count / 2);

    private static Result Play(bool wall)
    {
        var r = new Result();
        var session = new AutoplaySession(1);
        using var game = GameBuild.StartLevelHeadless(1);
        var h = GameplayScene.Last!;
        var kit = new BreakableKit();
        kitBudget = kit.Budget;
        var crates = new List<DestructibleObject>();

        // Let the bot walk over and take the truck.
        int guard = 0;
        while (!h.Truck.GetComponent<MonsterTruck.Game.Truck.CarController>()!.enabled && guard++ < 60 * 120) Frame(session, game);

        // A lone crate broken out of sight: the first break of the process pays for JIT.
        var warm = new List<DestructibleObject>();
        LevelBreakables.CrateWall(kit, null, new Vector3(0, -200f, 0), Vector3.UnitZ, (_, _) => -200f, 1, 1, 1, warm);
        Frame(session, game);
        var hammer = new GameObject("Hammer");
        hammer.transform.position = new Vector3(0, -199.4f, -2f);
        hammer.AddComponent<SphereCollider>().radius = 0.2f;
        var hb = hammer.AddComponent<Rigidbody>();
        hb.useGravity = false;
        Frame(session, game);
        hb.velocity = new Vector3(0, 0, 20f);
        for (int i = 0; i < 30 && !warm[0].isFractured; i++) r.coldMs = Math.Max(r.coldMs, Timed(session, game));
        EngineObject.Destroy(hammer);
        if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1")
        {
            var tpl = kit.BrokenTemplate(BreakableKind.Crate);
            var made = new List<GameObject>();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 40; i++) made.Add(EngineObject.Instantiate(tpl, new Vector3(i * 3, -300, 0), Quaternion.Identity));
            double inst = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / 40;
            t0 = Stopwatch.GetTimestamp();
            Frame(session, game);
            double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            Console.WriteLine($"  instantiate broken crate: {inst:F0} us each; next frame with 40 new: {frame:F0} us");
            foreach (var m in made) EngineObject.Destroy(m);
            Frame(session, game);
        }
        EngineObject.Destroy(warm[0].brokenVersion);
        if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1")
        {
            var extra = new List<DestructibleObject>();
            LevelBreakables.CrateWall(kit, null, new Vector3(50, -200f, 0), Vector3.UnitZ, (_, _) => -200f, 5, 2, 1, extra);
            for (int i = 0; i < 5; i++) Frame(session, game);
            
            long t0 = Stopwatch.GetTimestamp();
            foreach (var c in extra) foreach (var col in c.GetComponentsInChildren<Collider>()) col.enabled = false;
            long t1 = Stopwatch.GetTimestamp();
            foreach (var c in extra) game.Host.DestroyImmediate(c.gameObject);
            long t2 = Stopwatch.GetTimestamp();
            Console.WriteLine($"  retire an intact crate: {(t1 - t0) * 1e6 / Stopwatch.Frequency / extra.Count:F1} us, destroy it: {(t2 - t1) * 1e6 / Stopwatch.Frequency / extra.Count:F1} us each");
        }

        var route = h.World.Route(1);
        // A point of the route the given distance ahead of the truck, and the way along it.
        (Vector3 p, Vector3 fwd) Ahead(float metres)
        {
            var tp = h.Truck.transform.position;
            int at = 0;
            float run = 0f;
            for (int i = 1; i < route.Count; i++)
            {
                if (Vector3.Distance(route[i], tp) < Vector3.Distance(route[at], tp)) at = i;
            }
            int spot = at;
            while (spot + 1 < route.Count && run < metres) { run += Vector3.Distance(route[spot], route[spot + 1]); spot++; }
            var f = route[Math.Min(spot + 1, route.Count - 1)] - route[spot - 1];
            f.Y = 0;
            return (route[spot], Vector3.Normalize(f));
        }

        // The truck meets a stack of six first, as it would a level's own: the first contacts of
        // the process between the truck and props compile the tyre shove, the waking of sleeping
        // bodies, the contact events and the breaks' queue (about a millisecond of JIT on the main
        // thread), a start-up cost that is not the smash's. It is counted with the cold figure.
        var (lp, lf) = Ahead(20f);
        var lone = new List<DestructibleObject>();
        LevelBreakables.CrateWall(kit, null, lp, lf, h.World.Terrain.Surface, 3, 1, 2, lone);
        for (int i = 0; i < 60 * 20; i++)
        {
            r.coldMs = Math.Max(r.coldMs, Timed(session, game));
            if (Vector3.Dot(h.Truck.transform.position - lp, lf) < 10f) continue;
            bool done = true;
            foreach (var c in lone)
                done &= !c.isFractured || c.brokenVersion?.GetComponent<BrokenPieces>() is not { } lb || lb.Settled;
            if (done) break;
        }

        // The wall (or nothing) 80 m down the route from the truck.
        var (p, fwd) = Ahead(80f);
        if (wall) LevelBreakables.CrateWall(kit, null, p, fwd, h.World.Terrain.Surface, 5, 3, 2, crates);
        if (wall && Environment.GetEnvironmentVariable("BREAK_TRACE") == "1")
        {
            var tpl = kit.BrokenTemplate(BreakableKind.Crate);
            var made = new List<GameObject>();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10; i++) made.Add(EngineObject.Instantiate(tpl, p + new Vector3(0, 8 + i * 2, 0), Quaternion.Identity));
            Console.WriteLine($"  instantiate broken crate above the wall: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 100:F0} us each");
            foreach (var m in made) EngineObject.Destroy(m);
            Frame(session, game);
        }
        // Settle the wall before the truck gets there.
        for (int i = 0; i < 90; i++) Frame(session, game);

        // Timed from 25 m before the spot to 3 s after the truck passes it.
        var phys = game.Host.FindSystem<PhysicsSystem>()!;
        if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1")
        {
            phys.world.BroadPhaseFilter = broadTimer = new TimedBroad(phys.world.BroadPhaseFilter!);
            jitNames ??= new JitNames();
            phys.world.NarrowPhaseFilter = narrowTimer = new TimedNarrow(phys.world.NarrowPhaseFilter!);
        }
        double sum = 0;
        int n = 0;
        bool timing = false;
        int after = -1;
        int firstBreak = -1, settledAt = -1, timedFrom = -1;
        var joins0 = (bit: 0, part: 0, whole: 0);
        var joins1 = joins0;
        var broken = new List<BrokenPieces>();
        int loop = 0;
        // Timed until the truck is 3 s past the wall, then on (untimed) until every launched piece sleeps.
        for (; loop < 60 * 60 && (after != 0 || settledAt < 0); loop++)
        {
            float d = Vector3.Distance(h.Truck.transform.position, p);
            if (!timing && d < 25f && after != 0)
            {
                timing = true;
                if (timedFrom < 0) { timedFrom = loop; joins0 = (phys.joinedBitByBit, phys.joinedPartWay, phys.joinedWhole); }
            }
            int before = broken.Count;
            int dormantBefore = phys.dormantStaticCount;
            double ms = Timed(session, game);
            joined = dormantBefore - phys.dormantStaticCount;
            foreach (var c in crates)
                if (c.isFractured && c.brokenVersion?.GetComponent<BrokenPieces>() is { } bp && !broken.Contains(bp)) broken.Add(bp);
            if (firstBreak < 0 && broken.Count > 0) firstBreak = loop;
            bool still = true;
            foreach (var b in broken) still &= b.Settled;
            // The last moment every piece launched so far lay still (a later break starts it again).
            if (!still) settledAt = -1;
            else if (settledAt < 0) settledAt = loop;
            if (!timing) continue;
            if (ms > r.worstMs)
            {
                r.worstMs = ms;
                r.worstFrame = Describe(game, phys, ms, broken.Count - before, broken.Count, AwakePieces(broken));
            }
            if (lastCpuMs > r.worstCpuMs)
            {
                r.worstCpuMs = lastCpuMs;
                r.worstCpuFrame = Describe(game, phys, ms, broken.Count - before, broken.Count, AwakePieces(broken));
            }
            if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1" && ms > 1.0)
                Console.WriteLine("  " + Describe(game, phys, ms, broken.Count - before, broken.Count, AwakePieces(broken)));
            sum += ms; n++;
            if (after < 0 && Vector3.Dot(h.Truck.transform.position - p, fwd) > 5f) after = 180;
            else if (after > 0 && --after == 0) { timing = false; joins1 = (phys.joinedBitByBit, phys.joinedPartWay, phys.joinedWhole); }
        }
        r.meanMs = n > 0 ? sum / n : 0;
        r.joins = $"{joins1.bit - joins0.bit} bit by bit, {joins1.part - joins0.part} finished at once when reached, {joins1.whole - joins0.whole} whole at once";
        r.broken = crates.Count(c => c.isFractured);
        r.pieces = broken.Sum(b => b.LaunchedCount);
        r.lost = broken.Sum(b => b.LostCount);
        r.framesToSettle = firstBreak >= 0 && settledAt >= 0 ? settledAt - firstBreak : -1;
        if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1")
            foreach (var bp in broken.Where(b => !b.Settled).Take(4))
                Console.WriteLine($"  not settled: {bp.name} at {bp.transform.position}");
        // Drive on a little, then measure what a frame allocates with every piece asleep.
        for (int i = 0; i < 30; i++) Frame(session, game);
        const int frames = 300;
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames / 3; i++) Frame(session, game);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        r.settledBytes = (double)least / (frames / 3);
        loop += 30 + frames;

        // The broken versions go back to their pool 15 s after their breaks, all in the same few
        // steps: timed from 14.5 s to 16.5 s after the first break (or the same stretch of frames).
        int from = (firstBreak >= 0 ? firstBreak : timedFrom) + (int)(14.5f * 60f);
        for (; loop < from + 2 * 60; loop++)
        {
            double ms = Timed(session, game);
            if (loop >= from) r.returnWorstMs = Math.Max(r.returnWorstMs, ms);
        }
        return r;
    }

    private static int joined;
    private static double lastJitMs;
    private static double lastCpuMs;
    private static long lastJitMethods;
    private static DebrisBudget? kitBudget;

    private static int AwakePieces(List<BrokenPieces> broken)
    {
        int n = 0;
        foreach (var bp in broken)
            foreach (var b in bp.GetComponentsInChildren<Rigidbody>())
                if (!b.IsSleeping()) n++;
        return n;
    }

    /// <summary>One frame's time stage by stage, and the physics step's own stages when the frame stepped.</summary>
    private static string Describe(HeadlessGame g, PhysicsSystem phys, double ms, int brokeNow, int brokeSoFar, int awake)
    {
        var st = g.Host.Stages;
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{ms:F2} ms ({lastCpuMs:F2} of CPU), {brokeNow} broke ({brokeSoFar} so far), {awake} pieces awake, {joined} static meshes joined the world ({phys.joiningStaticCount} part-way in); {kitBudget?.Waiting} breaks waiting their turn; JIT {lastJitMethods} methods {lastJitMs:F2} ms; frame:");
        for (int k = 0; k < FrameStages.Names.Length; k++)
            sb.Append(CultureInfo.InvariantCulture, $" {FrameStages.Names[k]} {st.Milliseconds((FrameStages.Stage)k):F2}");
        sb.Append(CultureInfo.InvariantCulture, $"; {st.FixedSteps} physics steps:");
        if (st.FixedSteps > 0)
            for (int k = 0; k < PhysicsSystem.StageNames.Length; k++)
                sb.Append(CultureInfo.InvariantCulture, $" {PhysicsSystem.StageNames[k]} {phys.Stages.Milliseconds(k):F2}");
        sb.Append("; ").Append(StepContents(phys));
        return sb.ToString();
    }

    /// <summary>
    /// What the last physics step held: awake bodies, contact pairs and points touching them (by
    /// what the other side was), potential pairs, and where Jitter's own step spent its time.
    /// </summary>
    private static string StepContents(PhysicsSystem phys)
    {
        var w = phys.world;
        var bodies = w.RigidBodies;
        int awake = bodies.ActiveCount;
        int pairsStatic = 0, pairsDynamic = 0, pointsStatic = 0, pointsDynamic = 0;
        var seen = new HashSet<Jitter2.Dynamics.Arbiter>();
        for (int i = 0; i < awake; i++)
        {
            foreach (var arb in bodies[i].Contacts)
            {
                if (!seen.Add(arb)) continue;
                int pts = System.Numerics.BitOperations.PopCount((uint)(arb.Handle.Data.UsageMask & 0xF));
                bool stat = arb.Body1.MotionType == Jitter2.Dynamics.MotionType.Static || arb.Body2.MotionType == Jitter2.Dynamics.MotionType.Static;
                if (stat) { pairsStatic++; pointsStatic += pts; } else { pairsDynamic++; pointsDynamic += pts; }
            }
        }
        var t = w.DebugTimings;
        var sb = new System.Text.StringBuilder();
        if (broadTimer != null && narrowTimer != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"[broad filter {broadTimer.calls} calls ({broadTimer.debrisPairs} debris with debris) {broadTimer.ticks * 1e3 / Stopwatch.Frequency:F2} ms, narrow filter {narrowTimer.calls} calls {narrowTimer.ticks * 1e3 / Stopwatch.Frequency:F2} ms] ");
        }
        if (Environment.GetEnvironmentVariable("BREAK_TRACE") == "1") sb.Append(PairCosts(phys));
        sb.Append(CultureInfo.InvariantCulture, $"jitter: {awake} bodies awake, contacts with statics {pairsStatic} ({pointsStatic} points), with bodies {pairsDynamic} ({pointsDynamic} points), potential pairs {w.DynamicTree.HashSetInfo.Count}, substeps {w.SubstepCount}, iterations {w.SolverIterations};");
        for (int k = 0; k < (int)Jitter2.World.Timings.Last; k++)
            if (t[k] >= 0.005) sb.Append(CultureInfo.InvariantCulture, $" {(Jitter2.World.Timings)k} {t[k]:F2}");
        var tt = w.DynamicTree.DebugTimings;
        sb.Append(" | tree:");
        for (int k = 0; k < (int)Jitter2.Collision.DynamicTree.Timings.Last; k++)
            if (tt[k] >= 0.005) sb.Append(CultureInfo.InvariantCulture, $" {(Jitter2.Collision.DynamicTree.Timings)k} {tt[k]:F2}");
        return sb.ToString();
    }

    /// <summary>
    /// For each awake body: the proxies its shapes' boxes overlap and what Jitter's collision test
    /// costs on all of them, run again here (the narrow phase's own work, pair by pair).
    /// </summary>
    private static string PairCosts(PhysicsSystem phys)
    {
        var w = phys.world;
        var tv = new Vector3[3];
        var bpt = new Vector3[14];
        var gpt = new Vector3[14];
        var dep = new float[14];
        int plain = 0, plainHits = 0;
        double plainUs = 0;
        var bodies = w.RigidBodies;
        var rows = new List<(double us, string what)>();
        var hits = new List<Jitter2.Collision.IDynamicTreeProxy>();
        int totalPairs = 0, totalHits = 0;
        var touched = new Dictionary<string, int>();
        var bucketN = new int[3];
        var bucketUs = new double[3];
        double totalUs = 0;
        for (int i = 0; i < bodies.ActiveCount; i++)
        {
            var b = bodies[i];
            if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            int pairs = 0, colliding = 0;
            double deepest = 0;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var sa in b.Shapes)
            {
                hits.Clear();
                var box = sa.WorldBoundingBox;
                w.DynamicTree.Query(hits, box);
                foreach (var px in hits)
                {
                    if (px is not Jitter2.Collision.Shapes.RigidBodyShape sb2 || sb2.RigidBody == null || sb2.RigidBody == b) continue;
                    if (sb2 is OwnedTriangle ot && ot.Owner != null && b.Tag is Rigidbody prb && phys.UsesPlainGroundContacts(prb.gameObject.layer, ot.Owner.gameObject.layer)) 
                    {
                        plain++;
                        if (sa is Jitter2.Collision.Shapes.BoxShape bx)
                        {
                            ot.GetWorldVertices(out var ja, out var jb, out var jc);
                            tv[0] = ja; tv[1] = jb; tv[2] = jc;
                            var qq = (Quaternion)b.Orientation;
                            long g0 = Stopwatch.GetTimestamp();
                            int got = PhysicsSystem.PlainContacts(b.Position, Vector3.Transform(Vector3.UnitX, qq), Vector3.Transform(Vector3.UnitY, qq), Vector3.Transform(Vector3.UnitZ, qq), (Vector3)bx.Size * 0.5f, tv, out _, bpt, gpt, dep);
                            plainUs += Stopwatch.GetElapsedTime(g0).TotalMilliseconds * 1000;
                            plainHits += got > 0 ? 1 : 0;
                        }
                        continue;
                    }
                    var ca = ShapeOwner.Of(sa);
                    var cb = ShapeOwner.Of(sb2);
                    if (ca != null && cb != null && phys.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer)) continue;
                    pairs++;
                    var ob = sb2.RigidBody;
                    long p0 = Stopwatch.GetTimestamp();
                    bool hit = Jitter2.Collision.NarrowPhase.MprEpa(sa, sb2, b.Orientation, ob.Orientation, b.Position, ob.Position, out _, out _, out _, out float pen);
                    double pus = Stopwatch.GetElapsedTime(p0).TotalMilliseconds * 1000;
                    int bucket = !hit ? 0 : pen <= 0.02f ? 1 : 2;
                    bucketN[bucket]++; bucketUs[bucket] += pus;
                    if (hit)
                    {
                        string key = sb2.GetType().Name + ":" + (ob.Tag is Rigidbody orb ? orb.gameObject.name : ShapeName(sb2));
                        touched[key] = touched.GetValueOrDefault(key) + 1;
                        colliding++;
                        deepest = Math.Max(deepest, pen);
                    }
                }
            }
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            totalPairs += pairs; totalHits += colliding; totalUs += us;
            string name = b.Tag is Rigidbody rb ? rb.gameObject.name + "/" + rb.transform.parent?.name : "?";
            rows.Add((us, string.Create(CultureInfo.InvariantCulture, $"{name} y {b.Position.Y:F2} v {((Vector3)b.Velocity).Length():F1} pairs {pairs} colliding {colliding} deepest {deepest:F2} {us:F0} us")));
        }
        rows.Sort((a, c) => c.us.CompareTo(a.us));
        var sbd = new System.Text.StringBuilder();
        sbd.Append(CultureInfo.InvariantCulture, $"[plain ground pairs {plain}, touching {plainHits}, tested again in {plainUs:F1} us] [apart {bucketN[0]} in {bucketUs[0]:F0} us, touching <=2 cm {bucketN[1]} in {bucketUs[1]:F0} us, deeper {bucketN[2]} in {bucketUs[2]:F0} us] ");
        sbd.Append("[touching: ").Append(string.Join(", ", touched.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} {kv.Value}"))).Append("] ");
        sbd.Append(CultureInfo.InvariantCulture, $"[pairs of awake bodies {totalPairs}, colliding {totalHits}, retested in {totalUs:F0} us; dearest: ");
        foreach (var r in rows.Take(6)) sbd.Append(r.what).Append("; ");
        sbd.Append("] ");
        return sbd.ToString();
    }

    /// <summary>Names the methods compiled while a traced frame runs (BREAK_TRACE=1).</summary>
    private sealed class JitNames : System.Diagnostics.Tracing.EventListener
    {
        public readonly List<string> names = new();
        public bool on;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!on || e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
            lock (names) names.Add($"{e.Payload[4]}.{e.Payload[5]} (thread {e.OSThreadId})");
        }
    }

    private static JitNames? jitNames;

    private static TimedBroad? broadTimer;
    private static TimedNarrow? narrowTimer;

    private sealed class TimedBroad(Jitter2.Collision.IBroadPhaseFilter inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public long ticks, calls, debrisPairs;
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool r = inner.Filter(a, b);
            ticks += Stopwatch.GetTimestamp() - t0;
            calls++;
            var ca = ShapeOwner.Of(a);
            var cb = ShapeOwner.Of(b);
            if (ca != null && cb != null && ca.gameObject.layer == MonsterTruck.Game.Layers.Debris && cb.gameObject.layer == MonsterTruck.Game.Layers.Debris) debrisPairs++;
            return r;
        }
    }

    private sealed class TimedNarrow(Jitter2.Collision.INarrowPhaseFilter inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        public long ticks, calls;
        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b, ref Jitter2.LinearMath.JVector pa, ref Jitter2.LinearMath.JVector pb, ref Jitter2.LinearMath.JVector n, ref float pen)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool r = inner.Filter(a, b, ref pa, ref pb, ref n, ref pen);
            ticks += Stopwatch.GetTimestamp() - t0;
            calls++;
            return r;
        }
    }

    private static string ShapeName(Jitter2.Collision.IDynamicTreeProxy p) => p switch
    {
        Jitter2.Collision.Shapes.RigidBodyShape r when r.RigidBody?.Tag is Collider c => c.gameObject.name,
        _ => "?",
    };

    private static void Frame(AutoplaySession s, HeadlessGame g)
    {
        s.BeforeFrame(g.Host, Dt);
        g.Host.Frame(Dt);
    }

    private static double Timed(AutoplaySession s, HeadlessGame g)
    {
        s.BeforeFrame(g.Host, Dt);
        if (broadTimer != null) broadTimer.ticks = broadTimer.calls = broadTimer.debrisPairs = 0;
        if (jitNames != null) { lock (jitNames.names) jitNames.names.Clear(); jitNames.on = true; }
        if (narrowTimer != null) narrowTimer.ticks = narrowTimer.calls = 0;
        var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long jitN0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double c0 = ThreadClock.Milliseconds();
        long t0 = Stopwatch.GetTimestamp();
        g.Host.Frame(Dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        lastCpuMs = ThreadClock.Milliseconds() - c0;
        lastJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
        lastJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitN0;
        if (jitNames != null)
        {
            jitNames.on = false;
            lock (jitNames.names) if (jitNames.names.Count > 0) Console.WriteLine($"  compiled (main thread {Environment.CurrentManagedThreadId}): " + string.Join(", ", jitNames.names));
        }
        return ms;
    }
}
