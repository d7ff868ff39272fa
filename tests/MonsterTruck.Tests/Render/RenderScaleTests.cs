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
}
