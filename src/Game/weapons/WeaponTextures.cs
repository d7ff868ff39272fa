/*
 * Paints two HUD images pixel by pixel into new textures, with no image files and no state kept
 * between calls. Both methods measure each pixel centre's offset from the middle of the image and
 * pick a colour from that distance. Lengths and radii scale with the requested size, while line
 * widths are fixed in pixels, so a larger texture gets relatively thinner lines.
 */
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Weapons;

/// <summary>The scope overlay and the crosshair, drawn in code.</summary>
public static class WeaponTextures
{
    /// <summary>A 16:9 overlay: black all round a round lens, fine cross hairs with thicker outer posts and range marks.</summary>
    public static Texture2D Scope(int width = 640, int height = 360)
    {
        var t = new Texture2D(width, height) { wrap = TextureWrap.Clamp, mipmaps = false, filter = TextureFilter.Bilinear };
        float cx = width * 0.5f, cy = height * 0.5f, r = height * 0.46f;
        var black = new Color32(0, 0, 0, 255);
        var clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The half pixel samples pixel centres: with an even size the nearest offsets are
                // ±0.5, so the 0.7 limit below gives a line two pixels wide.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Color32 c;
                if (d > r) c = black;
                else
                {
                    // Lens edge darkens a little before the tube.
                    float vignette = Math.Clamp((d - r * 0.82f) / (r * 0.18f), 0f, 1f);
                    // Alpha rises with the square from 0 at 82% of the radius to 200 at the rim;
                    // beyond it the tube is fully opaque.
                    c = new Color32(0, 0, 0, (byte)(vignette * vignette * 200));
                    float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                    bool fine = (ax < 0.7f || ay < 0.7f);
                    bool post = (ax < 2.2f && ay > r * 0.45f) || (ay < 2.2f && ax > r * 0.45f);
                    // The remainder keeps its sign, hence the Abs; rows at dy 24.5, 48.5 and so on
                    // pass, only where dy is positive.
                    bool mark = (ay < 0.7f && ax < 6f && MathF.Abs(dx % 24f) < 0.8f) || (ax < 6f && MathF.Abs(dy % 24f) < 0.8f && ay > 10f && dy > 0);
                    if (fine || post || mark) c = black;
                    // Tested last so the red centre dot covers the cross hairs.
                    if (d < 1.6f) c = new Color32(220, 40, 30, 255);
                }
                t.SetPixel(x, y, d > r ? black : c.a == 0 ? clear : c);
            }
        return t;
    }

    /// <summary>Four ticks round an open centre with a dot, white edged in dark.</summary>
    public static Texture2D Crosshair(int size = 64)
    {
        var t = new Texture2D(size, size) { wrap = TextureWrap.Clamp, mipmaps = false, filter = TextureFilter.Bilinear };
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x + 0.5f - c), dy = MathF.Abs(y + 0.5f - c);
                bool tick = (dx < 1.5f && dy > size * 0.14f && dy < size * 0.42f) || (dy < 1.5f && dx > size * 0.14f && dx < size * 0.42f);
                bool edge = (dx < 3f && dy > size * 0.12f && dy < size * 0.44f) || (dy < 3f && dx > size * 0.12f && dx < size * 0.44f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The edge area contains the tick, so the tick must be tested first. At size 64 a
                // tick is 2 pixels wide inside a 6-pixel border.
                var px = tick || r < 1.8f ? new Color32(255, 255, 255, 255) : edge || r < 3.2f ? new Color32(10, 14, 20, 170) : new Color32(0, 0, 0, 0);
                t.SetPixel(x, y, px);
            }
        return t;
    }
}
