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

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1800;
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

        var host = new GameHost();
        host.App.isHeadless = false;
        GameBuild.Register(host.Scenes);
        var state = MonsterTruck.Game.Session.GameSession.Of(host);
        state.Settings = SettingsStore.InMemory();
        state.StartLevel(1);
        var renderer = new Renderer();
        var ui = new UiRenderer();
        var session = new AutoplaySession(1);
        const float dt = 1f / 60f;
        // Walk to the truck and get going before timing (the walk is drawn too, untimed).
        int warm = 0;
        while (warm < 3600 && (session.Bot == null || session.Bot.State != PlayerBot.Phase.Driving || session.Bot.Progress < 5))
        {
            session.BeforeFrame(host, dt);
            host.Frame(dt);
            BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
            warm++;
        }
        if (Environment.GetEnvironmentVariable("LEVELRENDER_SPLIT") == "1") Split(host, session, renderer, ui, w, h);
        var times = new List<double>(frames);
        double gameMs = 0; long calls = 0;
        for (int i = 0; i < frames && !session.Over; i++)
        {
            var sw = Stopwatch.StartNew();
            session.BeforeFrame(host, dt);
            host.Frame(dt);
            gameMs += sw.Elapsed.TotalMilliseconds;
            BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
            calls += renderer.Stats.drawCalls;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        ui.Unload();
        renderer.Dispose();
        CloseWindow();
        times.Sort(); emptyTimes.Sort();
        double Pct(List<double> t, double p) => t.Count == 0 ? 0 : t[Math.Min(t.Count - 1, (int)(p * t.Count))];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frames: {0} driving (after {1} to reach the truck), waypoint {2}", times.Count, warm, session.Bot?.Progress));
        Console.WriteLine(string.Format(inv, "game-frame-ms-mean: {0:F2}, draw-calls-mean: {1:F0}", gameMs / Math.Max(1, times.Count), (double)calls / Math.Max(1, times.Count)));
        Console.WriteLine(string.Format(inv, "empty-window-frame-ms-median: {0:F2}", Pct(emptyTimes, 0.5)));
        Console.WriteLine(string.Format(inv, "levelrender-ratio-to-empty-frame: {0:F1}", Pct(times, 0.5) / Math.Max(1e-3, Pct(emptyTimes, 0.5))));
        Console.WriteLine(string.Format(inv, "levelrender-ms-median: {0:F2}", Pct(times, 0.5)));
        Console.WriteLine(string.Format(inv, "levelrender-ms-p90: {0:F2}", Pct(times, 0.9)));
        return 0;
    }
}
