using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Truck;

/// <summary>
/// The four body paints, drawn in code. Every body face maps the whole texture with u = 0 at
/// the front (sides, hood, roof) or across (nose, tailgate), so a pattern reads from any side.
/// </summary>
public static class TruckPaints
{
    public const int Count = 4;
    public const int Size = 256;
    public static readonly string[] Names = { "Flames", "Camo", "Stripes", "Lightning" };

    private static Texture2D[]? cache;
    private static readonly object gate = new();

    /// <summary>The shared paint textures (built once per process; treat as read-only).</summary>
    public static Texture2D[] All
    {
        get
        {
            lock (gate) return cache ??= new[] { Flames(), Camo(), Stripes(), Lightning() };
        }
    }

    private static Texture2D Make(string name, Func<float, float, Color> paint)
    {
        var t = new Texture2D(Size, Size) { name = name, wrap = TextureWrap.Clamp };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var c = paint(u, v);
                // Panel edges darken a little: the body reads as pressed metal, not a flat box.
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                float shade = edge < 0.03f ? 0.72f + 9f * edge : 1f;
                t.SetPixel(x, y, (c * shade).WithAlpha(1f).ToColor32());
            }
        t.MarkChanged();
        return t;
    }

    private static Texture2D Flames() => Make("paint-flames", (u, v) =>
    {
        var body = Color.Hex("#b0121b");
        // Flame tongues licking back from the front edge.
        float wave = 0.5f + 0.5f * MathF.Sin(v * MathF.PI * 7f);
        float tongue = 0.22f + 0.38f * wave * wave + 0.05f * MathF.Sin(v * 41f);
        if (u > tongue + 0.02f) return body;
        if (u > tongue) return Color.Hex("#2a0a05");
        float heat = u / MathF.Max(tongue, 1e-3f);
        return Color.Lerp(Color.Hex("#ffe14a"), Color.Hex("#ff6a00"), heat);
    });

    private static Texture2D Camo() => Make("paint-camo", (u, v) =>
    {
        float n = Noise(u * 5f, v * 5f, 3) * 0.65f + Noise(u * 11f, v * 11f, 9) * 0.35f;
        if (n < 0.35f) return Color.Hex("#3b4a22");
        if (n < 0.5f) return Color.Hex("#6b7a3a");
        if (n < 0.66f) return Color.Hex("#5a4128");
        return Color.Hex("#23251a");
    });

    private static Texture2D Stripes() => Make("paint-stripes", (u, v) =>
    {
        var body = Color.Hex("#1546b8");
        float d = MathF.Abs(v - 0.5f);
        if (d > 0.05f && d < 0.15f) return Color.Hex("#f4f4f4");
        if (d > 0.15f && d < 0.18f) return Color.Hex("#e11b22");
        return body;
    });

    private static Texture2D Lightning() => Make("paint-lightning", (u, v) =>
    {
        // Checkered band along the bottom, a zig-zag bolt running front to back.
        if (v > 0.84f) return ((int)(u * 16f) + (int)(v * 16f)) % 2 == 0 ? Color.Hex("#f2f2f2") : Color.Hex("#111111");
        float zig = MathX01(u * 5f);
        float centre = 0.3f + 0.28f * zig;
        if (MathF.Abs(v - centre) < 0.06f) return Color.Hex("#ffd21f");
        if (MathF.Abs(v - centre) < 0.08f) return Color.Hex("#fff6b0");
        return Color.Hex("#2b0f4d");
    });

    // Triangle wave 0..1..0 per unit.
    private static float MathX01(float x)
    {
        float f = x - MathF.Floor(x);
        return f < 0.5f ? f * 2f : 2f - f * 2f;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    private static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
