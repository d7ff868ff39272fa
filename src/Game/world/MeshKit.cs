using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>
/// Collects flat-shaded low-poly geometry in one coordinate frame and bakes it into meshes.
/// Every triangle is wound to face away from a hint point (the centre of the solid it belongs
/// to), so primitives never come out inside-out. Vertex alpha carries ground occlusion.
/// </summary>
public sealed class MeshKit
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Ground height under the geometry (for the contact darkening); null = no occlusion.</summary>
    public Func<float, float, float>? Ground;
    public float OcclusionFade = 1.2f;
    public float OcclusionFloor = 0.45f;

    /// <summary>
    /// A coarse twin for drawing far away: every solid written here is written there too with
    /// about half the facets, and thin parts (posts, rails, boards) are left out of it.
    /// </summary>
    public MeshKit? Far;
    /// <summary>
    /// A second, coarser twin for the edge of the view where the fog is closing in: only solids
    /// big enough to read there, with the fewest facets that keep their outline, and no
    /// undersides (caps under cones are seen only from below).
    /// </summary>
    public MeshKit? Distant;
    // Solids are built from triangles; only the outermost call is copied to the twin.
    private int nesting;

    private static int Fewer(int facets, int least) => Math.Max(least, (facets + 1) / 2);

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear();
    }

    private byte Occlusion(Vector3 p)
    {
        if (Ground == null) return 255;
        float h = p.Y - Ground(p.X, p.Z);
        float t = Math.Clamp(h / OcclusionFade, 0f, 1f);
        float ao = OcclusionFloor + (1f - OcclusionFloor) * t * (2f - t);
        return (byte)Math.Clamp((int)(ao * 255f), 0, 255);
    }

    private int V(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        c.a = Occlusion(p);
        Colors.Add(c);
        return Positions.Count - 1;
    }

    /// <summary>A flat triangle facing away from <paramref name="inside"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 col, Vector3 inside)
    {
        if (nesting == 0) { Far?.Tri(a, b, c, col, inside); Distant?.Tri(a, b, c, col, inside); }
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        var centre = (a + b + c) / 3f;
        if (Vector3.Dot(n, centre - inside) < 0f) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        int i0 = V(a, n, new Vector2(a.X + a.Y, a.Z + a.Y) * 0.5f, col);
        int i1 = V(b, n, new Vector2(b.X + b.Y, b.Z + b.Y) * 0.5f, col);
        int i2 = V(c, n, new Vector2(c.X + c.Y, c.Z + c.Y) * 0.5f, col);
        Indices.Add(i0); Indices.Add(i1); Indices.Add(i2);
    }

    /// <summary>A flat triangle facing along <paramref name="facing"/>.</summary>
    public void TriFacing(Vector3 a, Vector3 b, Vector3 c, Color32 col, Vector3 facing) =>
        Tri(a, b, c, col, (a + b + c) / 3f - facing);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 col, Vector3 inside)
    {
        Tri(a, b, c, col, inside);
        Tri(a, c, d, col, inside);
    }

    /// <summary>A quad with explicit uvs (banners, road pieces), facing along <paramref name="facing"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QuadUv(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color32 col, Vector3 facing)
    {
        if (nesting == 0) { Far?.QuadUv(a, b, c, d, ua, ub, uc, ud, col, facing); Distant?.QuadUv(a, b, c, d, ua, ub, uc, ud, col, facing); }
        var n = Vector3.Cross(b - a, c - a);
        bool flip = Vector3.Dot(n, facing) < 0f;
        var fn = Vector3.Normalize(facing);
        int i0 = V(a, fn, ua, col), i1 = V(b, fn, ub, col), i2 = V(c, fn, uc, col), i3 = V(d, fn, ud, col);
        if (!flip) { Indices.Add(i0); Indices.Add(i1); Indices.Add(i2); Indices.Add(i0); Indices.Add(i2); Indices.Add(i3); }
        else { Indices.Add(i0); Indices.Add(i2); Indices.Add(i1); Indices.Add(i0); Indices.Add(i3); Indices.Add(i2); }
    }

    /// <summary>A quad seen from both sides (flakes, confetti, flags).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Card(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 col)
    {
        var n = Vector3.Cross(b - a, c - a);
        var m = (a + b + c + d) * 0.25f;
        Quad(a, b, c, d, col, m - n);
        Quad(a, b, c, d, col, m + n);
    }

    // ---- solids ----------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Box(Vector3 centre, Vector3 half, Quaternion rot, Color32 col)
    {
        if (nesting == 0 && Far != null)
        {
            float a = MathF.Min(half.X, MathF.Min(half.Y, half.Z)), c = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
            float b = half.X + half.Y + half.Z - a - c;
            if (a >= 0.03f && b >= 0.1f) Far.Box(centre, half, rot, col);
        }
        if (nesting == 0 && Distant != null)
        {
            float a = MathF.Min(half.X, MathF.Min(half.Y, half.Z)), c = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
            float b = half.X + half.Y + half.Z - a - c;
            // Chunky boxes, and big panels such as roofs and walls; posts, rails and boards go.
            if ((a >= 0.2f && b >= 0.4f) || (b >= 1f && c >= 1.5f)) Distant.Box(centre, half, rot, col);
        }
        nesting++;
        BoxFaces(centre, half, rot, col);
        nesting--;
    }

    private void BoxFaces(Vector3 centre, Vector3 half, Quaternion rot, Color32 col)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var l = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            p[i] = centre + Vector3.Transform(l, rot);
        }
        Quad(p[0], p[1], p[3], p[2], col, centre); // -z
        Quad(p[4], p[5], p[7], p[6], col, centre); // +z
        Quad(p[0], p[2], p[6], p[4], col, centre); // -x
        Quad(p[1], p[3], p[7], p[5], col, centre); // +x
        Quad(p[0], p[1], p[5], p[4], col, centre); // -y
        Quad(p[2], p[3], p[7], p[6], col, centre); // +y
    }

    public void Box(Vector3 centre, Vector3 half, Color32 col) => Box(centre, half, Quaternion.Identity, col);

    /// <summary>A frustum of a cone (or a cylinder, or a cone with r1 = 0) standing on <paramref name="baseCentre"/> along the rotated y axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cone(Vector3 baseCentre, float r0, float r1, float height, int segments, Quaternion rot, Color32 side, Color32? cap = null, float phase = 0f)
    {
        if (nesting == 0) Far?.Cone(baseCentre, r0, r1, height, Fewer(segments, 3), rot, side, cap, phase);
        if (nesting == 0 && Distant != null && (MathF.Max(r0, r1) >= 0.2f || height >= 2f))
        {
            Distant.nesting++;
            Distant.ConeFaces(baseCentre, r0, r1, height, Math.Max(3, segments / 3), rot, side, cap, phase, underside: false);
            Distant.nesting--;
        }
        nesting++;
        ConeFaces(baseCentre, r0, r1, height, segments, rot, side, cap, phase);
        nesting--;
    }

    private void ConeFaces(Vector3 baseCentre, float r0, float r1, float height, int segments, Quaternion rot, Color32 side, Color32? cap, float phase, bool underside = true)
    {
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var axisMid = baseCentre + up * (height * 0.5f);
        var top = baseCentre + up * height;
        Vector3 Ring(float r, float a, Vector3 c) => c + Vector3.Transform(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), rot);
        var capCol = cap ?? side;
        for (int i = 0; i < segments; i++)
        {
            float a0 = phase + i * MathF.Tau / segments, a1 = phase + (i + 1) * MathF.Tau / segments;
            var b0 = Ring(r0, a0, baseCentre); var b1 = Ring(r0, a1, baseCentre);
            if (r1 > 1e-4f)
            {
                var t0 = Ring(r1, a0, top); var t1 = Ring(r1, a1, top);
                Quad(b0, b1, t1, t0, side, axisMid);
                Tri(top, t0, t1, capCol, axisMid);
            }
            else Tri(b0, b1, top, side, axisMid);
            if (underside && r0 > 1e-4f) Tri(baseCentre, b1, b0, capCol, axisMid);
        }
    }

    public void Cone(Vector3 baseCentre, float r0, float r1, float height, int segments, Color32 side, Color32? cap = null, float phase = 0f) =>
        Cone(baseCentre, r0, r1, height, segments, Quaternion.Identity, side, cap, phase);

    /// <summary>A lumpy faceted ellipsoid (tree crowns, rocks, bushes); <paramref name="jitter"/> is a fraction of the radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blob(Vector3 centre, Vector3 radii, int segments, int rings, float jitter, int seed, Color32 col, Color32? bottom = null)
    {
        if (nesting == 0) Far?.Blob(centre, radii, Fewer(segments, 4), Math.Max(3, rings - 1), jitter, seed, col, bottom);
        if (nesting == 0 && Distant != null)
        {
            // Four facets round; small ones (bushes, stones) as a two-ring diamond, big ones keep a
            // third ring, as a pointed top on a ridge against the sky shows even out there.
            int few = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) >= 1.2f ? 3 : 2;
            Distant.nesting++;
            Distant.BlobFaces(centre, radii, 4, few, jitter, seed, col, bottom);
            Distant.nesting--;
        }
        nesting++;
        BlobFaces(centre, radii, segments, rings, jitter, seed, col, bottom);
        nesting--;
    }

    private void BlobFaces(Vector3 centre, Vector3 radii, int segments, int rings, float jitter, int seed, Color32 col, Color32? bottom)
    {
        // Small (a few dozen points at most): on the stack, as the scatter writes thousands of these.
        Span<Vector3> pts = stackalloc Vector3[(rings + 1) * segments];
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float u = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
                var d = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                float j = 1f + jitter * (Noise.Hash(seed, r * 31 + s, 7) * 2f - 1f);
                if (r == 0 || r == rings) j = 1f + jitter * (Noise.Hash(seed, r, 3) - 0.5f);
                pts[r * segments + s] = centre + d * radii * j;
            }
        }
        var low = bottom ?? col;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var a = pts[r * segments + s]; var b = pts[r * segments + s1];
                var c = pts[(r + 1) * segments + s1]; var d = pts[(r + 1) * segments + s];
                var c0 = r >= rings / 2 + 1 ? low : col;
                if (r == 0) Tri(a, c, d, c0, centre);
                else if (r == rings - 1) Tri(a, b, d, c0, centre);
                else Quad(a, b, c, d, c0, centre);
            }
    }

    /// <summary>Appends another kit's geometry moved by a matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(MeshKit other, Matrix4x4 m)
    {
        int b = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], m));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], m)));
            Uvs.Add(other.Uvs[i]);
            Colors.Add(other.Colors[i]);
        }
        foreach (var i in other.Indices) Indices.Add(b + i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh ToMesh(string name)
    {
        if (Positions.Count > 65535) throw new InvalidOperationException($"mesh '{name}' has {Positions.Count} vertices; split it");
        var m = new Mesh
        {
            name = name,
            vertices = Positions.ToArray(),
            normals = Normals.ToArray(),
            uv = Uvs.ToArray(),
            colors = Colors.ToArray(),
            triangles = Indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public static Color32 C(string hex) => Color.Hex(hex).ToColor32();
    public static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.r * k, 0, 255), (byte)Math.Clamp(c.g * k, 0, 255), (byte)Math.Clamp(c.b * k, 0, 255), c.a);
}

/// <summary>
/// Deterministic hash noise for placement and terrain. Compiled fully optimised from the first
/// call: a level's build calls it millions of times before the runtime's tiering would.
/// </summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 374761393u + (uint)x * 668265263u + (uint)y * 2147483647u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        float a = Hash(seed, ix, iy), b = Hash(seed, ix + 1, iy), c = Hash(seed, ix, iy + 1), d = Hash(seed, ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int seed, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 17) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Small procedural textures for the world (grass, dirt, snow, banners).</summary>
public static class WorldTextures
{
    public static Texture2D NoiseTex(int size, Color low, Color high, int seed, float cells, float speckle = 0f)
    {
        var t = new Texture2D(size, size) { name = "noise" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Tileable: sample noise on a torus of cells.
                float u = x / (float)size, v = y / (float)size;
                float n = TileNoise(u, v, cells, seed) * 0.65f + TileNoise(u, v, cells * 4, seed + 5) * 0.35f;
                if (speckle > 0f && Noise.Hash(seed + 99, x, y) < speckle) n = Math.Min(1f, n + 0.35f);
                t.SetPixel(x, y, Color.Lerp(low, high, n).ToColor32());
            }
        return t;
    }

    private static float TileNoise(float u, float v, float cells, int seed)
    {
        int c = Math.Max(1, (int)cells);
        float x = u * c, y = v * c;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        float H(int a, int b) => Noise.Hash(seed, ((a % c) + c) % c, ((b % c) + c) % c);
        float a0 = H(ix, iy), b0 = H(ix + 1, iy), c0 = H(ix, iy + 1), d0 = H(ix + 1, iy + 1);
        return a0 + (b0 - a0) * fx + (c0 - a0) * fy + (a0 - b0 - c0 + d0) * fx * fy;
    }

    /// <summary>A dirt road tile: u across the road (0…1), v along it; two darker tyre ruts.</summary>
    public static Texture2D Road(Color dirt, Color rut, Color edge, int seed)
    {
        const int w = 64, h = 128;
        var t = new Texture2D(w, h) { name = "road" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1);
                float n = Noise.Hash(seed, x / 2, y / 2) * 0.5f + Noise.Hash(seed + 1, x / 6, y / 6) * 0.5f;
                var c = Color.Lerp(dirt * 0.9f, dirt * 1.1f, n);
                float rut1 = MathF.Exp(-MathF.Pow((u - 0.3f) / 0.06f, 2f)), rut2 = MathF.Exp(-MathF.Pow((u - 0.7f) / 0.06f, 2f));
                c = Color.Lerp(c, rut, (rut1 + rut2) * 0.55f * (0.7f + 0.3f * n));
                float e = Noise.SmoothStep(0.12f, 0f, MathF.Min(u, 1f - u));
                c = Color.Lerp(c, edge, e * 0.8f);
                c.a = 1f;
                t.SetPixel(x, y, c.ToColor32());
            }
        return t;
    }

    public static Texture2D Checker(int size, Color a, Color b, int cells)
    {
        var t = new Texture2D(size, size) { name = "checker", filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (((x * cells / size) + (y * cells / size)) & 1) == 0 ? a.ToColor32() : b.ToColor32());
        return t;
    }

    public static Texture2D Stripes(int size, Color a, Color b, int stripes)
    {
        var t = new Texture2D(size, size) { name = "stripes" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (((x + y) * stripes / size) & 1) == 0 ? a.ToColor32() : b.ToColor32());
        return t;
    }

    /// <summary>A soft round shadow: black with alpha falling off to the rim.</summary>
    public static Texture2D Blob(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "blob", wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a) * 0.7f;
                t.SetPixel(x, y, new Color32(0, 0, 0, (byte)(a * 255)));
            }
        return t;
    }
}
