using System.Diagnostics;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Vehicles;

namespace MonsterTruck.Bench;

/// <summary>
/// The kit car and the kit motorcycle in the yard (the real Hub scene), each driven in circles
/// by the seated character through the gamepad: the microseconds per physics step and the
/// bytes per frame a driven vehicle adds over the same yard with the character sitting in the
/// car switched off (the bare baseline, measured in the same run). Frames are 0.02 s, one
/// physics step each. Every variant runs once unmeasured first; each figure is the median of
/// interleaved rounds.
/// </summary>
public static class VehiclesBench
{
    private enum Variant { Bare, Car, Motorcycle, CarWithMeshCopy }

    private const int Rounds = 5;
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2500;
        Log.WriteToStandardError = false;
        var variants = new[] { Variant.Bare, Variant.Car, Variant.Motorcycle, Variant.CarWithMeshCopy };
        foreach (var v in variants) Measure(300, v);
        var us = variants.Select(_ => new double[Rounds]).ToArray();
        var bytes = variants.Select(_ => new double[Rounds]).ToArray();
        var fixedUs = variants.Select(_ => new double[Rounds]).ToArray();
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < variants.Length; i++)
                (us[i][r], bytes[i][r], fixedUs[i][r]) = Measure(frames, variants[i]);

        double bare = Median(us[0]), car = Median(us[1]), bike = Median(us[2]);
        double bareF = Median(fixedUs[0]), carF = Median(fixedUs[1]), bikeF = Median(fixedUs[2]);
        double copy = Median(fixedUs[3]);
        double bareB = Median(bytes[0]), carB = Median(bytes[1]), bikeB = Median(bytes[2]);
        // Per step: the fixed-step stage (behaviours' physics-step work and the physics step
        // itself). Per frame: the whole frame.
        Console.WriteLine($"baseline-us-per-step: {bareF:F1}");
        Console.WriteLine($"baseline-us-per-frame: {bare:F1}");
        Console.WriteLine($"vehicles-us-per-step car: {Math.Max(0, carF - bareF):F1}");
        Console.WriteLine($"vehicles-us-per-step motorcycle: {Math.Max(0, bikeF - bareF):F1}");
        Console.WriteLine($"vehicles-us-per-frame car: {Math.Max(0, car - bare):F1}");
        Console.WriteLine($"vehicles-us-per-frame motorcycle: {Math.Max(0, bike - bare):F1}");
        Console.WriteLine($"vehicles-step-ratio-to-baseline car: {(bareF > 0 ? carF / bareF : 0):F2}");
        Console.WriteLine($"vehicles-step-ratio-to-baseline motorcycle: {(bareF > 0 ? bikeF / bareF : 0):F2}");
        Console.WriteLine($"vehicles-bytes-per-frame: {Math.Max(0, Math.Max(carB, bikeB) - bareB):F0}");
        // The yard builds no collision-mesh copy; this is what one costs while its car is driven.
        Console.WriteLine($"vehicles-mesh-copy-us-per-step: {Math.Max(0, copy - carF):F1}");
        if (args.Contains("--detail"))
        {
            // The split of a step, each part the median over the rounds: the physics stages and
            // the behaviours' share.
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            for (int i = 0; i < variants.Length; i++)
            {
                var rounds = physUs[(int)variants[i]].Skip(1).ToList(); // the first is the unmeasured run
                int n = PhysicsSystem.StageNames.Length;
                double Part(int k) => Median(rounds.Select(r => k < n ? r[k] : r[n] - r.Take(n).Sum()).ToArray());
                string parts = string.Join(", ", PhysicsSystem.StageNames.Select((name, k) => string.Create(inv, $"{name} {Part(k):F1}")));
                Console.WriteLine(string.Create(inv, $"step-detail-us {variants[i]}: {parts}, behaviours {Part(n):F1}; awake bodies at the end {awake[(int)variants[i]]}"));
            }
        }
        return 0;
    }

    private static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>One frame; the driver holds about 40 km/h with the throttle, as a player would.</summary>
    private static void Frame(HeadlessGame game, Vehicle? v)
    {
        if (v != null) game.Input.SetGamepadAxis(GamepadAxis.LeftY, v.rb!.velocity.Length() < 11f ? -0.7f : 0f);
        game.RunFrames(1, Dt);
        fixedMs += game.Host.Stages.Milliseconds(FrameStages.Stage.Fixed);
        var phys = game.Host.FindSystem<PhysicsSystem>();
        if (phys != null && game.Host.Stages.FixedSteps > 0)
            for (int i = 0; i < physMs.Length; i++) physMs[i] += phys.Stages.Milliseconds(i);
    }

    private static double fixedMs;
    // The physics step's own stages, summed over the timed frames; what is left of the fixed
    // stage is the behaviours' physics-step work.
    private static readonly double[] physMs = new double[(int)PhysicsSystem.Stage.Count];
    private static readonly int[] awake = new int[4];
    private static readonly List<double[]>[] physUs = Enumerable.Range(0, 4).Select(_ => new List<double[]>()).ToArray();

    private static (double us, double bytes, double fixedUs) Measure(int frames, Variant variant)
    {
        using var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        GameSession.Of(game.Host).Settings = SettingsStore.InMemory();
        game.LoadScene(HubScene.Name);
        var hub = HubScene.Last!;
        var set = HubVehicles.Last!;
        var c = hub.Character;
        game.RunFrames(10, Dt);
        // The baseline's driver sits in the car too, but the car is switched off (its component
        // off, its body held): the difference is the vehicle's own work, not the driver's.
        Vehicle seat = variant == Variant.Motorcycle ? set.Motorcycle : set.Car;
        Vehicle? v = variant == Variant.Bare ? null : seat;
        if (variant == Variant.CarWithMeshCopy) set.Car.GenerateMeshColliderCorrection();
        // A clear stretch of the course area: the circles miss the ramp, the half-pipe, the pool and the pad.
        var centre = hub.OnGround(hub.Course, v?.TypeOfVehicle == VehicleType.Motorcycle ? -55f : -45f, -5f);
        seat.transform.SetPositionAndRotation(centre + Vector3.UnitY * 0.05f, Quaternion.Identity);
        c.Place(centre - Vector3.UnitX * 1.0f, 0f);
        game.RunFrames(10, Dt);
        game.TapKey(KeyCode.F);
        game.RunFrames(3, Dt);
        if (!c.Controller.IsDriving) throw new InvalidOperationException("the character did not get in");
        if (v == null)
        {
            seat.enabled = false;
            seat.rb!.isKinematic = true;
        }
        // A steady lock: circles inside the course area.
        else game.Input.SetGamepadAxis(GamepadAxis.LeftX, v.TypeOfVehicle == VehicleType.Car ? 0.35f : 1f);
        // Two laps first: the physics lists grow as the circle first reaches new ground.
        for (int i = 0; i < 900; i++) Frame(game, v);
        fixedMs = 0;
        Array.Clear(physMs);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(game, v);
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        if (v != null)
        {
            // Timed driving, not a vehicle parked against something or asleep.
            if (!v.IsOn || v.rb!.IsSleeping() || v.rb.velocity.Length() < 3f || !hub.Course.Contains(v.transform.position.X, v.transform.position.Z))
                throw new InvalidOperationException($"the {variant} stopped being driven in the course ({v.transform.position}, {v.rb!.velocity.Length():F1} m/s)");
        }
        awake[(int)variant] = EngineObject.FindObjectsOfType<Rigidbody>().Count(r => !r.isKinematic && !r.IsSleeping());
        physUs[(int)variant].Add(physMs.Select(ms => ms * 1000.0 / frames).Append(fixedMs * 1000.0 / frames).ToArray());
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)(b1 - b0) / frames, fixedMs * 1000.0 / frames);
    }
}
