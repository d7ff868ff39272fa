using System.Diagnostics;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>Where saves and screenshots live: the settings store's own rule, so both always agree.</summary>
internal static class DataFolder
{
    public static string Root() => MonsterTruck.Engine.Storage.DataPaths.DataDirectory;
}

internal static class Screenshots
{
    /// <summary>A fresh file name under the data folder's screenshots/.</summary>
    public static string NextPath()
    {
        var dir = Path.Combine(DataFolder.Root(), "screenshots");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"screenshot-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"screenshot-{stamp}-{n}.png");
        return path;
    }

    /// <summary>Reads the finished back buffer, presents it, then writes the PNG (raylib's own call drops the folder).</summary>
    /// <summary>False when the picture could not be written (the reason is logged).</summary>
    public static bool SaveAndEndDrawing(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        EndDrawing();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (ExportImage(img, path)) { Log.Info($"screenshot saved: {path}"); return true; }
            Log.Warning($"could not write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not write the screenshot {path}: {e.Message}");
        }
        finally { UnloadImage(img); }
        return false;
    }
}

/// <summary>
/// Opens https links with the desktop's opener, passing the address as one argument (never
/// through a shell). The opener is started by the full path found on PATH: by its bare name
/// the runtime would look in the program's and the current folder first, so a file planted
/// there would run.
/// </summary>
internal static class LinkOpener
{
    private static bool reportedMissing;

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return;
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // explorer.exe lives in the Windows folder, which Windows itself searches first.
        string? full = OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), program)
            : FindOnPath(program, Environment.GetEnvironmentVariable("PATH"));
        if (full == null)
        {
            if (!reportedMissing) Log.Info($"no link opener ({program}) on this system; not opened: {uri.AbsoluteUri}");
            reportedMissing = true;
            return;
        }
        var psi = new ProcessStartInfo(full) { UseShellExecute = false, RedirectStandardOutput = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"could not start the link opener {full}: {e.Message}");
        }
    }

    /// <summary>
    /// The first executable file of that name in an absolute PATH folder. Empty and relative
    /// entries ("", ".", "bin") mean the current folder and are skipped for the same reason.
    /// </summary>
    internal static string? FindOnPath(string program, string? pathVariable)
    {
        foreach (var dir in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var full = Path.Combine(dir, program);
            if (!File.Exists(full)) continue;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
            return full;
        }
        return null;
    }
}

/// <summary>The window icon, painted in code: a monster-truck wheel on an orange badge.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int n = 64;
        var px = new Raylib_cs.Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Rounded-square badge.
                float qx = MathF.Max(MathF.Abs(dx) - 22f, 0f), qy = MathF.Max(MathF.Abs(dy) - 22f, 0f);
                bool badge = qx * qx + qy * qy <= 100f;
                Raylib_cs.Color c = badge ? new Raylib_cs.Color(255, 140, 26, 255) : new Raylib_cs.Color(0, 0, 0, 0);
                float ang = MathF.Atan2(dy, dx);
                bool lug = r > 22f && r < 26f && ((int)MathF.Floor((ang + MathF.PI) / MathF.Tau * 14f) & 1) == 0;
                if (r < 22f || lug) c = new Raylib_cs.Color(30, 30, 34, 255);
                if (r < 11f) c = new Raylib_cs.Color(230, 230, 225, 255);
                if (r < 4f) c = new Raylib_cs.Color(70, 70, 74, 255);
                px[y * n + x] = c;
            }
        fixed (Raylib_cs.Color* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }
}

/// <summary>
/// The window library has a screenshot key of its own (F12, and Ctrl+F12 for a recording) that
/// writes "screenshot000.png"… into the folder the game was started from, and no switch to turn
/// it off. It writes into the working folder it read when the window opened, so the window is
/// opened from an empty folder of our own that is removed straight after: the library's writes
/// then fail, and only the game's own screenshot (F12, into the data folder) is made.
/// </summary>
internal static class NoLibraryScreenshots
{
    public static void InitWindow(int width, int height, string title)
    {
        string started = Directory.GetCurrentDirectory();
        DirectoryInfo? sink = null;
        try
        {
            sink = Directory.CreateTempSubdirectory("monstertruck-window-");
            Directory.SetCurrentDirectory(sink.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not open the window away from {started} ({e.Message}); the window library's own F12 screenshots may land there");
        }
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Directory.SetCurrentDirectory(started);
            try { sink?.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
