using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Scenes;
using PhysicsApi = MonsterTruck.Engine.Physics.Physics;

namespace MonsterTruck.Bench;

/// <summary>
/// Physics on a real mission level (level 1: its thousands of static terrain chunks and
/// props, the character walking with its ground rays and camera line casts, then the truck
/// driven round its route), timed on the same world in the same steps.
///
/// Two figures:
/// <list type="bullet">
/// <item><c>physics-level-ratio</c>: our whole step (push, wheels, solve, pull, events) plus
/// the game's rays cast again through our query API, against bare Jitter2 doing the same work:
/// World.Step plus the same rays (the game's and the four wheel rays of each wheeled body)
/// cast straight through Jitter's tree. That is what a program written on bare Jitter2 with
/// this truck would run too. The bare rays filter with the same test ours do (layer mask,
/// triggers; for a wheel, its own body and light props), so both find the same hits.</item>
/// <item><c>physics-level-step-ratio</c>: our whole step against World.Step alone (the bare
/// side casts no rays and runs no wheel model).</item>
/// </list>
/// The wheel model itself (suspension and tyre solve) has no bare counterpart here: it counts
/// against us in both figures. The game's rays are recorded as the frame casts them and both
/// sides cast them again after the frame, in alternating order, against the same tree.
/// </summary>
public static class PhysicsLevelBench
{
    public readonly record struct Result(double OursUs, double BareStepUs, double OurRaysUs, double BareRaysUs, double BareWheelRaysUs,
        int Steps, int Statics, int GameRays, int WheelRays, double[] StageUs)
    {
        /// <summary>Ours (step and rays) over bare (World.Step and the same rays).</summary>
        public double Ratio => BareStepUs + BareRaysUs > 0 ? (OursUs + OurRaysUs) / (BareStepUs + BareRaysUs) : 0;
        /// <summary>Our step over World.Step alone.</summary>
        public double StepRatio => BareStepUs > 0 ? OursUs / BareStepUs : 0;
    }

    private sealed class Totals
    {
        public double Ours, Bare, OurRays, BareRays;
        public int Steps, Frames, GameRays, WheelRays;
        public readonly double[] StageUs = new double[(int)PhysicsSystem.Stage.Count];
    }

    public static Result Run(int frames)
    {
        var game = GameBuild.StartLevelHeadless(1);
        game.RunFrames(150);
        var physics = game.Host.GetSystem<PhysicsSystem>();
        var log = new List<CastRecord>(256);
        physics.castLog = log;
        var bare = new BareRays(physics);
        var tot = new Totals();

        // On foot: the character runs forward, turning now and then.
        game.KeyDown(KeyCode.W);
        game.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < frames; i++)
        {
            if (i % 120 == 0) game.Input.MoveMouseTo(game.Input.mousePosition + new Vector2(90, 0));
            game.Host.Frame(1f / 60f);
            Add(game.Host, physics, log, bare, tot);
        }
        game.KeyUp(KeyCode.LeftShift);
        game.KeyUp(KeyCode.W);

        // At the wheel: handed over by the game's own volume, then driven by key taps.
        log.Clear();
        GameplayBench.HandOver(game);
        log.Clear();
        var handles = GameplayScene.Last!;
        var drive = new GameplayBench.Steer(game, handles.Truck.transform, handles.World.Route(1));
        for (int i = 0; i < frames; i++)
        {
            drive.Step();
            game.Host.Frame(1f / 60f);
            Add(game.Host, physics, log, bare, tot);
        }
        physics.castLog = null;
        int statics = physics.staticCount;
        game.Dispose();
        int n = Math.Max(1, tot.Steps);
        for (int s = 0; s < tot.StageUs.Length; s++) tot.StageUs[s] /= n;
        return new Result(tot.Ours / n, tot.Bare / n, tot.OurRays / n, tot.BareRays / n, Us(bare.WheelTicks) / n, tot.Steps, statics,
            tot.GameRays, tot.WheelRays, tot.StageUs);
    }

    private static void Add(GameHost host, PhysicsSystem physics, List<CastRecord> log, BareRays bare, Totals tot)
    {
        if (host.Stages.FixedSteps > 0)
        {
            tot.Steps += host.Stages.FixedSteps;
            for (int s = 0; s < (int)PhysicsSystem.Stage.Count; s++)
            {
                double us = physics.Stages.Milliseconds(s) * 1000.0;
                tot.Ours += us;
                tot.StageUs[s] += us;
            }
            tot.Bare += physics.Stages.Milliseconds((int)PhysicsSystem.Stage.Solve) * 1000.0;
        }
        if (log.Count == 0) return;
        // The replays cast again; keep them out of the log.
        physics.castLog = null;
        host.MakeCurrent();
        if ((tot.Frames++ & 1) == 0)
        {
            tot.OurRays += OurReplay(log, tot);
            tot.BareRays += bare.Replay(log);
        }
        else
        {
            tot.BareRays += bare.Replay(log);
            tot.OurRays += OurReplay(log, tot);
        }
        physics.castLog = log;
        log.Clear();
    }

    /// <summary>The game's own rays again through our query API; the wheel rays are already in the wheels stage.</summary>
    private static double OurReplay(List<CastRecord> log, Totals tot)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < log.Count; i++)
        {
            var r = log[i];
            var triggers = r.HitTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            if (r.Kind == CastKind.Nearest) PhysicsApi.Raycast(r.Origin, r.Direction, out _, r.MaxDistance, r.Mask, triggers);
            else if (r.Kind == CastKind.All) PhysicsApi.RaycastAll(r.Origin, r.Direction, r.MaxDistance, r.Mask, triggers);
        }
        long t = Stopwatch.GetTimestamp() - t0;
        for (int i = 0; i < log.Count; i++)
            if (log[i].Kind == CastKind.Wheel) tot.WheelRays++;
            else tot.GameRays++;
        return Us(t);
    }

    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// The same rays straight through Jitter's tree. Its filters stand for what a bare
    /// program keeps on its shapes (layer, trigger flag, owning body), read here through our
    /// shapes' owners since the world is ours.
    /// </summary>
    private sealed class BareRays
    {
        private readonly DynamicTree tree;
        private readonly DynamicTree.RayCastFilterPre scenePre, wheelPre;
        private readonly DynamicTree.RayCastFilterPost post, postAll;
        private readonly List<(IDynamicTreeProxy? proxy, float lambda)> all = new();
        private int mask;
        private bool triggers;
        private RigidBody? self;
        private float minMass;
        /// <summary>Time in the wheel rays alone (timed one by one, so a little over).</summary>
        public long WheelTicks;

        public BareRays(PhysicsSystem physics)
        {
            tree = physics.world.DynamicTree;
            scenePre = p => ShapeOwner.Of(p) is { gameObjectRef: { } go } c && ((1 << go.layer) & mask) != 0 && (triggers || !c.isTrigger);
            wheelPre = p => ShapeOwner.Of(p) is { gameObjectRef: { } go } c && !c.isTrigger && ((1 << go.layer) & mask) != 0
                            && p is RigidBodyShape { RigidBody: { } b } && b != self
                            && (b.MotionType != MotionType.Dynamic || c.body is not { } rb || rb.wheels.Count == 0 && rb.mass >= minMass);
            post = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
            postAll = r =>
            {
                if (r.Lambda > 0f || r.Normal.LengthSquared() > 0f) all.Add((r.Entity, r.Lambda));
                return false;
            };
        }

        public double Replay(List<CastRecord> log)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < log.Count; i++)
            {
                var r = log[i];
                mask = r.Mask;
                triggers = r.HitTriggers;
                self = r.Self?.jbody;
                minMass = r.MinMass;
                if (r.Kind == CastKind.Wheel)
                {
                    long w0 = Stopwatch.GetTimestamp();
                    tree.RayCast(r.Origin, r.Direction, r.MaxDistance, wheelPre, post, out _, out _, out _);
                    WheelTicks += Stopwatch.GetTimestamp() - w0;
                    continue;
                }
                var pre = scenePre;
                if (r.Kind == CastKind.All)
                {
                    all.Clear();
                    tree.RayCast(r.Origin, r.Direction, r.MaxDistance, pre, postAll, out _, out _, out _);
                    all.Sort(static (a, b) => a.lambda.CompareTo(b.lambda));
                }
                else if (float.IsPositiveInfinity(r.MaxDistance))
                    tree.RayCast(r.Origin, r.Direction, pre, post, out _, out _, out _);
                else
                    tree.RayCast(r.Origin, r.Direction, r.MaxDistance, pre, post, out _, out _, out _);
            }
            return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
    }
}
