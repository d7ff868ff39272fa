using System.Diagnostics;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;

using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Bench;

/// <summary>
/// The walking character with its camera rig and touch HUD, running in circles on flat
/// ground: microseconds and bytes per frame it adds over the same scene without it (the bare
/// baseline, measured in the same run).
///
/// With the touch HUD the character is played by fingers alone (stick held forward, run
/// button held, a third finger swiping the look area), so pointer delivery is part of the
/// cost; keyboard play holds W and Shift and moves the mouse. Every variant is run once
/// unmeasured first, so the figures are steady-state frames: optimised code, and the
/// physics library's shared buffers already grown. Each figure is the median of a few
/// interleaved rounds.
/// </summary>
public static class CharacterBench
{
    private enum Variant { Bare, Touch, Keys }

    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.WriteToStandardError = false;
        var variants = new[] { Variant.Bare, Variant.Touch, Variant.Keys };
        foreach (var v in variants) Measure(frames, v);

        var us = new double[variants.Length][];
        var bytes = new double[variants.Length][];
        for (int i = 0; i < variants.Length; i++) { us[i] = new double[Rounds]; bytes[i] = new double[Rounds]; }
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < variants.Length; i++)
                (us[i][r], bytes[i][r]) = Measure(frames, variants[i]);

        double baseUs = Median(us[0]), touchUs = Median(us[1]), keyUs = Median(us[2]);
        double baseBytes = Median(bytes[0]), touchBytes = Median(bytes[1]), keyBytes = Median(bytes[2]);
        Console.WriteLine($"baseline-us-per-frame: {baseUs:F1}");
        Console.WriteLine($"scene-us-per-frame: {touchUs:F1}");
        Console.WriteLine($"character-us-per-frame: {Math.Max(0, touchUs - baseUs):F1}");
        Console.WriteLine($"character-bytes-per-frame: {Math.Max(0, Math.Max(touchBytes, keyBytes) - baseBytes):F0}");
        Console.WriteLine($"character-without-hud-us-per-frame: {Math.Max(0, keyUs - baseUs):F1}");
        Console.WriteLine($"character-ratio-to-baseline: {(baseUs > 0 ? touchUs / baseUs : 0):F2}");
        return 0;
    }

    private static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static (double us, double bytes) Measure(int frames, Variant variant)
    {
        var game = HeadlessGame.Start();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        const float dt = 1f / 60f;
        Player? player = null;
        if (variant != Variant.Bare)
        {
            var c = CharacterBuilder.Build(Vector3.Zero, 0f, touchControls: variant == Variant.Touch, meshes: false);
            game.RunFrames(1, dt);
            player = new Player(game, c, variant == Variant.Touch ? c.Hud : null);
        }
        for (int i = 0; i < 500; i++) Step(game, player, dt);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step(game, player, dt);
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        // A character that ran off the edge would be timed falling, not running.
        if (player != null && player.OffGround)
            throw new InvalidOperationException("the character left the ground during the benchmark");
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)(b1 - b0) / frames);
    }

    private static void Step(HeadlessGame game, Player? player, float dt)
    {
        player?.Feed(game);
        game.RunFrames(1, dt);
    }

    /// <summary>Input for one frame: fingers on the HUD, or keys and mouse.</summary>
    private sealed class Player
    {
        private readonly CharacterObjects character;
        private readonly TouchHud? hud;
        private readonly List<Touch> touches = new();
        private readonly Vector2 stick, run, lookStart;
        private int frame;
        private Vector2 look;

        public Player(HeadlessGame game, CharacterObjects character, TouchHud? hud)
        {
            this.character = character;
            this.hud = hud;
            if (hud == null)
            {
                game.KeyDown(KeyCode.W);
                game.KeyDown(KeyCode.LeftShift);
                return;
            }
            stick = Centre(hud.Joystick!.gameObject);
            run = Centre(hud.RunButton!.gameObject);
            lookStart = new Vector2(game.Host.App.screenWidth * 0.35f, game.Host.App.screenHeight * 0.3f);
        }

        private static Vector2 Centre(GameObject go) => go.GetComponent<RectTransform>()!.screenRect.center;

        public bool OffGround
        {
            get
            {
                var p = character.HumanPlayer.transform.position;
                return p.Y < -0.3f || MathF.Abs(p.X) > 190f || MathF.Abs(p.Z) > 190f;
            }
        }

        public void Feed(HeadlessGame game)
        {
            if (hud == null)
            {
                // Look input turns the camera, so the character keeps turning to follow it.
                game.Input.AddMouseDelta(new Vector2(4f, 0f));
                return;
            }
            // A look swipe of 120 frames, then the finger lifts and comes down again.
            int phase = frame % 121;
            TouchPhase lookPhase;
            if (phase == 0) { look = lookStart; lookPhase = TouchPhase.Began; }
            else if (phase == 120) lookPhase = TouchPhase.Ended;
            else { look += new Vector2(4f, 0f); lookPhase = TouchPhase.Moved; }
            bool first = frame == 0;
            touches.Clear();
            // The stick is floating: it centres where the finger lands, then the finger pushes up.
            touches.Add(new Touch { fingerId = 1, position = first ? stick : stick - new Vector2(0f, 90f), phase = first ? TouchPhase.Began : TouchPhase.Moved });
            touches.Add(new Touch { fingerId = 2, position = run, phase = first ? TouchPhase.Began : TouchPhase.Stationary });
            touches.Add(new Touch { fingerId = 3, position = look, deltaPosition = lookPhase == TouchPhase.Moved ? new Vector2(4f, 0f) : Vector2.Zero, phase = lookPhase });
            game.Input.SetTouches(touches);
            frame++;
        }
    }
}
