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
/// Level 1 drawn in a 1280×720 window with the default settings while the player bot walks to
/// the truck and drives it along the route: wall time per frame (game frame, 3D and HUD),
/// against an empty window frame measured in the same run.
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

    private readonly record struct Case(int Level, string View, double Median, double P90, double P99, double Worst, double Draws, double Triangles, double GameMs);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        int[] levels = args.Contains("--quick") ? new[] { 1 } : new[] { 1, 3, 10, 11, 20 };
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
        var renderer = new Renderer();
        var ui = new UiRenderer();
        var cases = new List<Case>();
        foreach (int level in levels)
        {
            var (walk, drive) = PlayLevel(level, frames, renderer, ui, w, h);
            cases.Add(walk);
            if (drive is { } d) cases.Add(d);
        }
        ui.Unload();
        renderer.Dispose();
        CloseWindow();

        emptyTimes.Sort();
        var inv = CultureInfo.InvariantCulture;
        foreach (var c in cases)
            Console.WriteLine(string.Format(inv, "level {0,2} {1,-8} median {2:F2}  p90 {3:F2}  p99 {4:F2}  worst {5:F2} ms; {6:F0} draws, {7:F0} triangles, game {8:F2} ms",
                c.Level, c.View, c.Median, c.P90, c.P99, c.Worst, c.Draws, c.Triangles, c.GameMs));
        var worst = cases.OrderByDescending(c => c.P90).First();
        Console.WriteLine(string.Format(inv, "empty-window-frame-ms-median: {0:F2}", Pct(emptyTimes, 0.5)));
        Console.WriteLine(string.Format(inv, "worst case: level {0} {1}", worst.Level, worst.View));
        Console.WriteLine(string.Format(inv, "levelrender-ratio-to-empty-frame: {0:F1}", worst.Median / Math.Max(1e-3, Pct(emptyTimes, 0.5))));
        Console.WriteLine(string.Format(inv, "levelrender-ms-median: {0:F2}", cases.Max(c => c.Median)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-p90: {0:F2}", cases.Max(c => c.P90)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-p99: {0:F2}", cases.Max(c => c.P99)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-worst: {0:F2}", cases.Max(c => c.Worst)));
        return 0;
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>The bot plays one level in the window: the first frames on foot, then frames at the wheel once it is under way.</summary>
    private static (Case walk, Case? drive) PlayLevel(int level, int frames, Renderer renderer, UiRenderer ui, int w, int h)
    {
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
        if (counts) Counts(host, renderer, ui, w, h, $"level {level} walking");
        var walk = Measure(level, "walking", frames, host, session, renderer, ui, w, h, dt,
            () => session.Bot is { State: PlayerBot.Phase.Walking } || session.Bot == null);
        int guard = 0;
        while (guard++ < 7200 && !session.Over && (session.Bot == null || session.Bot.State != PlayerBot.Phase.Driving || session.Bot.Progress < 5))
            Frame(host, session, renderer, ui, w, h, dt, out _, out _);
        if (Environment.GetEnvironmentVariable("LEVELRENDER_SPLIT") == "1") Split(host, session, renderer, ui, w, h);
        if (counts) Counts(host, renderer, ui, w, h, $"level {level} driving");
        Case? drive = session.Bot is { State: PlayerBot.Phase.Driving } && !session.Over
            ? Measure(level, "driving", frames, host, session, renderer, ui, w, h, dt, () => !session.Over)
            : null;
        return (walk, drive);
    }

    private static Case Measure(int level, string view, int frames, GameHost host, AutoplaySession session, Renderer renderer, UiRenderer ui,
        int w, int h, float dt, Func<bool> stillInView)
    {
        var times = new List<double>(frames);
        double game = 0, draws = 0, tris = 0;
        for (int i = 0; i < frames && stillInView(); i++)
        {
            double ms = Frame(host, session, renderer, ui, w, h, dt, out double gameMs, out int calls);
            times.Add(ms);
            tris += renderer.Stats.triangles + renderer.Stats.shadowTriangles;
            game += gameMs;
            draws += calls;
        }
        int n = Math.Max(1, times.Count);
        times.Sort();
        return new Case(level, view, Pct(times, 0.5), Pct(times, 0.9), Pct(times, 0.99), times.Count > 0 ? times[^1] : 0, draws / n, tris / n, game / n);
    }

    private static double Frame(GameHost host, AutoplaySession session, Renderer renderer, UiRenderer ui, int w, int h, float dt, out double gameMs, out int calls)
    {
        var sw = Stopwatch.StartNew();
        session.BeforeFrame(host, dt);
        host.Frame(dt);
        gameMs = sw.Elapsed.TotalMilliseconds;
        BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
        calls = renderer.Stats.drawCalls;
        return sw.Elapsed.TotalMilliseconds;
    }
}
