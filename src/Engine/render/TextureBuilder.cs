using System.Numerics;

namespace MonsterTruck.Engine.Render;

/// <summary>Textures painted in code: paint jobs, ground, sky and UI backgrounds. All tile seamlessly where it makes sense.</summary>
public static class TextureBuilder
{
    /// <summary>Diagonal (or straight, angle 0) stripes of two colours, <paramref name="stripes"/> pairs across the texture.</summary>
    public static Texture2D Stripes(int width, int height, Color a, Color b, int stripes = 4, bool diagonal = true)
    {
        var t = new Texture2D(width, height) { name = "stripes" };
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // x + y wraps evenly when the texture is square, so diagonal stripes tile.
                float u = diagonal ? (x / (float)width + y / (float)height) : x / (float)width;
                t.pixels[y * width + x] = ((int)MathF.Floor(u * stripes * 2f) & 1) == 0 ? ca : cb;
            }
        return t;
    }

    public static Texture2D Checker(int width, int height, Color a, Color b, int cells = 8)
    {
        var t = new Texture2D(width, height) { name = "checker" };
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.pixels[y * width + x] = (((x * cells / width) + (y * cells / height)) & 1) == 0 ? ca : cb;
        return t;
    }

    /// <summary>Tiling fractal value noise between two colours (grass, dirt, snow, rock).</summary>
    public static Texture2D Noise(int width, int height, Color low, Color high, int seed = 1, int baseCells = 4, int octaves = 4)
    {
        var t = new Texture2D(width, height) { name = "noise" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float v = Fractal(x / (float)width, y / (float)height, seed, baseCells, octaves);
                t.pixels[y * width + x] = Color.Lerp(low, high, v).ToColor32();
            }
        return t;
    }

    /// <summary>A vertical gradient, top row <paramref name="top"/>, bottom row <paramref name="bottom"/>.</summary>
    public static Texture2D Gradient(int width, int height, Color top, Color bottom)
    {
        var t = new Texture2D(width, height) { name = "gradient", wrap = TextureWrap.Clamp, mipmaps = false, filter = TextureFilter.Bilinear };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1)).ToColor32();
            for (int x = 0; x < width; x++) t.pixels[y * width + x] = c;
        }
        return t;
    }

    /// <summary>Camouflage blotches in the given colours (the first is the base), tiling.</summary>
    public static Texture2D Camo(int width, int height, Color[] colors, int seed = 3, int cells = 3)
    {
        if (colors.Length < 2) throw new ArgumentException("camo needs at least two colours", nameof(colors));
        var t = new Texture2D(width, height) { name = "camo" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                int idx = 0;
                for (int layer = 1; layer < colors.Length; layer++)
                {
                    float n = Fractal(u, v, seed + layer * 31, cells, 3);
                    if (n > 0.56f) idx = layer;
                }
                t.pixels[y * width + x] = colors[idx].ToColor32();
            }
        return t;
    }

    /// <summary>
    /// An equirectangular sky panorama (u = heading, v = 0 at the zenith): gradient, soft
    /// clouds above the horizon and a band of distant hills below it. Transparent where
    /// the plain gradient should show through.
    /// </summary>
    public static Texture2D SkyPanorama(int width, int height, Color cloud, Color hills, int seed = 11, float cover = 0.5f)
    {
        var t = new Texture2D(width, height) { name = "sky panorama", mipmaps = false, filter = TextureFilter.Bilinear };
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1);
            float elev = (0.5f - v) * MathF.PI; // radians above the horizon
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width;
                Color c = Color.clear;
                float ridge = 0.02f + 0.05f * Fractal(u, 0.5f, seed + 5, 6, 3);
                if (elev < ridge && elev > -0.02f)
                {
                    c = hills;
                }
                else if (elev > 0.03f)
                {
                    float n = Fractal(u, v * 2f, seed, 8, 5);
                    float band = Math.Clamp(1f - MathF.Abs(elev - 0.35f) / 0.35f, 0f, 1f);
                    float a = Math.Clamp((n - (1f - cover)) * 3f, 0f, 1f) * band;
                    if (a > 0f) c = cloud.WithAlpha(a * cloud.a);
                }
                t.pixels[y * width + x] = c.ToColor32();
            }
        }
        return t;
    }

    /// <summary>White with alpha falling from the centre to a clear rim: soft round shadows and glows.</summary>
    public static Texture2D RadialShadow(int size = 64, float centreAlpha = 0.6f)
    {
        var t = new Texture2D(size, size) { name = "radial", wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float k = Math.Clamp(1f - d, 0f, 1f);
                float a = centreAlpha * k * k * (3f - 2f * k);
                t.pixels[y * size + x] = new Color32(255, 255, 255, (byte)Math.Clamp((int)(a * 255f), 0, 255));
            }
        return t;
    }

    // ---- noise ----------------------------------------------------------------------

    /// <summary>Tiling fractal value noise in [0, 1] over the unit square.</summary>
    public static float Fractal(float u, float v, int seed, int baseCells, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * cells, v * cells, cells, seed + o * 1013);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    private static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    /// <summary>Smooth 2D noise over the plane (not tiling), for terrain heights and colour variation.</summary>
    public static float Smooth(float x, float y, int seed = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        const int big = 1 << 20;
        float a = Hash(x0, y0, big, seed), b = Hash(x0 + 1, y0, big, seed);
        float c = Hash(x0, y0 + 1, big, seed), d = Hash(x0 + 1, y0 + 1, big, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>The colour of a texture at uv (bilinear, wrapping), for tests and CPU-side sampling.</summary>
    public static Color Sample(Texture2D tex, Vector2 uv)
    {
        float x = (uv.X - MathF.Floor(uv.X)) * tex.width, y = (uv.Y - MathF.Floor(uv.Y)) * tex.height;
        return tex.GetPixel(Math.Clamp((int)x, 0, tex.width - 1), Math.Clamp((int)y, 0, tex.height - 1)).ToColor();
    }
}
