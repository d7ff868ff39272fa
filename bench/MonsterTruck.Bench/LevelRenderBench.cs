using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Desktop.Render;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Bench;

/// <summary>
/// Levels 1, 3, 10, 11 and 20 drawn while the player bot walks to the truck and drives it along
/// the route: wall time per frame (game frame, 3D and HUD), against an empty window frame
/// measured in the same run. First in a 1280×720 window at a fixed 100 % scale, then in a
/// 1920×1080 one with the game's automatic render scale (as the default options have it).
/// --level N runs one level, --quick level 1, --no-1080 skips the big window, --shots DIR saves
/// a picture of every measured view. LEVELRENDER_2D=1 adds, for each view, the HUD and the
/// stretch of a reduced-scale view timed on their own against an empty frame (TwoDCostProbe).
/// </summary>
public static class LevelRenderBench
{
    /// <summary>Where the time goes: the same view with one kind of thing hidden at a time.</summary>
    private static void Split(GameHost host, AutoplaySession session, Renderer renderer, UiRenderer ui, int w, int h)
    {
        double Measure(bool drawUi)
        {
            var t = new List<double>();
            for (int i = 0; i < 120; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Frame(0f);
                BeginDrawing(); renderer.Draw(host, w, h); if (drawUi) ui.Draw(host, w, h); EndDrawing();
                t.Add(sw.Elapsed.TotalMilliseconds);
            }
            t.Sort(); return t[t.Count / 2];
        }
        var all = EngineObject.FindObjectsOfType<MonsterTruck.Engine.Render.MeshRenderer>();
        Console.WriteLine($"split: everything {Measure(true):F2} ms, no HUD {Measure(false):F2} ms");
        foreach (var group in new[] { "Terrain", "props", "shadows", "road", "Truck", "Level", "Water", "Bridge", "CheckPoint" })
        {
            var hide = all.Where(r => r.enabled && (r.gameObject.name.StartsWith(group, StringComparison.OrdinalIgnoreCase) || r.transform.root.name.StartsWith(group, StringComparison.OrdinalIgnoreCase)
                || (r.transform.parent != null && r.transform.parent.name.StartsWith(group, StringComparison.OrdinalIgnoreCase)))).ToList();
            foreach (var r in hide) r.enabled = false;
            Console.WriteLine($"split: without {group} ({hide.Count} renderers, {hide.Sum(r => r.mesh?.triangles.Length / 3 ?? 0)} triangles) {Measure(true):F2} ms");
            foreach (var r in hide) r.enabled = true;
        }
    }

    /// <summary>Draw calls and triangles by kind of thing in the current view: each kind hidden for one frame.</summary>
    private static void Counts(GameHost host, Renderer renderer, UiRenderer ui, int w, int h, string view)
    {
        (int draws, int tris) One()
        {
            host.Frame(0f);
            BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
            return (renderer.Stats.drawCalls, renderer.Stats.triangles + renderer.Stats.shadowTriangles);
        }
        var all = EngineObject.FindObjectsOfType<MonsterTruck.Engine.Render.MeshRenderer>();
        var (d0, t0) = One();
        var parts = new List<string>();
        foreach (var group in new[] { "Terrain", "props", "far props", "distant props", "shadows", "road", "Truck", "Water", "Bridge", "CheckPoint", "Rim" })
        {
            var hide = all.Where(r => r.enabled && (r.gameObject.name.StartsWith(group, StringComparison.OrdinalIgnoreCase) || r.transform.root.name.StartsWith(group, StringComparison.OrdinalIgnoreCase)
                || (r.transform.parent != null && r.transform.parent.name.StartsWith(group, StringComparison.OrdinalIgnoreCase)))).ToList();
            foreach (var r in hide) r.enabled = false;
            var (d, t) = One();
            foreach (var r in hide) r.enabled = true;
            parts.Add($"{group} {d0 - d}/{t0 - t}");
        }
        Console.WriteLine($"counts {view}: all {d0} draws/{t0} triangles; " + string.Join(", ", parts));
    }

    private readonly record struct Case(int Level, string View, double Median, double P90, double P99, double Worst, double Draws, double Triangles, double GameMs,
        float Scale = 1f, float MinScale = 1f, float MaxScale = 1f);

    /// <summary>Where --shots writes one picture of each measured view; null: none.</summary>
    private static string? shotsDir;
    private static string sizeLabel = "720";

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        int[] levels = args.Contains("--quick") ? new[] { 1 } : new[] { 1, 3, 10, 11, 20 };
        // --level N: one level only, for before/after pairs on a busy machine.
        int li = Array.IndexOf(args, "--level");
        if (li >= 0 && li + 1 < args.Length && int.TryParse(args[li + 1], out int one)) levels = new[] { one };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("levelrender benchmark: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        Log.WriteToStandardError = false;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "level render bench");
        SetTargetFPS(0);
        int w = GetScreenWidth(), h = GetScreenHeight();

        var emptyTimes = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var sw0 = Stopwatch.StartNew();
            BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing();
            emptyTimes.Add(sw0.Elapsed.TotalMilliseconds);
        }
        int si = Array.IndexOf(args, "--shots");
        if (si >= 0 && si + 1 < args.Length) { shotsDir = args[si + 1]; Directory.CreateDirectory(shotsDir); }
        // LEVELRENDER_OLDSHADER=1: the lit shader as it was before the fog's sky colour went per vertex, for before/after pairs.
        var renderer = Environment.GetEnvironmentVariable("LEVELRENDER_OLDSHADER") == "1" ? new Renderer(OldShaders.LitVertex, OldShaders.LitFragment) : new Renderer();
        var ui = new UiRenderer();
        var cases = new List<Case>();
        // 1280×720 at a fixed 100 % scale: the figures the goals were first set on.
        foreach (int level in levels)
        {
            var (walk, drive) = PlayLevel(level, frames, renderer, ui, w, h, auto: false);
            cases.Add(walk);
            if (drive is { } d) cases.Add(d);
        }
        // 1920×1080 as a player with the default options gets it: the automatic scale, started
        // afresh with each level as the game starts it, fed every frame's time.
        var cases1080 = new List<Case>();
        var empty1080 = new List<double>();
        if (!args.Contains("--no-1080"))
        {
            SetWindowSize(1920, 1080);
            for (int i = 0; i < 5; i++) { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
            int w2 = GetScreenWidth(), h2 = GetScreenHeight();
            if (w2 != 1920 || h2 != 1080)
                Console.WriteLine($"1080p cases skipped: the window is {w2}x{h2} (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            else
            {
                sizeLabel = "1080";
                for (int i = 0; i < 200; i++)
                {
                    var sw0 = Stopwatch.StartNew();
                    BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing();
                    empty1080.Add(sw0.Elapsed.TotalMilliseconds);
                }
                empty1080.Sort();
                foreach (int level in levels)
                {
                    var (walk, drive) = PlayLevel(level, frames, renderer, ui, w2, h2, auto: true);
                    cases1080.Add(walk);
                    if (drive is { } d) cases1080.Add(d);
                }
                renderer.autoScale = null;
            }
        }
        ui.Unload();
        renderer.Dispose();
        CloseWindow();

        emptyTimes.Sort();
        var inv = CultureInfo.InvariantCulture;
        foreach (var c in cases)
            Console.WriteLine(string.Format(inv, "level {0,2} {1,-8} median {2:F2}  p90 {3:F2}  p99 {4:F2}  worst {5:F2} ms; {6:F0} draws, {7:F0} triangles, game {8:F2} ms",
                c.Level, c.View, c.Median, c.P90, c.P99, c.Worst, c.Draws, c.Triangles, c.GameMs));
        foreach (var c in cases1080)
            Console.WriteLine(string.Format(inv, "1080p level {0,2} {1,-8} median {2:F2}  p90 {3:F2}  p99 {4:F2}  worst {5:F2} ms; {6:F0} draws, {7:F0} triangles; scale settled {8:P0} (went {9:P0}..{10:P0})",
                c.Level, c.View, c.Median, c.P90, c.P99, c.Worst, c.Draws, c.Triangles, c.Scale, c.MinScale, c.MaxScale));
        var worst = cases.OrderByDescending(c => c.P90).First();
        Console.WriteLine(string.Format(inv, "empty-window-frame-ms-median: {0:F2}", Pct(emptyTimes, 0.5)));
        Console.WriteLine(string.Format(inv, "worst case: level {0} {1}", worst.Level, worst.View));
        Console.WriteLine(string.Format(inv, "levelrender-ratio-to-empty-frame: {0:F1}", worst.Median / Math.Max(1e-3, Pct(emptyTimes, 0.5))));
        Console.WriteLine(string.Format(inv, "levelrender-ms-median: {0:F2}", cases.Max(c => c.Median)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-p90: {0:F2}", cases.Max(c => c.P90)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-p99: {0:F2}", cases.Max(c => c.P99)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-worst: {0:F2}", cases.Max(c => c.Worst)));
        if (cases1080.Count > 0)
        {
            var w1080 = cases1080.OrderByDescending(c => c.P90).First();
            Console.WriteLine(string.Format(inv, "empty-window-frame-1080-ms-median: {0:F2}", Pct(empty1080, 0.5)));
            Console.WriteLine(string.Format(inv, "worst 1080p case: level {0} {1}, scale settled {2:P0}", w1080.Level, w1080.View, w1080.Scale));
            Console.WriteLine(string.Format(inv, "levelrender-1080-ms-median: {0:F2}", cases1080.Max(c => c.Median)));
            Console.WriteLine(string.Format(inv, "levelrender-1080-ms-p90: {0:F2}", w1080.P90));
            Console.WriteLine(string.Format(inv, "levelrender-1080-ms-p99: {0:F2}", cases1080.Max(c => c.P99)));
            Console.WriteLine(string.Format(inv, "levelrender-1080-ms-worst: {0:F2}", cases1080.Max(c => c.Worst)));
        }
        return 0;
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>The bot plays one level in the window: the first frames on foot, then frames at the wheel once it is under way.</summary>
    private static (Case walk, Case? drive) PlayLevel(int level, int frames, Renderer renderer, UiRenderer ui, int w, int h, bool auto)
    {
        // The game makes its automatic scale when the window opens, with the player's frame cap (60 by default).
        if (auto && Environment.GetEnvironmentVariable("LEVELRENDER_1080_FIXED") != "1") renderer.EnableAutoScale(60);
        else renderer.autoScale = null;
        using var host = new GameHost();
        host.App.isHeadless = false;
        GameBuild.Register(host.Scenes);
        var state = MonsterTruck.Game.Session.GameSession.Of(host);
        state.Settings = SettingsStore.InMemory();
        state.StartLevel(level);
        var session = new AutoplaySession(level);
        const float dt = 1f / 60f;
        // Uploads and the first layout happen on the first frames: not part of either view.
        for (int i = 0; i < 30; i++) Frame(host, session, renderer, ui, w, h, dt, out _, out _);

        bool counts = Environment.GetEnvironmentVariable("LEVELRENDER_COUNTS") == "1";
        if (Environment.GetEnvironmentVariable("LEVELRENDER_2D") == "1") TwoDCostProbe.Run(host, ui, w, h, $"level {level} walking");
        if (counts) Counts(host, renderer, ui, w, h, $"level {level} walking");
        if (Environment.GetEnvironmentVariable("LEVELRENDER_PROBE") == "1") LevelRenderProbe.Run(host, renderer, ui, w, h, $"level {level} walking");
        var walk = Measure(level, "walking", frames, host, session, renderer, ui, w, h, dt,
            () => session.Bot is { State: PlayerBot.Phase.Walking } || session.Bot == null);
        int guard = 0;
        while (guard++ < 7200 && !session.Over && (session.Bot == null || session.Bot.State != PlayerBot.Phase.Driving || session.Bot.Progress < 5))
            Frame(host, session, renderer, ui, w, h, dt, out _, out _);
        if (Environment.GetEnvironmentVariable("LEVELRENDER_SPLIT") == "1") Split(host, session, renderer, ui, w, h);
        if (counts) Counts(host, renderer, ui, w, h, $"level {level} driving");
        if (Environment.GetEnvironmentVariable("LEVELRENDER_2D") == "1") TwoDCostProbe.Run(host, ui, w, h, $"level {level} driving");
        if (Environment.GetEnvironmentVariable("LEVELRENDER_PROBE") == "1" && Environment.GetEnvironmentVariable("LEVELRENDER_PROBE_WALK") != "1") LevelRenderProbe.Run(host, renderer, ui, w, h, $"level {level} driving");
        Case? drive = session.Bot is { State: PlayerBot.Phase.Driving } && !session.Over
            ? Measure(level, "driving", frames, host, session, renderer, ui, w, h, dt, () => !session.Over)
            : null;
        return (walk, drive);
    }

    private static Case Measure(int level, string view, int frames, GameHost host, AutoplaySession session, Renderer renderer, UiRenderer ui,
        int w, int h, float dt, Func<bool> stillInView)
    {
        var times = new List<double>(frames);
        var parts = new List<(double game, double threeD, double hud, double end)>(frames);
        bool trace = Environment.GetEnvironmentVariable("LEVELRENDER_TRACE") == "1";
        double game = 0, draws = 0, tris = 0;
        float minScale = 1f, maxScale = 0f;
        // The picture is taken a little into the view, after the frame it replaces is timed.
        int shotAt = Math.Min(frames - 1, 240);
        for (int i = 0; i < frames && stillInView(); i++)
        {
            double ms = Frame(host, session, renderer, ui, w, h, dt, out double gameMs, out int calls,
                i == shotAt && shotsDir != null ? Path.Combine(shotsDir, $"level{level:D2}-{view}-{sizeLabel}.png") : null);
            if (double.IsNaN(ms)) continue;
            times.Add(ms);
            parts.Add((gameMs, lastThreeD, lastHud, ms - gameMs - lastThreeD - lastHud));
            float sc = renderer.autoScale?.scale ?? 1f;
            minScale = MathF.Min(minScale, sc); maxScale = MathF.Max(maxScale, sc);
            if (trace && times.Count % 60 == 0)
            {
                var last = times.GetRange(times.Count - 60, 60); last.Sort();
                var cam = MonsterTruck.Engine.Render.Camera.main?.transform.position ?? default;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "trace level {0} {1} frame {2}: median {3:F2} p90 {4:F2} ms, {5} draws, {6} triangles, {7} shadow triangles, camera ({8:F0}, {9:F0}, {10:F0})",
                    level, view, times.Count, Pct(last, 0.5), Pct(last, 0.9), calls, renderer.Stats.triangles, renderer.Stats.shadowTriangles, cam.X, cam.Y, cam.Z));
            }
            if (trace && renderer.Stats.uploaded > 0)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "trace level {0} {1} frame {2}: {3} uploads, {4:F2} ms, the last {5}", level, view, times.Count, renderer.Stats.uploaded, ms, renderer.LastUploadedMesh));
            tris += renderer.Stats.triangles + renderer.Stats.shadowTriangles;
            game += gameMs;
            draws += calls;
        }
        int n = Math.Max(1, times.Count);
        if (parts.Count > 0)
        {
            double Med(Func<(double game, double threeD, double hud, double end), double> f) { var l = parts.Select(f).ToList(); l.Sort(); return l[l.Count / 2]; }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "parts level {0} {1} ({2}): game {3:F2}, 3D handed over {4:F2}, HUD {5:F2}, end of frame {6:F2} ms (medians)",
                level, view, sizeLabel, Med(p => p.game), Med(p => p.threeD), Med(p => p.hud), Med(p => p.end)));
        }
        times.Sort();
        return new Case(level, view, Pct(times, 0.5), Pct(times, 0.9), Pct(times, 0.99), times.Count > 0 ? times[^1] : 0, draws / n, tris / n, game / n,
            renderer.autoScale?.scale ?? 1f, minScale, MathF.Max(minScale, maxScale));
    }

    // The last frame's time handing the 3D scene and the HUD to the driver (the rest of the
    // frame is the game's step and the end of the frame: the rasteriser's threads and the present).
    private static double lastThreeD, lastHud;

    private static double Frame(GameHost host, AutoplaySession session, Renderer renderer, UiRenderer ui, int w, int h, float dt, out double gameMs, out int calls, string? shot = null)
    {
        var sw = Stopwatch.StartNew();
        session.BeforeFrame(host, dt);
        host.Frame(dt);
        gameMs = sw.Elapsed.TotalMilliseconds;
        BeginDrawing(); renderer.Draw(host, w, h);
        lastThreeD = sw.Elapsed.TotalMilliseconds - gameMs;
        ui.Draw(host, w, h);
        lastHud = sw.Elapsed.TotalMilliseconds - gameMs - lastThreeD;
        double uiMs = lastHud;
        calls = renderer.Stats.drawCalls;
        if (shot == null)
        {
            EndDrawing();
            double ms = sw.Elapsed.TotalMilliseconds;
            // What the game does after each frame: the automatic scale (when on) learns from it,
            // told which part no scale changes (the game's frame and the HUD's drawing).
            renderer.ReportFrameTime(ms, gameMs + uiMs);
            return ms;
        }
        // A picture's frame pays for the PNG: it is left out of the figures and of the scale's samples.
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        EndDrawing();
        ExportImage(img, shot);
        UnloadImage(img);
        return double.NaN;
    }
}
