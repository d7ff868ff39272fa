using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Truck;

/// <summary>
/// Accumulates boxes, quads and cylinders into one mesh, so parts sharing a material are a
/// single draw. Colour goes into the vertex colours (alpha is baked occlusion, kept at 255
/// except where a face is tucked away).
/// </summary>
internal sealed class PartMesh
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nrm = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color32> cols = new();
    private readonly List<int> tris = new();

    public Color32 color = new(255, 255, 255, 255);

    public int TriangleCount => tris.Count / 3;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        pos.Add(p);
        nrm.Add(n);
        uvs.Add(uv);
        cols.Add(color);
        return pos.Count - 1;
    }

    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        // Front faces satisfy Cross(b − a, c − a) · outward > 0.
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(n, outward) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        normal = Vector3.Normalize(normal);
        int a = Vertex(p0, normal, uv0), b = Vertex(p1, normal, uv1), c = Vertex(p2, normal, uv2), d = Vertex(p3, normal, uv3);
        Triangle(a, b, c, normal);
        Triangle(a, c, d, normal);
    }

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal) =>
        Quad(p0, p1, p2, p3, normal, new(0, 0), new(1, 0), new(1, 1), new(0, 1));

    /// <summary>
    /// A box. With <paramref name="paintUv"/> each face maps the whole texture, oriented so
    /// the paint runs front to back along the sides, hood and roof (u = 0 at the front) and
    /// across the nose and tailgate.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, bool paintUv = false, bool skipBottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        // uv: (u along, v up/across)
        Vector2 U(float u, float v) => paintUv ? new Vector2(u, v) : new Vector2(u, v);

        // Right (+x) and left (−x): u from front (+z) to back.
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(1, 0, 0), U(0, 1), U(1, 1), U(1, 0), U(0, 0));
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), N(-1, 0, 0), U(0, 1), U(1, 1), U(1, 0), U(0, 0));
        // Top: u from front to back, v across.
        Quad(P(-1, 1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), N(0, 1, 0), U(0, 0), U(1, 0), U(1, 1), U(0, 1));
        if (!skipBottom)
            Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), N(0, -1, 0), U(0, 0), U(1, 0), U(1, 1), U(0, 1));
        // Front (+z) and back (−z): u across, v down.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1), U(0, 1), U(1, 1), U(1, 0), U(0, 0));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(0, 0, -1), U(1, 1), U(0, 1), U(0, 0), U(1, 0));
    }

    public void Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

    /// <summary>A tube from <paramref name="a"/> to <paramref name="b"/> with a square section (cheap roll-cage bars).</summary>
    public void Bar(Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = RotationFromZ(d / len);
        Box((a + b) * 0.5f, new Vector3(thickness, thickness, len), rot);
    }

    /// <summary>A cylinder along the local x axis (wheels, exhausts turned upright by <paramref name="rotation"/>).</summary>
    public void Cylinder(Vector3 center, float radius, float length, int segments, Quaternion rotation, bool caps = true)
    {
        float hx = length * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var r0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var r1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            Vector3 W(Vector3 p) => center + Vector3.Transform(p, rotation);
            var n = Vector3.Transform(Vector3.Normalize(r0 + r1), rotation);
            Quad(W(new Vector3(-hx, 0, 0) + r0 * radius), W(new Vector3(hx, 0, 0) + r0 * radius),
                 W(new Vector3(hx, 0, 0) + r1 * radius), W(new Vector3(-hx, 0, 0) + r1 * radius), n,
                 new(0, i / (float)segments), new(1, i / (float)segments), new(1, (i + 1) / (float)segments), new(0, (i + 1) / (float)segments));
            if (!caps) continue;
            var px = Vector3.Transform(Vector3.UnitX, rotation);
            int c0 = Vertex(W(new Vector3(hx, 0, 0)), px, new(0.5f, 0.5f));
            int c1 = Vertex(W(new Vector3(hx, 0, 0) + r0 * radius), px, new(0.5f + 0.5f * r0.Y, 0.5f + 0.5f * r0.Z));
            int c2 = Vertex(W(new Vector3(hx, 0, 0) + r1 * radius), px, new(0.5f + 0.5f * r1.Y, 0.5f + 0.5f * r1.Z));
            Triangle(c0, c1, c2, px);
            int d0 = Vertex(W(new Vector3(-hx, 0, 0)), -px, new(0.5f, 0.5f));
            int d1 = Vertex(W(new Vector3(-hx, 0, 0) + r0 * radius), -px, new(0.5f + 0.5f * r0.Y, 0.5f + 0.5f * r0.Z));
            int d2 = Vertex(W(new Vector3(-hx, 0, 0) + r1 * radius), -px, new(0.5f + 0.5f * r1.Y, 0.5f + 0.5f * r1.Z));
            Triangle(d0, d1, d2, -px);
        }
    }

    public static Quaternion RotationFromZ(Vector3 dir)
    {
        var from = Vector3.UnitZ;
        float d = Vector3.Dot(from, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = pos.ToArray(),
            normals = nrm.ToArray(),
            uv = uvs.ToArray(),
            colors = cols.ToArray(),
            triangles = tris.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
