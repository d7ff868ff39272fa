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
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Bench;

/// <summary>
/// The gameplay scene of level 1, headless, with the truck handed over and driven in a wide
/// circle: the cost of a whole game frame and what it allocates, against an empty frame
/// of the same host measured in the same run.
/// </summary>
public static class GameplayBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.WriteToStandardError = false;
        SettingsStore.Current = SettingsStore.InMemory();
        // The ghost of the bot's win replays beside the driven truck, the minimap on, as a player
        // sees them. Playing that win first also means both loops below run warmed-up code, as
        // frames do a minute into a level.
        var ghost = AutoplaySession.RunHeadless(1).Recording;
        if (ghost != null) RaceRecords.Current.KeepGhost(1, 1, ghost);

        var empty = HeadlessGame.Start();
        double emptyUs = Time(empty, frames, null, out _);

        MainMenu.mode = 1;
        MainMenu.levelNo = 1;
        MainMenu.carNumber = 1;
        var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        game.LoadScene(GameBuild.GameplayName);
        game.RunFrames(150);
        HandOver();
        var route = GameplayScene.Last!.World.Route(1);
        var truck = GameplayScene.Last!.Truck.transform;
        var drive = new Steer(game, truck, route);
        for (int i = 0; i < 300; i++) { drive.Step(); game.Host.Frame(1f / 60f); }
        double us = Time(game, frames, drive, out double bytes);
        var car = EngineObject.FindObjectOfType<CarController>();
        Console.WriteLine($"frames: {frames}, truck at {car?.speedKmh:F0} km/h, waypoint {drive.Next} of {route.Count}");
        var aids = RaceAidsController.Instance;
        Console.WriteLine($"ghost: {(aids?.ghostTruck?.gameObject.activeInHierarchy == true ? "shown" : "not shown")} ({ghost?.Count ?? 0} samples), minimap: {(RaceRecords.Current.MinimapEnabled && EngineObject.FindObjectOfType<Minimap>()?.isActiveAndEnabled == true ? "on" : "off")}");
        Console.WriteLine($"empty-frame-us: {emptyUs:F2}");
        Console.WriteLine($"gameplay-ratio-to-empty-frame: {(emptyUs > 0 ? us / emptyUs : 0):F1}");
        Console.WriteLine($"gameplay-us-per-frame: {us:F1}");
        Console.WriteLine($"gameplay-bytes-per-frame: {bytes:F0}");
        return 0;
    }

    /// <summary>What the hand-over volume does when the character walks in; a benchmark need not walk there.</summary>
    private static void HandOver()
    {
        var handles = GameplayScene.Last!;
        handles.HumanPlayer.SetActive(false);
        // The volume switches itself off; left on, it rides with the truck and meets every terrain chunk.
        var volume = handles.Truck.transform.Find("HandOverTrigger")?.GetComponent<BoxCollider>();
        if (volume != null) volume.enabled = false;
        var car = handles.Truck.GetComponent<CarController>()!;
        car.enabled = true;
        handles.Truck.GetComponent<Rigidbody>()!.isKinematic = false;
        // The driving HUD (speedometer, minimap, checkpoint guide) and the truck's camera, as the hand-over shows them.
        var setup = MonsterTruck.Game.Levelplay.Quillfern_MonsterTruckGameLevelPlayManagerScriptController.Instance;
        setup?.MonsterControl?.SetActive(true);
        setup?.MonsterCamera?.SetActive(true);
    }

    private static double Time(HeadlessGame game, int frames, Steer? drive, out double bytesPerFrame)
    {
        const float dt = 1f / 60f;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            drive?.Step();
            game.Host.Frame(dt);
        }
        sw.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames;
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    /// <summary>Holds the throttle and taps A or D toward the next waypoint of the level's route, as a player's keys would.</summary>
    private sealed class Steer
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
