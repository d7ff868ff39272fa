/*
 * Turns simple convex shapes into triangles and gathers them for one mesh. Box, Tapered and
 * Ellipsoid compute corner points and return the same object, so calls can be chained; their faces
 * go through Quad or straight to Tri, which alone writes to the two shared lists. ToMesh comes
 * last, as it copies what has been collected so far.
 */
using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Character.Rig;

/// <summary>
/// Collects convex low-poly body parts (boxes, tapered prisms, ellipsoids) into one flat-shaded
/// mesh. Each part is wound so its faces point away from the part's centre.
/// </summary>
internal sealed class PartMesh
{
    /// <summary>
    /// Entry i of both lists describes the same corner, and each three entries form a triangle.
    /// Corners are not shared between triangles, which keeps the shading flat.
    /// </summary>
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> norms = new();

    public bool IsEmpty => verts.Count == 0;

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Drops triangles with almost no area, whose normal could not be normalised.
        if (n.LengthSquared() < 1e-14f) return;
        // Callers need not care about winding, but centre must lie inside the shape. A box's back
        // face first gets a normal of +z while its middle lies at −z from the centre; the dot
        // product is negative, so b and c swap and the normal becomes −z.
        if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        verts.Add(a); verts.Add(b); verts.Add(c);
        norms.Add(n); norms.Add(n); norms.Add(n);
    }

    /// <summary>
    /// Corners must follow the outline, since the split runs from a to c.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre)
    {
        Tri(a, b, c, centre);
        Tri(a, c, d, centre);
    }

    /// <summary>Axis-aligned box in the bone's space.</summary>
    public PartMesh Box(Vector3 centre, Vector3 size)
    {
        // Bits of the corner index choose the side: 1 for +x, 2 for +y, 4 for +z. Corner 5 is thus
        // +x, −y, +z, and an outline goes 0, 1, 3, 2.
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = centre + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        Quad(p[0], p[1], p[3], p[2], centre); // back (−z)
        Quad(p[4], p[5], p[7], p[6], centre); // front
        Quad(p[0], p[2], p[6], p[4], centre); // left
        Quad(p[1], p[3], p[7], p[5], centre); // right
        Quad(p[0], p[1], p[5], p[4], centre); // bottom
        Quad(p[2], p[3], p[7], p[6], centre); // top
        return this;
    }

    /// <summary>
    /// A prism between two points with elliptic ends (width across x, depth across z of the
    /// bone), tapering from the first end's size to the second's.
    /// </summary>
    public PartMesh Tapered(Vector3 from, Vector3 to, Vector2 fromSize, Vector2 toSize, int sides = 8)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f) return this;
        var up = Vector3.Normalize(axis);
        // The helper must not be parallel to the axis, or the cross product vanishes. For an
        // upright axis, width falls on x and depth on z.
        var side = MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var depthAxis = Vector3.Normalize(Vector3.Cross(side, up));
        var widthAxis = Vector3.Normalize(Vector3.Cross(up, depthAxis));
        var centre = (from + to) * 0.5f;
        Span<Vector3> a = stackalloc Vector3[sides];
        Span<Vector3> b = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // The half step turns flat faces, not edges, to the front with 8 sides; the true width
            // is then cos 22.5°, about 0.92, of the given size.
            float ang = (i + 0.5f) * MathF.Tau / sides;
            float c = MathF.Cos(ang), s = MathF.Sin(ang);
            a[i] = from + widthAxis * (c * fromSize.X * 0.5f) + depthAxis * (s * fromSize.Y * 0.5f);
            b[i] = to + widthAxis * (c * toSize.X * 0.5f) + depthAxis * (s * toSize.Y * 0.5f);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Quad(a[i], a[j], b[j], b[i], centre);
            Tri(from, a[i], a[j], centre);
            Tri(to, b[i], b[j], centre);
        }
        return this;
    }

    /// <summary>
    /// Rings run from the +y pole to the −y pole. The defaults give 10 + 5 × 20 + 10 = 120
    /// triangles.
    /// </summary>
    public PartMesh Ellipsoid(Vector3 centre, Vector3 radii, int segments = 10, int rings = 7)
    {
        Vector3 P(int ring, int seg)
        {
            float v = MathF.PI * ring / rings;
            float u = MathF.Tau * seg / segments;
            return centre + new Vector3(MathF.Sin(v) * MathF.Cos(u) * radii.X, MathF.Cos(v) * radii.Y, MathF.Sin(v) * MathF.Sin(u) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var p00 = P(r, s); var p01 = P(r, s + 1); var p10 = P(r + 1, s); var p11 = P(r + 1, s + 1);
                // At a pole one edge of the quad shrinks to a point, so a single triangle fills
                // it.
                if (r == 0) Tri(p00, p10, p11, centre);
                else if (r == rings - 1) Tri(p00, p10, p01, centre);
                else Quad(p00, p01, p11, p10, centre);
            }
        return this;
    }

    /// <summary>
    /// With no shared corners, the indices simply count 0, 1, 2 and so on.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            uv = new Vector2[verts.Count],
            colors = Enumerable.Repeat(Color32.White, verts.Count).ToArray(),
            triangles = Enumerable.Range(0, verts.Count).ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
