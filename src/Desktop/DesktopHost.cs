using MonsterTruck.Desktop.Audio;
using MonsterTruck.Desktop.Input;
using MonsterTruck.Desktop.Render;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>Opens the window and runs the frame loop; everything it draws comes from the engine.</summary>
public static class DesktopHost
{
    /// <summary>
    /// The scenes the executable knows, in build order: index 0 opens when no --scene is given.
    /// The game's own scenes go in front of the demo as they arrive.
    /// </summary>
    public static void AddScenes(GameHost host)
    {
        MonsterTruck.Game.Scenes.GameBuild.Register(host.Scenes);
        // The demo shows every kind of thing the engine draws: lit meshes, sky, and every UI element.
        host.Scenes.AddToBuild("demo", scene =>
        {
            DemoScene.Build(scene);
            MonsterTruck.Game.Scenes.UiDemo.Build();
        });
        host.Scenes.AddToBuild(MonsterTruck.Game.Scenes.RigViewerScene.Name, MonsterTruck.Game.Scenes.RigViewerScene.Build);
        MonsterTruck.Game.Scenes.Levels.LevelsPreviewScene.Register(host.Scenes);
        MonsterTruck.Game.Scenes.Hub.PropsReviewScenes.Register(host.Scenes);
        MonsterTruck.Game.Scenes.Hub.VehicleReviewScenes.Register(host.Scenes);
    }

    public static int Run(string[] args)
    {
        if (args.Length == 1 && args[0] == GlProbe.Flag) return GlProbe.Child();
        if (HostOptions.WantsHelp(args)) { Console.WriteLine(HostOptions.Usage); return 0; }
        if (Autoplay.Handle(ref args, out int autoplayExit))
        {
            if (autoplayExit == 2) Console.Error.WriteLine(HostOptions.Usage);
            return autoplayExit;
        }
        if (!HostOptions.TryParse(args, out var opt, out var bad))
        {
            Console.Error.WriteLine($"{GameInfo.Title}: {bad}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        var host = new GameHost();
        host.App.isHeadless = false;
        // Each load ends with a collection that gives the old level's memory back (~60 ms on a level load).
        host.CollectAfterSceneLoad = true;
        host.TrimNativeMemory = CHeap.Trim;
        host.App.productName = GameInfo.Title;
        // The player's options, from their own file beside the settings.
        var options = MonsterTruck.Game.Controls.GameOptions.Load(Engine.Storage.DataPaths.DataDirectory);
        MonsterTruck.Game.Controls.GameOptions.Current = options;
        options.ApplyTo(host);
        var display = new DisplayOptions { sizeFromCommandLine = opt.SizeGiven, scaleFromCommandLine = opt.RenderDivisor > 1f };
        if (!opt.SizeGiven) (opt.Width, opt.Height) = (options.WindowWidth, options.WindowHeight);
        AddScenes(host);
        // "touch" plays by fingers, so it needs the touch HUD.
        if (opt.Touch || opt.InputScript == "touch") MonsterTruck.Game.Session.GameSession.Of(host).touchControlsInGameplay = true;
        if (opt.Level > 0)
        {
            // Straight into a level, as if it had been picked in the menu (started below, once the window is up).
            opt.Scene ??= MonsterTruck.Game.Scenes.GameBuild.GameplayName;
        }
        int sceneIndex = 0;
        if (opt.Scene != null)
        {
            sceneIndex = FindScene(host, opt.Scene);
            if (sceneIndex < 0)
            {
                var names = string.Join(", ", host.Scenes.BuildList.Select(d => d.Name));
                Console.Error.WriteLine($"{GameInfo.Title}: no scene called '{opt.Scene}'; known: {names}");
                Console.Error.WriteLine(HostOptions.Usage);
                return 2;
            }
        }

        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"{GameInfo.Title}: {why} Run it on a desktop, or under a virtual screen: xvfb-run -a dotnet run -c Release --project src/Desktop");
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | (options.VSync ? ConfigFlags.VSyncHint : 0));
        // The window library crashes inside InitWindow when the driver cannot make an OpenGL 3.3
        // context, so a throwaway child process tries first.
        if (!GlProbe.Works())
        {
            Console.Error.WriteLine($"{GameInfo.Title}: this computer cannot open an OpenGL 3.3 window (the graphics driver is too old or missing). Update the driver, or use Mesa's software renderer: LIBGL_ALWAYS_SOFTWARE=1.");
            return 3;
        }
        NoLibraryScreenshots.InitWindow(opt.Width, opt.Height, GameInfo.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine($"{GameInfo.Title}: could not open a window with OpenGL 3.3; update the graphics driver, or use Mesa's software renderer: LIBGL_ALWAYS_SOFTWARE=1.");
            return 3;
        }
        SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        host.App.openUrl = LinkOpener.Open;

        Renderer renderer;
        try { renderer = new Renderer(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{GameInfo.Title}: {e.Message}; the game needs OpenGL 3.3 with GLSL 330.");
            CloseWindow();
            return 3;
        }

        // Captures keep a fixed size so their pictures compare; an explicit --render-scale wins.
        if (opt.CaptureDir == null && opt.RenderDivisor <= 1f && options.RenderScale == 0) renderer.EnableAutoScale(DisplayOptions.FrameTarget(host));
        if (opt.Level > 0 && host.Scenes.BuildList[sceneIndex].Name == MonsterTruck.Game.Session.GameSession.GameplaySceneName)
            MonsterTruck.Game.Session.GameSession.Of(host).StartLevel(MonsterTruck.Game.Session.GameSession.ModeOfLevel(opt.Level), opt.Level, Math.Clamp(opt.Truck, 1, 4));
        else host.LoadSceneNow(sceneIndex);
        // Review aid: play the first seconds without drawing them, e.g. to see a level's time-out.
        // The player bot keeps playing through it, so a review can start half-way through a level.
        for (int i = 0; i < (int)(opt.FastForward * 60f) && !host.App.quitRequested; i++)
        {
            Autoplay.BeforeFrame(host, 1f / 60f);
            host.Frame(1f / 60f);
        }
        var input = new InputBackend();
        var ui = new UiRenderer();
        var audio = new AudioBackend();
        audio.Init();

        var tour = opt.Tour ? new MenuTour() : null;
        var script = opt.InputScript != null ? InputScript.Create(opt.InputScript) : null;
        var suspend = new FocusSuspend();
        var frameStats = opt.Stats ? new FrameTimeStats() : null;
        var pacer = new FramePacer();
        long loopStart = 0;
        int frame = 0;
        int exit = 0;
        while (!WindowShouldClose() && !host.App.quitRequested)
        {
            display.BeforeFrame(host, renderer, opt.CaptureDir != null);
            if (opt.CaptureDir == null && (IsKeyPressed(KeyboardKey.F11) || (IsKeyPressed(KeyboardKey.Enter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)))))
            {
                // Kept as the player's window choice, as the options screen would.
                options.Borderless = !options.Borderless;
                options.ApplyTo(host);
                options.Save();
            }
            // Reviews and captures ignore the real focus (a virtual screen may never give it); --lose-focus plays a loss.
            bool review = opt.CaptureDir != null || opt.Tour || opt.InputScript != null;
            bool focused = (review || IsWindowFocused()) && !opt.LoseFocusAt(frame);
            if ((!review || opt.LoseFocusFrom >= 0) && !suspend.Step(host, focused, opt.CaptureDir != null ? 1f / 60f : GetFrameTime()))
            {
                int sw = GetScreenWidth(), sh = GetScreenHeight();
                BeginDrawing();
                renderer.Draw(host, sw, sh);
                ui.Draw(host, sw, sh);
                ui.DrawBanner(suspend.Banner ?? "", sw, sh);
                audio.Update(host);
                frame++;
                if (opt.CaptureDir != null && (frame == opt.Frames || (opt.Every > 0 && frame % opt.Every == 0)))
                    Screenshots.SaveAndEndDrawing(Path.Combine(opt.CaptureDir, $"{SafeName(host.Scenes.ActiveScene.name)}-{frame:D4}.png"));
                else EndDrawing();
                if (opt.CaptureDir != null && frame >= opt.Frames) break;
                pacer.Wait(display.Cap);
                continue;
            }

            loopStart = System.Diagnostics.Stopwatch.GetTimestamp();
            int w = GetScreenWidth(), h = GetScreenHeight();
            host.App.screenWidth = w;
            host.App.screenHeight = h;
            if (opt.RenderDivisor > 1f) (host.App.renderWidth, host.App.renderHeight) = Engine.Render.RenderScale.Divide(w, h, opt.RenderDivisor);
            input.Poll(host);
            tour?.BeforeFrame(host);
            foreach (var (at, path) in opt.Clicks)
                if (at == frame) MenuTour.Click(host, path);
            foreach (var (at, key) in opt.Presses)
                if (at == frame) { host.Input.QueueKey(key, true); host.Input.QueueKey(key, false); }
            script?.BeforeFrame(host, frame);
            float frameDt = opt.CaptureDir != null ? 1f / 60f : GetFrameTime();
            Autoplay.BeforeFrame(host, frameDt);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            // A capture runs on a fixed clock so its pictures do not depend on the machine's speed.
            host.Frame(frameDt);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            audio.Update(host);
            display.BeforeDraw(host, w, h);
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            BeginDrawing();
            renderer.Draw(host, w, h);
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            ui.Draw(host, w, h);
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (frameStats != null)
            {
                frameStats.Part(0, Ms(loopStart, t1)); frameStats.Part(1, Ms(t1, t2)); frameStats.Part(2, Ms(t2, drawStart));
                frameStats.Part(3, Ms(drawStart, t3)); frameStats.Part(4, Ms(t3, t4));
            }
            frame++;
            string? shot = null;
            var tourShot = tour?.ShotName();
            if (tourShot != null && opt.CaptureDir != null)
                shot = Path.Combine(opt.CaptureDir, tourShot + $"-{w}x{h}.png");
            else if (opt.CaptureDir != null && tour == null && (frame == opt.Frames || (opt.Every > 0 && frame % opt.Every == 0)))
                shot = Path.Combine(opt.CaptureDir, $"{SafeName(host.Scenes.ActiveScene.name)}-{frame:D4}.png");
            else if (IsKeyPressed(KeyboardKey.F12))
                shot = Screenshots.NextPath();
            if (shot == null) EndDrawing();
            else if (!Screenshots.SaveAndEndDrawing(shot) && opt.CaptureDir != null && shot.StartsWith(opt.CaptureDir, StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"{GameInfo.Title}: could not write the capture {shot}");
                exit = 1;
            }
            frameStats?.Part(5, Ms(t4, System.Diagnostics.Stopwatch.GetTimestamp()));
            // Screenshot frames pay for the PNG; leave them out of the figures.
            double loopMs = System.Diagnostics.Stopwatch.GetElapsedTime(loopStart).TotalMilliseconds;
            if (shot == null) frameStats?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds, loopMs, host);
            // Input, the game's update and the HUD (drawn at the window's size) stay what they are at any render scale.
            renderer.ReportFrameTime(loopMs, Ms(loopStart, drawStart) + Ms(t3, t4));
            pacer.Wait(display.Cap);
            if (opt.CaptureDir != null && (tour == null ? frame >= opt.Frames : tour.Done || frame >= 20000)) break;
            // Without a capture, --frames ends a timed run (frame-rate cap checks with --stats).
            if (opt.CaptureDir == null && opt.FramesGiven && frame >= opt.Frames) break;
        }
        if (frameStats != null) { Console.WriteLine(frameStats.Report(renderer)); Console.WriteLine(frameStats.PartsReport()); }
        ui.Unload();
        audio.Shutdown();
        renderer.Dispose();
        CloseWindow();
        host.Dispose();
        return Autoplay.ExitCode(exit);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private static int FindScene(GameHost host, string name)
    {
        var list = host.Scenes.BuildList;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static string SafeName(string s)
    {
        var chars = s.Select(c => char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "scene" : new string(chars);
    }
}

/// <summary>Checks in a child process that an OpenGL 3.3 window can be made.</summary>
internal static class GlProbe
{
    public const string Flag = "--probe-gl";

    public static int Child()
    {
        SetTraceLogLevel(TraceLogLevel.None);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "probe");
        bool ok = IsWindowReady();
        if (ok) CloseWindow();
        return ok ? 0 : 3;
    }

    public static bool Works()
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return true;
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Under "dotnet MonsterTruck.dll" the process is the dotnet host: pass the game's assembly.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(GlProbe).Assembly.Location);
        psi.ArgumentList.Add(Flag);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return true;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000)) { p.Kill(true); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return true; // cannot tell; let the real window try
        }
    }
}

/// <summary>Command line of the executable.</summary>
internal sealed class HostOptions
{
    public string? CaptureDir;
    public int Frames = 60;
    public int Every;
    public string? Scene;
    /// <summary>Draw the 3D view this many times smaller and scale it up (as the game's quality setting does).</summary>
    public float RenderDivisor = 1f;
    /// <summary>Print median and p90 frame times (draw to present) at exit.</summary>
    public bool Stats;
    /// <summary>Level 1–20 to open directly (0: start at the menu).</summary>
    public int Level;
    public int Truck = 1;
    /// <summary>With --capture: click through the menu's screens and save one picture of each.</summary>
    public bool Tour;
    /// <summary>Seconds of game time run without drawing before the first frame.</summary>
    public float FastForward;
    /// <summary>Review aid: press the UI element at a path on a given frame of the run.</summary>
    public readonly List<(int frame, string path)> Clicks = new();
    /// <summary>Review aid: tap a key on a given frame of the run.</summary>
    public readonly List<(int frame, Engine.Input.KeyCode key)> Presses = new();
    /// <summary>Character input to play during the run (see <see cref="InputScript.Names"/>).</summary>
    public string? InputScript;
    /// <summary>The walking character gets the touch HUD instead of keyboard and mouse play.</summary>
    public bool Touch;
    public int Width = 1280, Height = 720;
    public bool SizeGiven, FramesGiven;
    /// <summary>Review aid: the window acts as if it lost the focus for frames [from, to).</summary>
    public int LoseFocusFrom = -1, LoseFocusTo = -1;
    public bool LoseFocusAt(int frame) => frame >= LoseFocusFrom && frame < LoseFocusTo;

    public static bool WantsHelp(string[] args) => args.Contains("--help") || args.Contains("-h");

    /// <summary>Beyond this the window library fails inside its own calls (a texture side of OpenGL 3.3 hardware).</summary>
    public const int MaxWindowSide = 16384;
    public const float MaxRenderDivisor = 16f;

    public const string Usage = "usage: MonsterTruck [--scene NAME | --level N [--truck T]] [--render-scale Q] [--capture DIR [--frames N] [--every K]] [--stats]\n" +
        "  --help         print these options and exit\n" +
        "  --autoplay N   the player bot plays level N in the window; with --headless, without a window as fast as it goes (exit 0 on a win)\n" +
        "  --headless     with --autoplay: no window\n" +
        "  --scene NAME   open a scene of the build list by name (menu, demo, ...)\n" +
        "  --render-scale Q  draw the 3D view Q times smaller on each side and scale it up\n" +
        "  --every K      with --capture: also save every K-th frame\n" +
        "  --frames N     with --capture: frames to run (default 60)\n" +
        "  --press F:KEY  tap a key (DownArrow, Return, Escape, ...) on frame F (review aid)\n" +
        "  --lose-focus F:S  act as if the window lost the focus at frame F for S frames (review aid)\n" +
        "  --menu-tour    with --capture: click through the menu and save a picture of each screen\n" +
        "  --input-script NAME  play the walking character from a script: walk, run, crouch, punch, roll, jump, touch\n" +
        "  --touch        the walking character is played on the touch HUD\n" +
        "  --size WxH     window size (default 1280x720)\n" +
        "  --click F:PATH press the UI element at PATH on frame F (review aid)\n" +
        "  --fast-forward S  run S seconds of the game without drawing before the first frame\n" +
        "  --level N      open level N (1-10 missions, 11-20 snow road) directly, with truck T (1-4)\n" +
        "  --capture DIR  run N frames (default 60), save the last one (and every K-th) as PNG in DIR, then exit\n" +
        "  --stats        print median and p90 frame times at exit";

    public static bool TryParse(string[] args, out HostOptions opt, out string error)
    {
        opt = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--capture":
                    opt.CaptureDir = Next();
                    if (string.IsNullOrWhiteSpace(opt.CaptureDir)) { error = "--capture needs a folder"; return false; }
                    break;
                case "--frames":
                    opt.FramesGiven = true;
                    if (!int.TryParse(Next(), out opt.Frames) || opt.Frames < 1) { error = "--frames needs a whole number of at least 1"; return false; }
                    break;
                case "--every":
                    if (!int.TryParse(Next(), out opt.Every) || opt.Every < 1) { error = "--every needs a whole number of at least 1"; return false; }
                    break;
                case "--render-scale":
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out opt.RenderDivisor) || !(opt.RenderDivisor is >= 1f and <= MaxRenderDivisor))
                    { error = $"--render-scale needs a divisor from 1 to {MaxRenderDivisor} (2 halves each side)"; return false; }
                    break;
                case "--level":
                    if (!int.TryParse(Next(), out opt.Level) || opt.Level is < 1 or > 20) { error = "--level needs a level number from 1 to 20"; return false; }
                    break;
                case "--truck":
                    if (!int.TryParse(Next(), out opt.Truck) || opt.Truck is < 1 or > 4) { error = "--truck needs a truck number from 1 to 4"; return false; }
                    break;
                case "--fast-forward":
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out opt.FastForward) || !(opt.FastForward is >= 0 and <= 3600))
                    { error = "--fast-forward needs a number of seconds from 0 to 3600"; return false; }
                    break;
                case "--input-script":
                    opt.InputScript = Next()?.ToLowerInvariant();
                    if (opt.InputScript == null || MonsterTruck.Desktop.InputScript.Create(opt.InputScript) == null)
                    { error = $"--input-script needs one of: {string.Join(", ", MonsterTruck.Desktop.InputScript.Names)}"; return false; }
                    break;
                case "--touch":
                    opt.Touch = true;
                    break;
                case "--click":
                    var click = Next()?.Split(':', 2);
                    if (click is not { Length: 2 } || !int.TryParse(click[0], out int clickFrame) || clickFrame < 0 || click[1].Length == 0)
                    { error = "--click needs FRAME:PATH, e.g. 30:HUD/ControlBtns_Parrent/Pause"; return false; }
                    opt.Clicks.Add((clickFrame, click[1]));
                    break;
                case "--menu-tour":
                    opt.Tour = true;
                    break;
                case "--press":
                    var press = Next()?.Split(':', 2);
                    if (press is not { Length: 2 } || !int.TryParse(press[0], out int pressFrame) || pressFrame < 0
                        || !Enum.TryParse<Engine.Input.KeyCode>(press[1], true, out var pressKey) || pressKey is <= Engine.Input.KeyCode.None or >= Engine.Input.KeyCode.Count)
                    { error = "--press needs FRAME:KEY, e.g. 30:DownArrow"; return false; }
                    opt.Presses.Add((pressFrame, pressKey));
                    break;
                case "--lose-focus":
                    var lf = Next()?.Split(':', 2);
                    if (lf is not { Length: 2 } || !int.TryParse(lf[0], out opt.LoseFocusFrom) || !int.TryParse(lf[1], out int lfFrames) || opt.LoseFocusFrom < 0 || lfFrames < 1)
                    { error = "--lose-focus needs FRAME:FRAMES, e.g. 120:600"; return false; }
                    opt.LoseFocusTo = opt.LoseFocusFrom + lfFrames;
                    break;
                case "--size":
                    opt.SizeGiven = true;
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out opt.Width) || !int.TryParse(size[1], out opt.Height) || opt.Width is < 320 or > MaxWindowSide || opt.Height is < 240 or > MaxWindowSide)
                    { error = $"--size needs WIDTHxHEIGHT, from 320x240 to {MaxWindowSide}x{MaxWindowSide}"; return false; }
                    break;
                case "--stats":
                    opt.Stats = true;
                    break;
                case "--scene":
                    opt.Scene = Next();
                    if (string.IsNullOrWhiteSpace(opt.Scene)) { error = "--scene needs a name"; return false; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (opt.CaptureDir != null)
        {
            // Found out now, not after the run: a folder that exists but takes no files (read-only).
            string probe = Path.Combine(opt.CaptureDir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                Directory.CreateDirectory(opt.CaptureDir);
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot write captures to {opt.CaptureDir}: {e.Message}";
                return false;
            }
        }
        return true;
    }
}

internal static class DisplayCheck
{
    /// <summary>The window library crashes outright without a display, so look first.</summary>
    public static bool HasDisplay(out string why)
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { why = ""; return true; }
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl))
        {
            why = "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set).";
            return false;
        }
        if (!string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl) && !XServerReachable(x))
        {
            why = $"the display {x} does not answer.";
            return false;
        }
        why = "";
        return true;
    }

    private static bool XServerReachable(string display)
    {
        // Ask the X library itself (the window library loads the same one): it tells a dead
        // socket, a remote display nobody serves and a refused connection from a live server.
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            // The X library's close always returns 0: there is no failure to read from it.
            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return SocketLooksPresent(display);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static bool SocketLooksPresent(string display)
    {
        // ":N" or ":N.S" is a local server with a socket under /tmp/.X11-unix.
        if (display.StartsWith(':'))
        {
            var num = display[1..].Split('.')[0];
            return File.Exists($"/tmp/.X11-unix/X{num}") || Directory.Exists("/tmp/.X11-unix") && new DirectoryInfo("/tmp/.X11-unix").GetFileSystemInfos($"X{num}").Length > 0;
        }
        return true;
    }
}
