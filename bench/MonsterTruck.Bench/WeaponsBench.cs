using System.Diagnostics;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Bench;

/// <summary>
/// The armed character in the yard, firing. Each variant builds the yard, lets the range bot
/// walk to the weapon table with the keys and mouse, and (armed variants) pick up and draw the
/// weapon; then the fire button is held with the view tipped up over the backstop, so the
/// rounds fly their full ten seconds. The baseline is
/// the same yard with the character standing unarmed at the table, measured in the same run.
/// "impacts" fires at the backstop instead (effects and holes every shot). "mixed" fires the
/// rifle and the shotgun in turn, so one weapon's rounds are still up while the other fires:
/// the most one character can keep in flight, as each magazine still has to be reloaded on its
/// turn (peak and mean counts are printed, counted frame by frame after the timed frames).
///
/// Prints the added microseconds and bytes per frame over the baseline, the bullets in flight,
/// and the cost of one shot (the weapon's own fire operation, timed shot by shot in the live
/// scene). The reserve is topped back up after every reload, as the range's crates keep it, so
/// the round never runs dry and the HUD shows the same few counts; reloads still happen
/// through the fire button.
/// </summary>
public static class WeaponsBench
{
    private enum Variant { Unarmed, Rifle, Shotgun, Impacts, Mixed }

    private const int Rounds = 3;
    private const float Dt = 1f / 60f;
    private static bool Detail;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        Detail = args.Contains("--detail");
        Log.WriteToStandardError = false;
        var variants = new[] { Variant.Unarmed, Variant.Rifle, Variant.Shotgun, Variant.Impacts, Variant.Mixed };
        var us = variants.Select(_ => new double[Rounds]).ToArray();
        var bytes = variants.Select(_ => new double[Rounds]).ToArray();
        var flight = new int[variants.Length];
        var peak = new int[variants.Length];
        var mean = new double[variants.Length];
        var shotUs = new double[variants.Length];
        // One round unmeasured first: optimised code and grown library buffers in every variant.
        foreach (var v in variants) Measure(frames / 4, v);
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < variants.Length; i++)
            {
                var m = Measure(frames, variants[i]);
                us[i][r] = m.us; bytes[i][r] = m.bytes;
                flight[i] = Math.Max(flight[i], m.inFlight);
                peak[i] = Math.Max(peak[i], m.peak);
                mean[i] += m.mean / Rounds;
                if (r == Rounds - 1) shotUs[i] = m.shotUs;
            }
        double baseUs = Median(us[0]), baseBytes = Median(bytes[0]);
        if (Detail)
            for (int i = 0; i < variants.Length; i++)
                Console.WriteLine($"{variants[i]}: {string.Join(" ", us[i].Select(x => x.ToString("F1")))} us, {Median(bytes[i]):F0} B per frame");
        Console.WriteLine($"baseline-us-per-frame: {baseUs:F1}");
        Console.WriteLine($"weapons-us-per-frame: {Math.Max(0, Median(us[1]) - baseUs):F1}");
        Console.WriteLine($"weapons-bullets-in-flight: {flight[1]}");
        Console.WriteLine($"weapons-us-per-shot: {shotUs[1]:F1}");
        Console.WriteLine($"weapons-us-per-bullet-in-flight: {(flight[1] > 0 ? Math.Max(0, Median(us[1]) - baseUs) / flight[1] : 0):F2}");
        Console.WriteLine($"weapons-bytes-per-frame: {Math.Max(0, Median(bytes[1]) - baseBytes):F0}");
        Console.WriteLine($"shotgun-us-per-frame: {Math.Max(0, Median(us[2]) - baseUs):F1}");
        Console.WriteLine($"shotgun-pellets-in-flight: {flight[2]}");
        Console.WriteLine($"shotgun-us-per-shot: {shotUs[2]:F1}");
        Console.WriteLine($"shotgun-bytes-per-frame: {Math.Max(0, Median(bytes[2]) - baseBytes):F0}");
        Console.WriteLine($"impacts-us-per-frame: {Math.Max(0, Median(us[3]) - baseUs):F1}");
        Console.WriteLine($"impacts-bytes-per-frame: {Math.Max(0, Median(bytes[3]) - baseBytes):F0}");
        Console.WriteLine($"mixed-us-per-frame: {Math.Max(0, Median(us[4]) - baseUs):F1}");
        Console.WriteLine($"mixed-bullets-in-flight-peak: {peak[4]}");
        Console.WriteLine($"mixed-bullets-in-flight-mean: {mean[4]:F0}");
        Console.WriteLine($"mixed-us-per-bullet-in-flight: {(mean[4] > 0 ? Math.Max(0, Median(us[4]) - baseUs) / mean[4] : 0):F2}");
        Console.WriteLine($"mixed-bytes-per-frame: {Math.Max(0, Median(bytes[4]) - baseBytes):F0}");
        Console.WriteLine($"weapons-bullets-in-flight-peak: {peak[1]}");
        Console.WriteLine($"weapons-ratio-to-baseline: {(baseUs > 0 ? Median(us[1]) / baseUs : 0):F2}");
        return 0;
    }

    private static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static (double us, double bytes, int inFlight, double shotUs, int peak, double mean) Measure(int frames, Variant variant)
    {
        var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        game.LoadScene(HubScene.Name);
        var hub = HubScene.Last!;
        var bot = RangeBot.For(game.Host, hub);
        bot.Weapon = variant == Variant.Shotgun ? WeaponKind.Shotgun : WeaponKind.Rifle;
        bot.StopAt = variant == Variant.Unarmed ? RangeBot.Stage.FaceTable : RangeBot.Stage.Aim;
        for (int i = 0; i < 60 * 60 && bot.State != bot.StopAt; i++)
        {
            bot.Tick(Dt);
            game.RunFrames(1, Dt);
        }
        if (bot.State != bot.StopAt) throw new InvalidOperationException("the range bot did not get to the table: " + string.Join("; ", bot.Log));
        bot.ReleaseAll();
        var man = hub.Character.Controller;
        var weapon = man.WeaponInUse as Weapon;
        if (variant != Variant.Unarmed && weapon == null) throw new InvalidOperationException("not armed");
        const int reserve = 500;
        var alternator = variant == Variant.Mixed ? new Alternator(game, man, reserve) : null;
        void Frame()
        {
            alternator?.Step();
            if (weapon != null && man.WeaponInUse is { } held) held.ReserveCount = reserve;
            game.RunFrames(1, Dt);
        }
        Frame();

        // Tip the view: up over the backstop for long flights, or level at it for impacts.
        var rig = hub.Character.CameraRig;
        float wantPitch = variant == Variant.Impacts ? 2f : -25f;
        for (int i = 0; i < 90; i++)
        {
            game.Input.AddMouseDelta(new Vector2(0f, Math.Clamp((wantPitch - rig.rotX) / 0.15f * 0.5f, -40f, 40f)));
            game.RunFrames(1, Dt);
        }
        bool firing = variant != Variant.Unarmed;
        if (firing) game.MouseButton(0, true);
        // Fill the sky (ten seconds of rounds) before timing.
        for (int i = 0; i < 11 * 60; i++) Frame();

        // The last yard's build is garbage now: collect it here, not inside the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int copies0 = weapon?.PoolCopies ?? 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        // Counted after the timed frames, by running them again (the search allocates, and is no part of the game's frame).
        int peakFlight = 0;
        long sumFlight = 0;
        const int counted = 240;
        if (firing)
            for (int i = 0; i < counted; i++)
            {
                Frame();
                int n = EngineObject.FindObjectsOfType<Bullet>().Count;
                peakFlight = Math.Max(peakFlight, n);
                sumFlight += n;
            }
        if (Detail && weapon != null) Console.WriteLine($"  {variant}: pools grew by {weapon.PoolCopies - copies0} copies while timed");
        if (Detail)
        {
            var stage = new double[(int)FrameStages.Stage.Count];
            for (int i = 0; i < 120; i++)
            {
                game.RunFrames(1, Dt);
                for (int k = 0; k < stage.Length; k++) stage[k] += game.Host.Stages.Milliseconds((FrameStages.Stage)k);
            }
            Console.WriteLine($"  {variant} stages us: " + string.Join(", ", FrameStages.Names.Select((n, k) => $"{n} {stage[k] * 1000 / 120:F1}")));
        }
        var flying = EngineObject.FindObjectsOfType<Bullet>();
        int inFlight = flying.Count;
        if (Detail && inFlight > 0)
        {
            var me = hub.Character.HumanPlayer.transform.position;
            Console.WriteLine($"  {variant}: {inFlight} in flight, farthest {flying.Max(b => Vector3.Distance(b.transform.position, me)):F0} m, nearest {flying.Min(b => Vector3.Distance(b.transform.position, me)):F0} m");
        }

        double shot = 0;
        if (weapon != null && alternator == null)
        {
            if (firing) game.MouseButton(0, false);
            game.RunFrames(2, Dt);
            long ticks = 0, shotBytes = 0, frameBytes = 0;
            const int shots = 200;
            for (int i = 0; i < shots; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                weapon.Fire();
                ticks += Stopwatch.GetTimestamp() - t0;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                shotBytes += a1 - a0;
                // The rifle's own rate: the pools stay at the size steady fire needs.
                game.RunFrames(6, Dt);
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - a1;
                if (weapon.MagazineCount == 0) weapon.Reload();
            }
            shot = ticks * 1e6 / Stopwatch.Frequency / shots;
            if (Detail) Console.WriteLine($"  {variant}: {shotBytes / shots} B in a shot, {frameBytes / shots} B in the six frames after it");
        }
        game.Dispose();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)(b1 - b0) / frames, inFlight, shot, peakFlight, firing ? sumFlight / (double)counted : 0);
    }

    /// <summary>
    /// Rifle and shotgun in turn, by the player's own keys: the fire button stays held, and as a
    /// magazine runs down to its last round the trigger is let go and the other weapon drawn
    /// (Q: the sniper slot between them is locked and skipped), so each weapon reloads only on
    /// its turn. The shotgun's slot is unlocked and stocked as its pick-up would.
    /// </summary>
    private sealed class Alternator
    {
        private readonly HeadlessGame game;
        private readonly MonsterTruck.Game.Character.ThirdPersonController man;
        private int wait;
        private bool held = true;
        private Weapon? drawn;
        private int shotsAtDraw;

        public Alternator(HeadlessGame game, MonsterTruck.Game.Character.ThirdPersonController man, int reserve)
        {
            this.game = game;
            this.man = man;
            string shotgun = WeaponKit.SpecOf(WeaponKind.Shotgun).Name;
            var slot = man.Weapons.FirstOrDefault(w => w.WeaponName == shotgun) ?? throw new InvalidOperationException("no shotgun slot");
            slot.Unlocked = true;
            slot.ReserveCount = reserve;
        }

        public void Step()
        {
            if (wait > 0)
            {
                if (--wait == 0) { game.KeyUp(KeyCode.Q); game.KeyUp(KeyCode.E); }
                return;
            }
            var w = man.WeaponInUse;
            if (w == null) return;
            if (!held && man.WeightIK > 0.7f) { game.MouseButton(0, true); held = true; }
            if (w != drawn) { drawn = w as Weapon; shotsAtDraw = drawn?.ShotsFired ?? 0; }
            // A weapon drawn with one round fires it and reloads on its turn.
            bool firedOnThisTurn = drawn != null && drawn.ShotsFired - shotsAtDraw >= 2;
            if (held && firedOnThisTurn && w.MagazineCount == 1 && w.Ready && !man.IsReloading)
            {
                // Let the last round stay: an empty magazine with the trigger held starts a reload at once.
                game.MouseButton(0, false);
                held = false;
                game.KeyDown(w.WeaponName == WeaponKit.SpecOf(WeaponKind.Shotgun).Name ? KeyCode.Q : KeyCode.E);
                wait = 2;
            }
        }
    }
}
