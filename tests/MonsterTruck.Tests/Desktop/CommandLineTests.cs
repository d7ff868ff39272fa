/*
 * Runs the built executable through WindowTests.RunGame and judges it by exit code, output text
 * and captured picture. Help goes to standard output with exit code 0, while a refused option goes
 * to standard error with exit code 2. The display option test writes a settings file first, points
 * the game at its folder and then reads the screenshot back with PngReader.
 */
namespace MonsterTruck.Tests.Desktop;

/// <summary>The executable's command line: help on request, one line and the usage for anything it cannot take.</summary>
public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_option_and_exits_zero()
    {
        var (exit, stdout, _) = WindowTests.RunGame(new[] { "--help" });
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--autoplay", "--headless", "--capture", "--level", "--scene", "--size", "--render-scale", "--menu-tour", "--help" })
            Assert.Contains(option, stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level", "99")]
    [InlineData("--autoplay", "x")]
    [InlineData("--size", "wide")]
    [InlineData("--lose-focus", "10")]
    public void A_bad_option_prints_one_line_and_the_usage_and_exits_two(params string[] args)
    {
        var (exit, _, stderr) = WindowTests.RunGame(args);
        Assert.Equal(2, exit);
        // Blank lines are dropped, so the complaint must be the first line with text and the usage
        // must follow directly after it.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage:", lines[1]);
        Assert.DoesNotContain("usage:", lines[0]);
    }
}

/// <summary>The player's display options reach the real window.</summary>
public class DisplayOptionsWindowTests
{
    [NeedsDisplayFact]
    public void The_saved_window_size_and_render_scale_open_the_next_start_NeedsADisplay()
    {
        var data = Path.Combine(Path.GetTempPath(), "mt-options-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(data, "shots");
        Directory.CreateDirectory(data);
        try
        {
            // The file must exist before the launch, because the test expects this very start to
            // use the saved values.
            File.WriteAllText(Path.Combine(data, "options.txt"), "monster-truck-options 1\nwindowSize=1024x576\nrenderScale=50\nend 2\n");
            // RunGame calls this after setting its own fresh data folder, so the folder holding
            // options.txt wins.
            var (exit, stdout, stderr) = WindowTests.RunGame(new[] { "--capture", shots, "--frames", "10", "--scene", "demo", "--stats" },
                psi => psi.Environment["MONSTERTRUCK_DATA_DIR"] = data);
            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            var (w, h, _) = PngReader.Read(Directory.GetFiles(shots, "*.png").Single());
            // The picture keeps the full window size although the 3D view is drawn at half scale.
            Assert.Equal((1024, 576), (w, h));
            // Half of each side for the 3D view.
            Assert.Contains("render 512x288", stdout);
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure or hide the real one.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
