using MonsterTruck.Desktop.Audio;
using MonsterTruck.Desktop.Input;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>Opens the window and runs the frame loop; everything it draws comes from the engine.</summary>
public static class DesktopHost
{
    public static int Run(string[] args)
    {
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"{GameInfo.Title}: {why} Run it on a desktop, or under a virtual screen: xvfb-run -a dotnet run -c Release --project src/Desktop");
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, GameInfo.Title);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);

        var host = new GameHost();
        host.App.isHeadless = false;
        host.Scenes.AddToBuild("Empty", _ => { });
        host.LoadSceneNow(0);

        var input = new InputBackend();
        var ui = new UiRenderer();
        var audio = new AudioBackend();
        audio.Init();

        while (!WindowShouldClose() && !host.App.quitRequested)
        {
            host.App.screenWidth = GetScreenWidth();
            host.App.screenHeight = GetScreenHeight();
            input.Poll(host);
            host.Frame(GetFrameTime());
            audio.Update(host);
            BeginDrawing();
            ClearBackground(new Color(112, 160, 208, 255));
            DrawText(GameInfo.Title, 40, 40, 40, Color.White);
            ui.Draw(host, GetScreenWidth(), GetScreenHeight());
            EndDrawing();
        }
        ui.Unload();
        audio.Shutdown();
        CloseWindow();
        return 0;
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
        // ":N" or ":N.S" is a local server with a socket under /tmp/.X11-unix.
        if (display.StartsWith(':'))
        {
            var num = display[1..].Split('.')[0];
            return File.Exists($"/tmp/.X11-unix/X{num}") || Directory.Exists("/tmp/.X11-unix") && new DirectoryInfo("/tmp/.X11-unix").GetFileSystemInfos($"X{num}").Length > 0;
        }
        return true;
    }
}
