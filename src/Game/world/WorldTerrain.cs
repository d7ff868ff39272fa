using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>
/// A square height field over [−Half, Half]² sampled every <see cref="Cell"/> metres: the
/// base height function with the roads cut in (flattened to each road's smoothed profile),
/// painted by a colour function, drawn in 40 m chunks with three levels of detail and
/// collided with the finest one.
/// </summary>
public sealed class WorldTerrain
{
    public readonly float Half;
    public readonly float Cell;
    public readonly int N;
    public readonly float[] Heights;
    private readonly Color32[] colors;
    public readonly Func<float, float, float> BaseHeight;
    public readonly RoadIndex Roads = new();
    public float Shoulder = 4f;
    /// <summary>Under a bridge the ground keeps its own shape where this says so (the river channel).</summary>
    public Func<float, float, bool>? KeepUnderBridge;
    public float Fade = 12f;
    /// <summary>Vertex colour from (x, z, normal, how much road is here 0…1).</summary>
    public Func<float, float, Vector3, float, Color32> Paint = (_, _, _, _) => Color32.White;
    public const int ChunkCells = 8;

    public WorldTerrain(float half, float cell, Func<float, float, float> baseHeight)
    {
        Half = half; Cell = cell; BaseHeight = baseHeight;
        N = (int)MathF.Round(2f * half / cell);
        Heights = new float[(N + 1) * (N + 1)];
        colors = new Color32[(N + 1) * (N + 1)];
    }

    /// <summary>Road profile: base heights along the centreline, smoothed, and lifted to at least <paramref name="minHeight"/>.</summary>
    public void AddRoad(RoadPath road, float minHeight = float.MinValue, Func<float, float, bool>? overWater = null)
    {
        for (int i = 0; i < road.Count; i++)
        {
            var p = road.Points[i];
            float b = BaseHeight(p.X, p.Z);
            road.Bridge[i] = overWater != null && overWater(p.X, p.Z);
            road.Points[i] = new Vector3(p.X, MathF.Max(b, minHeight), p.Z);
        }
        road.SmoothHeights(6, 3);
        // Widen the bridge marks a little so the deck starts on dry ground.
        var marks = road.Bridge.ToArray();
        for (int i = 0; i < marks.Length; i++)
            if (marks[i])
                for (int k = Math.Max(0, i - 3); k <= Math.Min(marks.Length - 1, i + 3); k++) road.Bridge[k] = true;
        road.RecomputeDistance();
        Roads.Add(road);
    }

    /// <summary>Weight of the road's profile at a point (1 on the road, 0 beyond the fade).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float RoadWeight(float x, float z, out float roadHeight)
    {
        var hit = Roads.Nearest(x, z, 40f);
        roadHeight = 0f;
        if (hit.Road == null) return 0f;
        if (hit.OnBridge && KeepUnderBridge != null && KeepUnderBridge(x, z)) return 0f;
        roadHeight = hit.Height;
        float hw = hit.Road.HalfWidth + Shoulder;
        return 1f - Noise.SmoothStep(hw, hw + Fade, hit.DistanceToCentre);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float FinalHeight(float x, float z)
    {
        float b = BaseHeight(x, z);
        float w = RoadWeight(x, z, out float rh);
        return b + (rh - b) * w;
    }

    public void Bake(BuildThreads? threads = null)
    {
        // Rows are independent: the height and paint functions only read.
        (threads ?? BuildThreads.All).For(0, N + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (j) =>
        {
            for (int i = 0; i <= N; i++)
                Heights[j * (N + 1) + i] = FinalHeight(-Half + i * Cell, -Half + j * Cell);
        });
        (threads ?? BuildThreads.All).For(0, N + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (j) =>
        {
            for (int i = 0; i <= N; i++)
            {
                float x = -Half + i * Cell, z = -Half + j * Cell;
                var n = GridNormal(i, j);
                float w = RoadWeight(x, z, out _);
                var c = Paint(x, z, n, w);
                float h = H(i, j);
                float around = (H(i - 1, j) + H(i + 1, j) + H(i, j - 1) + H(i, j + 1)) * 0.25f;
                float cav = Math.Clamp((around - h) * 0.22f, 0f, 0.4f);
                c.a = (byte)(255 * (1f - cav));
                colors[j * (N + 1) + i] = c;
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float H(int i, int j) => Heights[Math.Clamp(j, 0, N) * (N + 1) + Math.Clamp(i, 0, N)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 GridNormal(int i, int j)
    {
        float hx = H(i + 1, j) - H(i - 1, j), hz = H(i, j + 1) - H(i, j - 1);
        return Vector3.Normalize(new Vector3(-hx, 2f * Cell, -hz));
    }

    /// <summary>Height of the drawn and collided surface (the grid's triangles), not the smooth function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Surface(float x, float z)
    {
        float gx = Math.Clamp((x + Half) / Cell, 0f, N - 1e-4f), gz = Math.Clamp((z + Half) / Cell, 0f, N - 1e-4f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float ha = H(i, j), hb = H(i + 1, j), hc = H(i, j + 1), hd = H(i + 1, j + 1);
        // Cells are split along a→d, as the chunk meshes are.
        return fz > fx ? ha + (hd - hc) * fx + (hc - ha) * fz : ha + (hb - ha) * fx + (hd - hb) * fz;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 SurfaceNormal(float x, float z)
    {
        const float e = 1.5f;
        float hx = Surface(x + e, z) - Surface(x - e, z), hz = Surface(x, z + e) - Surface(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2f * e, -hz));
    }

    public bool Inside(float x, float z, float margin = 0f) => MathF.Abs(x) <= Half - margin && MathF.Abs(z) <= Half - margin;

    /// <summary>One chunk's mesh at a grid step (1, 2 or 4 cells), with skirts to hide cracks between detail levels.</summary>
    public Mesh ChunkMesh(int ci, int cj, int step, bool skirts, int span = 1) => ChunkMesh(ci, cj, step, skirts, span, out _);

    /// <summary>The same, and how many of its vertices and indices are the ground itself (the skirts follow them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh ChunkMesh(int ci, int cj, int step, bool skirts, int span, out (int vertices, int indices) ground)
    {
        int i0 = ci * ChunkCells, j0 = cj * ChunkCells;
        // Blocks at the far edges of the map may cover fewer cells than a full block.
        int nx = Math.Min(ChunkCells * span, N - i0) / step, nz = Math.Min(ChunkCells * span, N - j0) / step;
        // Sized exactly: a level's ground is thousands of these, made in one go.
        int rim = skirts ? 2 * (nx + nz) : 0;
        int vertexCount = (nx + 1) * (nz + 1), indexCount = 6 * nx * nz;
        ground = (vertexCount, indexCount);
        var verts = new Vector3[vertexCount + 2 * rim]; var norms = new Vector3[verts.Length]; var uvs = new Vector2[verts.Length]; var cols = new Color32[verts.Length];
        var tris = new int[indexCount + 6 * rim];
        int nv = 0, nt = 0;
        for (int b = 0; b <= nz; b++)
            for (int a = 0; a <= nx; a++)
            {
                int gi = i0 + a * step, gj = j0 + b * step;
                float x = -Half + gi * Cell, z = -Half + gj * Cell;
                verts[nv] = new Vector3(x, H(gi, gj), z);
                norms[nv] = GridNormal(gi, gj);
                uvs[nv] = new Vector2(x, z) * 0.125f;
                cols[nv] = colors[gj * (N + 1) + gi];
                nv++;
            }
        int row = nx + 1;
        for (int b = 0; b < nz; b++)
            for (int a = 0; a < nx; a++)
            {
                int va = b * row + a, vb = va + 1, vc = va + row, vd = vc + 1;
                tris[nt++] = va; tris[nt++] = vc; tris[nt++] = vd;
                tris[nt++] = va; tris[nt++] = vd; tris[nt++] = vb;
            }
        if (skirts)
        {
            float drop = Cell * step * 0.8f + 1f;
            void Edge(int count, int first, int stride, Vector3 outward)
            {
                for (int k = 0; k < count; k++)
                {
                    int p = first + k * stride, q = first + (k + 1) * stride;
                    int bp = nv; verts[nv] = verts[p] - new Vector3(0, drop, 0); norms[nv] = norms[p]; uvs[nv] = uvs[p]; cols[nv] = cols[p]; nv++;
                    int bq = nv; verts[nv] = verts[q] - new Vector3(0, drop, 0); norms[nv] = norms[q]; uvs[nv] = uvs[q]; cols[nv] = cols[q]; nv++;
                    var fn = Vector3.Cross(verts[q] - verts[p], verts[bp] - verts[p]);
                    if (Vector3.Dot(fn, outward) >= 0) { tris[nt++] = p; tris[nt++] = q; tris[nt++] = bp; tris[nt++] = q; tris[nt++] = bq; tris[nt++] = bp; }
                    else { tris[nt++] = p; tris[nt++] = bp; tris[nt++] = q; tris[nt++] = q; tris[nt++] = bp; tris[nt++] = bq; }
                }
            }
            Edge(nx, 0, 1, -Vector3.UnitZ);
            Edge(nx, nz * row, 1, Vector3.UnitZ);
            Edge(nz, 0, row, -Vector3.UnitX);
            Edge(nz, nx, row, Vector3.UnitX);
        }
        var m = new Mesh
        {
            name = $"terrain {ci},{cj} x{step}",
            vertices = verts, normals = norms, uv = uvs, colors = cols, triangles = tris,
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Every mesh of the chunks: the fine collision and drawing meshes, and the merged far blocks.</summary>
    public sealed class ChunkMeshes
    {
        /// <summary>The collision shapes of each chunk: its drawn mesh without the skirts.</summary>
        internal MeshColliderData[] Collision = Array.Empty<MeshColliderData>();
        internal Mesh[] Draw = Array.Empty<Mesh>();
        /// <summary>Merged blocks per span (2 and 4), row by row.</summary>
        internal Mesh[][] Groups = Array.Empty<Mesh[]>();
    }

    private static readonly int[] GroupSpans = { 2, 4 };

    /// <summary>The chunk meshes, plain data made on all cores; safe off the main thread once the terrain is baked.</summary>
    public ChunkMeshes MakeChunkMeshes(BuildThreads? threads = null)
    {
        int chunks = N / ChunkCells;
        var m = new ChunkMeshes { Draw = new Mesh[chunks * chunks], Collision = new MeshColliderData[chunks * chunks], Groups = new Mesh[GroupSpans.Length][] };
        (threads ?? BuildThreads.All).For(0, chunks * chunks, k =>
        {
            var draw = m.Draw[k] = ChunkMesh(k % chunks, k / chunks, 1, true, 1, out var ground);
            m.Collision[k] = new MeshColliderData(draw.vertices[..ground.vertices], draw.triangles[..ground.indices]);
        });
        // In chunk order: each shape takes the next physics id.
        foreach (var c in m.Collision) c.MakeShapes();
        for (int g = 0; g < GroupSpans.Length; g++)
        {
            int span = GroupSpans[g], per = (chunks + span - 1) / span;
            var group = m.Groups[g] = new Mesh[per * per];
            (threads ?? BuildThreads.All).For(0, per * per, k => group[k] = ChunkMesh(k % per * span, k / per * span, span, true, span));
        }
        return m;
    }

    /// <summary>Creates the chunk objects (renderer + collider) under <paramref name="parent"/> and the level-of-detail switcher.</summary>
    public TerrainLod BuildChunks(GameObject parent, Material material)
    {
        var lod = parent.AddComponent<TerrainLod>();
        foreach (var _ in BuildChunkSteps(lod, material, MakeChunkMeshes())) { }
        return lod;
    }

    /// <summary>The chunk objects from meshes made beforehand, a few rows per step.</summary>
    public IEnumerable<object?> BuildChunkSteps(TerrainLod lod, Material material, ChunkMeshes meshes)
    {
        var parent = lod.gameObject;
        int chunks = N / ChunkCells;
        lod.Chunks = chunks;
        for (int cj = 0; cj < chunks; cj++)
        {
            for (int ci = 0; ci < chunks; ci++)
            {
                var go = new GameObject($"Terrain {ci},{cj}") { layer = Layers.Terrain };
                go.transform.SetParent(parent.transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = meshes.Draw[cj * chunks + ci];
                mr.material = material;
                mr.castShadows = false;
                var mc = go.AddComponent<MeshCollider>();
                mc.SetMesh(meshes.Collision[cj * chunks + ci]);
                lod.AddChunk(mr);
            }
            if (cj % 2 == 1) yield return null;
        }
        // Further away the chunks draw merged: 2×2 at half detail, then 4×4 at a quarter —
        // one draw call instead of four or sixteen.
        for (int g = 0; g < GroupSpans.Length; g++)
        {
            int span = GroupSpans[g], per = (chunks + span - 1) / span;
            var groupMeshes = meshes.Groups[g];
            for (int cj = 0; cj < chunks; cj += span)
                for (int ci = 0; ci < chunks; ci += span)
                {
                    var go = new GameObject($"Terrain x{span} {ci},{cj}") { layer = Layers.Terrain };
                    go.transform.SetParent(parent.transform, false);
                    var mr = go.AddComponent<MeshRenderer>();
                    mr.mesh = groupMeshes[cj / span * per + ci / span]; mr.material = material; mr.castShadows = false;
                    mr.enabled = false;
                    float x0 = -Half + ci * ChunkCells * Cell, z0 = -Half + cj * ChunkCells * Cell, size = span * ChunkCells * Cell;
                    lod.AddGroup(span, ci, cj, mr, new Vector2(x0, z0), new Vector2(MathF.Min(x0 + size, Half), MathF.Min(z0 + size, Half)));
                }
            yield return null;
        }
    }
}

/// <summary>
/// Draws the terrain near the camera chunk by chunk at full detail, further out as merged
/// 2×2 blocks at half detail and beyond that as 4×4 blocks at a quarter (skirts hide the seams).
/// </summary>
public sealed class TerrainLod : Behaviour
{
    public float Near = 100f;
    public float Far = 230f;
    internal int Chunks;
    private readonly List<MeshRenderer> chunks = new();
    private readonly List<(int span, int ci, int cj, MeshRenderer r, Vector2 min, Vector2 max)> groups = new();
    private bool[] g2Mid = Array.Empty<bool>(), g4Far = Array.Empty<bool>();
    private readonly Dictionary<(int, int, int), int> groupIndex = new();
    private bool first = true;
    private Vector3 lastEvaluated;
    private float lastScale = 1f;

    internal void AddChunk(MeshRenderer r) => chunks.Add(r);

    internal void AddGroup(int span, int ci, int cj, MeshRenderer r, Vector2 min, Vector2 max)
    {
        groupIndex[(span, ci, cj)] = groups.Count;
        groups.Add((span, ci, cj, r, min, max));
        Array.Resize(ref g2Mid, groups.Count);
        Array.Resize(ref g4Far, groups.Count);
    }

    public int ChunkCount => chunks.Count;

    private static float Distance2(Vector3 p, Vector2 mn, Vector2 mx)
    {
        float dx = MathF.Max(0f, MathF.Max(mn.X - p.X, p.X - mx.X)), dz = MathF.Max(0f, MathF.Max(mn.Y - p.Z, p.Z - mx.Y));
        return dx * dx + dz * dz;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || Chunks == 0) return;
        var p = cam.transform.position;
        // The player's quality preset pulls the switches nearer.
        float scale = GameHost.RequireCurrent.App.display.DistanceScale;
        // The switches sit tens of metres apart; a camera that moved less than a metre changes none of them.
        if (!first && scale == lastScale && Vector3.DistanceSquared(p, lastEvaluated) < 1f) return;
        lastEvaluated = p;
        lastScale = scale;
        float nearD = Near * scale, farD = Far * scale;
        bool changed = first;
        first = false;
        for (int g = 0; g < groups.Count; g++)
        {
            var (span, _, _, _, mn, mx) = groups[g];
            float d2 = Distance2(p, mn, mx);
            if (span == 4) { bool far = d2 > farD * farD; if (far != g4Far[g]) { g4Far[g] = far; changed = true; } }
            else { bool mid = d2 > nearD * nearD; if (mid != g2Mid[g]) { g2Mid[g] = mid; changed = true; } }
        }
        if (!changed) return;
        for (int g = 0; g < groups.Count; g++)
        {
            var (span, ci, cj, r, _, _) = groups[g];
            if (span == 4) r.enabled = g4Far[g];
            else r.enabled = g2Mid[g] && !g4Far[groupIndex[(4, ci / 4 * 4, cj / 4 * 4)]];
        }
        for (int i = 0; i < chunks.Count; i++)
        {
            int ci = i % Chunks, cj = i / Chunks;
            bool far = g4Far[groupIndex[(4, ci / 4 * 4, cj / 4 * 4)]];
            bool mid = g2Mid[groupIndex[(2, ci / 2 * 2, cj / 2 * 2)]];
            chunks[i].enabled = !far && !mid;
        }
    }
}
