using System.Numerics;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

/// <summary>
/// Rounded panels drawn as nine pieces over one corner tile: each case draws the pieces on a
/// small CPU raster (the tile sampled bilinearly, as the window's texture does) and compares
/// every pixel with the shape worked out directly from its rectangle and radius.
/// </summary>
public class CornerMaskTests
{
    // Inside a rounded rectangle: within its radius of the rectangle shrunk by the radius.
    private static bool InRounded(Vector2 p, Rect r, float radius)
    {
        float cx = Math.Clamp(p.X, r.xMin + radius, r.xMax - radius);
        float cy = Math.Clamp(p.Y, r.yMin + radius, r.yMax - radius);
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax && Vector2.Distance(p, new Vector2(cx, cy)) <= radius;
    }

    private static float Expected(Vector2 pixel, Rect r, float radius, float ring)
    {
        // The covered fraction of the pixel, 4×4 samples.
        float sum = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                var p = pixel + new Vector2((i + 0.5f) / 4f, (j + 0.5f) / 4f);
                bool inside = InRounded(p, r, radius);
                if (inside && ring > 0)
                {
                    var inner = new Rect(r.x + ring, r.y + ring, r.width - 2 * ring, r.height - 2 * ring);
                    inside = !InRounded(p, inner, MathF.Max(0, radius - ring));
                }
                if (inside) sum++;
            }
        // Edges ramp over the middle half of a pixel's coverage.
        return Math.Clamp(2f * sum / 16f - 0.5f, 0f, 1f);
    }

    private static float Sample(byte[] tile, int n, float u, float v)
    {
        // Bilinear, texel centres at i + 0.5, clamped at the tile's sides.
        float x = u - 0.5f, y = v - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float T(int i, int j) => tile[Math.Clamp(j, 0, n - 1) * n + Math.Clamp(i, 0, n - 1)] / 255f;
        return (T(x0, y0) * (1 - fx) + T(x0 + 1, y0) * fx) * (1 - fy) + (T(x0, y0 + 1) * (1 - fx) + T(x0 + 1, y0 + 1) * fx) * fy;
    }

    /// <summary>What the pieces put on each pixel (the sum where pieces overlap, so overlaps show).</summary>
    private static float[,] Draw(Rect r, CornerMask mask, bool middle, int w, int h, Func<SliceQuad, SliceQuad?>? change = null)
    {
        var tile = mask.Build();
        var pieces = new SliceQuad[9];
        int count = NineSlice.Slice(r, mask, pieces, middle);
        var img = new float[w, h];
        for (int k = 0; k < count; k++)
        {
            var q = change == null ? pieces[k] : change(pieces[k]);
            if (q is not { } p) continue;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    if (px < p.screen.xMin || px >= p.screen.xMax || py < p.screen.yMin || py >= p.screen.yMax) continue;
                    float u = p.u0 + (p.u1 - p.u0) * (px - p.screen.xMin) / p.screen.width;
                    float v = p.v0 + (p.v1 - p.v0) * (py - p.screen.yMin) / p.screen.height;
                    img[x, y] += Sample(tile, mask.Size, u, v);
                }
        }
        return img;
    }

    private static void AssertLooksLike(float[,] img, Rect r, float radius, float ring, float tolerance = 0.2f)
    {
        for (int y = 0; y < img.GetLength(1); y++)
            for (int x = 0; x < img.GetLength(0); x++)
            {
                float want = Expected(new Vector2(x, y), r, radius, ring);
                Assert.True(MathF.Abs(img[x, y] - want) <= tolerance, $"pixel ({x}, {y}): drawn {img[x, y]:0.00}, shape {want:0.00}");
            }
    }

    [Theory]
    [InlineData(2, 2, 60, 24, 10f)]      // a pill-ended bar
    [InlineData(3, 1, 40, 40, 20f)]      // a circle (the minimap, a route dot): the middle pieces vanish
    [InlineData(1, 2, 7, 7, 3.5f)]       // a circle smaller than its corner tile's whole pixels
    [InlineData(2, 3, 50, 30, 0f)]       // square corners: the middle piece only
    [InlineData(0, 0, 45, 21, 7.5f)]     // radius on a fraction of a pixel
    public void AFillCoversItsRoundedRectangle(int x, int y, int w, int h, float radius)
    {
        var r = new Rect(x, y, w, h);
        AssertLooksLike(Draw(r, CornerMask.Fill(radius), true, x + w + 2, y + h + 2), r, radius, 0f);
    }

    [Theory]
    [InlineData(60, 30, 12f, 3f)]        // the usual panel edge
    [InlineData(40, 40, 20f, 2f)]        // a ring round a circle
    [InlineData(50, 24, 4f, 6f)]         // wider than its corner: the inner corner is square
    [InlineData(30, 20, 0f, 2f)]         // a square frame
    public void AnOutlineIsTheRingBetweenItsEdgeAndItsInset(int w, int h, float radius, float width)
    {
        var r = new Rect(2, 2, w, h);
        AssertLooksLike(Draw(r, CornerMask.Ring(radius, width), false, w + 4, h + 4), r, radius, width);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.65f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.05f)]
    public void APartFillKeepsTheShapeOnItsSideOfTheLine(FillMethod method, FillOrigin origin, float amount)
    {
        var r = new Rect(0, 0, 80, 40);
        const float radius = 12f;
        var img = Draw(r, CornerMask.Fill(radius), true, 80, 40,
            q => NineSlice.Clip(ref q, method, origin, r, amount) ? q : null);
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 80; x++)
            {
                float c = method == FillMethod.Horizontal ? x + 0.5f : y + 0.5f;
                float limit = method == FillMethod.Horizontal
                    ? origin == FillOrigin.Right ? r.xMax - r.width * amount : r.xMin + r.width * amount
                    : origin == FillOrigin.Top ? r.yMin + r.height * amount : r.yMax - r.height * amount;
                bool kept = origin is FillOrigin.Left or FillOrigin.Top ? c < limit : c >= limit;
                float want = kept ? Expected(new Vector2(x, y), r, radius, 0f) : 0f;
                // Pixels the line cuts through are left out of the comparison.
                if (MathF.Abs(c - limit) < 1f) continue;
                Assert.True(MathF.Abs(img[x, y] - want) <= 0.2f, $"pixel ({x}, {y}): drawn {img[x, y]:0.00}, want {want:0.00}");
            }
    }

    [Fact]
    public void AShadowFadesOutwardsFromItsCoreAndIsTheSameOnEverySide()
    {
        var mask = CornerMask.Shadow(10f, 8f);
        var r = new Rect(0, 0, 70, 50);
        var img = Draw(r, mask, true, 70, 50);
        // Dense over the core (everything more than the fade inside the edge), nothing outside.
        Assert.InRange(img[35, 25], 0.99f, 1.01f);
        Assert.InRange(img[35, 9], 0.99f, 1.01f);
        // Fading, never rising, from the core out to the edge.
        for (int y = 9; y > 0; y--) Assert.True(img[35, y - 1] <= img[35, y] + 1e-3f, $"row {y - 1} darker than row {y}");
        Assert.True(img[35, 0] < 0.2f);
        // Half way through the fade, about half as dense (row 4 is 3.5 px outside the core).
        Assert.InRange(img[35, 4], 0.48f, 0.62f);
        // Mirror images across both axes (each corner is the same tile turned).
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 70; x++)
            {
                Assert.InRange(img[x, y] - img[69 - x, y], -0.02f, 0.02f);
                Assert.InRange(img[x, y] - img[x, 49 - y], -0.02f, 0.02f);
            }
    }

    [Fact]
    public void SizesAFractionOfAPixelApartShareATile()
    {
        Assert.Equal(CornerMask.Fill(12.01f), CornerMask.Fill(12f));
        Assert.NotEqual(CornerMask.Fill(12.5f), CornerMask.Fill(12f));
        Assert.NotEqual(CornerMask.Ring(12f, 2f), CornerMask.Fill(12f));
    }
}
