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
/// the level's first five seconds, and the mission world's build alone. With --restart-memory,
/// ten restarts in the window. Then, headless, the process's resident memory from minute 2 to
/// minute 10 of a level driven round its route, and after ten restarts (--restarts N for more),
/// each with where the growth went: the collector's heap, compiled code, the C heap, threads.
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
        int restarts = RestartCount(args);
        // The window's restarts come first, straight after its one level load: run after the
        // headless restarts below, they met code the runtime had already compiled ten times over.
        if (args.Contains("--restart-memory"))
        {
            if (window) RestartMemoryInWindow(inv, restarts);
            else Console.WriteLine("load bench: no display, the window restart figures are skipped");
        }
        if (!args.Contains("--no-memory")) Memory(inv, restarts);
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
        host.TrimNativeMemory = Trim;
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
            gi.TotalCommittedBytes / 1048576.0, gi.HeapSizeBytes / 1048576.0, MemoryPoint.Take().Rss));
        ui.Unload();
        renderer.Dispose();
        CloseWindow();
        Console.WriteLine(string.Format(inv, "load phases: loading screen {0:F0} ms, opening the level {1:F0} ms in {4} frames (its memory collection {3:F0} ms), its first drawn frame {2:F0} ms", beforeSwitch, switched - beforeSwitch, loadMs - switched, loadCollectMs, openingFrames));
        Console.WriteLine(string.Format(inv, "load-ms: {0:F0}", loadMs));
        Console.WriteLine(string.Format(inv, "load-screen-frames: {0}, load-screen-worst-frame-ms: {1:F1}", loadingFrames, worstLoading));
        Console.WriteLine(string.Format(inv, "load-opening-frames: {0}, load-opening-worst-frame-ms: {1:F1}, load-first-frame-ms: {2:F1}", openingFrames, openingWorst, loadMs - switched));
        Console.WriteLine(string.Format(inv, "load-worst-frame-ms: {0:F1}", worst));
    }

    // As the game's host does; LOAD_NO_TRIM=1 leaves the C heap untrimmed, to compare.
    private static Action? Trim => Environment.GetEnvironmentVariable("LOAD_NO_TRIM") == "1" ? null : MonsterTruck.Desktop.CHeap.Trim;

    private static int RestartCount(string[] args)
    {
        int i = Array.IndexOf(args, "--restarts");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n >= 2 ? n : 10;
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
    /// Where the process's memory is at one point, with the heap settled the same way every time:
    /// a full compacting collection that hands emptied memory back, as the game's own load ends.
    /// Without it the figure swung by the few MB of free regions the collector happened to keep
    /// committed (it hands them back a while later anyway), more than the growth looked for.
    /// </summary>
    private readonly record struct MemoryPoint(double Rss, double Managed, double GcCommitted, double Files, double Code, double MallocHeap, long Jitted, int Threads)
    {
        /// <summary>Resident outside the collector's heap: the runtime's own data, thread stacks, native allocations.</summary>
        public double Native => Rss - GcCommitted;

        public static MemoryPoint Take()
        {
            for (int i = 0; i < 2; i++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            var gi = GC.GetGCMemoryInfo(GCKind.Any);
            double files = 0, code = 0, malloc = 0;
            try
            {
                // Compiled code lives in the runtime's double-mapped memory; the C heap is "[heap]";
                // pages of mapped files (the libraries' code) the system can drop and read again.
                string? name = null;
                foreach (var line in File.ReadLines("/proc/self/smaps"))
                {
                    if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                        name = parts.Length > 5 ? parts[5].Trim() : "";
                    }
                    else if (line.StartsWith("Rss:", StringComparison.Ordinal) && name != null)
                    {
                        double mb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                        if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) code += mb;
                        else if (name == "[heap]") malloc += mb;
                        else if (name.StartsWith('/') && !name.StartsWith("/memfd:", StringComparison.Ordinal)) files += mb;
                    }
                }
            }
            catch (IOException) { }
            using var p = Process.GetCurrentProcess();
            p.Refresh();
            return new MemoryPoint(p.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, gi.TotalCommittedBytes / 1048576.0, files, code, malloc,
                System.Runtime.JitInfo.GetCompiledMethodCount(), p.Threads.Count);
        }

        public string Describe(IFormatProvider inv) => string.Format(inv,
            "rss {0:F1} MB: gc committed {1:F1} (managed {2:F1}), outside the gc {3:F1} (compiled code and runtime data {4:F1}, C heap {5:F1}, mapped files {8:F1}); {6} methods compiled, {7} threads",
            Rss, GcCommitted, Managed, Native, Code, MallocHeap, Jitted, Threads, Files);

        /// <summary>What grew from <paramref name="from"/> to here, part by part.</summary>
        public string Growth(MemoryPoint from, IFormatProvider inv) => string.Format(inv,
            "{0:+0.0;-0.0;0.0} MB resident: gc committed {1:+0.0;-0.0;0.0}, outside the gc {2:+0.0;-0.0;0.0} (compiled code and runtime data {3:+0.0;-0.0;0.0}, C heap {4:+0.0;-0.0;0.0}, mapped files {7:+0.0;-0.0;0.0}); {5:+0;-0;0} methods compiled, {6:+0;-0;0} threads",
            Tenth(Rss - from.Rss), Tenth(GcCommitted - from.GcCommitted), Tenth(Native - from.Native), Tenth(Code - from.Code), Tenth(MallocHeap - from.MallocHeap),
            Jitted - from.Jitted, Threads - from.Threads, Tenth(Files - from.Files));

        // Rounded first, so a change smaller than the figures show prints as 0.0, not as a signed zero.
        private static double Tenth(double mb) => Math.Round(mb, 1) + 0.0;
    }

    private static void Memory(IFormatProvider inv, int restarts)
    {
        bool detail = Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1";
        using var game = new HeadlessGame();
        // As the desktop host runs it: a load ends with a collection that hands memory back.
        game.Host.CollectAfterSceneLoad = true;
        game.Host.TrimNativeMemory = Trim;
        GameBuild.Register(game.Host.Scenes);
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        var (at2, at10) = PlayTenMinutes(game, detail, inv);
        Console.WriteLine(string.Format(inv, "rss-mb at minute 2: {0:F0}, at minute 10: {1:F0}", at2.Rss, at10.Rss));
        Console.WriteLine(string.Format(inv, "memory-rss-growth-mb: {0:F1}", at10.Rss - at2.Rss));
        Console.WriteLine("minute 2 to 10: " + at10.Growth(at2, inv));

        // The baseline is the first restart, not the first load: the first load runs the build's
        // code for the first time in the process, a restart is what a player does again and again.
        MemoryPoint first = default, last = default;
        double lowest = double.MaxValue, highest = 0;
        var collectMs = new List<double>();
        var restartMs = new List<double>();
        var physics = game.Host.GetSystem<MonsterTruck.Engine.Physics.PhysicsSystem>();
        for (int r = 0; r < restarts; r++)
        {
            var sw = Stopwatch.StartNew();
            session.StartLevel(1);
            restartMs.Add(sw.Elapsed.TotalMilliseconds);
            collectMs.Add(game.Host.LastLoadCollectMs);
            game.RunFrames(120);
            last = MemoryPoint.Take();
            if (r == 0) first = last;
            lowest = Math.Min(lowest, last.Rss);
            highest = Math.Max(highest, last.Rss);
            if (detail)
                Console.WriteLine(string.Format(inv, "restart {0}: {1}; physics bodies {2}, statics {3}, dormant {4}", r + 1, last.Describe(inv),
                    physics.bodyCount, physics.staticCount, physics.dormantStaticCount));
        }
        Console.WriteLine(string.Format(inv, "rss-mb after 1 restart: {0:F0}, after {1}: {2:F0}", first.Rss, restarts, last.Rss));
        Console.WriteLine(string.Format(inv, "memory-restart-growth-mb: {0:F1} resident, {1:F1} managed heap", last.Rss - first.Rss, last.Managed - first.Managed));
        Console.WriteLine(string.Format(inv, "restart 1 to {0}: {1}", restarts, last.Growth(first, inv)));
        // Two single points: how far the figure swings from one restart to the next says how much of it is noise.
        Console.WriteLine(string.Format(inv, "rss-mb over the restarts: {0:F0} to {1:F0}", lowest, highest));
        collectMs.Sort();
        restartMs.Sort();
        Console.WriteLine(string.Format(inv, "load-collect-ms: {0:F0} (median of {2} restarts; the whole restart {1:F0} ms)", collectMs[restarts / 2], restartMs[restarts / 2], restarts));
        // Back in the menu nothing of the level should be left.
        game.Host.LoadSceneNow(MenuScene.Name);
        game.RunFrames(60);
        var menu = MemoryPoint.Take();
        Console.WriteLine(string.Format(inv, "rss-mb in the menu after the level: {0:F0} (managed {1:F0})", menu.Rss, menu.Managed));
    }

    /// <summary>The first level driven round its route for ten minutes; apart, so nothing of it stays on this stack for the restarts.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (MemoryPoint at2, MemoryPoint at10) PlayTenMinutes(HeadlessGame game, bool detail, IFormatProvider inv)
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
        var at2 = MemoryPoint.Take();
        if (detail) Console.WriteLine("minute 2: " + at2.Describe(inv));
        Play(480);
        var at10 = MemoryPoint.Take();
        if (detail) Console.WriteLine("minute 10: " + at10.Describe(inv));
        return (at2, at10);
    }

    /// <summary>
    /// Ten restarts of level 1 in the window, drawn and heard as the game does: resident memory
    /// and the GPU and sound resources held after the first and after the tenth.
    /// </summary>
    private static void RestartMemoryInWindow(IFormatProvider inv, int restarts)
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
        host.TrimNativeMemory = Trim;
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
        MemoryPoint first = default, last = default;
        double lowest = double.MaxValue, highest = 0;
        string firstHeld = "";
        var collectMs = new List<double>();
        for (int r = 0; r < restarts; r++)
        {
            session.StartLevel(1);
            collectMs.Add(host.LastLoadCollectMs);
            Frames(120);
            last = MemoryPoint.Take();
            if (r == 0) { first = last; firstHeld = Held(); }
            lowest = Math.Min(lowest, last.Rss);
            highest = Math.Max(highest, last.Rss);
            if (Environment.GetEnvironmentVariable("LOAD_DETAIL") == "1")
                Console.WriteLine(string.Format(inv, "window restart {0}: {1}; {2}", r + 1, last.Describe(inv), Held()));
        }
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
        Console.WriteLine(string.Format(inv, "window resources after {0} restarts: {1}", restarts, lastHeld));
        Console.WriteLine(string.Format(inv, "window-rss-mb after 1 restart: {0:F0}, after {1}: {2:F0}", first.Rss, restarts, last.Rss));
        Console.WriteLine(string.Format(inv, "window-restart-growth-mb: {0:F1}", last.Rss - first.Rss));
        Console.WriteLine(string.Format(inv, "window restart 1 to {0}: {1}", restarts, last.Growth(first, inv)));
        Console.WriteLine(string.Format(inv, "window-rss-mb over the restarts: {0:F0} to {1:F0}", lowest, highest));
        collectMs.Sort();
        Console.WriteLine(string.Format(inv, "window-load-collect-ms: {0:F0} (median of {1} restarts)", collectMs[restarts / 2], restarts));
    }
}
