/*
 * Launches the built game and checks that it draws a believable picture, or gives a short reason
 * when it cannot start. RunGame is the shared launcher, also used by the command line tests: it
 * builds the process, waits for it and returns exit code and both outputs. The smoke test measures
 * a captured picture by its colours and brightness. NeedsDisplayFactAttribute skips tests that
 * need a window when no display is set.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Desktop;

/// <summary>Starts the real executable. The window test needs a display (CI runs the tests under xvfb-run).</summary>
public class WindowTests
{
    private readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Climbs from the test output folder to the first one holding the solution file, and throws
    /// when it passes the top of the drive without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MonsterTruck.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The executable built alongside these tests, in the same configuration.</summary>
    private static string GameDll()
    {
        // .../tests/MonsterTruck.Tests/bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, config = tfmDir.Parent!.Name;
        var path = Path.Combine(RepoRoot(), "src", "Desktop", "bin", config, tfm, "MonsterTruck.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the desktop executable was not built", path);
        return path;
    }

    /// <summary>
    /// Runs the game to its end and returns everything it printed. The env callback comes after the
    /// defaults, so a caller can replace the data folder or remove variables.
    /// </summary>
    internal static (int exit, string stdout, string stderr) RunGame(string[] args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A new folder name for each run keeps settings and saves of the machine's user, or of
        // another test, from changing the result.
        psi.Environment["MONSTERTRUCK_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "mt-test-data-" + Guid.NewGuid().ToString("N"));
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a full pipe that nobody empties would stop the
        // game from ever exiting.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not exit after its capture"); }
        return (p.ExitCode, so.Result, se.Result);
    }


    [NeedsDisplayFact]
    public void WindowSmoke_DemoSceneCaptureIsNeitherBlankNorUniform_NeedsADisplay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mt-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, stdout, stderr) = RunGame(new[] { "--capture", dir, "--frames", "30", "--scene", "demo" });
            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            var shots = Directory.GetFiles(dir, "*.png");
            Assert.NotEmpty(shots);
            // Takes the last picture in name order, not by file time.
            var (w, h, px) = PngReader.Read(shots.OrderBy(s => s).Last());
            // Neither a size option nor saved settings are given, so this fixes the size the game
            // opens with by itself.
            Assert.Equal((1280, 720), (w, h));

            var colours = new Dictionary<int, int>();
            double sum = 0, sumSq = 0;
            int n = w * h;
            for (int i = 0; i < n; i++)
            {
                int r = px[i * 4], g = px[i * 4 + 1], b = px[i * 4 + 2];
                // Packs the three channels into one number as the dictionary key: (255, 128, 0)
                // becomes 0xFF8000. Alpha is ignored.
                int key = (r << 16) | (g << 8) | b;
                colours[key] = colours.GetValueOrDefault(key) + 1;
                // Weighted brightness from 0 to 1, in which green counts most and blue least.
                double lum = (0.299 * r + 0.587 * g + 0.114 * b) / 255.0;
                sum += lum; sumSq += lum * lum;
            }
            // The variance is the mean of the squares less the square of the mean. Rounding can
            // push it slightly below zero for a flat picture, and the square root would then be
            // NaN.
            double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
            int commonest = colours.Values.Max();
            output.WriteLine($"{colours.Count} colours, luminance mean {mean:F3} sd {sd:F3}, commonest colour {100.0 * commonest / n:F1}% of pixels");
            Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours: the scene did not draw");
            Assert.True(sd > 0.05, $"luminance spread {sd:F3}: nearly uniform");
            // At 1280 by 720 there are 921600 pixels, so the commonest colour must stay under
            // 230400.
            Assert.True(commonest < n / 4, "one colour covers a quarter of the picture");
            // Sky above, ground below: the top rows are bluer than the bottom rows.
            double Blue(int y0, int y1) { double s = 0; for (int y = y0; y < y1; y++) for (int x = 0; x < w; x++) { int i = (y * w + x) * 4; s += px[i + 2] - (px[i] + px[i + 1]) / 2.0; } return s / ((y1 - y0) * w); }
            // Blue averages how far blue exceeds the mean of red and green: (100, 150, 200) gives
            // 75. Comparing the top and bottom 20 rows also catches a picture saved upside down.
            Assert.True(Blue(0, 20) > Blue(h - 20, h), "the top of the picture is not sky");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsNonZero()
    {
        // Both variables have to go, since either one alone can lead the game to a display.
        var (exit, _, stderr) = RunGame(Array.Empty<string>(), psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line only: a stack trace or an extra library message fails the test.
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.DoesNotContain("Exception", stderr);
    }

    // Mesa's software renderer honours a lowered version; the window library would crash outright.
    [NeedsDisplayFact]
    public void WithoutOpenGl33TheGameSaysSoInOneLineAndExitsNonZero()
    {
        var (exit, _, stderr) = RunGame(new[] { "--capture", Path.GetTempPath(), "--frames", "1" }, psi =>
        {
            // Forces Mesa's software renderer, so the lowered version below applies whatever
            // graphics card the machine has.
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        });
        // Code 3 sets this failure apart from the 2 that a bad command line gives.
        Assert.Equal(3, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("OpenGL 3.3", lines[0]);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedBeforeAnyWindowOpens()
    {
        // This runs as a plain Fact because the name is refused before a display is needed. The
        // message must repeat the bad name and also mention demo, a valid one.
        var (exit, _, stderr) = RunGame(new[] { "--scene", "no-such-scene" });
        Assert.NotEqual(0, exit);
        Assert.Contains("no-such-scene", stderr);
        Assert.Contains("demo", stderr);
    }
}

/// <summary>
/// A test that opens a real window. Without a display it is reported as skipped, with the
/// reason, so a plain `dotnet test` still passes and says the window test did not run.
/// </summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{

    /// <summary>
    /// Runs when the test runner creates the attribute. Setting Skip is what makes xUnit report the
    /// test as skipped instead of running it.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // An empty variable counts as unset, and either one being filled is enough to run the
        // test.
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl))
        {
            Skip = "WINDOW TEST DID NOT RUN: no display (DISPLAY and WAYLAND_DISPLAY unset). Run under a virtual screen: xvfb-run -a dotnet test";
            // The runner prints only the name of a skipped test by default, so the name says it.
            DisplayName = "Window smoke test DID NOT RUN: no display (run the tests under xvfb-run -a)";
        }
    }
}
