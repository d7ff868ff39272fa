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
        if (args.Contains("--steps")) { Log.WriteToStandardError = true; return Steps(inv); }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (window) Window(inv);
        else Console.WriteLine("load bench: no display, the window figures are skipped (run it under xvfb-run)");

        // The world build alone, warm (the second build of the run).
        WorldBuild(out _);
        double buildMs = WorldBuild(out long allocated);
        Console.WriteLine(string.Format(inv, "load-world-build-ms: {0:F0}", buildMs));
        Console.WriteLine(string.Format(inv, "load-world-build-allocated-mb: {0:F0}", allocated / 1048576.0));
        if (!args.Contains("--no-memory")) Memory(inv);
        if (args.Contains("--restart-memory"))
        {
            if (window) RestartMemoryInWindow(inv);
            else Console.WriteLine("load bench: no display, the window restart figures are skipped");
        }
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
        // As the game runs: each load ends with the collection that hands memory back.
        host.CollectAfterSceneLoad = true;
        GameBuild.Register(host.Scenes);
        GameSession.Of(host).Settings = SettingsStore.InMemory();
        host.LoadSceneNow(MenuScene.Name);
        var clock = Stopwatch.StartNew();
        double last = 0;
        double lastHostMs = 0, lastDrawMs = 0, lastSceneDrawMs = 0, lastUiDrawMs = 0;
        // LOAD_SHOTS=DIR keeps a picture of frames from START on (every fifth loading frame, each opening frame, the first gameplay ones), to look at.
        string? shots = Environment.GetEnvironmentVariable("LOAD_SHOTS");
        string? shotName = null;
        void Frame()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            host.Frame((float)((now - last) / 1000.0));
            last = now;
            double drawn = clock.Elapsed.TotalMilliseconds;
            lastHostMs = drawn - now;
            BeginDrawing(); renderer.Draw(host, w, h);
            lastSceneDrawMs = clock.Elapsed.TotalMilliseconds - drawn;
            ui.Draw(host, w, h);
            lastUiDrawMs = clock.Elapsed.TotalMilliseconds - drawn - lastSceneDrawMs;
            if (shots != null && shotName != null)
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                var img = LoadImageFromScreen();
                EndDrawing();
                ExportImage(img, Path.Combine(shots, shotName + ".png"));
                UnloadImage(img);
                shotName = null;
            }
            else EndDrawing();
            lastDrawMs = clock.Elapsed.TotalMilliseconds - drawn;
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
        var loadingFrameMs = new List<double>();
        var loadingParts = new List<(double host, double scene, double panels)>();
        while (host.Scenes.ActiveScene.name != GameBuild.GameplayName && guard++ < 2000)
        {
            beforeSwitch = load.Elapsed.TotalMilliseconds;
            if (loadingFrames % 5 == 0) shotName = $"loading-{loadingFrames + 1:D3}";
            Frame();
            // The frame that opens the level is its own phase below; the rest showed the loading screen.
            if (host.Scenes.ActiveScene.name != GameBuild.GameplayName)
            {
                double ms = load.Elapsed.TotalMilliseconds - beforeSwitch;
                loadingFrameMs.Add(ms);
                loadingParts.Add((lastHostMs, lastSceneDrawMs, lastUiDrawMs));
                worstLoading = Math.Max(worstLoading, ms);
                loadingFrames++;
            }
        }
        // The frame that switched, and the frames that still wake the level behind the curtain.
        double openingWorst = load.Elapsed.TotalMilliseconds - beforeSwitch;
        int openingFrames = 1;
        while (host.Scenes.IsOpening && !host.Scenes.IsOpeningDrawn && guard++ < 4000)
        {
            double f0 = load.Elapsed.TotalMilliseconds;
            shotName = $"opening-{openingFrames + 1:D2}";
            Frame();
            openingWorst = Math.Max(openingWorst, load.Elapsed.TotalMilliseconds - f0);
            openingFrames++;
            if (Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1")
                Console.WriteLine(string.Format(inv, "opening frame {0}: frame {1:F1} ms, drawing {2:F1} ms (3D {3:F1}, panels {4:F1})", openingFrames, lastHostMs, lastDrawMs, lastSceneDrawMs, lastUiDrawMs));
        }
        double switched = load.Elapsed.TotalMilliseconds;
        double loadCollectMs = host.LastLoadCollectMs;
        shotName = "level-first";
        Frame();
        double loadMs = load.Elapsed.TotalMilliseconds;
        string firstFrameStages = StageLine(host, inv);
        var ps = host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>().Stages;
        firstFrameStages += "; physics " + string.Join(" ", MonsterTruck.Engine.Physics.PhysicsSystem.StageNames.Select((n, i) => n + " " + ps.Milliseconds(i).ToString("F1", inv)));

        double worst = 0;
        var firstSeconds = Stopwatch.StartNew();
        var firstFrames = new List<double>();
        while (firstSeconds.Elapsed.TotalSeconds < 5)
        {
            var f = Stopwatch.StartNew();
            if (firstFrames.Count < 3) shotName = $"level-{firstFrames.Count + 2}";
            Frame();
            double ms = f.Elapsed.TotalMilliseconds;
            if (firstFrames.Count < 12) firstFrames.Add(ms);
            worst = Math.Max(worst, ms);
        }
        if (Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1")
            LoadDetail(host, inv, loadingFrameMs, loadingParts, firstFrameStages, firstFrames);
        // What the garage start leaves resident five seconds in, before and after settling the heap.
        var gi = GC.GetGCMemoryInfo(GCKind.Any);
        Console.WriteLine(string.Format(inv, "load-gc-committed-mb 5 s into the level: {0:F0} (heap {1:F0}); load-rss-mb settled: {2:F0}",
            gi.TotalCommittedBytes / 1048576.0, gi.HeapSizeBytes / 1048576.0, SettledRssMb()));
        ui.Unload();
        renderer.Dispose();
        CloseWindow();
        Console.WriteLine(string.Format(inv, "load phases: loading screen {0:F0} ms, opening the level {1:F0} ms in {4} frames (its memory collection {3:F0} ms), its first drawn frame {2:F0} ms", beforeSwitch, switched - beforeSwitch, loadMs - switched, loadCollectMs, openingFrames));
        Console.WriteLine(string.Format(inv, "load-ms: {0:F0}", loadMs));
        Console.WriteLine(string.Format(inv, "load-screen-frames: {0}, load-screen-worst-frame-ms: {1:F1}", loadingFrames, worstLoading));
        Console.WriteLine(string.Format(inv, "load-opening-frames: {0}, load-opening-worst-frame-ms: {1:F1}, load-first-frame-ms: {2:F1}", openingFrames, openingWorst, loadMs - switched));
        Console.WriteLine(string.Format(inv, "load-worst-frame-ms: {0:F1}", worst));
    }

    // The gameplay scene built ahead headless, cold and then warm: each step's time and the
    // newest object after it, to find the steps a loading-screen frame cannot carry.
    private static int Steps(IFormatProvider inv)
    {
        for (int round = 0; round < 2; round++)
        {
            using var game = new HeadlessGame();
            GameBuild.Register(game.Host.Scenes);
            GameSession.Of(game.Host).Settings = SettingsStore.InMemory();
            game.Host.LoadSceneNow(MenuScene.Name);
            game.RunFrames(5);
            MainMenu.Instance!.ModeOne();
            MainMenu.Instance!.MenuSelection("level1");
            game.RunFrames(5);
            var scenes = game.Host.Scenes;
            // One step a frame: every step is its own slice.
            scenes.PreparationMinMs = scenes.PreparationMaxMs = 0.001;
            scenes.PrepareScene(GameBuild.GameplayName);
            var limit = Stopwatch.StartNew();
            while (scenes.IsStillPreparing(GameBuild.GameplayName) && limit.Elapsed.TotalSeconds < 30)
            {
                game.RunFrames(1);
                Thread.Sleep(1);
            }
            double total = 0;
            var sb = new System.Text.StringBuilder();
            foreach (var sl in scenes.LastLoad.Slices)
            {
                if (sl.Steps == 0) continue;
                total += sl.Ms;
                if (sl.LongestStepMs >= 2) sb.Append(string.Format(inv, "  #{0} {1:F1} ms '{2}'\n", sl.LongestStep, sl.LongestStepMs, sl.After));
            }
            Console.Write(string.Format(inv, "{0} build, main thread {1:F0} ms in steps; steps of 2 ms or more:\n{2}", round == 0 ? "cold" : "warm", total, sb));
            var sw = Stopwatch.StartNew();
            scenes.LoadScene(GameBuild.GameplayName);
            game.RunFrames(1);
            var t = scenes.LastLoad;
            Console.WriteLine(string.Format(inv, "  opening frame {0:F1} ms: wake {1:F1} ms, collection {2:F1} ms", sw.Elapsed.TotalMilliseconds, t.WakeMs, t.CollectMs));
        }
        return 0;
    }

    private static string StageLine(GameHost host, IFormatProvider inv)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < (int)FrameStages.Stage.Count; i++)
            sb.Append(string.Format(inv, "{0} {1:F1} ", FrameStages.Names[i], host.Stages.Milliseconds((FrameStages.Stage)i)));
        return sb.ToString();
    }

    // Each loading-screen frame beside the build slice it carried, and the parts of the frame that opened the level.
    private static void LoadDetail(GameHost host, IFormatProvider inv, List<double> loadingFrameMs, List<(double host, double scene, double panels)> parts, string firstFrameStages, List<double> firstFrames)
    {
        var t = host.Scenes.LastLoad;
        var slices = t.Slices;
        var building = slices.Where(x => !x.Waking).ToList();
        // The first loading frame starts the build; its slices follow one a frame from there.
        int offset = loadingFrameMs.Count - building.Count;
        for (int i = 0; i < loadingFrameMs.Count; i++)
        {
            int k = i - offset;
            string slice = k >= 0 && k < building.Count
                ? building[k].Steps == 0 ? "waits for a worker"
                : string.Format(inv, "slice {0:F1} ms, {1} steps, longest step #{3} {2:F1} ms (newest object then '{4}')", building[k].Ms, building[k].Steps, building[k].LongestStepMs, building[k].LongestStep, building[k].After)
                : "no slice";
            Console.WriteLine(string.Format(inv, "loading frame {0}: {1:F1} ms (game {3:F1}, 3D {4:F1}, panels {5:F1}); {2}", i + 1, loadingFrameMs[i], slice, parts[i].host, parts[i].scene, parts[i].panels));
        }
        Console.WriteLine(string.Format(inv, "opening: unload {0:F1} ms, build left {1:F1} ms, wake {2:F1} ms in {6} shares ({7}), loaded event {3:F1} ms, collection {4:F1} ms (opened ahead: {5})",
            t.UnloadMs, t.FinishBuildMs, t.WakeMs, t.LoadedEventMs, t.CollectMs, t.OpenedAhead, slices.Count(x => x.Waking),
            string.Join(", ", slices.Where(x => x.Waking).Select(x => x.Ms.ToString("F1", inv)))));
        Console.WriteLine("first gameplay frame: " + firstFrameStages);
        Console.WriteLine("next frames ms: " + string.Join(", ", firstFrames.Select(f => f.ToString("F1", inv))));
    }

    /// <summary>
    /// Resident size with the heap settled the same way at every point: two full blocking
    /// collections (not compacting, not handing memory back), so what is left is what the game
    /// holds plus what the collector keeps for it, not how long ago the last collection ran.
    /// </summary>
    private static double SettledRssMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Where the resident memory is: the collector's heap and what it keeps committed, the rest native.</summary>
    private static string MemoryBreakdown(IFormatProvider inv)
    {
        var gi = GC.GetGCMemoryInfo(GCKind.Any);
        long anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                    anon = long.Parse(line.AsSpan(10).Trim().TrimEnd("kB").Trim(), inv) * 1024;
        }
        catch (IOException) { }
        using var proc = Process.GetCurrentProcess();
        return string.Format(inv, "gc heap {0:F0} MB (fragmented {1:F0}), gc committed {2:F0} MB, anonymous {3:F0} MB (outside the gc ~{4:F0}), threads {5}",
            gi.HeapSizeBytes / 1048576.0, gi.FragmentedBytes / 1048576.0, gi.TotalCommittedBytes / 1048576.0, anon / 1048576.0,
            (anon - gi.TotalCommittedBytes) / 1048576.0, proc.Threads.Count);
    }

    private static void Memory(IFormatProvider inv)
    {
        bool detail = Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1";
        using var game = new HeadlessGame();
        // As the desktop host runs it: a load ends with a collection that hands memory back.
        game.Host.CollectAfterSceneLoad = true;
        GameBuild.Register(game.Host.Scenes);
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        var (at2, at10) = PlayTenMinutes(game, detail, inv);
        Console.WriteLine(string.Format(inv, "rss-mb at minute 2: {0:F0}, at minute 10: {1:F0}", at2, at10));
        Console.WriteLine(string.Format(inv, "memory-rss-growth-mb: {0:F1}", at10 - at2));

        double afterFirst = 0, managedFirst = 0;
        var collectMs = new List<double>();
        var restartMs = new List<double>();
        var physics = game.Host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>();
        for (int r = 0; r < 10; r++)
        {
            var sw = Stopwatch.StartNew();
            session.StartLevel(1);
            restartMs.Add(sw.Elapsed.TotalMilliseconds);
            collectMs.Add(game.Host.LastLoadCollectMs);
            game.RunFrames(120);
            double rss = SettledRssMb();
            double managed = GC.GetTotalMemory(true) / 1048576.0;
            if (r == 0) { afterFirst = rss; managedFirst = managed; }
            if (detail)
                Console.WriteLine(string.Format(inv, "restart {0}: rss {1:F0} MB, managed {2:F0} MB, physics bodies {3}, statics {4}, dormant {5}; {6}", r + 1, rss,
                    managed, physics.bodyCount, physics.staticCount, physics.dormantStaticCount, MemoryBreakdown(inv)));
        }
        double afterTen = SettledRssMb();
        Console.WriteLine(string.Format(inv, "rss-mb after 1 restart: {0:F0}, after 10: {1:F0}", afterFirst, afterTen));
        Console.WriteLine(string.Format(inv, "memory-restart-growth-mb: {0:F1} resident, {1:F1} managed heap", afterTen - afterFirst, GC.GetTotalMemory(true) / 1048576.0 - managedFirst));
        collectMs.Sort();
        restartMs.Sort();
        Console.WriteLine(string.Format(inv, "load-collect-ms: {0:F0} (median of 10 restarts; the whole restart {1:F0} ms)", collectMs[5], restartMs[5]));
        // Back in the menu nothing of the level should be left.
        game.Host.LoadSceneNow(MenuScene.Name);
        game.RunFrames(60);
        Console.WriteLine(string.Format(inv, "rss-mb in the menu after the level: {0:F0} (managed {1:F0})", SettledRssMb(), GC.GetTotalMemory(true) / 1048576.0));
    }

    /// <summary>The first level driven round its route for ten minutes; apart, so nothing of it stays on this stack for the restarts.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (double at2, double at10) PlayTenMinutes(HeadlessGame game, bool detail, IFormatProvider inv)
    {
        GameSession.Of(game.Host).StartLevel(1);
        game.RunFrames(150);
        GameplayBench.HandOver(game);
        var handles = GameplayScene.Last!;
        var drive = new GameplayBench.Steer(game, handles.Truck.transform, handles.World.Route(1));
        void Play(float seconds)
        {
            for (int i = 0; i < seconds * 60; i++) { drive.Step(); game.Host.Frame(1f / 60f); }
        }
        Play(120);
        double at2 = SettledRssMb();
        if (detail) Console.WriteLine("minute 2: " + MemoryBreakdown(inv));
        Play(480);
        double at10 = SettledRssMb();
        if (detail) Console.WriteLine("minute 10: " + MemoryBreakdown(inv));
        return (at2, at10);
    }

    /// <summary>
    /// Ten restarts of level 1 in the window, drawn and heard as the game does: resident memory
    /// and the GPU and sound resources held after the first and after the tenth.
    /// </summary>
    private static void RestartMemoryInWindow(IFormatProvider inv)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "load bench: restarts");
        int w = GetScreenWidth(), h = GetScreenHeight();
        var renderer = new Renderer();
        var ui = new UiRenderer();
        var audio = new MonsterTruck.Desktop.Audio.AudioBackend();
        audio.Init();
        using var host = new GameHost();
        host.App.isHeadless = false;
        host.CollectAfterSceneLoad = true;
        GameBuild.Register(host.Scenes);
        var session = GameSession.Of(host);
        session.Settings = SettingsStore.InMemory();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Frame(1f / 60f);
                audio.Update(host);
                BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
            }
        }
        string Held() => string.Format(inv, "meshes {0}, textures {1}, ui images {2}, sounds {3} ({4} sample buffers){5}",
            renderer.UploadedMeshes, renderer.UploadedTextures, ui.UploadedTextures, audio.LoadedSounds, audio.LoadedWaves,
            audio.DeviceReady ? "" : " [no sound device: sounds not loaded]");
        session.StartLevel(1);
        Frames(300);
        double first = 0;
        string firstHeld = "";
        var collectMs = new List<double>();
        for (int r = 0; r < 10; r++)
        {
            session.StartLevel(1);
            collectMs.Add(host.LastLoadCollectMs);
            Frames(120);
            double rss = SettledRssMb();
            if (r == 0) { first = rss; firstHeld = Held(); }
            if (Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1")
                Console.WriteLine(string.Format(inv, "window restart {0}: rss {1:F0} MB; {2}; {3}", r + 1, rss, Held(), MemoryBreakdown(inv)));
        }
        double last = SettledRssMb();
        string lastHeld = Held();
        // A look at the tenth restart's level (LOAD_SHOT=file.png), to see it drew whole.
        if (Environment.GetEnvironmentVariable("LOAD_SHOT") is { Length: > 0 } shot)
        {
            host.Frame(1f / 60f);
            BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            EndDrawing();
            ExportImage(img, shot);
            UnloadImage(img);
        }
        audio.Shutdown();
        ui.Unload();
        renderer.Dispose();
        CloseWindow();
        Console.WriteLine("window resources after 1 restart: " + firstHeld);
        Console.WriteLine("window resources after 10 restarts: " + lastHeld);
        Console.WriteLine(string.Format(inv, "window-rss-mb after 1 restart: {0:F0}, after 10: {1:F0}", first, last));
        Console.WriteLine(string.Format(inv, "window-restart-growth-mb: {0:F1}", last - first));
        collectMs.Sort();
        Console.WriteLine(string.Format(inv, "window-load-collect-ms: {0:F0} (median of 10 restarts)", collectMs[5]));
    }
}
