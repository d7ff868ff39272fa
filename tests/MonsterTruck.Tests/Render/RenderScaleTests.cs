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

    /// <summary>Runs the chooser over a simulated machine whose frame time depends on the scale (and the window).</summary>
    private static (AutoRenderScale auto, List<float> scales) Simulate(Func<float, int, float> frameMs, float start, int windows)
    {
        var auto = new AutoRenderScale(19f, start, windowFrames: 30);
        var scales = new List<float>();
        int frame = 0;
        while (scales.Count < windows)
        {
            bool changed = auto.Sample(frameMs(auto.scale, scales.Count) + (frame++ % 3) * 0.3f);
            // One entry per full window (the first is shorter); a change ends a window too.
            if (changed || frame % 30 == 0) scales.Add(auto.scale);
        }
        return (auto, scales);
    }

    private static Func<float, int, float> Machine(string name) => name switch
    {
        "fill-bound slow" => (s, _) => 6f + 20f * s * s,     // 26 ms at 1, 18.96 at 0.8, 15.8 at 0.7
        "very fill-bound" => (s, _) => 4f + 60f * s * s,     // 64 ms at 1: needs 0.5
        "triangle-bound slow" => (_, _) => 25f,              // a smaller image does not help
        _ => (_, _) => 9f,
    };

    [Theory]
    [InlineData("fill-bound slow", 1f, 0.7f)]
    [InlineData("very fill-bound", 1f, 0.5f)]
    [InlineData("fast", 1f, 1f)]
    [InlineData("fast, started low", 0.5f, 1f)]
    public void TheScaleSettlesWhereFramesFitTheBudget(string machine, float start, float settled)
    {
        var (auto, scales) = Simulate(Machine(machine), start, 40);
        Assert.Equal(settled, auto.scale);
        // Settled means settled: no flip-flopping over the last half of the run.
        Assert.All(scales.Skip(20), s => Assert.Equal(settled, s));
    }

    // The first short window measures the machine and jumps: a very slow one is relieved in
    // a couple of windows, not after one 90-frame window per step.
    [Fact]
    public void TheFirstWindowJumpsTowardTheFittingScale()
    {
        var auto = new AutoRenderScale(19f, 1f, windowFrames: 30);
        var cost = Machine("very fill-bound");
        int frames = 0;
        while (auto.scale > 0.6f && frames < 200) { auto.Sample(cost(auto.scale, 0)); frames++; }
        Assert.InRange(frames, 1, 10 + 30);
    }

    // Where pixels do not matter the chooser holds at full size, but tries again later (the
    // scene may become pixel-bound), waiting longer after each miss.
    [Fact]
    public void AMissedStepHoldsForAWhileThenTriesAgain()
    {
        var (auto, scales) = Simulate(Machine("triangle-bound slow"), 1f, 80);
        Assert.True(scales.Count(s => s == 1f) >= scales.Count * 0.85, string.Join(" ", scales));
        int trials = scales.Where((s, i) => s < 1f && (i == 0 || scales[i - 1] == 1f)).Count();
        Assert.InRange(trials, 2, 5);
        Assert.Equal(1f, auto.scale);
    }

    // The fault this guards: one early miss made it give up for the rest of the run, so a scene
    // that later became pixel-bound stayed slow at full size.
    [Fact]
    public void ASceneThatBecomesPixelBoundLaterIsStillHelped()
    {
        Func<float, int, float> cost = (s, w) => w < 10 ? 25f : 6f + 20f * s * s;
        var (auto, _) = Simulate(cost, 1f, 60);
        Assert.Equal(0.7f, auto.scale);
    }

    // The fault this guards: the median fitted, so a fifth of the frames came late (judder at
    // 60 fps) and the scale never moved. Every fifth frame here pays a pixel-bound spike.
    [Fact]
    public void ALateTailStepsTheScaleDownEvenWhenTheMedianFits()
    {
        int frame = 0;
        var auto = new AutoRenderScale(16.7f, 1f, windowFrames: 30);
        for (int i = 0; i < 600; i++)
        {
            float s = auto.scale;
            auto.Sample(frame++ % 5 == 0 ? 4f + 20f * s * s : 12f);
        }
        // 24 ms at full size; 0.8 gives 16.8, just late; 0.7 gives 13.8.
        Assert.Equal(0.7f, auto.scale);
    }

    // A frame with a large part no scale touches (the game's update and a HUD drawn at the
    // window's size) and a pixel part: 10 ms + 6 ms at full size, within the 19 ms budget. The
    // fault this guards: every projection treated the whole frame as pixels, so a scale that
    // had dropped (a heavy moment, a start at half size) saw 11.5 ms × 1.44 "at the next step"
    // and never climbed back, however much room there was.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void AFixedPartOfTheFrameDoesNotHoldTheScaleDown(float start)
    {
        var auto = new AutoRenderScale(19f, start, windowFrames: 30);
        for (int i = 0; i < 30 * 40; i++)
        {
            float s = auto.scale, jitter = i % 3 * 0.3f;
            auto.Sample(10f + 6f * s * s + jitter, 10f + jitter);
        }
        Assert.True(auto.scale >= 0.8f, $"held at {auto.scale}");
    }

    // The same fixed part makes the first jump land where the frame fits in one go: 10 ms fixed
    // and 30 ms of pixels at full size fit only at half size, where a frame that is all pixels
    // would have pointed at 0.6 (20.8 ms, late) and needed another window of late frames.
    [Fact]
    public void TheFirstJumpAllowsForTheFixedPart()
    {
        var auto = new AutoRenderScale(19f, 1f, windowFrames: 30);
        int frames = 0;
        while (frames < 10) { float s = auto.scale; auto.Sample(10f + 30f * s * s, 10f); frames++; }
        Assert.Equal(0.5f, auto.scale);
    }

    [Theory]
    [InlineData(0, 60, 16.67f)]
    [InlineData(30, 60, 33.33f)]
    [InlineData(0, 0, 16.67f)]
    [InlineData(0, 144, 6.94f)]
    public void TheBudgetFollowsTheFrameRateAimedAt(int target, int hz, float expected) =>
        Assert.Equal(expected, AutoRenderScale.BudgetFor(target, hz), 2);
}
