using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class RenderScaleTests
{
    [Theory]
    [InlineData(2400, 1080, 1.5f, 1600, 720)]
    [InlineData(1920, 1080, 1.3f, 1476, 830)]   // 1080 / 1.3 = 830.77: truncated, not rounded
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 2f, 640, 360)]
    [InlineData(5, 3, 4f, 1, 0)]
    public void DividesAndTruncates(int w, int h, float q, int ew, int eh) =>
        Assert.Equal((ew, eh), RenderScale.Divide(w, h, q));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void RejectsDivisorsThatGiveNoResolution(float q) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScale.Divide(1280, 720, q));

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720, false)]      // not set: native
    [InlineData(1280, 720, 640, 360, 640, 360, true)]
    [InlineData(1280, 720, 1600, 900, 1280, 720, false)] // never above the window
    [InlineData(800, 600, 1600, 720, 800, 600, false)]   // requested for a bigger screen, window since shrank
    [InlineData(0, 0, 0, 0, 1, 1, false)]                // minimised window
    public void TargetFollowsTheRequestWithinTheWindow(int ww, int wh, int rw, int rh, int ew, int eh, bool scaled) =>
        Assert.Equal((ew, eh, scaled), RenderScale.Target(ww, wh, rw, rh));

    [Fact]
    public void ViewportRectsAreClampedPixels()
    {
        Assert.Equal((0, 0, 1280, 720), RenderScale.Viewport(new Vector4(0, 0, 1, 1), 1280, 720));
        Assert.Equal((640, 0, 640, 360), RenderScale.Viewport(new Vector4(0.5f, 0f, 0.5f, 0.5f), 1280, 720));
        Assert.Equal((960, 540, 320, 180), RenderScale.Viewport(new Vector4(0.75f, 0.75f, 0.5f, 0.5f), 1280, 720));
    }

    /// <summary>Runs the chooser over a simulated machine whose frame time depends on the scale.</summary>
    private static (AutoRenderScale auto, List<float> scales) Simulate(Func<float, float> frameMs, float start, int windows)
    {
        var auto = new AutoRenderScale(19f, start, windowFrames: 30);
        var scales = new List<float>();
        for (int w = 0; w < windows; w++)
        {
            for (int f = 0; f < 30; f++) auto.Sample(frameMs(auto.scale) + (f % 3) * 0.3f);
            scales.Add(auto.scale);
        }
        return (auto, scales);
    }

    [Theory]
    [InlineData("fill-bound slow", 1f, 0.7f, false)]    // 6 + 20·s²: 26 ms at 1, 20.5 at 0.85, 15.8 at 0.7
    [InlineData("triangle-bound slow", 1f, 1f, true)]   // 25 ms whatever the scale: a smaller image does not help
    [InlineData("fast", 1f, 1f, false)]                 // 9 ms
    [InlineData("fast, started low", 0.7f, 1f, false)]
    public void TheScaleSettlesWhereFramesFitTheBudget(string machine, float start, float settled, bool gaveUp)
    {
        Func<float, float> cost = machine switch
        {
            "fill-bound slow" => s => 6f + 20f * s * s,
            "triangle-bound slow" => _ => 25f,
            _ => _ => 9f,
        };
        var (auto, scales) = Simulate(cost, start, 40);
        Assert.Equal(settled, auto.scale);
        Assert.Equal(gaveUp, auto.pixelsDoNotMatter);
        // Settled means settled: no flip-flopping over the last half of the run.
        Assert.All(scales.Skip(20), s => Assert.Equal(settled, s));
    }

    [Theory]
    [InlineData(true, 8, 0.7f)]
    [InlineData(true, 16, 1f)]
    [InlineData(false, 4, 1f)]
    public void TheFirstScaleIsLowerOnlyOnASoftwareRasteriserWithFewCores(bool software, int cores, float expected) =>
        Assert.Equal(expected, AutoRenderScale.DefaultScale(software, cores));

    [Theory]
    [InlineData(0, 60, 19.17f)]
    [InlineData(30, 60, 38.33f)]
    [InlineData(0, 0, 19.17f)]
    [InlineData(0, 144, 7.99f)]
    public void TheBudgetFollowsTheFrameRateAimedAt(int target, int hz, float expected) =>
        Assert.Equal(expected, AutoRenderScale.BudgetFor(target, hz), 2);
}
