using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Desktop.Render;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.World;
using static Raylib_cs.Raylib;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Bench;

/// <summary>
/// The level load as a player meets it, in the window: from START in the garage to the first
/// drawn frame of the level (the loading screen's own second included), the worst frame of
/// the level's first five seconds, and the mission world's build alone. Then, headless, the
/// process's resident memory from minute 2 to minute 10 of a level driven round its route,
/// and after ten restarts.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        Log.WriteToStandardError = false;
        var inv = CultureInfo.InvariantCulture;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (window) Window(inv);
        else Console.WriteLine("load bench: no display, the window figures are skipped (run it under xvfb-run)");

        // The world build alone, warm (the second build of the run).
        WorldBuild(out _);
        double buildMs = WorldBuild(out long allocated);
        Console.WriteLine(string.Format(inv, "load-world-build-ms: {0:F0}", buildMs));
        Console.WriteLine(string.Format(inv, "load-world-build-allocated-mb: {0:F0}", allocated / 1048576.0));
        if (!args.Contains("--no-memory")) Memory(inv);
        return 0;
    }

    // Every thread's allocations count: the ground and the scatter are made on workers.
    private static double WorldBuild(out long allocated)
    {
        using var host = new GameHost();
        host.Scenes.AddToBuild("Empty", _ => { });
        host.LoadSceneNow(0);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        WorldBuilder.Build(1, 1);
        double ms = sw.Elapsed.TotalMilliseconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return ms;
    }

    private static void Window(IFormatProvider inv)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "load bench");
        SetTargetFPS(60);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var renderer = new Renderer();
        var ui = new UiRenderer();
        using var host = new GameHost();
        host.App.isHeadless = false;
        GameBuild.Register(host.Scenes);
        GameSession.Of(host).Settings = SettingsStore.InMemory();
        host.LoadSceneNow(MenuScene.Name);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            host.Frame((float)((now - last) / 1000.0));
            last = now;
            BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
        }
        for (int i = 0; i < 60; i++) Frame();
        // As a player gets there: the missions, level 1, then START in the garage.
        MainMenu.Instance!.ModeOne();
        MainMenu.Instance!.MenuSelection("level1");
        for (int i = 0; i < 60; i++) Frame();

        var load = Stopwatch.StartNew();
        MainMenu.Instance!.LevelPlay();
        int guard = 0;
        double beforeSwitch = 0, worstLoading = 0;
        int loadingFrames = 0;
        while (host.Scenes.ActiveScene.name != GameBuild.GameplayName && guard++ < 2000)
        {
            beforeSwitch = load.Elapsed.TotalMilliseconds;
            Frame();
            // The frame that opens the level is its own phase below; the rest showed the loading screen.
            if (host.Scenes.ActiveScene.name != GameBuild.GameplayName)
            {
                worstLoading = Math.Max(worstLoading, load.Elapsed.TotalMilliseconds - beforeSwitch);
                loadingFrames++;
            }
        }
        double switched = load.Elapsed.TotalMilliseconds;
        Frame();
        double loadMs = load.Elapsed.TotalMilliseconds;

        double worst = 0;
        var firstSeconds = Stopwatch.StartNew();
        while (firstSeconds.Elapsed.TotalSeconds < 5)
        {
            var f = Stopwatch.StartNew();
            Frame();
            worst = Math.Max(worst, f.Elapsed.TotalMilliseconds);
        }
        ui.Unload();
        renderer.Dispose();
        CloseWindow();
        Console.WriteLine(string.Format(inv, "load phases: loading screen {0:F0} ms, the frame that builds the level {1:F0} ms, its first drawn frame {2:F0} ms", beforeSwitch, switched - beforeSwitch, loadMs - switched));
        Console.WriteLine(string.Format(inv, "load-ms: {0:F0}", loadMs));
        Console.WriteLine(string.Format(inv, "load-screen-frames: {0}, load-screen-worst-frame-ms: {1:F1}", loadingFrames, worstLoading));
        Console.WriteLine(string.Format(inv, "load-worst-frame-ms: {0:F1}", worst));
    }

    private static void Memory(IFormatProvider inv)
    {
        static double RssMb()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var p = Process.GetCurrentProcess();
            p.Refresh();
            return p.WorkingSet64 / (1024.0 * 1024.0);
        }
        using var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        session.StartLevel(1);
        game.RunFrames(150);
        GameplayBench.HandOver(game);
        var handles = GameplayScene.Last!;
        var drive = new GameplayBench.Steer(game, handles.Truck.transform, handles.World.Route(1));
        void Play(float seconds)
        {
            for (int i = 0; i < seconds * 60; i++) { drive.Step(); game.Host.Frame(1f / 60f); }
        }
        Play(120);
        double at2 = RssMb();
        Play(480);
        double at10 = RssMb();
        Console.WriteLine(string.Format(inv, "rss-mb at minute 2: {0:F0}, at minute 10: {1:F0}", at2, at10));
        Console.WriteLine(string.Format(inv, "memory-rss-growth-mb: {0:F1}", at10 - at2));

        double afterFirst = 0, managedFirst = 0;
        for (int r = 0; r < 10; r++)
        {
            session.StartLevel(1);
            game.RunFrames(120);
            if (r == 0) { afterFirst = RssMb(); managedFirst = GC.GetTotalMemory(true) / 1048576.0; }
            if (Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1")
                Console.WriteLine(string.Format(inv, "restart {0}: rss {1:F0} MB, managed {2:F0} MB, physics bodies {3}, statics {4}, dormant {5}", r + 1, RssMb(),
                    GC.GetTotalMemory(true) / 1048576.0, game.Host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>().bodyCount,
                    game.Host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>().staticCount, game.Host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>().dormantStaticCount));
        }
        double afterTen = RssMb();
        Console.WriteLine(string.Format(inv, "rss-mb after 1 restart: {0:F0}, after 10: {1:F0}", afterFirst, afterTen));
        // Resident memory swings by tens of MB with the collector's segments; the managed heap tells a leak.
        Console.WriteLine(string.Format(inv, "memory-restart-growth-mb: {0:F1} resident, {1:F1} managed heap", afterTen - afterFirst, GC.GetTotalMemory(true) / 1048576.0 - managedFirst));
    }
}
