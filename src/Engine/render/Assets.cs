using System.Numerics;

namespace MonsterTruck.Engine.Render;

/// <summary>
/// Render assets are plain CPU data. Each carries an id and a version: the desktop host
/// uploads an asset once and again only when its version changes.
/// </summary>
public abstract class RenderAsset
{
    private static int nextId;
    public int id { get; } = Interlocked.Increment(ref nextId);
    public int version { get; private set; } = 1;
    public string name = "";

    /// <summary>Call after changing the data so the host re-uploads it.</summary>
    public void MarkChanged() => version++;
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> pts)
    {
        if (pts.Length == 0) return default;
        var mn = pts[0];
        var mx = pts[0];
        foreach (var p in pts) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>Triangle mesh: positions, normals, uvs, vertex colours (alpha carries baked occlusion) and indices.</summary>
public sealed class Mesh : RenderAsset
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color32[] colors = Array.Empty<Color32>();
    /// <summary>
    /// Index triples wound so that Cross(b − a, c − a) points out of the front face: clockwise
    /// seen from the front in this left-handed world. Physics meshes use the same order.
    /// </summary>
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;

    public int vertexCount => vertices.Length;

    public void RecalculateBounds() => bounds = Bounds.FromPoints(vertices);

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = FaceNormal(vertices[a], vertices[b], vertices[c]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Unnormalised front-face normal of a triangle in the winding above.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);
}

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture2D : RenderAsset
{
    public int width { get; }
    public int height { get; }
    public Color32[] pixels;
    public TextureFilter filter = TextureFilter.Trilinear;
    public TextureWrap wrap = TextureWrap.Repeat;
    public bool mipmaps = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;
    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
}

public enum ShadingMode { Lit, Unlit }

/// <summary>Colour, main texture (swappable at run time) and how it is shaded.</summary>
public sealed class Material : RenderAsset
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset = Vector2.Zero;
    public ShadingMode shading = ShadingMode.Lit;
    /// <summary>Alpha-blended (drawn after opaque geometry).</summary>
    public bool transparent;
    /// <summary>Self-lit amount added to the lit colour (lamps, checkpoint glows).</summary>
    public float emission;

    public Material() { }
    public Material(Color color, Texture2D? texture = null) { this.color = color; mainTexture = texture; }

    public Material Clone() => new()
    {
        name = name, color = color, mainTexture = mainTexture, textureScale = textureScale, textureOffset = textureOffset,
        shading = shading, transparent = transparent, emission = emission,
    };
}

/// <summary>The sky: a vertical gradient, optionally with a generated panorama texture.</summary>
public sealed class SkyMaterial : RenderAsset
{
    public Color zenith = Color.Hex("#3d7fd6");
    public Color horizon = Color.Hex("#cfe3f5");
    public Color ground = Color.Hex("#8a9a80");
    /// <summary>Optional equirectangular panorama (clouds, mountains) drawn over the gradient.</summary>
    public Texture2D? panorama;
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    public Color sunColor = new(1f, 0.96f, 0.88f);
}
