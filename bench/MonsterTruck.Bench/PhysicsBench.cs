/*
 * Times one physics scene built twice, as game objects on the engine's layer and as raw Jitter2
 * bodies, and then a level through PhysicsLevelBench. Run warms both scenes up, brings them to
 * equal step counts, times them in rounds and prints the medians; RunLevel then prints the level
 * figures and supplies the return value. The two scenes share the start positions, ray origins and
 * vehicle constants declared here, but masses, collider sizes and the wheel solve are written out
 * on each side and have to be changed together. Their counters must be reset after the warm-up,
 * because the detailed output divides them by the timed steps alone.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using PhysicsApi = MonsterTruck.Engine.Physics.Physics;

namespace MonsterTruck.Bench;

/// <summary>
/// One ground, 200 dynamic boxes, two four-wheel vehicles and 100 ray casts per step, stepped
/// through our physics layer and through bare Jitter2 in the same run (0.02 s steps, same
/// substeps, single thread).
///
/// The bare side does what a game written straight on Jitter2 would have to do for the same
/// results: its shapes carry their layer and trigger flag, the scene rays test the layer mask
/// and skip triggers and rays that start inside a shape, and the wheel rays also skip their
/// own body and light props; its vehicles run the same suspension and tyre solve as ours
/// (<see cref="BareWheels"/>), so both sides drive the same paths and only the layer differs.
///
/// Both scenes live in this one process through the whole run (so both share a core and its
/// noise) and are stepped in alternating blocks (ours, bare, bare, ours, …) after a warm-up,
/// so drift in machine load hits both; the figure is the median of the per-round ratios.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Also enters the bare scene's damping factors and wheel impulses, so both sides follow a
    /// change to it.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// BoxStart fills layers of 100, so 200 boxes make two layers.
    /// </summary>
    private const int Boxes = 200;
    /// <summary>
    /// RayOrigin puts ten rays in a row, so 100 rays cover a square grid of ten rows.
    /// </summary>
    private const int Rays = 100;
    private const float VehicleMass = 1500f;
    private const float WheelRadius = 0.35f;
    private const float Travel = 0.4f;
    private const float Motor = 200f;
    private const float Steer = 10f;
    private const float Brake = 0f;
    // Drag holds the vehicles near 5 m/s on their circles, clear of the boxes and the ground's edge.
    private const float Drag = 0.3f;

    /// <summary>
    /// Wheel mounts in the vehicle's own axes. Both sides steer the mounts with positive Z, so the
    /// sign of Z decides which wheels are the front ones.
    /// </summary>
    private static readonly Vector3[] Corners = [new(-0.8f, 0, 1.3f), new(0.8f, 0, 1.3f), new(-0.8f, 0, -1.3f), new(0.8f, 0, -1.3f)];
    /// <summary>
    /// Stiffness from k = m(2πf)², with a quarter of the vehicle's mass on a wheel and f = 1.5 per
    /// second: 375 x 88.8 gives about 33,300 N/m.
    /// </summary>
    private static readonly float SpringK = VehicleMass / 4f * MathF.Pow(2f * MathF.PI * 1.5f, 2f);
    /// <summary>
    /// A damping ratio of 0.7 in c = 2ζ√(km), about 4,950 N·s/m. Static fields are initialised in
    /// the order they are written, so this has to stay below SpringK; above it, the stiffness would
    /// still read as zero.
    /// </summary>
    private static readonly float Damper = 2f * 0.7f * MathF.Sqrt(SpringK * VehicleMass / 4f);

    /// <summary>
    /// Takes the number of rounds and the steps per round as the first two arguments, followed by
    /// flags. The ratios are printed but do not affect the exit code, which is the 0 that RunLevel
    /// returns.
    /// </summary>
    public static int Run(string[] args)
    {
        // A first argument that is no number, such as a flag, leaves 15 rounds; zero or less is
        // raised to 1, so the medians have a value to work on.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 15;
        // Read from the second position whatever the first one held, and never below 10 steps.
        int block = args.Length > 1 && int.TryParse(args[1], out var b) ? Math.Max(10, b) : 100;
        bool detail = args.Contains("--detail");
        Log.WriteToStandardError = false;
        // The level part alone (for profiling; [--level-frames N]). Its code is less warm than
        // after the box scene, so its times run higher than in the full run.
        if (args.Contains("--level-only"))
        {
            // IndexOf gives -1 when the flag is absent. The frame count must follow the flag
            // directly; a missing or unreadable one means 1500, and a small one is raised to 60.
            int at = Array.IndexOf(args, "--level-frames");
            int frames = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var f) ? Math.Max(60, f) : 1500;
            return RunLevel(detail, frames);
        }

        // Ours rebuilds its broad-phase tree once after a scene's first step; this gives the bare
        // side the same pass, to see what is left of the layer with equal trees.
        bool bareRebuilt = args.Contains("--bare-rebuilt");
        var ours = new OurScene();
        using var bare = new BareScene(bareRebuilt);
        // Warm-up: JIT both paths and let the piles settle (both reach the same state).
        // Tiered JIT recompiles hot code only after ~100 ms: warm up by time, not by count.
        // Jitter's code is shared by both sides, and the JIT specialises its call sites (ray
        // filters, narrow-phase filter, shape types) for whatever its profile saw most: left to
        // chance that swings the ratio by ±4 % from run to run. Bare Jitter2 warms up alone
        // first, so that advantage always goes to the baseline.
        var warm = Stopwatch.StartNew();
        int bareSteps = 0, ourSteps = 0;
        // Both conditions have to be met, at least 250 steps and at least a second, so a fast
        // machine simply runs more steps.
        while (bareSteps < 250 || warm.ElapsedMilliseconds < 1000) { bare.Run(50); bareSteps += 50; }
        warm.Restart();
        // Ours runs at least as many steps as bare did, and the next loop lets bare catch up. Both
        // counters move in fifties, so they meet exactly: with bare at 400 and ours at 650, bare
        // runs five more blocks.
        while (ourSteps < bareSteps || warm.ElapsedMilliseconds < 1000) { ours.Run(50); ourSteps += 50; }
        // Both scenes at the same step, so every round sees the same state on both sides.
        while (bareSteps < ourSteps) { bare.Run(50); bareSteps += 50; }
        // Drops the warm-up from the ray, wheel and step totals, which are later divided by the
        // steps of the timed rounds.
        ours.ResetTimers();
        bare.ResetTimers();

        var ratios = new double[rounds];
        var oursUs = new double[rounds];
        var bareUs = new double[rounds];
        long bytes = 0;
        for (int i = 0; i < rounds; i++)
        {
            double o, a;
            long b0, b1;
            // Even rounds run ours first and odd rounds bare first, which yields the alternating
            // order and keeps either side from always following the other.
            if ((i & 1) == 0)
            {
                // The allocation counter is read directly around our run in both branches, so
                // bytes allocated by the bare scene are left out. It counts the calling thread
                // alone.
                b0 = GC.GetAllocatedBytesForCurrentThread();
                o = ours.Run(block);
                b1 = GC.GetAllocatedBytesForCurrentThread();
                a = bare.Run(block);
            }
            else
            {
                a = bare.Run(block);
                b0 = GC.GetAllocatedBytesForCurrentThread();
                o = ours.Run(block);
                b1 = GC.GetAllocatedBytesForCurrentThread();
            }
            bytes += b1 - b0;
            oursUs[i] = o / block;
            bareUs[i] = a / block;
            // The ratio is taken within a round, where both sides ran close together in time. The
            // median of these ratios need not equal the ratio of the two printed medians.
            ratios[i] = o / a;
            if (detail) Console.WriteLine($"round {i}: ours {o / block:F1} us, bare {a / block:F1} us, ratio {o / a:F2}");
        }
        // Steps timed on each side, the divisor for the accumulated counters and the byte total.
        int steps = rounds * block;

        Console.WriteLine($"rounds: {rounds} x {block} steps of {Dt} s each side, {Boxes} boxes, 2 vehicles, {Rays} rays per step");
        if (bareRebuilt) Console.WriteLine("bare tree rebuilt after its first step, as ours is");
        Console.WriteLine($"bare-jitter-us-per-step: {Median(bareUs):F1} (min {bareUs.Min():F1}, max {bareUs.Max():F1})");
        Console.WriteLine($"ours-us-per-step: {Median(oursUs):F1} (min {oursUs.Min():F1}, max {oursUs.Max():F1})");
        Console.WriteLine($"round-ratios: min {ratios.Min():F2}, median {Median(ratios):F2}, max {ratios.Max():F2}");
        if (detail)
        {
            Console.WriteLine($"tree: ours {TreeShape(ours.Tree)}; bare {TreeShape(bare.Tree)}");
            Console.WriteLine($"pair slots/count: ours {ours.Tree.HashSetInfo}, bare {bare.Tree.HashSetInfo}");
            Console.WriteLine($"scene rays' walk: ours {RayWalk(ours.Tree)}; bare {RayWalk(bare.Tree)}");
            // Neither RayLayers nor RaysAlone goes through the counters of the timed loops, so the
            // ray times and hits printed afterwards still belong to the rounds.
            var layers = ours.RayLayers();
            Console.WriteLine($"100 rays alone: bare unfiltered {bare.RaysAlone(false):F1} us, filtered {bare.RaysAlone(true):F1} us; ours: tree unfiltered {layers.tree:F1} us, our filters {layers.filters:F1} us, the system's call {layers.system:F1} us, the game's API {layers.api:F1} us");
            Console.WriteLine($"ours: rays {ours.RayUs / steps:F1} us, rest {(ours.TotalUs - ours.RayUs) / steps:F1} us per step; awake {ours.Awake()}, hits {ours.Hits}");
            Console.WriteLine($"bare: rays {bare.RayUs / steps:F1} us, wheels {bare.WheelUs / steps:F1} us (rays {Us(bare.WheelRayTicks) / steps:F1}, tyres {Us(bare.TyreTicks) / steps:F1}), step {bare.StepUs / steps:F1} us per step; awake {bare.Awake()}, hits {bare.Hits}");
            for (int v = 0; v < 2; v++)
                Console.WriteLine($"vehicle {v}: ours at {ours.CarPosition(v)}, bare at {bare.CarPosition(v)}");
            // Last: it steps ours on alone.
            Console.WriteLine("ours stages us per step: " + ours.StageBreakdown(500));
        }
        Console.WriteLine($"physics-overhead-ratio: {Median(ratios):F2}");
        // Whole-number division, so fewer bytes than steps prints 0: 900 bytes over 1500 steps
        // does not show up here.
        Console.WriteLine($"physics-bytes-per-step: {bytes / steps}");
        return RunLevel(detail, 1500);
    }

    /// <summary>
    /// Runs the level twice and reports the second run. The game's own ray time is the difference
    /// between the bare ray time and its wheel part.
    /// </summary>
    private static int RunLevel(bool detail, int frames)
    {
        PhysicsLevelBench.Run(600); // warm-up of the level's code paths
        var level = PhysicsLevelBench.Run(frames);
        Console.WriteLine($"level 1: {level.Statics} static colliders, {level.Steps} steps walking then driving, {level.GameRays} game rays and {level.WheelRays} wheel rays");
        Console.WriteLine($"level per step: ours {level.OursUs:F1} us + game rays {level.OurRaysUs:F1} us; bare World.Step {level.BareStepUs:F1} us + the same rays {level.BareRaysUs:F1} us");
        if (detail)
            Console.WriteLine($"level bare rays per step: wheels {level.BareWheelRaysUs:F1} us, the game's {level.BareRaysUs - level.BareWheelRaysUs:F1} us (ours {level.OurRaysUs:F1} us)");
        if (detail)
            Console.WriteLine("level stages us per step: " + string.Join(", ", PhysicsSystem.StageNames.Select((n, i) => $"{n} {level.StageUs[i]:F1}")));
        // Bare side with the rays the game casts (wheel rays included): the goal's figure.
        Console.WriteLine($"physics-level-ratio: {level.Ratio:F2}");
        // Bare side World.Step alone, no rays, no wheel model.
        Console.WriteLine($"physics-level-step-ratio: {level.StepRatio:F2}");
        return 0;
    }

    /// <summary>Height, cost and leaf depths of a broad-phase tree: what a ray's walk pays for.</summary>
    private static string TreeShape(DynamicTree tree)
    {
        // Walks the tree with an explicit stack of nodes and depths, the root being depth 0. An
        // empty tree skips the loop and reports zero leaves, and the divisor is kept at 1 or more
        // for that case.
        var nodes = tree.Nodes;
        int leaves = 0, sumDepth = 0, maxDepth = 0, groundDepth = -1;
        var stack = new Stack<(int node, int depth)>();
        if (tree.Root != DynamicTree.NullNode) stack.Push((tree.Root, 0));
        while (stack.Count > 0)
        {
            var (n, d) = stack.Pop();
            if (nodes[n].IsLeaf)
            {
                leaves++; sumDepth += d; maxDepth = Math.Max(maxDepth, d);
                var wb = nodes[n].Proxy!.WorldBoundingBox;
                // Recognises the ground by its width: it spans 200 m in X, while a box is 1 m wide
                // and a vehicle a few metres at most. The depth stays -1 if no leaf is that wide.
                if (wb.Max.X - wb.Min.X > 50f) groundDepth = d;
                continue;
            }
            stack.Push((nodes[n].Left, d + 1));
            stack.Push((nodes[n].Right, d + 1));
        }
        return $"{leaves} leaves, height {maxDepth}, mean leaf depth {(double)sumDepth / Math.Max(1, leaves):F1}, ground at depth {groundDepth}, cost {tree.CalculateCost():F0}";
    }

    /// <summary>
    /// Nodes and leaves the scene's rays visit, walked as Jitter walks them (nearest child first,
    /// children past the nearest hit so far skipped, the hit taken from the leaf's shape).
    /// </summary>
    private static string RayWalk(DynamicTree tree)
    {
        var nodes = tree.Nodes;
        long inner = 0, leaves = 0;
        double margin = 0;
        int leafCount = 0;
        // Visits the whole node array, so inner nodes and slots without a proxy have to be skipped
        // before their boxes are compared.
        foreach (var n in nodes.ToArray())
        {
            if (!n.IsLeaf || n.Proxy == null) continue;
            var wb = n.Proxy.WorldBoundingBox;
            var eb = n.ExpandedBox;
            // Adds up how far the tree's enlarged box exceeds the shape's true box in X and Y. A
            // true size of 1.0 by 1.0 in a box of 1.2 by 1.2 adds 0.4.
            margin += (eb.Max.Y - eb.Min.Y) - (wb.Max.Y - wb.Min.Y) + (eb.Max.X - eb.Min.X) - (wb.Max.X - wb.Min.X);
            leafCount++;
        }
        var stack = new Stack<int>();
        for (int i = 0; i < Rays; i++)
        {
            JVector o = RayOrigin(i), d = -JVector.UnitY;
            // Starts at the length of the timed rays, so anything farther than 20 m is skipped
            // from the outset.
            float best = 20f;
            // Needs a tree that has a root. The stack is empty again when a ray is done, so one
            // stack serves all rays.
            stack.Push(tree.Root);
            while (stack.Count > 0)
            {
                var n = nodes[stack.Pop()];
                if (n.IsLeaf)
                {
                    leaves++;
                    // A leaf counts as visited whether or not its shape is hit; a hit nearer than
                    // the current best shortens the ray for the box tests that follow.
                    if (n.Proxy is RigidBodyShape s && s.RayCast(o, d, out _, out float l) && l < best) best = l;
                    continue;
                }
                inner++;
                var ln = nodes[n.Left];
                var rn = nodes[n.Right];
                // Tests the enlarged box, as the node stores it, and keeps a child if the ray
                // enters it no farther away than the nearest hit.
                bool lh = ln.ExpandedBox.RayIntersect(o, d, out float le) && le <= best;
                bool rh = rn.ExpandedBox.RayIntersect(o, d, out float re) && re <= best;
                if (lh && rh)
                {
                    // The farther child is pushed first so that the nearer one is popped next.
                    // With the left box entered at 5 m and the right at 3 m, the right is on top,
                    // and a hit in it can rule out boxes found later.
                    if (le < re) { stack.Push(n.Right); stack.Push(n.Left); }
                    else { stack.Push(n.Left); stack.Push(n.Right); }
                }
                else
                {
                    if (lh) stack.Push(n.Left);
                    if (rh) stack.Push(n.Right);
                }
            }
        }
        return $"{inner / (double)Rays:F1} inner nodes and {leaves / (double)Rays:F1} leaves a ray, leaf box margin x+y {margin / Math.Max(1, leafCount):F2} m";
    }

    /// <summary>
    /// Sorts a copy, because the caller's arrays are in round order and are used again. An even
    /// count averages the middle two, so 1, 2, 4, 9 gives 3. The array must not be empty.
    /// </summary>
    private static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        int n = s.Length;
        return n % 2 == 1 ? s[n / 2] : 0.5 * (s[n / 2 - 1] + s[n / 2]);
    }

    /// <summary>
    /// Reads the index by digits: units step along X, tens along Z, hundreds upwards. Box 137
    /// starts at (3.5, 1.6, -2.5). The lowest layer's centre is at 0.5, so unit boxes rest on the
    /// ground at height 0, and the next layer starts 0.1 m above it.
    /// </summary>
    private static Vector3 BoxStart(int i) => new((i % 10) * 1.5f - 7f, 0.5f + (i / 100) * 1.1f, ((i / 10) % 10) * 1.5f - 7f);
    /// <summary>
    /// Ray 57 starts at (3.2, 6, 0). The row is not wrapped as the column is, so an index of 100 or
    /// more would leave the square.
    /// </summary>
    private static Vector3 RayOrigin(int i) => new((i % 10) * 1.6f - 8f, 6f, (i / 10) * 1.6f - 8f);
    /// <summary>
    /// The vehicles start at X = -30 and X = 30, which works for the indices 0 and 1.
    /// </summary>
    private static Vector3 CarStart(int v) => new(-30f + 60f * v, 0.8f, 30f);

    /// <summary>
    /// The factor 1e6 is a double, so the product is not computed in long and cannot overflow.
    /// </summary>
    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    // ---- our layer ------------------------------------------------------------------

    private sealed class RayCaster : Behaviour
    {
        public int hits;
        public long ticks;
        /// <summary>
        /// Runs inside the game's fixed step, so its time is also part of what OurScene.Run
        /// measures; the detailed output subtracts it to get the rest of the step.
        /// </summary>
        protected override void FixedUpdate()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Rays; i++)
                if (PhysicsApi.Raycast(RayOrigin(i), -Vector3.UnitY, out _, 20f)) hits++;
            ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    private sealed class OurScene
    {
        private readonly HeadlessGame game;
        private readonly RayCaster rays;
        private readonly List<Rigidbody> bodies = new();
        private readonly Rigidbody[] cars = new Rigidbody[2];
        private long totalTicks;

        public OurScene()
        {
            game = HeadlessGame.Start();
            // Matches the frame time passed to RunFrames, so a frame corresponds to one fixed step
            // and the two sides can be compared step for step.
            game.Clock.fixedDeltaTime = Dt;
            var ground = new GameObject("Ground");
            // The collider is 1 m high, so a centre at -0.5 puts its upper face at height 0. The
            // bare ground is placed the same way.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            for (int i = 0; i < Boxes; i++)
            {
                var go = new GameObject("Box");
                go.transform.position = BoxStart(i);
                go.AddComponent<BoxCollider>();
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 20f;
                bodies.Add(rb);
            }
            for (int v = 0; v < 2; v++) cars[v] = Vehicle(CarStart(v));
            rays = new GameObject("Rays").AddComponent<RayCaster>();
            // Takes the first frame here, which keeps a first step's one-off work out of the times
            // that Run returns.
            game.RunFrames(1, Dt);
        }

        private static Rigidbody Vehicle(Vector3 at)
        {
            var root = new GameObject("Vehicle");
            root.transform.position = at;
            root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
            foreach (var corner in Corners)
            {
                var w = root.CreateChild("Wheel", corner).AddComponent<WheelCollider>();
                w.radius = WheelRadius;
                w.suspensionDistance = Travel;
                // The 0.3 is the rest position as a share of the travel; the bare model writes it
                // as 0.3 * Travel in its spring force, and the two have to agree.
                w.suspensionSpring = new JointSpring(SpringK, Damper, 0.3f);
                w.motorTorque = Motor;
                w.steerAngle = corner.Z > 0f ? Steer : 0f;
            }
            var rb = root.AddComponent<Rigidbody>();
            rb.mass = VehicleMass;
            rb.drag = Drag;
            return rb;
        }

        /// <summary>Steps the scene; returns the elapsed microseconds.</summary>
        public double Run(int steps)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.RunFrames(steps, Dt);
            long t = Stopwatch.GetTimestamp() - t0;
            // Accumulates over calls, while the return value covers this call alone; Run uses the
            // latter for a round and the total for the detailed split.
            totalTicks += t;
            return Us(t);
        }

        /// <summary>Our step's stages, a step at a time (outside the timed rounds).</summary>
        public string StageBreakdown(int steps)
        {
            var physics = game.Host.GetSystem<PhysicsSystem>();
            // The enum's Count member supplies the number of stages, so the array grows with the
            // enum.
            var sum = new double[(int)PhysicsSystem.Stage.Count];
            for (int i = 0; i < steps; i++)
            {
                game.RunFrames(1, Dt);
                // Milliseconds become microseconds, and dividing every sample by the number of
                // steps lets the sums end up as means.
                for (int s = 0; s < sum.Length; s++) sum[s] += physics.Stages.Milliseconds(s) * 1000.0 / steps;
            }
            return string.Join(", ", PhysicsSystem.StageNames.Select((n, i) => $"{n} {sum[i]:F1}"));
        }

        /// <summary>
        /// Microseconds per 100 scene rays cast back to back (hot caches), layer by layer: straight
        /// into our world's tree with no filter, with our filters, through the system's method,
        /// and through the game's static API. The best of interleaved passes.
        /// </summary>
        public (double tree, double filters, double system, double api) RayLayers()
        {
            // The static API is called without naming a game, so this one is made current before
            // the casts begin.
            game.Host.MakeCurrent();
            var physics = game.Host.GetSystem<PhysicsSystem>();
            var tree = Tree;
            // Both filters are fetched once, ahead of the timed loops, so making them does not
            // count as ray time.
            var (pre, post) = physics.RayFilters(PhysicsApi.DefaultRaycastLayers, physics.queriesHitTriggers);
            var best = new long[4];
            Array.Fill(best, long.MaxValue);
            // Going through the four parts within a pass spreads slow spells over all of them, and
            // the minimum over seven passes discards the disturbed ones.
            for (int pass = 0; pass < 7; pass++)
                for (int part = 0; part < 4; part++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    for (int k = 0; k < 500; k++)
                        for (int i = 0; i < Rays; i++)
                        {
                            switch (part)
                            {
                                case 0: tree.RayCast(RayOrigin(i), -JVector.UnitY, 20f, null, null, out _, out _, out _); break;
                                case 1: tree.RayCast(RayOrigin(i), -JVector.UnitY, 20f, pre, post, out _, out _, out _); break;
                                case 2: physics.Raycast(RayOrigin(i), -Vector3.UnitY, out _, 20f); break;
                                default: PhysicsApi.Raycast(RayOrigin(i), -Vector3.UnitY, out _, 20f); break;
                            }
                        }
                    best[part] = Math.Min(best[part], Stopwatch.GetTimestamp() - t0);
                }
            // A timed part casts 500 x 100 rays, so dividing by 500 leaves the time for 100 rays.
            return (Us(best[0]) / 500, Us(best[1]) / 500, Us(best[2]) / 500, Us(best[3]) / 500);
        }

        public void ResetTimers() { totalTicks = 0; rays.ticks = 0; rays.hits = 0; }
        public DynamicTree Tree => game.Host.GetSystem<PhysicsSystem>().world.DynamicTree;
        public double TotalUs => Us(totalTicks);
        public double RayUs => Us(rays.ticks);
        public int Hits => rays.hits;
        /// <summary>
        /// Boxes and vehicles are kept apart here, while the bare scene lists them together; both
        /// counts can reach 202.
        /// </summary>
        public int Awake() => bodies.Count(b => !b.IsSleeping()) + cars.Count(c => !c.IsSleeping());
        public Vector3 CarPosition(int v) => cars[v].position;
    }

    // ---- bare Jitter2 ------------------------------------------------------------------

    /// <summary>What a game on bare Jitter2 keeps on its shapes to filter queries.</summary>
    private sealed class GameBox(JVector size, int layer, bool trigger) : BoxShape(size)
    {
        /// <summary>
        /// Used as an index into a table of 32 rows and as a bit number, so it has to lie between 0
        /// and 31.
        /// </summary>
        public readonly int Layer = layer;
        public readonly bool Trigger = trigger;
    }

    private sealed class GameLayerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// The value -1 has all 32 bits set, so every layer pair may collide, yet the lookup is
        /// still paid for as it would be in a game.
        /// </summary>
        private readonly int[] collidesWith = Enumerable.Repeat(-1, 32).ToArray();

        /// <summary>
        /// A proxy that is not a GameBox passes. Only the row of the first shape is read, so a
        /// changed table has to stay symmetric, or the answer would depend on the order of the
        /// pair.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not GameBox sa || b is not GameBox sb || (collidesWith[sa.Layer] & (1 << sb.Layer)) != 0;
    }

    /// <summary>Pairs with a trigger get no contact; they are recorded for the game's trigger events instead.</summary>
    private sealed class GameTriggerFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public readonly HashSet<(ulong, ulong)> Touching = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Returning false drops the contact. Every box in the scene is created with its
            // trigger flag off, so here the call goes on to the filter that the world had before.
            if (a is GameBox { Trigger: true } || b is GameBox { Trigger: true })
            {
                Touching.Add((a.ShapeId, b.ShapeId));
                return false;
            }
            return inner == null || inner.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private sealed class BareWheel
    {
        public Vector3 Corner;
        /// <summary>
        /// Angular speed of the wheel in rad/s. It carries over from step to step, unlike the load
        /// and the impulses, which start again at zero.
        /// </summary>
        public float Spin;
        public bool Grounded;
        /// <summary>
        /// P and Py are the tyre's accumulated impulses along and across the wheel, and Q is the
        /// brake's. Lx and Ly are the grip limits for P and Py, Kx and Ky the inverse masses felt
        /// at the contact in those two directions.
        /// </summary>
        public float Extension = Travel, Load, P, Q, Py, Lx, Ly, Kx, Ky;
        /// <summary>
        /// Valid only while the wheel is grounded; after a missed ray they keep their old values,
        /// so readers check Grounded first.
        /// </summary>
        public Vector3 Point, Normal, Fwd, Side, Arm, GroundVel;
        /// <summary>
        /// Null over static ground as well as in the air, so a null here does not mean that the
        /// wheel has no contact.
        /// </summary>
        public RigidBody? Ground;
    }

    private sealed class BareCar
    {
        public RigidBody Body = null!;
        public readonly BareWheel[] Wheels = Corners.Select(c => new BareWheel { Corner = c }).ToArray();
    }

    private sealed class BareScene : IDisposable
    {
        private readonly World world;
        private readonly List<RigidBody> bodies = new();
        private readonly BareCar[] cars = new BareCar[2];
        /// <summary>
        /// The filters are created once in the constructor and kept, so no delegate is allocated
        /// per cast.
        /// </summary>
        private readonly DynamicTree.RayCastFilterPre rayPre;
        private readonly DynamicTree.RayCastFilterPre wheelPre;
        private readonly DynamicTree.RayCastFilterPost rayPost;
        private readonly int rayMask = PhysicsApi.DefaultRaycastLayers;
        /// <summary>
        /// Read by wheelPre when it is called, along with wheelMinMass, so both must be set for the
        /// current vehicle before its wheel rays are cast.
        /// </summary>
        private RigidBody? wheelSelf;
        private float wheelMinMass;
        private readonly int wheelMask = ~0; // no layer pair is ignored in this scene
        private long rayTicks, wheelTicks, stepTicks;
        public int Hits;

        public void Dispose() => world.Dispose();

        private bool treeRebuildDue;

        public BareScene(bool rebuildTree)
        {
            treeRebuildDue = rebuildTree;
            world = new World { SubstepCount = 2 };
            world.CcdRelaxationFactor = 0.5f;
            // A layer collision matrix and triggers, as the game needs them.
            world.BroadPhaseFilter = new GameLayerFilter();
            // Wraps the world's existing filter instead of replacing it, so that filter still sees
            // the pairs without a trigger.
            world.NarrowPhaseFilter = new GameTriggerFilter(world.NarrowPhaseFilter);
            var ground = world.CreateRigidBody();
            ground.AddShape(new GameBox(new JVector(200, 1, 200), 0, false), MassInertiaUpdateMode.Preserve);
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            for (int i = 0; i < Boxes; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new GameBox(JVector.One, 0, false));
                b.Position = BoxStart(i);
                b.Damping = (0f, 1f - MathF.Exp(-0.05f * Dt)); // same drag as ours (angular 0.05/s)
                // Follows AddShape, which works out a mass from the shape itself and would
                // otherwise overwrite the 20 kg.
                b.SetMassInertia(20f);
                bodies.Add(b);
            }
            for (int v = 0; v < 2; v++)
            {
                var car = world.CreateRigidBody();
                car.AddShape(new GameBox(new JVector(1.8f, 0.6f, 4f), 0, false));
                car.Position = CarStart(v);
                // Turns a drag per second into the share of speed lost in a step: 1 - exp(-0.3 x
                // 0.02) is about 0.006.
                car.Damping = (1f - MathF.Exp(-Drag * Dt), 1f - MathF.Exp(-0.05f * Dt));
                // BareWheels adds gravity to the vehicle's velocity itself; leaving it on here
                // would apply it twice.
                car.AffectedByGravity = false;
                car.SetMassInertia(VehicleMass);
                cars[v] = new BareCar { Body = car };
                bodies.Add(car);
            }
            rayPre = p => p is GameBox s && ((1 << s.Layer) & rayMask) != 0 && !s.Trigger;
            // Skips the vehicle's own body, which the ray starts in or near, and dynamic bodies
            // under the mass limit. Static and kinematic bodies pass whatever their mass.
            wheelPre = p => p is GameBox s && !s.Trigger && ((1 << s.Layer) & wheelMask) != 0 && s.RigidBody is { } rb && rb != wheelSelf
                            && (rb.MotionType != MotionType.Dynamic || rb.Mass >= wheelMinMass);
            // A ray that starts inside a shape reports lambda 0 and no normal: not a surface.
            rayPost = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        }

        public double Run(int steps)
        {
            long start = Stopwatch.GetTimestamp();
            for (int step = 0; step < steps; step++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Rays; i++)
                {
                    var o = RayOrigin(i);
                    if (world.DynamicTree.RayCast(o, -JVector.UnitY, 20f, rayPre, rayPost, out var proxy, out var n, out float lambda)
                        && proxy is GameBox)
                    {
                        Hits++;
                        _ = o - Vector3.UnitY * lambda + (Vector3)n; // the hit point and normal a caller reads
                    }
                }
                long t1 = Stopwatch.GetTimestamp();
                // Comes before World.Step, so the velocities that the wheels write are the ones
                // the step then moves the bodies with.
                foreach (var car in cars) BareWheels(car);
                long t2 = Stopwatch.GetTimestamp();
                world.Step(Dt, false);
                if (treeRebuildDue) { treeRebuildDue = false; world.DynamicTree.Optimize(1, 0f, false); }
                long t3 = Stopwatch.GetTimestamp();
                rayTicks += t1 - t0;
                wheelTicks += t2 - t1;
                stepTicks += t3 - t2;
            }
            return Us(Stopwatch.GetTimestamp() - start);
        }

        public double RaysAlone(bool filtered)
        {
            long best = long.MaxValue;
            for (int pass = 0; pass < 3; pass++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 1000; k++)
                    for (int i = 0; i < Rays; i++)
                        world.DynamicTree.RayCast(RayOrigin(i), -JVector.UnitY, 20f, filtered ? rayPre : null, filtered ? rayPost : null, out _, out _, out _);
                // Keeps the fastest of three passes. A pass casts the 100 rays 1000 times, hence
                // the division by 1000 below.
                best = Math.Min(best, Stopwatch.GetTimestamp() - t0);
            }
            return Us(best) / 1000;
        }

        public DynamicTree Tree => world.DynamicTree;
        public void ResetTimers() { rayTicks = wheelTicks = stepTicks = WheelRayTicks = TyreTicks = 0; Hits = 0; }
        public double RayUs => Us(rayTicks);
        public double WheelUs => Us(wheelTicks);
        public double StepUs => Us(stepTicks);
        public int Awake() => bodies.Count(b => b.IsActive);
        public Vector3 CarPosition(int v) => (Vector3)cars[v].Body.Position;

        // The same wheel model as our layer's, written straight on Jitter bodies: rays and
        // suspension, gravity, motor, then brake and tyre solved together per wheel.
        private void BareWheels(BareCar bc)
        {
            const int iterations = 12;
            var jb = bc.Body;
            if (!jb.IsActive) jb.SetActivationState(true); // driven: never parked
            wheelSelf = jb;
            // Comes to 300 kg, so the wheels look through the 20 kg boxes but would stand on the
            // other vehicle.
            wheelMinMass = 0.2f * VehicleMass;
            Quaternion q = jb.Orientation;
            var x = (Vector3)jb.Position;
            var v = (Vector3)jb.Velocity;
            var w = (Vector3)jb.AngularVelocity;
            // The suspension loop changes v and w, so the speeds from the start of the step are
            // kept for the slip calculation.
            var v0 = v;
            var w0 = w;
            float invM = 1f / VehicleMass;
            // Taken once and held for the whole solve, as the body does not turn until the world
            // steps.
            var invI = jb.Data.InverseInertiaWorld;
            long q0 = Stopwatch.GetTimestamp();
            var up = Vector3.Transform(Vector3.UnitY, q);
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            const float r = WheelRadius;
            // The ray starts this far above the mount, 0.5 m here, so a surface that has risen
            // past the mount is still met from above. The ray is 0.5 + 0.4 + 0.35 = 1.25 m long.
            float lift = MathF.Max(0.5f, r);
            foreach (var wc in bc.Wheels)
            {
                var top = x + Vector3.Transform(wc.Corner, q);
                var origin = top + up * lift;
                wc.Load = 0f;
                wc.P = wc.Q = wc.Py = 0f;
                wc.Ground = null;
                // A miss hangs the wheel at full travel with no load, and the tyre loops then skip
                // it.
                if (!world.DynamicTree.RayCast(origin, -up, lift + Travel + r, wheelPre, rayPost, out var proxy, out var jn, out float lambda)
                    || proxy is not GameBox shape)
                {
                    wc.Grounded = false;
                    wc.Extension = Travel;
                    continue;
                }
                // Distance from the mount to the surface, negative when the surface is above the
                // mount. At 0.6 m the extension is 0.25 m and the compression 0.15 m.
                float s = lambda - lift;
                var n = Vector3.Normalize(jn);
                var point = origin - up * lambda;
                wc.Grounded = true;
                wc.Extension = Math.Clamp(s - r, 0f, Travel);
                wc.Point = point;
                wc.Normal = n;
                var ground = shape.RigidBody;
                // A kinematic body is kept for its velocity, though only a dynamic one is pushed
                // back further down.
                wc.Ground = ground is { MotionType: not MotionType.Static } ? ground : null;
                // Velocity of the ground body at the contact point, its turning included, so that
                // slip and damping are relative to a moving surface.
                wc.GroundVel = wc.Ground != null ? (Vector3)wc.Ground.Velocity + Vector3.Cross(wc.Ground.AngularVelocity, point - (Vector3)wc.Ground.Position) : Vector3.Zero;

                float compression = Travel - wc.Extension;
                // Positive once the surface is nearer than the wheel's radius, when the spring has
                // no travel left to give: 0.3 m leaves 0.05 m.
                float penetration = MathF.Max(0f, r - s);
                var hub = top - up * wc.Extension;
                var arm = hub - x;
                float kInv = InvMassAlong(invM, invI, arm, n);
                float mEff = 1f / kInv;
                float vn = Vector3.Dot(v + Vector3.Cross(w, arm) - wc.GroundVel, n);
                // Zero at a compression of 0.12 m and negative below that; at 0.15 m it is about
                // 1,000 N.
                float force = SpringK * (compression - 0.3f * Travel);
                // The last 15 % of the travel, from 0.34 m, adds a bump stop that grows with the
                // square of the depth, to about 8,000 N at full compression.
                float bumpFrom = 0.85f * Travel;
                if (compression > bumpFrom)
                {
                    float e = compression - bumpFrom;
                    force += 4f * SpringK * e * (e / (0.15f * Travel));
                }
                // Dividing by 1 + c·dt/m makes the damper implicit: its impulse stays below the
                // one that would stop the motion along the normal, so a stiff damper cannot
                // reverse it.
                force -= Damper / (1f + Damper * Dt / mEff) * vn;
                // The ground can push the wheel but not pull it.
                if (force < 0f) force = 0f;
                float impulse = force * Dt;
                if (penetration > 0f)
                {
                    // Aims to undo a fifth of the overlap in a step, at no more than 2 m/s: 0.05 m
                    // asks for 0.5 m/s. The impulse is raised only if the spring does not reach
                    // that speed.
                    float target = MathF.Min(0.2f * penetration / Dt, 2f);
                    float after = vn + impulse * kInv;
                    if (after < target) impulse += (target - after) * mEff;
                }
                // Applied at once, so the next wheel already sees the changed velocity.
                Push(ref v, ref w, invM, invI, arm, n * impulse);
                // The force after the bottoming correction, which makes that extra support count
                // towards the tyre's grip.
                wc.Load = impulse / Dt;
                if (wc.Ground is { MotionType: MotionType.Dynamic } g) g.ApplyImpulse(-n * impulse, point, true);
            }

            long q1 = Stopwatch.GetTimestamp(); WheelRayTicks += q1 - q0;
            // Added before the tyre solve, so the tyres can counter gravity's pull along a slope
            // within the same step.
            v += (Vector3)world.Gravity * Dt;

            const float wheelMass = 20f, dampingRate = 0.25f;
            float inertia = 0.5f * wheelMass * r * r;
            for (int i = 0; i < bc.Wheels.Length; i++)
            {
                var wc = bc.Wheels[i];
                // Airborne wheels spin up too, as the grounded test comes afterwards. A step adds
                // 200 x 0.02 / 1.225, about 3.3 rad/s, and the next line damps it with a divisor
                // that can't flip the sign.
                wc.Spin += Motor * Dt / inertia;
                wc.Spin /= 1f + dampingRate * Dt / inertia;
                if (!wc.Grounded || wc.Load <= 0f) continue;
                var n = wc.Normal;
                float steer = wc.Corner.Z > 0f ? Steer : 0f;
                var f = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steer * MathF.PI / 180f));
                // Removes the part of the heading along the normal, so the tyre's directions lie
                // in the contact plane.
                f -= n * Vector3.Dot(f, n);
                // A heading parallel to the normal leaves no direction to normalise; clearing the
                // load makes the later loops pass the wheel by.
                if (f.LengthSquared() < 1e-8f) { wc.Load = 0f; continue; }
                f = Vector3.Normalize(f);
                var side = Vector3.Normalize(Vector3.Cross(n, f));
                wc.Fwd = f;
                wc.Side = side;
                wc.Arm = wc.Point - x;
                wc.Kx = InvMassAlong(invM, invI, wc.Arm, f);
                wc.Ky = InvMassAlong(invM, invI, wc.Arm, side);
                var vc = v0 + Vector3.Cross(w0, wc.Arm) - wc.GroundVel;
                float vx = Vector3.Dot(vc, f);
                float vy = Vector3.Dot(vc, side);
                // The floor of 1 m/s keeps the slip finite near standstill. With a rim speed of
                // 5.5 and a ground speed of 5 m/s, kappa is 0.1.
                float denom = MathF.Max(MathF.Abs(vx), 1f);
                float kappa = (wc.Spin * r - vx) / denom;
                float alpha = MathF.Atan2(vy, denom);
                // Grip limit as an impulse: load times step time times the grip factor for this
                // slip. It stays fixed during the iterations.
                wc.Lx = wc.Load * Dt * Grip(kappa, 0.4f, 1f, 0.8f, 0.5f);
                wc.Ly = wc.Load * Dt * Grip(alpha, 0.2f, 1f, 0.5f, 0.75f);
            }

            // The wheels share one body, so each impulse disturbs the others. Repeated passes
            // settle this: totals are clamped to their limits and just the change is pushed into
            // the body.
            for (int it = 0; it < iterations; it++)
            {
                foreach (var wc in bc.Wheels)
                {
                    if (!wc.Grounded || wc.Load <= 0f) continue;
                    // Longitudinal: brake and tyre as one block (the scene drives with the brake off).
                    float a = r * r / inertia;
                    float b = wc.Kx;
                    float lim = wc.Lx;
                    float qMax = Brake * Dt / r;
                    float vxc = Vector3.Dot(v + Vector3.Cross(w, wc.Arm) - wc.GroundVel, wc.Fwd);
                    // Takes the wheel's own accumulated impulse back out, so the block is solved
                    // from scratch; the next line does the same for the rim speed.
                    float vxb = vxc - b * wc.P;
                    float wrb = wc.Spin * r + a * wc.P - a * wc.Q;
                    float p, qq;
                    // The tyre impulse that stops the contact point, and below it the brake
                    // impulse that also holds the rim still. The pair is used only if both are
                    // within their limits.
                    float pHold = -vxb / b;
                    float qHold = pHold - wrb / a;
                    if (MathF.Abs(pHold) <= lim && MathF.Abs(qHold) <= qMax) { p = pHold; qq = qHold; }
                    else
                    {
                        // The brake works against the rim's rotation, or against the ground speed
                        // when the rim is almost still.
                        float sgn = MathF.Sign(MathF.Abs(wrb) > 1e-6f ? wrb : vxb);
                        qq = -sgn * qMax;
                        // Solves for equal rim and ground speed, wrb - a·p + a·qq = vxb + b·p, and
                        // then limits p to the available grip.
                        p = Math.Clamp((wrb + a * qq - vxb) / (a + b), -lim, lim);
                        float rim = wrb - a * p + a * qq;
                        // A changed sign means that the brake would have turned the rim backwards,
                        // so the wheel is locked instead and p is solved for a rim at rest. With
                        // Brake at 0 the branch is not taken.
                        if (qMax > 0f && sgn != 0f && MathF.Sign(rim) != sgn && rim != 0f)
                        {
                            p = Math.Clamp(-vxb / b, -lim, lim);
                            qq = Math.Clamp(p - wrb / a, -qMax, qMax);
                        }
                    }
                    float dp = p - wc.P;
                    wc.P = p;
                    wc.Q = qq;
                    wc.Spin = (wrb - a * p + a * qq) / r;
                    if (dp != 0f) Push(ref v, ref w, invM, invI, wc.Arm, wc.Fwd * dp);

                    // Lateral, clipped to the friction ellipse.
                    float vy = Vector3.Dot(v + Vector3.Cross(w, wc.Arm) - wc.GroundVel, wc.Side);
                    float py = Math.Clamp(wc.Py - vy / wc.Ky, -wc.Ly, wc.Ly);
                    float px = wc.P;
                    if (wc.Lx > 0f && wc.Ly > 0f)
                    {
                        float ex = px / wc.Lx, ey = py / wc.Ly;
                        float e = ex * ex + ey * ey;
                        if (e > 1f)
                        {
                            // Shrinks both impulses by the same factor: shares of 0.8 and 0.8 give
                            // e = 1.28 and come down to about 0.71 each.
                            float sc = 1f / MathF.Sqrt(e);
                            float newPx = px * sc;
                            float dpx = newPx - px;
                            // Gives the rim back the part of the drive impulse that was just cut,
                            // so the wheel's spin stays consistent with P.
                            wc.Spin -= dpx * r / inertia;
                            wc.P = newPx;
                            if (dpx != 0f) Push(ref v, ref w, invM, invI, wc.Arm, wc.Fwd * dpx);
                            py *= sc;
                        }
                    }
                    else if (wc.Ly <= 0f) py = 0f;
                    float dpy = py - wc.Py;
                    wc.Py = py;
                    if (dpy != 0f) Push(ref v, ref w, invM, invI, wc.Arm, wc.Side * dpy);
                }
            }

            // The reaction is applied once with the final totals, so a ground body's own velocity
            // stays constant during the iterations.
            foreach (var wc in bc.Wheels)
                if (wc.Grounded && wc.Load > 0f && wc.Ground is { MotionType: MotionType.Dynamic } g)
                    g.ApplyImpulse(-(wc.Fwd * wc.P + wc.Side * wc.Py), wc.Point, true);

            // The solve worked on copies; its result reaches the body here, for the coming world
            // step.
            jb.Velocity = v;
            jb.AngularVelocity = w;
            TyreTicks += Stopwatch.GetTimestamp() - q1;
        }
        public long WheelRayTicks, TyreTicks;

        /// <summary>
        /// Full grip up to exSlip, a straight line down to asValue at asSlip, and constant beyond.
        /// With 0.4, 1, 0.8 and 0.5, a slip of 0.6 gives 0.75. The sign of the slip is ignored.
        /// </summary>
        private static float Grip(float slip, float exSlip, float exValue, float asSlip, float asValue)
        {
            float s = MathF.Abs(slip);
            if (s <= exSlip) return exValue;
            if (s >= asSlip) return asValue;
            return exValue + (asValue - exValue) * (s - exSlip) / (asSlip - exSlip);
        }

        /// <summary>
        /// Speed gained along dir at the end of arm per unit of impulse, from moving and turning
        /// together. Its inverse is the effective mass there, and dir has to be of unit length.
        /// </summary>
        private static float InvMassAlong(float invM, in JSymmetricMatrix invI, Vector3 arm, Vector3 dir)
        {
            var rn = Vector3.Cross(arm, dir);
            return invM + Vector3.Dot(rn, (Vector3)JVector.Transform(rn, invI));
        }

        /// <summary>
        /// Changes the caller's velocity copies, not the body. The arm runs from the centre of mass
        /// to the point where the impulse acts.
        /// </summary>
        private static void Push(ref Vector3 v, ref Vector3 w, float invM, in JSymmetricMatrix invI, Vector3 arm, Vector3 impulse)
        {
            v += impulse * invM;
            w += (Vector3)JVector.Transform(Vector3.Cross(arm, impulse), invI);
        }
    }
}
