using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Truck;

/// <summary>The flame paint job as a texture of any size (the demo valley and the benches paint with it too).</summary>
public static class FlamePaint
{
    /// <summary>
    /// A paint job: a body colour with flames licking from the left edge (the truck's front)
    /// towards the right, yellow at the root through orange to red at the tips.
    /// </summary>
    public static Texture2D Build(int width, int height, Color body, int seed = 7, int tongues = 5)
    {
        var t = new Texture2D(width, height) { name = "flames", wrap = TextureWrap.Clamp };
        var yellow = Color.Hex("#ffe14a");
        var orange = Color.Hex("#ff8a1c");
        var red = Color.Hex("#d8261c");
        var outline = Color.Hex("#fff6d0");
        var rnd = new Random(seed);
        var len = new float[tongues];
        var phase = new float[tongues];
        for (int i = 0; i < tongues; i++) { len[i] = 0.55f + (float)rnd.NextDouble() * 0.4f; phase[i] = (float)rnd.NextDouble(); }
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)(width - 1);
                // Tongue shape: each tongue is a band whose half-thickness shrinks towards its tip.
                float best = -1f;
                for (int i = 0; i < tongues; i++)
                {
                    float centre = (i + 0.5f) / tongues + 0.06f * MathF.Sin((u * 3f + phase[i]) * MathF.Tau) * u;
                    float reach = len[i];
                    if (u > reach) continue;
                    float half = (0.5f / tongues + 0.06f) * MathF.Pow(1f - u / reach, 0.8f);
                    float d = 1f - MathF.Abs(v - centre) / MathF.Max(half, 1e-4f);
                    if (d > best) best = d;
                }
                Color c = body;
                if (best > 0f)
                {
                    float heat = Math.Clamp(u + (1f - best) * 0.5f, 0f, 1f);
                    c = heat < 0.45f ? Color.Lerp(yellow, orange, heat / 0.45f) : Color.Lerp(orange, red, (heat - 0.45f) / 0.55f);
                    if (best < 0.12f) c = outline;
                }
                t.pixels[y * width + x] = c.ToColor32();
            }
        }
        return t;
    }
}
