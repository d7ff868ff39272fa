/*
 * Starts the built game as a separate process in a throwaway folder tree and checks what it runs,
 * what it writes and how it refuses bad input. Each test makes a Sandbox, launches with Start and
 * collects the exit code and standard error with Finish. Working folder and data folder are kept
 * apart, so a file in the wrong one shows up. FakeKeyboard supplies key presses through the X
 * server for the screenshot test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MonsterTruck.Tests.Desktop;

/// <summary>
/// The real executable among planted files and bad command lines: nothing planted beside it
/// runs, nothing is written into the folder it was started from, bad values stop it with one line.
/// </summary>
public class PlantedFilesTests
{
    /// <summary>
    /// Takes configuration and framework from the last two folders of the test output path, then
    /// climbs to the folder with the solution file. With an output path ending in bin/Debug/X it
    /// looks for the game under src/Desktop/bin/Debug/X, so tests and game must be built alike.
    /// </summary>
    private static string GameDll()
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, config = tfmDir.Parent!.Name;
        var root = tfmDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "MonsterTruck.sln"))) root = root.Parent;
        var path = Path.Combine(root!.FullName, "src", "Desktop", "bin", config, tfm, "MonsterTruck.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the desktop executable was not built", path);
        return path;
    }

    /// <summary>
    /// A temporary folder owned by one test. Tests declare it before the process, and using
    /// variables are disposed in reverse order, so the process handle is released before the folder
    /// is deleted.
    /// </summary>
    private sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// The system adds a random ending to the prefix, so tests running side by side get
        /// separate folders.
        /// </summary>
        public readonly string Root = Directory.CreateTempSubdirectory("mt-planted-").FullName;
        public string Sub(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Launches the game without waiting for it. The env callback runs last and can override
    /// anything set here, including the data folder. The caller disposes the returned process.
    /// </summary>
    private static Process Start(string[] args, string workingDir, string dataDir, Action<ProcessStartInfo>? env = null)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MONSTERTRUCK_DATA_DIR"] = dataDir;
        env?.Invoke(psi);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Both pipes are read while the process runs. If one filled up unread, the game would block on
    /// writing and never exit. After three minutes the whole process tree is killed and the test
    /// fails.
    /// </summary>
    private static (int exit, string stderr) Finish(Process p)
    {
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        _ = so.Result;
        return (p.ExitCode, se.Result);
    }

    /// <summary>
    /// Writes a shell script that puts its arguments into the marker file. The marker's existence
    /// proves the script ran, and its content shows what it was given.
    /// </summary>
    private static void Script(string path, string marker)
    {
        File.WriteAllText(path, $"#!/bin/sh\necho \"$@\" > '{marker}'\n");
        // A newly written file has no execute permission on Unix, and without it neither script
        // could be started, so the test would prove nothing.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [NeedsDisplayFact]
    public void A_link_button_starts_the_opener_on_PATH_never_one_planted_in_the_working_folder()
    {
        using var box = new Sandbox();
        string cwd = box.Sub("cwd"), good = box.Sub("bin");
        string planted = Path.Combine(box.Root, "planted-ran"), real = Path.Combine(box.Root, "opener-ran");
        Script(Path.Combine(cwd, "xdg-open"), planted);
        Script(Path.Combine(good, "xdg-open"), real);

        // The good folder goes in front of the inherited PATH, so its xdg-open is found before one
        // installed on the machine.
        using var p = Start(["--scene", "Menu", "--capture", box.Sub("cap"), "--frames", "40", "--click", "20:MenuCanvas/MainMenu/MainPanel/Policy"],
            cwd, box.Sub("data"), psi => psi.Environment["PATH"] = good + ":" + Environment.GetEnvironmentVariable("PATH"));
        var (exit, stderr) = Finish(p);

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        // Waits up to 50 * 100 ms, five seconds. The wait comes before the check on the planted
        // script, which gives that one time to leave its marker too.
        for (int i = 0; i < 50 && !File.Exists(real); i++) Thread.Sleep(100); // the opener runs on its own
        Assert.False(File.Exists(planted), "the opener planted in the working folder ran");
        Assert.True(File.Exists(real), "the opener on PATH was not started");
        // The script wrote down its arguments, so this shows that the button handed over a web
        // address.
        Assert.StartsWith("https://", File.ReadAllText(real), StringComparison.Ordinal);
    }

    [NeedsDisplayFact]
    public void F12_saves_only_the_games_own_screenshot_in_the_data_folder()
    {
        using var box = new Sandbox();
        string cwd = box.Sub("cwd"), data = box.Sub("data");
        string shots = Path.Combine(data, "screenshots");
        // Captures go to their own folder, so a PNG under data/screenshots cannot come from the
        // capture option.
        using var p = Start(["--scene", "demo", "--capture", box.Sub("cap"), "--frames", "600"], cwd, data);
        // Runs on another thread because the output must be drained while this thread is still
        // pressing keys.
        var drain = Task.Run(() => Finish(p));

        // Real key presses through the X server, as a player's keyboard makes them. Other window
        // tests may hold the focus for a moment, so press until the game has its screenshot.
        using (var keyboard = FakeKeyboard.Open())
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            // The folder is tested first because GetFiles throws when it does not exist. The loop
            // also ends when the game exits or after 90 seconds.
            while (!p.HasExited && DateTime.UtcNow < until && !(Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0))
            {
                keyboard.Tap(FakeKeyboard.F12);
                Thread.Sleep(250);
            }
            keyboard.Tap(FakeKeyboard.F12); // and once more where the library would still catch it
            Thread.Sleep(300);
        }
        // Blocks until the game has exited, so the folders are inspected only after its last
        // write.
        var (exit, stderr) = drain.Result;

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.True(Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0, "F12 made no screenshot in the data folder");
        // Covers files and folders alike: the working folder must be as empty as it was at the
        // start.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>
    /// Each string is split at spaces into separate arguments. The expected text must be in the
    /// first line of standard error, and no exception name may appear anywhere in it.
    /// </summary>
    [Theory]
    [InlineData("--size 99999x99999", "--size")]
    [InlineData("--size 320x100000", "--size")]
    [InlineData("--render-scale Infinity", "--render-scale")]
    [InlineData("--render-scale NaN", "--render-scale")]
    [InlineData("--fast-forward NaN", "--fast-forward")]
    [InlineData("--capture /proc", "cannot write captures")]
    [InlineData("--autoplay 1 --headless --truck 2", "--headless takes no other options")]
    public void Bad_values_stop_the_game_with_one_clear_line(string args, string says)
    {
        using var box = new Sandbox();
        using var p = Start(args.Split(' '), box.Sub("cwd"), box.Sub("data"));
        var (exit, stderr) = Finish(p);
        Assert.Equal(2, exit);
        Assert.Contains(says, stderr.Split('\n')[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_not_called_a_graphics_driver_problem()
    {
        using var box = new Sandbox();
        using var p = Start([], box.Sub("cwd"), box.Sub("data"), psi =>
        {
            // A host name in DISPLAY means TCP, and display 987 means port 6000 + 987 = 6987,
            // where no X server is expected. The variable is set but nothing answers, which
            // differs from having no display.
            psi.Environment["DISPLAY"] = "127.0.0.1:987";
            // Otherwise a Wayland session on the machine could give the game a working display.
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        var (exit, stderr) = Finish(p);
        Assert.Equal(2, exit);
        Assert.Contains("does not answer", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("driver", stderr, StringComparison.Ordinal);
    }
}

/// <summary>Key presses injected into the X server (XTest), seen by every program as real ones.</summary>
internal sealed class FakeKeyboard : IDisposable
{
    public const ulong F12 = 0xFFC9; // keysym

    /// <summary>
    /// The connection handle is owned by this object and must not be used after Dispose closes it.
    /// </summary>
    private readonly IntPtr display;
    private FakeKeyboard(IntPtr display) => this.display = display;

    public static FakeKeyboard Open()
    {
        // A null name makes Xlib use the DISPLAY variable of the test process, the same one the
        // game inherits.
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the display for XTest");
        return new FakeKeyboard(d);
    }

    /// <summary>
    /// Looks up the physical key for the symbol in the server's current keyboard map, then sends a
    /// press and a release. The key goes to whichever window has the focus.
    /// </summary>
    public void Tap(ulong keysym)
    {
        uint code = XKeysymToKeycode(display, (nuint)keysym);
        // A refused event would leave the test waiting for a key that never came.
        if (XTestFakeKeyEvent(display, code, 1, 0) == 0) throw new InvalidOperationException("XTest refused the key press");
        // Xlib buffers requests. Without the flush the press could sit in this process during the
        // sleep and reach the server together with the release.
        _ = XFlush(display); // always 1
        Thread.Sleep(40);
        if (XTestFakeKeyEvent(display, code, 0, 0) == 0) throw new InvalidOperationException("XTest refused the key release");
        _ = XFlush(display);
    }

    public void Dispose() => _ = XCloseDisplay(display); // always 0

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);
    /// <summary>
    /// KeySym and the XTest delay are C unsigned longs, which nuint matches in width on Linux. A
    /// KeyCode is a single byte.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
