/*
 * Runs one headless scene of spinning objects three times: briefly to warm up, then timed, then
 * counted for allocations. Between the last two, the same addition is timed over plain objects in
 * an array, which gives the divisor for the printed overhead ratio.
 */
using System.Diagnostics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Bench;

/// <summary>1,000 objects with an Update each: the cost of one Update call through the frame loop, against a bare loop of virtual calls.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    private abstract class BareBase { public abstract void Tick(float dt); }
    private sealed class Bare : BareBase { public float angle; public override void Tick(float dt) => angle += dt; }

    public static int Run(string[] args)
    {
        const int objects = 1000;
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20000;
        Log.WriteToStandardError = false;
        var game = HeadlessGame.Start();
        for (int i = 0; i < objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
        // These frames go untimed, so first-call compilation and start-up work stay out of the
        // figure below.
        game.RunFrames(200);

        var bare = new BareBase[objects];
        for (int i = 0; i < objects; i++) bare[i] = new Bare();

        var sw = Stopwatch.StartNew();
        game.RunFrames(frames);
        // Milliseconds times 1e6 are nanoseconds: 200 ms over 20000 frames of 1000 objects is 10
        // ns per call. The cast to double keeps a large frame count from overflowing int.
        double oursNs = sw.Elapsed.TotalMilliseconds * 1e6 / ((double)frames * objects);

        sw.Restart();
        for (int fr = 0; fr < frames; fr++)
            for (int i = 0; i < objects; i++) bare[i].Tick(1f / 60f);
        double bareNs = sw.Elapsed.TotalMilliseconds * 1e6 / ((double)frames * objects);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.RunFrames(1000);
        // Integer division drops the remainder, so under 1000 bytes over the whole run prints as
        // 0.
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;

        Console.WriteLine($"objects: {objects}, frames: {frames}");
        Console.WriteLine($"bare-virtual-ns-per-call: {bareNs:F2}");
        Console.WriteLine($"core-overhead-ratio: {oursNs / bareNs:F2}");
        Console.WriteLine($"core-ns-per-update: {oursNs:F2}");
        Console.WriteLine($"core-bytes-per-frame: {bytesPerFrame}");
        return 0;
    }
}
