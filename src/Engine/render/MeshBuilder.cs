using System.Numerics;

namespace MonsterTruck.Engine.Render;

/// <summary>
/// Meshes made in code. Every builder winds triangles so Cross(b − a, c − a) points out of
/// the surface, fills unit normals, uvs and white vertex colours (alpha 255 = no occlusion),
/// and sets the bounds.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Collects vertices and triangles; quads and triangles are wound to face a given side.</summary>
    public sealed class Builder
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<Color32> colors = new();
        public readonly List<int> indices = new();
        public Color32 color = Color32.White;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(Unit(n));
            uvs.Add(uv);
            colors.Add(color);
            return positions.Count - 1;
        }

        /// <summary>A triangle facing <paramref name="outward"/> (its order is flipped if needed).</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var fn = Mesh.FaceNormal(positions[a], positions[b], positions[c]);
            if (Vector3.Dot(fn, outward) < 0f) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }

        /// <summary>Triangle wound by the normals its vertices carry.</summary>
        public void Triangle(int a, int b, int c) => Triangle(a, b, c, normals[a] + normals[b] + normals[c]);

        /// <summary>A flat quad p0..p3 (in order round its edge) facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
        {
            int a = Vertex(p0, normal, uv0), b = Vertex(p1, normal, uv1), c = Vertex(p2, normal, uv2), d = Vertex(p3, normal, uv3);
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal) =>
            Quad(p0, p1, p2, p3, normal, new(0, 1), new(0, 0), new(1, 0), new(1, 1));

        public Mesh ToMesh(string name = "")
        {
            if (positions.Count > 65535) throw new InvalidOperationException($"mesh '{name}' has {positions.Count} vertices; split it (65,535 at most)");
            var m = new Mesh
            {
                name = name,
                vertices = positions.ToArray(),
                normals = normals.ToArray(),
                uv = uvs.ToArray(),
                colors = colors.ToArray(),
                triangles = indices.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    // ---- solids ---------------------------------------------------------------------

    /// <summary>An axis-aligned box centred on the origin; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var b = new Builder();
        AddBox(b, center, size * 0.5f, Quaternion.Identity);
        return b.ToMesh("box");
    }

    public static void AddBox(Builder b, Vector3 center, Vector3 half, Quaternion rotation)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3];
                float hn = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                float hu = (axis + 1) % 3 == 0 ? half.X : (axis + 1) % 3 == 1 ? half.Y : half.Z;
                float hv = (axis + 2) % 3 == 0 ? half.X : (axis + 2) % 3 == 1 ? half.Y : half.Z;
                var c = n * hn;
                Vector3 P(float su, float sv) => center + Vector3.Transform(c + u * (hu * su) + v * (hv * sv), rotation);
                b.Quad(P(-1, -1), P(1, -1), P(1, 1), P(-1, 1), Vector3.Transform(n, rotation),
                    new(0, 1), new(1, 1), new(1, 0), new(0, 0));
            }
        }
    }

    /// <summary>An upright cylinder (y axis) centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) => Cone(radius, radius, height, segments, "cylinder");

    /// <summary>A frustum of a cone along y from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int segments = 16, string name = "cone")
    {
        var b = new Builder();
        AddCone(b, Vector3.Zero, bottomRadius, topRadius, height, segments, Quaternion.Identity);
        return b.ToMesh(name);
    }

    public static void AddCone(Builder b, Vector3 center, float r0, float r1, float height, int segments, Quaternion rotation)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments");
        float h = height * 0.5f;
        Vector3 T(Vector3 p) => center + Vector3.Transform(p, rotation);
        Vector3 R(Vector3 d) => Vector3.Transform(d, rotation);
        float slope = (r0 - r1) / MathF.Max(height, 1e-6f);
        int first = b.positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(T(dir * r0 + new Vector3(0, -h, 0)), R(n), new(i / (float)segments, 1));
            b.Vertex(T(dir * r1 + new Vector3(0, h, 0)), R(n), new(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            if (r0 > 0f) b.Triangle(a0, a1, b0);
            if (r1 > 0f) b.Triangle(a1, b1, b0);
        }
        AddDisc(b, T(new Vector3(0, h, 0)), r1, segments, R(Vector3.UnitY), rotation);
        AddDisc(b, T(new Vector3(0, -h, 0)), r0, segments, R(-Vector3.UnitY), rotation);
    }

    private static void AddDisc(Builder b, Vector3 center, float radius, int segments, Vector3 normal, Quaternion rotation)
    {
        if (radius <= 0f) return;
        int c = b.Vertex(center, normal, new(0.5f, 0.5f));
        int first = b.positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(center + Vector3.Transform(d * radius, rotation), normal, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(c, first + i, first + (i + 1) % segments, normal);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        var b = new Builder();
        AddSphere(b, Vector3.Zero, new Vector3(radius), segments, rings);
        return b.ToMesh("sphere");
    }

    /// <summary>An ellipsoid with the given radii (a round crown, a head).</summary>
    public static void AddSphere(Builder b, Vector3 center, Vector3 radii, int segments, int rings)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments and 2 rings");
        int first = b.positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                var n = new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z);
                b.Vertex(center + unit * radii, n, new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, c = a + row;
                if (r > 0) b.Triangle(a, a + 1, c + 1);
                if (r < rings - 1) b.Triangle(a, c + 1, c);
            }
    }

    /// <summary>An upright capsule of total <paramref name="height"/>, centred on the origin.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 5)
    {
        var b = new Builder();
        AddCapsule(b, Vector3.Zero, radius, height, segments, capRings);
        return b.ToMesh("capsule");
    }

    public static void AddCapsule(Builder b, Vector3 center, float radius, float height, int segments, int capRings)
    {
        float straight = MathF.Max(0f, height - 2f * radius) * 0.5f;
        int first = b.positions.Count;
        int rows = capRings * 2 + 2;
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= capRings;
            int k = top ? r : r - 1;
            float phi = MathF.PI * 0.5f * k / capRings;
            float y = MathF.Cos(phi) * radius + (top ? straight : -straight);
            float ring = MathF.Sin(phi) * radius;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                var n = d * MathF.Sin(phi) + new Vector3(0, MathF.Cos(phi), 0);
                b.Vertex(center + d * ring + new Vector3(0, y, 0), n, new(s / (float)segments, r / (float)(rows - 1)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, c = a + row;
                if (r > 0) b.Triangle(a, a + 1, c + 1);
                if (r < rows - 2) b.Triangle(a, c + 1, c);
            }
    }

    /// <summary>
    /// A tyre on a rim, axle along x, centred on the origin: a dark tyre with staggered tread
    /// blocks and a light rim with a dark hub, both in vertex colours.
    /// </summary>
    public static Mesh Wheel(float radius, float width, int treadBlocks = 14, Color32? tyre = null, Color32? rim = null)
    {
        var b = new Builder();
        var tyreC = tyre ?? new Color32(28, 28, 30);
        var rimC = rim ?? new Color32(225, 225, 220);
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // y axis → x axis
        float tread = radius * 0.09f;
        float body = radius - tread;
        int seg = treadBlocks * 2;
        b.color = tyreC;
        AddCone(b, Vector3.Zero, body, body, width, seg, axle);
        // Tread blocks: two staggered rows, slightly angled like a chevron.
        float blockLen = MathF.Tau * body / treadBlocks * 0.55f;
        for (int i = 0; i < treadBlocks; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float a = (i + (side > 0 ? 0.5f : 0f)) * MathF.Tau / treadBlocks;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a) * Quaternion.Identity;
                var chevron = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f);
                var q = Quaternion.Concatenate(chevron, rot);
                var c = Vector3.Transform(new Vector3(side * width * 0.24f, 0, body + tread * 0.5f), rot);
                AddBox(b, c, new Vector3(width * 0.26f, blockLen * 0.5f, tread * 0.5f + 0.01f), q);
            }
        }
        // Rim and hub on both faces, just proud of the sidewall.
        for (int side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(side, 0, 0);
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathF.PI / 2f);
            b.color = rimC;
            AddDisc(b, n * (width * 0.5f + 0.01f), body * 0.62f, seg, n, face);
            b.color = new Color32((byte)(rimC.r / 3), (byte)(rimC.g / 3), (byte)(rimC.b / 3));
            AddDisc(b, n * (width * 0.5f + 0.02f), body * 0.2f, 10, n, face);
        }
        b.color = Color32.White;
        return b.ToMesh("wheel");
    }

    // ---- terrain --------------------------------------------------------------------

    /// <summary>
    /// A height-field grid over x ∈ [origin.x, origin.x + width], z ∈ [origin.y, origin.y + depth]
    /// with <paramref name="resolution"/> cells a side, in world coordinates. Normals come from
    /// the height function; uvs are world metres × <paramref name="uvPerMetre"/>; an optional
    /// colour function (x, z, normal) paints grass, dirt and rock into the vertex colours.
    /// </summary>
    public static Mesh Terrain(float width, float depth, int resolution, Func<float, float, float> height,
        Vector2 origin = default, float uvPerMetre = 0.125f, Func<float, float, Vector3, Color32>? color = null) =>
        TerrainGrid(width, depth, resolution, height, origin, uvPerMetre, color, 0f, 0f);

    /// <summary>
    /// The terrain grid, optionally with a skirt: its rim copied <paramref name="skirt"/> metres
    /// straight down, so a coarser neighbour never shows a crack. <paramref name="normalStep"/>
    /// (0: half a cell) is how far apart the height is sampled for normals; coarse levels that
    /// use the finest level's step shade the same where they meet.
    /// </summary>
    private static Mesh TerrainGrid(float width, float depth, int resolution, Func<float, float, float> height,
        Vector2 origin, float uvPerMetre, Func<float, float, Vector3, Color32>? color, float skirt, float normalStep)
    {
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), "at least one cell");
        int n = resolution + 1;
        int rim = skirt > 0f ? 4 * resolution : 0;
        int total = n * n + rim;
        if (total > 65535) throw new ArgumentOutOfRangeException(nameof(resolution), "too many vertices for one mesh; use TerrainChunks");
        var verts = new Vector3[total];
        var norms = new Vector3[total];
        var uvs = new Vector2[total];
        var cols = new Color32[total];
        float dx = width / resolution, dz = depth / resolution;
        float e = normalStep > 0f ? normalStep : MathF.Min(dx, dz) * 0.5f;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = origin.X + i * dx, z = origin.Y + j * dz;
                int k = j * n + i;
                verts[k] = new Vector3(x, height(x, z), z);
                float hx = height(x + e, z) - height(x - e, z);
                float hz = height(x, z + e) - height(x, z - e);
                norms[k] = Vector3.Normalize(new Vector3(-hx, 2f * e, -hz));
                uvs[k] = new Vector2(x, z) * uvPerMetre;
                cols[k] = color?.Invoke(x, z, norms[k]) ?? Color32.White;
            }
        var tris = new int[resolution * resolution * 6 + rim * 6];
        int t = 0;
        for (int j = 0; j < resolution; j++)
            for (int i = 0; i < resolution; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Seen from above (+y) with x right and z up the page, a→c→d is clockwise.
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
            }
        if (rim > 0)
        {
            // Walk the rim once round; each rim vertex gets a copy below it, and each rim edge a
            // quad down to the copies, facing out of the chunk.
            int r = n * n;
            var centre = new Vector3(origin.X + width * 0.5f, 0f, origin.Y + depth * 0.5f);
            for (int k = 0; k < rim; k++)
            {
                int src = RimIndex(k, resolution, n);
                verts[r + k] = verts[src] - new Vector3(0f, skirt, 0f);
                norms[r + k] = norms[src]; uvs[r + k] = uvs[src]; cols[r + k] = cols[src];
            }
            for (int k = 0; k < rim; k++)
            {
                int k2 = (k + 1) % rim;
                int a = RimIndex(k, resolution, n), b = RimIndex(k2, resolution, n), c = r + k2, d = r + k;
                var mid = (verts[a] + verts[b]) * 0.5f;
                var outward = new Vector3(mid.X - centre.X, 0f, mid.Z - centre.Z);
                if (Vector3.Dot(Mesh.FaceNormal(verts[a], verts[b], verts[c]), outward) < 0f) (b, d) = (d, b);
                tris[t++] = a; tris[t++] = b; tris[t++] = c;
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
            }
        }
        var m = new Mesh { name = "terrain", vertices = verts, normals = norms, uv = uvs, colors = cols, triangles = tris };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Grid index of the k-th rim vertex, going round the edge: along z = min, x = max, z = max, x = min.</summary>
    private static int RimIndex(int k, int res, int n)
    {
        if (k < res) return k;
        k -= res;
        if (k < res) return k * n + res;
        k -= res;
        if (k < res) return res * n + (res - k);
        k -= res;
        return (res - k) * n;
    }

    /// <summary>
    /// Terrain chunks in several levels of detail: for each chunk, one mesh per cell size in
    /// <paramref name="cellSizes"/> (finest first), each with a skirt hiding cracks where
    /// neighbours differ. Pair them with a <see cref="LodGroup"/>; level 0 is the chunk's mesh.
    /// </summary>
    public static List<Mesh[]> TerrainChunkLods(float width, float depth, float chunkSize, ReadOnlySpan<float> cellSizes, Func<float, float, float> height,
        Vector2 origin = default, float uvPerMetre = 0.125f, Func<float, float, Vector3, Color32>? color = null)
    {
        if (cellSizes.Length == 0) throw new ArgumentException("at least one cell size", nameof(cellSizes));
        var list = new List<Mesh[]>();
        int cx = Math.Max(1, (int)MathF.Ceiling(width / chunkSize - 1e-4f));
        int cz = Math.Max(1, (int)MathF.Ceiling(depth / chunkSize - 1e-4f));
        float normalStep = cellSizes[0] * 0.5f;
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                float w = MathF.Min(chunkSize, width - i * chunkSize), d = MathF.Min(chunkSize, depth - j * chunkSize);
                var levels = new Mesh[cellSizes.Length];
                for (int l = 0; l < levels.Length; l++)
                {
                    int res = Math.Max(1, (int)MathF.Round(MathF.Max(w, d) / cellSizes[l]));
                    // Deep enough to cover what a coarser neighbour cuts off a hill between its samples.
                    float skirt = 0.5f + cellSizes[Math.Min(l + 1, cellSizes.Length - 1)] * 0.5f;
                    var m = TerrainGrid(w, d, res, height, origin + new Vector2(i * chunkSize, j * chunkSize), uvPerMetre, color, skirt, normalStep);
                    m.name = $"terrain {i},{j} lod {l}";
                    levels[l] = m;
                }
                list.Add(levels);
            }
        return list;
    }

    /// <summary>The same terrain cut into square chunks (for culling), each its own mesh, in world coordinates.</summary>
    public static List<Mesh> TerrainChunks(float width, float depth, float chunkSize, float cellSize, Func<float, float, float> height,
        Vector2 origin = default, float uvPerMetre = 0.125f, Func<float, float, Vector3, Color32>? color = null)
    {
        var list = new List<Mesh>();
        int cx = Math.Max(1, (int)MathF.Ceiling(width / chunkSize - 1e-4f));
        int cz = Math.Max(1, (int)MathF.Ceiling(depth / chunkSize - 1e-4f));
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                float w = MathF.Min(chunkSize, width - i * chunkSize), d = MathF.Min(chunkSize, depth - j * chunkSize);
                int res = Math.Max(1, (int)MathF.Round(MathF.Max(w, d) / cellSize));
                var m = Terrain(w, d, res, height, origin + new Vector2(i * chunkSize, j * chunkSize), uvPerMetre, color);
                m.name = $"terrain {i},{j}";
                list.Add(m);
            }
        return list;
    }

    /// <summary>
    /// Ground shadows for static props: one disc per (x, z, radius), its rim following the
    /// ground height, lifted a little. Draw with a transparent dark material and
    /// <see cref="TextureBuilder.RadialShadow"/>; a whole chunk of them is one draw call.
    /// </summary>
    public static Mesh ShadowDecals(IEnumerable<(float x, float z, float radius)> spots, Func<float, float, float> ground, int segments = 10, float lift = 0.06f)
    {
        var b = new Builder();
        foreach (var (x, z, r) in spots)
        {
            int c = b.Vertex(new Vector3(x, ground(x, z) + lift, z), Vector3.UnitY, new(0.5f, 0.5f));
            int first = b.positions.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float px = x + MathF.Sin(a) * r, pz = z + MathF.Cos(a) * r;
                b.Vertex(new Vector3(px, ground(px, pz) + lift, pz), Vector3.UnitY, new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++) b.Triangle(c, first + i, first + (i + 1) % segments, Vector3.UnitY);
            if (b.positions.Count > 65000) break;
        }
        return b.ToMesh("shadow decals");
    }

    // ---- combining ------------------------------------------------------------------

    /// <summary>
    /// Bakes parts into one mesh: each moved by its matrix (row-vector layout) and tinted by
    /// its colour (vertex colours multiply; alpha keeps the part's occlusion). Static props of
    /// one chunk merged this way cost one draw call.
    /// </summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 matrix, Color color)> parts, string name = "merged")
    {
        var list = MergeSplit(parts, name);
        if (list.Count != 1) throw new InvalidOperationException($"merged mesh '{name}' exceeds 65,535 vertices; use MergeSplit");
        return list[0];
    }

    /// <summary>As <see cref="Merge"/>, starting a new mesh whenever one would pass 65,535 vertices.</summary>
    public static List<Mesh> MergeSplit(IEnumerable<(Mesh mesh, Matrix4x4 matrix, Color color)> parts, string name = "merged")
    {
        var result = new List<Mesh>();
        var b = new Builder();
        foreach (var (mesh, matrix, tint) in parts)
        {
            if (mesh.vertexCount > 65535) throw new ArgumentException($"part '{mesh.name}' alone exceeds 65,535 vertices");
            if (b.positions.Count + mesh.vertexCount > 65535) { result.Add(b.ToMesh(name)); b = new Builder(); }
            Matrix4x4.Invert(matrix, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = matrix.GetDeterminant() < 0f;
            int baseIndex = b.positions.Count;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                var c = i < mesh.colors.Length ? mesh.colors[i].ToColor() : Color.white;
                var tinted = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a);
                b.positions.Add(Vector3.Transform(mesh.vertices[i], matrix));
                b.normals.Add(Unit(Vector3.TransformNormal(i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY, normalMatrix)));
                b.uvs.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
                b.colors.Add(tinted.ToColor32());
            }
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                b.indices.Add(baseIndex + t[i]);
                b.indices.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
                b.indices.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
        if (b.positions.Count > 0 || result.Count == 0) result.Add(b.ToMesh(name));
        return result;
    }

    // ---- finishing ------------------------------------------------------------------

    /// <summary>Unshares vertices so every triangle shows its own face normal: the low-poly look.</summary>
    public static Mesh Faceted(Mesh src)
    {
        var t = src.triangles;
        var m = new Mesh
        {
            name = src.name,
            vertices = new Vector3[t.Length],
            normals = new Vector3[t.Length],
            uv = new Vector2[t.Length],
            colors = new Color32[t.Length],
            triangles = new int[t.Length],
        };
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var n = Unit(Mesh.FaceNormal(src.vertices[t[i]], src.vertices[t[i + 1]], src.vertices[t[i + 2]]));
            for (int k = 0; k < 3; k++)
            {
                int s = t[i + k];
                m.vertices[i + k] = src.vertices[s];
                m.normals[i + k] = n;
                m.uv[i + k] = s < src.uv.Length ? src.uv[s] : Vector2.Zero;
                m.colors[i + k] = s < src.colors.Length ? src.colors[s] : Color32.White;
                m.triangles[i + k] = i + k;
            }
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Bakes a contact shadow into vertex alpha: vertices near the mesh's bottom darken, down
    /// to <paramref name="bottom"/> (0…1) at the very base, fading out over <paramref name="fadeHeight"/> metres.
    /// </summary>
    public static Mesh GroundOcclusion(Mesh mesh, float bottom = 0.45f, float fadeHeight = 0.8f)
    {
        if (mesh.colors.Length != mesh.vertexCount) mesh.colors = Enumerable.Repeat(Color32.White, mesh.vertexCount).ToArray();
        float minY = mesh.bounds.min.Y;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            float t = Math.Clamp((mesh.vertices[i].Y - minY) / MathF.Max(fadeHeight, 1e-4f), 0f, 1f);
            float ao = bottom + (1f - bottom) * t * (2f - t);
            var c = mesh.colors[i];
            c.a = (byte)Math.Clamp((int)(c.a * ao), 0, 255);
            mesh.colors[i] = c;
        }
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Paints every vertex one colour (keeping occlusion in alpha).</summary>
    public static Mesh Tint(Mesh mesh, Color32 color)
    {
        if (mesh.colors.Length != mesh.vertexCount) mesh.colors = new Color32[mesh.vertexCount];
        for (int i = 0; i < mesh.vertexCount; i++) mesh.colors[i] = new Color32(color.r, color.g, color.b, mesh.colors[i].a == 0 ? (byte)255 : mesh.colors[i].a);
        mesh.MarkChanged();
        return mesh;
    }
}
