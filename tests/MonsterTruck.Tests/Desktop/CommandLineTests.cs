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
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage:", lines[1]);
        Assert.DoesNotContain("usage:", lines[0]);
    }
}
