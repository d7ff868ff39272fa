using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class TextureBuilderTests
{
    public static TheoryData<string> Kinds => new() { "stripes", "checker", "noise", "flames", "camo" };

    private static Texture2D Make(string kind) => kind switch
    {
        "stripes" => TextureBuilder.Stripes(64, 64, Color.white, Color.black, 4),
        "checker" => TextureBuilder.Checker(64, 64, Color.white, Color.black, 8),
        "noise" => TextureBuilder.Noise(64, 64, Color.black, Color.white, seed: 3),
        "flames" => MonsterTruck.Game.Truck.FlamePaint.Build(128, 64, Color.blue),
        "camo" => TextureBuilder.Camo(64, 64, new[] { Color.green, Color.black, Color.gray }),
        _ => throw new ArgumentException(kind),
    };

    // Repeating textures must match across the wrap seam, or a tiled ground shows a grid of lines.
    [Theory]
    [InlineData("noise")]
    [InlineData("camo")]
    public void RepeatingPatternsTileAcrossTheSeam(string kind)
    {
        var t = Make(kind);
        int mismatches = 0;
        for (int y = 0; y < t.height; y++)
        {
            var left = t.GetPixel(0, y).ToColor();
            var right = t.GetPixel(t.width - 1, y).ToColor();
            var wrappedNext = t.GetPixel(1, y).ToColor();
            // The step across the seam should be no bigger than the step between neighbours inside.
            float seam = Diff(right, left), inner = Diff(left, wrappedNext);
            if (seam > inner + 0.08f) mismatches++;
        }
        Assert.True(mismatches <= t.height / 16, $"{kind}: {mismatches} rows break at the seam");
    }

    private static float Diff(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void PatternsUseMoreThanOneColour(string kind)
    {
        var t = Make(kind);
        Assert.True(t.pixels.Distinct().Count() >= 2);
    }

    [Fact]
    public void FlamesKeepTheBodyColourBehindTheTips()
    {
        var body = Color.Hex("#1f3fb8");
        var t = MonsterTruck.Game.Truck.FlamePaint.Build(128, 64, body);
        Assert.Equal(body.ToColor32(), t.GetPixel(127, 32));      // flames never reach the far edge
        Assert.NotEqual(body.ToColor32(), t.GetPixel(2, 32 / 5)); // but start at the near edge
    }
}
