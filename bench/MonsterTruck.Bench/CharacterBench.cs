using System.Diagnostics;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Bench;

/// <summary>
/// The walking character with its camera rig and touch HUD, running in circles on flat
/// ground: microseconds and bytes per frame it adds over the same scene without it (the bare
/// baseline, measured in the same run).
/// </summary>
public static class CharacterBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.WriteToStandardError = false;
        var (baseUs, baseBytes) = Measure(frames, withCharacter: false);
        var (us, bytes) = Measure(frames, withCharacter: true);
        var (keyUs, _) = Measure(frames, withCharacter: true, touch: false);
        double charUs = Math.Max(0, us - baseUs);
        double charBytes = Math.Max(0, bytes - baseBytes);
        Console.WriteLine($"baseline-us-per-frame: {baseUs:F1}");
        Console.WriteLine($"scene-us-per-frame: {us:F1}");
        Console.WriteLine($"character-us-per-frame: {charUs:F1}");
        Console.WriteLine($"character-bytes-per-frame: {charBytes:F0}");
        Console.WriteLine($"character-without-hud-us-per-frame: {Math.Max(0, keyUs - baseUs):F1}");
        Console.WriteLine($"character-ratio-to-baseline: {(baseUs > 0 ? us / baseUs : 0):F2}");
        return 0;
    }

    private static (double us, double bytes) Measure(int frames, bool withCharacter, bool touch = true)
    {
        var game = HeadlessGame.Start();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        if (withCharacter) CharacterBuilder.Build(Vector3.Zero, 0f, touchControls: touch, meshes: false);
        const float dt = 1f / 60f;
        if (withCharacter)
        {
            game.KeyDown(KeyCode.W);
            game.KeyDown(KeyCode.LeftShift);
        }
        game.RunFrames(300, dt);
        for (int i = 0; i < 200; i++) Step(game, dt);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step(game, dt);
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)(b1 - b0) / frames);
    }

    private static void Step(HeadlessGame game, float dt)
    {
        // Look input turns the camera, so the character keeps turning to follow it.
        game.Input.AddMouseDelta(new Vector2(4f, 0f));
        game.RunFrames(1, dt);
    }
}
