using System.Diagnostics;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>Where saves and screenshots live (same rule as the settings store).</summary>
internal static class DataFolder
{
    public static string Root()
    {
        var custom = Environment.GetEnvironmentVariable("MONSTERTRUCK_DATA_DIR");
        if (!string.IsNullOrEmpty(custom)) return custom;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "MonsterTruck");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "MonsterTruck");
    }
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
    public static void SaveAndEndDrawing(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        EndDrawing();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (ExportImage(img, path)) Log.Info($"screenshot saved: {path}");
            else Log.Warning($"could not write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not write the screenshot {path}: {e.Message}");
        }
        finally { UnloadImage(img); }
    }
}

/// <summary>Opens https links with the desktop's opener, passing the address as one argument (never through a shell).</summary>
internal static class LinkOpener
{
    private static bool reportedMissing;

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return;
        var (program, pre) = OperatingSystem.IsWindows() ? ("explorer.exe", (string?)null)
            : OperatingSystem.IsMacOS() ? ("open", null)
            : ("xdg-open", null);
        if (!OperatingSystem.IsWindows() && FindOnPath(program) == null)
        {
            if (!reportedMissing) Log.Info($"no link opener ({program}) on this system; not opened: {uri.AbsoluteUri}");
            reportedMissing = true;
            return;
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        if (pre != null) psi.ArgumentList.Add(pre);
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"could not start the link opener {program}: {e.Message}");
        }
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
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
