using System.Diagnostics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Bench;

/// <summary>
/// The gameplay scene of level 1, headless, with the truck handed over and driven in a wide
/// circle: the cost of a whole game frame and what it allocates, against an empty frame
/// of the same host measured in the same run. With --bot it also plays level 1 through with the
/// player bot and prints what those frames allocate, in and outside the physics layer.
/// </summary>
public static class GameplayBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        bool detail = args.Contains("--detail");
        if (args.Contains("--where")) return WhereProbe.Run(frames);
        if (args.Contains("--where-bot")) return WhereProbe.RunBot(frames, args.Contains("--walk"));
        Log.WriteToStandardError = false;

        var empty = HeadlessGame.Start();
        double emptyUs = Time(empty, frames, null, null, out _, out _);

        // The ghost of the bot's win replays beside the driven truck and the minimap is on, as a
        // player sees them on a second go. (Playing that win first warms the code the level load
        // and the frames below run.)
        var (game, session, ghost) = GameWithGhost();
        var load = Stopwatch.StartNew();
        long loadBytes = GC.GetAllocatedBytesForCurrentThread();
        session.StartLevel(1);
        game.RunFrames(1);
        load.Stop();
        loadBytes = GC.GetAllocatedBytesForCurrentThread() - loadBytes;
        game.RunFrames(149);
        HandOver(game);
        var route = GameplayScene.Last!.World.Route(1);
        var truck = GameplayScene.Last!.Truck.transform;
        var drive = new Steer(game, truck, route);
        for (int i = 0; i < 300; i++) { drive.Step(); game.Host.Frame(1f / 60f); }
        // The timed run allocates nothing of its own; the stage sums are a second run so the
        // figures above stay clean of the bookkeeping.
        double us = Time(game, frames, drive, null, out double bytes, out double physicsBytes);
        StageTotals? totals = null;
        if (detail) { totals = new StageTotals(); Time(game, frames, drive, totals, out _, out _); }
        var car = EngineObject.FindObjectOfType<CarController>();
        Console.WriteLine($"frames: {frames}, truck at {car?.speedKmh:F0} km/h, waypoint {drive.Next} of {route.Count}");
        var aids = session.Get<RaceAidsController>();
        Console.WriteLine($"ghost: {(aids?.ghostTruck?.gameObject.activeInHierarchy == true ? "shown" : "not shown")} ({ghost?.Count ?? 0} samples), minimap: {(EngineObject.FindObjectOfType<Minimap>()?.isActiveAndEnabled == true ? "on" : "off")}");
        Console.WriteLine($"level-load-ms: {load.Elapsed.TotalMilliseconds:F0} (scene load to first frame, headless; {loadBytes / 1e6:F0} MB allocated)");
        Console.WriteLine($"empty-frame-us: {emptyUs:F2}");
        Console.WriteLine($"gameplay-ratio-to-empty-frame: {(emptyUs > 0 ? us / emptyUs : 0):F1}");
        Console.WriteLine($"gameplay-us-per-frame: {us:F1}");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"gameplay-bytes-per-frame: {bytes:F1}"));
        // The same run's bytes split: the physics layer's stages (their contact and trigger
        // events include the game's callbacks), and everything else in and around the frame.
        Console.WriteLine($"gameplay-bytes-per-frame-physics-stages: {physicsBytes:F1}");
        Console.WriteLine($"gameplay-bytes-per-frame-outside-physics: {bytes - physicsBytes:F1}");
        totals?.Print();
        if (args.Contains("--bot")) BotDrive(1);
        return 0;
    }

    /// <summary>
    /// The player bot plays the whole level from the walk to the finish (checkpoints, smashes,
    /// the finish sequence), twice in a row; the second play's frames after the hand-over are
    /// counted: bytes per frame, split as above and by physics stage.
    /// </summary>
    private static void BotDrive(int level)
    {
        const float dt = 1f / 60f;
        for (int round = 0; round < 2; round++)
        {
            var session = new AutoplaySession(level);
            using var game = GameBuild.StartLevelHeadless(level);
            var phys = game.Host.FindSystem<PhysicsSystem>();
            var byStage = new long[(int)PhysicsSystem.Stage.Count];
            long all = 0, physics = 0;
            int frames = 0, maxFrames = (int)((session.Limit + 12f) * 60f);
            for (int i = 0; i < maxFrames && !session.Over; i++)
            {
                session.BeforeFrame(game.Host, dt);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.Host.Frame(dt);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (session.Bot?.State != PlayerBot.Phase.Driving) continue;
                frames++;
                all += b1 - b0;
                if (phys == null || game.Host.Stages.FixedSteps == 0) continue;
                for (int k = 0; k < byStage.Length; k++)
                {
                    long b = phys.Stages.Bytes(k);
                    byStage[k] += b;
                    physics += b;
                }
            }
            if (round == 0 || frames == 0) continue;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine($"bot-drive: {session.ResultLine()}, {frames} frames at the wheel counted");
            Console.WriteLine(string.Create(inv, $"bot-drive-bytes-per-frame: {(double)all / frames:F1}"));
            Console.WriteLine(string.Create(inv, $"bot-drive-bytes-per-frame-physics-stages: {(double)physics / frames:F1} (")
                + string.Join(", ", PhysicsSystem.StageNames.Select((n, k) => string.Create(inv, $"{n} {(double)byStage[k] / frames:F1}"))) + ")");
            Console.WriteLine(string.Create(inv, $"bot-drive-bytes-per-frame-outside-physics: {(double)(all - physics) / frames:F1}"));
        }
    }

    /// <summary>
    /// The game's own hand-over: the character is put into the hand-over volume beside the
    /// parked truck and the volume does the rest (truck camera rig, driving HUD, checkpoints).
    /// </summary>
    /// <summary>A headless game holding the ghost of the bot's win of level 1, the level not yet started.</summary>
    internal static (HeadlessGame game, GameSession session, GhostRecording? ghost) GameWithGhost()
    {
        var ghost = AutoplaySession.RunHeadless(1).Recording;
        var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        if (ghost != null) RaceRecords.Of(session).KeepGhost(1, 1, ghost);
        return (game, session, ghost);
    }

    internal static void HandOver(HeadlessGame game)
    {
        var handles = GameplayScene.Last!;
        var truck = handles.Truck.transform;
        var body = handles.HumanPlayer.GetComponent<Rigidbody>();
        handles.HumanPlayer.transform.position = truck.position + truck.right * 1.5f;
        if (body != null) body.velocity = System.Numerics.Vector3.Zero;
        bool handed = game.RunUntil(() => !handles.HumanPlayer.activeSelf, 120);
        if (!handed) throw new InvalidOperationException("the hand-over volume did not take the character");
    }

    /// <summary>Average milliseconds per frame of each frame stage and physics stage.</summary>
    private sealed class StageTotals
    {
        private readonly double[] frame = new double[(int)FrameStages.Stage.Count];
        private readonly double[] physics = new double[(int)PhysicsSystem.Stage.Count];
        private readonly long[] frameBytes = new long[(int)FrameStages.Stage.Count];
        private readonly long[] physicsBytes = new long[(int)PhysicsSystem.Stage.Count];
        private int frames;

        public void Add(GameHost host)
        {
            frames++;
            for (int i = 0; i < frame.Length; i++)
            {
                frame[i] += host.Stages.Milliseconds((FrameStages.Stage)i);
                frameBytes[i] += host.Stages.Bytes((FrameStages.Stage)i);
            }
            var phys = host.FindSystem<PhysicsSystem>();
            if (phys != null && host.Stages.FixedSteps > 0)
                for (int i = 0; i < physics.Length; i++)
                {
                    physics[i] += phys.Stages.Milliseconds(i);
                    physicsBytes[i] += phys.Stages.Bytes(i);
                }
        }

        public void Print()
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine("stage-us-per-frame: " + string.Join(", ", FrameStages.Names.Select((n, i) => string.Create(inv, $"{n} {frame[i] * 1000 / frames:F1}"))));
            Console.WriteLine("physics-stage-us-per-frame: " + string.Join(", ", PhysicsSystem.StageNames.Select((n, i) => string.Create(inv, $"{n} {physics[i] * 1000 / frames:F1}"))));
            Console.WriteLine("stage-bytes-per-frame: " + string.Join(", ", FrameStages.Names.Select((n, i) => string.Create(inv, $"{n} {(double)frameBytes[i] / frames:F1}"))));
            Console.WriteLine("physics-stage-bytes-per-frame: " + string.Join(", ", PhysicsSystem.StageNames.Select((n, i) => string.Create(inv, $"{n} {(double)physicsBytes[i] / frames:F1}"))));
        }
    }

    private static double Time(HeadlessGame game, int frames, Steer? drive, StageTotals? totals, out double bytesPerFrame, out double physicsBytesPerFrame)
    {
        const float dt = 1f / 60f;
        var phys = game.Host.FindSystem<PhysicsSystem>();
        long physicsBytes = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            drive?.Step();
            game.Host.Frame(dt);
            // A few counter reads a frame: the timing stays that of the game.
            if (phys != null && game.Host.Stages.FixedSteps > 0)
                for (int k = 0; k < (int)PhysicsSystem.Stage.Count; k++) physicsBytes += phys.Stages.Bytes(k);
            totals?.Add(game.Host);
        }
        sw.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames;
        physicsBytesPerFrame = (double)physicsBytes / frames;
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    /// <summary>Holds the throttle and taps A or D toward the next waypoint of the level's route, as a player's keys would.</summary>
    internal sealed class Steer
    {
        private readonly HeadlessGame game;
        private readonly Transform truck;
        public Transform Truck => truck;
        private readonly List<System.Numerics.Vector3> route;
        private bool left, right, gas;
        public int Next;

        public Steer(HeadlessGame game, Transform truck, List<System.Numerics.Vector3> route)
        {
            this.game = game;
            this.truck = truck;
            this.route = route;
        }

        public void Step()
        {
            if (route.Count == 0) return;
            var p = truck.position;
            var to = route[Next % route.Count] - p;
            to.Y = 0;
            if (to.LengthSquared() < 12f * 12f) { Next = (Next + 1) % route.Count; return; }
            float angle = MathX.SignedAngle(new System.Numerics.Vector3(truck.forward.X, 0, truck.forward.Z), to, System.Numerics.Vector3.UnitY);
            // A waypoint left behind close by is passed; aim for the one after it.
            if (MathF.Abs(angle) > 100f && to.LengthSquared() < 40f * 40f) { Next = (Next + 1) % route.Count; return; }
            var car = truck.gameObject.GetComponent<CarController>();
            Set(KeyCode.W, ref gas, car == null || car.speedKmh < 50f);
            Set(KeyCode.D, ref right, angle > 6f);
            Set(KeyCode.A, ref left, angle < -6f);
        }

        private void Set(KeyCode key, ref bool held, bool want)
        {
            if (want == held) return;
            held = want;
            if (want) game.KeyDown(key); else game.KeyUp(key);
        }
    }
}
