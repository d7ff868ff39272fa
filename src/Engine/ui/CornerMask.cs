using System.Numerics;

namespace MonsterTruck.Engine.UI;

/// <summary>
/// The corner of a rounded shape as a small coverage tile, so that a panel, its outline or its
/// soft shadow draws as nine textured quads (four corners, four stretched edges, the middle)
/// whatever its corner radius: built as a polygon, a rounded corner is dozens of thin triangles,
/// and a software rasteriser pays its set-up cost for every one of them.
/// <para>
/// A tile is the top-left corner, the shape's outer edges on its left and top sides. It holds
/// <see cref="Size"/> (corner length + 3) texels a side: one texel of margin outside the edges
/// (empty, so filtering at the shape's border never reads a neighbour in an atlas), the corner
/// proper, and two texels past it where the coverage no longer changes along the edge (what the
/// stretched edges and the middle sample). The other three corners are the same tile mirrored.
/// </para>
/// </summary>
public readonly struct CornerMask : IEquatable<CornerMask>
{
    public enum Shape : byte { Fill, Ring, Shadow }

    public readonly Shape kind;
    /// <summary>Corner radius in pixels (Fill, Ring), or the shadow's dense core's corner radius.</summary>
    public readonly float radius;
    /// <summary>Outline width (Ring) or the width of the shadow's fade (Shadow), in pixels; 0 for Fill.</summary>
    public readonly float width;

    private CornerMask(Shape kind, float radius, float width)
    {
        // Kept to an eighth of a pixel, so the handful of sizes a screen uses share their tiles.
        this.kind = kind;
        this.radius = Quantise(MathF.Max(0f, radius));
        this.width = Quantise(MathF.Max(0f, width));
    }

    private static float Quantise(float v) => MathF.Round(v * 8f) / 8f;

    public static CornerMask Fill(float radius) => new(Shape.Fill, radius, 0f);
    public static CornerMask Ring(float radius, float width) => new(Shape.Ring, radius, width);
    /// <summary>A shadow whose dense core has corners of <paramref name="coreRadius"/> and fades out over <paramref name="fade"/> pixels.</summary>
    public static CornerMask Shadow(float coreRadius, float fade) => new(Shape.Shadow, coreRadius, fade);

    /// <summary>
    /// Pixels from the shape's outer edge to where its coverage stops changing along that edge: the
    /// length a corner quad takes (less when the shape is thinner than two corners).
    /// </summary>
    public int Corner => kind switch
    {
        Shape.Ring => (int)MathF.Ceiling(MathF.Max(radius, width)),
        Shape.Shadow => (int)MathF.Ceiling(radius + width),
        _ => (int)MathF.Ceiling(radius),
    };

    /// <summary>Texels a side of the tile: margin, corner, two flat texels.</summary>
    public int Size => Corner + 3;

    /// <summary>Texel column (and row) inside the tile whose centre the stretched edges sample.</summary>
    public float FlatTexel => 1 + Corner + 1f;

    /// <summary>
    /// The tile's alpha, row by row (<see cref="Size"/>², 0–255): each texel the covered fraction
    /// of its area (4×4 samples, steepened), or for a shadow its mean strength.
    /// </summary>
    public byte[] Build()
    {
        int n = Size;
        var a = new byte[n * n];
        const int ss = 4;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float sum = 0f;
                for (int sj = 0; sj < ss; sj++)
                    for (int si = 0; si < ss; si++)
                    {
                        // Tile texel 1 starts at the shape's edge.
                        var p = new Vector2(i - 1 + (si + 0.5f) / ss, j - 1 + (sj + 0.5f) / ss);
                        sum += Coverage(p);
                    }
                float c = sum / (ss * ss);
                // Edges ramp over half a pixel, not a whole one: a two-pixel outline round a small
                // dot keeps a solid core instead of fading into what is under it.
                if (kind != Shape.Shadow) c = Math.Clamp(2f * c - 0.5f, 0f, 1f);
                a[j * n + i] = (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
            }
        return a;
    }

    /// <summary>Strength at a point of the corner, its outer edges along x = 0 and y = 0.</summary>
    public float Coverage(Vector2 p)
    {
        if (p.X < 0f || p.Y < 0f) return 0f;
        switch (kind)
        {
            case Shape.Fill:
                return Distance(p, new Vector2(radius), radius) <= 0f ? 1f : 0f;
            case Shape.Ring:
            {
                if (Distance(p, new Vector2(radius), radius) > 0f) return 0f;
                float ri = MathF.Max(0f, radius - width);
                return Distance(p, new Vector2(width + ri), ri) > 0f ? 1f : 0f;
            }
            default:
                return ShadowStrength(Distance(p, new Vector2(width + radius), radius), width);
        }
    }

    /// <summary>
    /// Signed distance from the edge of a rounded corner whose circle is centred at
    /// <paramref name="centre"/> with radius <paramref name="r"/> (straight edges beyond it): negative inside.
    /// </summary>
    public static float Distance(Vector2 p, Vector2 centre, float r)
    {
        float qx = centre.X - p.X, qy = centre.Y - p.Y;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// How dense a soft shadow is at <paramref name="d"/> pixels outside its core, as a fraction of
    /// the core: it reads as five stacked layers, each a fifth of the fade wider than the last,
    /// with a ramp across each layer's edge (the look the panels have always had).
    /// </summary>
    public static float ShadowStrength(float d, float fade)
    {
        if (d <= 0f) return 1f;
        if (fade <= 0f || d >= fade) return 0f;
        const int layers = 6;
        float ring = fade / (layers - 1);
        int l = Math.Min(layers - 1, (int)(d / ring) + 1);
        float t = (d - (l - 1) * ring) / ring;
        float from = (layers - l + 0.5f) / layers, to = (layers - l - 0.5f) / layers;
        return from + (to - from) * t;
    }

    public bool Equals(CornerMask o) => kind == o.kind && radius == o.radius && width == o.width;
    public override bool Equals(object? obj) => obj is CornerMask m && Equals(m);
    public override int GetHashCode() => HashCode.Combine(kind, radius, width);
    public static bool operator ==(CornerMask a, CornerMask b) => a.Equals(b);
    public static bool operator !=(CornerMask a, CornerMask b) => !a.Equals(b);
}

/// <summary>One of the nine pieces of a sliced shape: where it goes on screen and which tile texels it shows.</summary>
public struct SliceQuad
{
    public Rect screen;
    /// <summary>Tile texel coordinates at the screen rect's left, right, top and bottom (a mirrored corner runs backwards).</summary>
    public float u0, u1, v0, v1;
}

public static class NineSlice
{
    /// <summary>
    /// The pieces that draw <paramref name="mask"/> over <paramref name="r"/>, into
    /// <paramref name="into"/> (room for nine); the middle is left out when
    /// <paramref name="withMiddle"/> is false (an outline's hole). Returns how many.
    /// </summary>
    public static int Slice(Rect r, CornerMask mask, Span<SliceQuad> into, bool withMiddle = true)
    {
        if (r.width <= 0f || r.height <= 0f) return 0;
        int k = mask.Corner;
        // A shape thinner than two corners meets itself in the middle: each side takes half.
        float kx = MathF.Min(k, r.width * 0.5f), ky = MathF.Min(k, r.height * 0.5f);
        float flat = mask.FlatTexel;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + kx, r.xMax - kx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + ky, r.yMax - ky, r.yMax };
        // Texel coordinates at those lines: the corner runs out from the edge (texel 1) and back.
        Span<float> us = stackalloc float[] { 1f, 1f + kx, flat, flat, 1f + kx, 1f };
        Span<float> vs = stackalloc float[] { 1f, 1f + ky, flat, flat, 1f + ky, 1f };
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (!withMiddle && row == 1 && col == 1) continue;
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                if (x1 - x0 <= 1e-4f || y1 - y0 <= 1e-4f) continue;
                var q = new SliceQuad
                {
                    screen = Rect.MinMax(x0, y0, x1, y1),
                    u0 = us[col * 2], u1 = us[col * 2 + 1],
                    v0 = vs[row * 2], v1 = vs[row * 2 + 1],
                };
                // An outline's edges are empty past its width: those pixels need not be blended.
                if (mask.kind == CornerMask.Shape.Ring && !withMiddle) TrimToBand(ref q, row, col, MathF.Ceiling(mask.width));
                into[n++] = q;
            }
        return n;
    }

    private static void TrimToBand(ref SliceQuad q, int row, int col, float band)
    {
        var s = q.screen;
        if (row == 1 && col == 0 && band < s.width) { q.screen = new Rect(s.x, s.y, band, s.height); q.u1 = 1f + band; }
        else if (row == 1 && col == 2 && band < s.width) { q.screen = new Rect(s.xMax - band, s.y, band, s.height); q.u0 = 1f + band; }
        else if (row == 0 && col == 1 && band < s.height) { q.screen = new Rect(s.x, s.y, s.width, band); q.v1 = 1f + band; }
        else if (row == 2 && col == 1 && band < s.height) { q.screen = new Rect(s.x, s.yMax - band, s.width, band); q.v0 = 1f + band; }
    }

    /// <summary>
    /// Cuts a piece down to the side of a line a horizontal or vertical fill keeps, its texels
    /// cut in step; false when nothing of it is left.
    /// </summary>
    public static bool Clip(ref SliceQuad q, FillMethod method, FillOrigin origin, Rect full, float amount)
    {
        var s = q.screen;
        if (method == FillMethod.Horizontal)
        {
            if (origin == FillOrigin.Right)
            {
                float limit = full.xMax - full.width * amount;
                if (s.xMax <= limit) return false;
                if (s.xMin < limit) { q.u0 += (q.u1 - q.u0) * (limit - s.xMin) / s.width; q.screen = Rect.MinMax(limit, s.yMin, s.xMax, s.yMax); }
            }
            else
            {
                float limit = full.xMin + full.width * amount;
                if (s.xMin >= limit) return false;
                if (s.xMax > limit) { q.u1 = q.u0 + (q.u1 - q.u0) * (limit - s.xMin) / s.width; q.screen = Rect.MinMax(s.xMin, s.yMin, limit, s.yMax); }
            }
        }
        else if (method == FillMethod.Vertical)
        {
            if (origin == FillOrigin.Top)
            {
                float limit = full.yMin + full.height * amount;
                if (s.yMin >= limit) return false;
                if (s.yMax > limit) { q.v1 = q.v0 + (q.v1 - q.v0) * (limit - s.yMin) / s.height; q.screen = Rect.MinMax(s.xMin, s.yMin, s.xMax, limit); }
            }
            else
            {
                float limit = full.yMax - full.height * amount;
                if (s.yMax <= limit) return false;
                if (s.yMin < limit) { q.v0 += (q.v1 - q.v0) * (limit - s.yMin) / s.height; q.screen = Rect.MinMax(s.xMin, limit, s.xMax, s.yMax); }
            }
        }
        return true;
    }
}
