using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Render;

/// <summary>One vertex of a ground shadow: world position, place inside the caster's footprint (−1..1 at its rim) and strength.</summary>
public struct ShadowVertex
{
    public Vector3 position;
    public Vector2 footprint;
    public float strength;
}

/// <summary>
/// Soft shadows of moving objects, draped over whatever lies under them. Each caster (every
/// shadow-casting renderer under one root) gets a rounded-box footprint turned with the
/// root's heading and slid away from the sun; the upward-facing receiver triangles under that
/// footprint are copied out, and the host draws them once more darkening what is there.
/// Only a few dozen small triangles per caster, so per-pixel lighting stays free of a
/// shadow loop. A steady frame allocates nothing.
/// </summary>
public sealed class GroundShadows
{
    /// <summary>Casters wider than this (in x or z) are treated as ground, not as shadow casters.</summary>
    public const float MaxCasterExtent = 8f;
    /// <summary>How far below a caster its shadow still reaches, fading out.</summary>
    public const float Reach = 6f;
    /// <summary>Receivers up to this much above a caster's lowest point still take its shadow (slopes).</summary>
    public const float Rise = 1.6f;

    private struct CasterData
    {
        public Transform root;
        public Vector3 right, forward;
        public float minR, maxR, minF, maxF, minY, maxY;
        public float distance2;
    }

    private CasterData[] casters = new CasterData[16];
    private int casterCount;
    private ShadowVertex[] vertices = new ShadowVertex[1024];
    private int vertexCount;
    private readonly Dictionary<int, TriangleGrid> grids = new();
    private int stamp;

    public int MaxCasters = 16;
    /// <summary>Darkness at the middle of a shadow (0..1).</summary>
    public float darkness = 1f;

    public int CasterCount => Math.Min(casterCount, MaxCasters);
    public ReadOnlySpan<ShadowVertex> Vertices => new(vertices, 0, vertexCount);

    public void BeginFrame()
    {
        for (int i = 0; i < casterCount; i++) casters[i].root = null!;
        casterCount = 0;
        vertexCount = 0;
    }

    /// <summary>Adds one shadow-casting part; parts under the same root make one shadow.</summary>
    public void AddCasterPart(Transform root, in Bounds localBounds, in Matrix4x4 world, float distance2)
    {
        int k = 0;
        for (; k < casterCount; k++) if (casters[k].root == root) break;
        if (k == casterCount)
        {
            if (k == casters.Length) Array.Resize(ref casters, k * 2);
            var f = root.forward;
            var fxz = new Vector3(f.X, 0, f.Z);
            fxz = fxz.LengthSquared() > 1e-6f ? Vector3.Normalize(fxz) : Vector3.UnitZ;
            casters[k] = new CasterData
            {
                root = root, forward = fxz, right = new Vector3(fxz.Z, 0, -fxz.X),
                minR = float.MaxValue, minF = float.MaxValue, minY = float.MaxValue,
                maxR = float.MinValue, maxF = float.MinValue, maxY = float.MinValue,
                distance2 = float.MaxValue,
            };
            casterCount++;
        }
        ref var c = ref casters[k];
        c.distance2 = MathF.Min(c.distance2, distance2);
        var mn = localBounds.min;
        var mx = localBounds.max;
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z), world);
            float r = Vector3.Dot(p, c.right), fw = Vector3.Dot(p, c.forward);
            c.minR = MathF.Min(c.minR, r); c.maxR = MathF.Max(c.maxR, r);
            c.minF = MathF.Min(c.minF, fw); c.maxF = MathF.Max(c.maxF, fw);
            c.minY = MathF.Min(c.minY, p.Y); c.maxY = MathF.Max(c.maxY, p.Y);
        }
    }

    /// <summary>
    /// Keeps the nearest <see cref="MaxCasters"/> casters and drapes their shadows over the
    /// receivers. <paramref name="toLight"/> points at the sun; <paramref name="fogDensity"/>
    /// fades shadows as fog hides the ground.
    /// </summary>
    public void Build(ReadOnlySpan<Receiver> receivers, Vector3 toLight, Vector3 camPos, float fogDensity)
    {
        vertexCount = 0;
        int n = casterCount;
        // The nearest casters win: a partial selection over a small list.
        int keep = Math.Min(n, MaxCasters);
        for (int i = 0; i < keep; i++)
        {
            int best = i;
            for (int k = i + 1; k < n; k++) if (casters[k].distance2 < casters[best].distance2) best = k;
            (casters[i], casters[best]) = (casters[best], casters[i]);
        }
        float sunY = MathF.Max(toLight.Y, 0.25f);
        var lean = new Vector3(toLight.X, 0, toLight.Z) / sunY;
        for (int i = 0; i < keep; i++) Drape(casters[i], receivers, lean, camPos, fogDensity);
    }

    public readonly struct Receiver
    {
        public readonly Mesh mesh;
        public readonly Matrix4x4 world;
        public readonly Bounds worldBounds;
        public readonly Transform root;
        public Receiver(Mesh mesh, in Matrix4x4 world, in Bounds worldBounds, Transform root)
        {
            this.mesh = mesh; this.world = world; this.worldBounds = worldBounds; this.root = root;
        }
    }

    private void Drape(in CasterData c, ReadOnlySpan<Receiver> receivers, Vector3 lean, Vector3 camPos, float fogDensity)
    {
        float hr = (c.maxR - c.minR) * 0.5f, hf = (c.maxF - c.minF) * 0.5f;
        if (hr > MaxCasterExtent || hf > MaxCasterExtent) return;
        // Soften: the rim of the footprint sits a little outside the object.
        float sr = hr * 1.08f + 0.25f, sf = hf * 1.08f + 0.25f;
        var mid = c.right * ((c.minR + c.maxR) * 0.5f) + c.forward * ((c.minF + c.maxF) * 0.5f);
        float baseY = c.minY;
        // Tall things lean their shadow away from the sun by part of their height.
        var shift = lean * ((c.maxY - c.minY) * 0.5f);
        // Capped so the shadow still meets the object's foot.
        float cap = MathF.Max(sr, sf) * 0.85f, sl = shift.Length();
        if (sl > cap) shift *= cap / sl;
        var centre = new Vector3(mid.X, baseY, mid.Z) - shift;

        // Where the footprint can land over the height range it reaches.
        float reachR = MathF.Abs(c.right.X) * sr + MathF.Abs(c.forward.X) * sf;
        float reachZ = MathF.Abs(c.right.Z) * sr + MathF.Abs(c.forward.Z) * sf;
        var leanMore = lean * Reach;
        var lo = new Vector3(centre.X - reachR + MathF.Min(0, -leanMore.X), baseY - Reach, centre.Z - reachZ + MathF.Min(0, -leanMore.Z));
        var hi = new Vector3(centre.X + reachR + MathF.Max(0, -leanMore.X), baseY + Rise, centre.Z + reachZ + MathF.Max(0, -leanMore.Z));
        var leanBack = lean * Rise;
        lo.X = MathF.Min(lo.X, centre.X - reachR + leanBack.X); hi.X = MathF.Max(hi.X, centre.X + reachR + leanBack.X);
        lo.Z = MathF.Min(lo.Z, centre.Z - reachZ + leanBack.Z); hi.Z = MathF.Max(hi.Z, centre.Z + reachZ + leanBack.Z);

        Span<Vector3> poly = stackalloc Vector3[MaxClipped];
        Span<Vector3> scratch = stackalloc Vector3[MaxClipped];
        Span<ShadowVertex> shaded = stackalloc ShadowVertex[MaxClipped];
        for (int ri = 0; ri < receivers.Length; ri++)
        {
            ref readonly var rc = ref receivers[ri];
            if (rc.root == c.root) continue;
            var wmn = rc.worldBounds.min; var wmx = rc.worldBounds.max;
            if (wmx.X < lo.X || wmn.X > hi.X || wmx.Y < lo.Y || wmn.Y > hi.Y || wmx.Z < lo.Z || wmn.Z > hi.Z) continue;
            var grid = GridFor(rc.mesh);
            if (grid.triangleCount == 0) continue;
            bool identity = rc.world.IsIdentity;
            Vector3 llo = lo, lhi = hi;
            if (!identity)
            {
                if (!Matrix4x4.Invert(rc.world, out var inv)) continue;
                var lb = Frustum.Transform(new Bounds { center = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f }, inv);
                llo = lb.min; lhi = lb.max;
            }
            int s = ++stamp;
            if (s == int.MaxValue) { stamp = 0; foreach (var g in grids.Values) Array.Clear(g.stamps); s = ++stamp; }
            grid.Cells(llo, lhi, out int cx0, out int cz0, out int cx1, out int cz1);
            var verts = rc.mesh.vertices;
            var tris = rc.mesh.triangles;
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int cell = cz * grid.cellsX + cx;
                    for (int q = grid.cellStart[cell], qe = grid.cellStart[cell + 1]; q < qe; q++)
                    {
                        int t = grid.cellTriangles[q];
                        if (grid.stamps[t] == s) continue;
                        grid.stamps[t] = s;
                        var a = verts[tris[t * 3]]; var b = verts[tris[t * 3 + 1]]; var d = verts[tris[t * 3 + 2]];
                        if (!identity) { a = Vector3.Transform(a, rc.world); b = Vector3.Transform(b, rc.world); d = Vector3.Transform(d, rc.world); }
                        if (MathF.Max(a.X, MathF.Max(b.X, d.X)) < lo.X || MathF.Min(a.X, MathF.Min(b.X, d.X)) > hi.X) continue;
                        if (MathF.Max(a.Z, MathF.Max(b.Z, d.Z)) < lo.Z || MathF.Min(a.Z, MathF.Min(b.Z, d.Z)) > hi.Z) continue;
                        if (MathF.Max(a.Y, MathF.Max(b.Y, d.Y)) < lo.Y || MathF.Min(a.Y, MathF.Min(b.Y, d.Y)) > hi.Y) continue;
                        // Only surfaces facing up take a ground shadow.
                        var fn = Mesh.FaceNormal(a, b, d);
                        if (fn.Y <= 0.35f * fn.Length()) continue;
                        if (OutsideTogether(Footprint(a, c, centre, sr, sf, lean), Footprint(b, c, centre, sr, sf, lean), Footprint(d, c, centre, sr, sf, lean))) continue;
                        // Cut the triangle down to the footprint: a coarse ground triangle is
                        // metres across, and strength spread over it from its far corners would fade
                        // the shadow of a small caster to nothing.
                        poly[0] = a; poly[1] = b; poly[2] = d;
                        int count = ClipToFootprint(poly, scratch, 3, c, centre, sr, sf, lean);
                        if (count < 3) continue;
                        bool any = false;
                        for (int k = 0; k < count; k++)
                        {
                            shaded[k] = Shade(poly[k], c, centre, sr, sf, lean, camPos, fogDensity);
                            any |= shaded[k].strength > 0f;
                        }
                        if (!any) continue;
                        int need = (count - 2) * 3;
                        while (vertexCount + need > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
                        for (int k = 1; k + 1 < count; k++)
                        {
                            vertices[vertexCount++] = shaded[0];
                            vertices[vertexCount++] = shaded[k];
                            vertices[vertexCount++] = shaded[k + 1];
                        }
                    }
                }
        }
    }

    /// <summary>A triangle cut by four lines stays within seven corners; room to spare.</summary>
    private const int MaxClipped = 10;
    /// <summary>The cut sits just outside the footprint's rim, where the shader's falloff has reached zero.</summary>
    private const float ClipRim = 1.02f;

    /// <summary>Place of a ground point inside a caster's footprint (−1..1 at its rim); affine in the point.</summary>
    private static Vector2 Footprint(Vector3 p, in CasterData c, Vector3 centre, float sr, float sf, Vector3 lean)
    {
        var rel = p - (centre - lean * (centre.Y - p.Y));
        return new Vector2(Vector3.Dot(rel, c.right) / sr, Vector3.Dot(rel, c.forward) / sf);
    }

    /// <summary>Clips a convex polygon to |footprint| ≤ rim on both axes (Sutherland–Hodgman); returns the new corner count.</summary>
    private static int ClipToFootprint(Span<Vector3> poly, Span<Vector3> scratch, int count, in CasterData c, Vector3 centre, float sr, float sf, Vector3 lean)
    {
        for (int plane = 0; plane < 4 && count >= 3; plane++)
        {
            int axis = plane >> 1;
            float sign = (plane & 1) == 0 ? 1f : -1f;
            int outCount = 0;
            for (int i = 0; i < count; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % count];
                var fp = Footprint(p, c, centre, sr, sf, lean);
                var fq = Footprint(q, c, centre, sr, sf, lean);
                float dp = sign * (axis == 0 ? fp.X : fp.Y) - ClipRim;
                float dq = sign * (axis == 0 ? fq.X : fq.Y) - ClipRim;
                if (dp <= 0f && outCount < MaxClipped) scratch[outCount++] = p;
                if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                    if (outCount < MaxClipped) scratch[outCount++] = Vector3.Lerp(p, q, dp / (dp - dq));
            }
            scratch[..outCount].CopyTo(poly);
            count = outCount;
        }
        return count;
    }

    private static bool OutsideTogether(Vector2 a, Vector2 b, Vector2 c) =>
        (a.X > 1f && b.X > 1f && c.X > 1f) || (a.X < -1f && b.X < -1f && c.X < -1f) ||
        (a.Y > 1f && b.Y > 1f && c.Y > 1f) || (a.Y < -1f && b.Y < -1f && c.Y < -1f);

    private ShadowVertex Shade(Vector3 p, in CasterData c, Vector3 centre, float sr, float sf, Vector3 lean, Vector3 camPos, float fogDensity)
    {
        float dy = centre.Y - p.Y;
        // Lower ground catches the shadow farther from the sun.
        var fp = Footprint(p, c, centre, sr, sf, lean);
        float k = 1f - SmoothStep(1.5f, Reach, dy);
        if (dy < 0f) k *= 1f - SmoothStep(Rise * 0.5f, Rise, -dy);
        var toCam = camPos - p;
        float dist = toCam.Length();
        float fd = dist * fogDensity;
        k *= MathF.Exp(-fd * fd) * darkness;
        // Lift towards the eye so the copy wins the depth test against the surface it lies on.
        var lifted = dist > 1e-4f ? p + toCam * ((0.03f + 0.0015f * dist) / dist) : p;
        return new ShadowVertex { position = lifted, footprint = fp, strength = k };
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Forgets cached lookup grids (after a scene change).</summary>
    public void ClearCache() => grids.Clear();

    private TriangleGrid GridFor(Mesh mesh)
    {
        if (grids.TryGetValue(mesh.id, out var g) && g.version == mesh.version) return g;
        g = new TriangleGrid(mesh);
        grids[mesh.id] = g;
        return g;
    }

    /// <summary>Triangles of a mesh bucketed by x/z cell of its local bounds, so a footprint visits only its own cells.</summary>
    private sealed class TriangleGrid
    {
        public readonly int version, triangleCount, cellsX, cellsZ;
        public readonly int[] cellStart, cellTriangles, stamps;
        private readonly float x0, z0, invX, invZ;

        public TriangleGrid(Mesh m)
        {
            version = m.version;
            var v = m.vertices;
            var t = m.triangles;
            triangleCount = t.Length / 3;
            stamps = new int[triangleCount];
            var b = m.bounds;
            int side = Math.Clamp((int)MathF.Sqrt(triangleCount / 8f), 1, 64);
            cellsX = cellsZ = side;
            x0 = b.min.X; z0 = b.min.Z;
            invX = b.size.X > 1e-5f ? side / b.size.X : 0f;
            invZ = b.size.Z > 1e-5f ? side / b.size.Z : 0f;
            var counts = new int[side * side + 1];
            int[] cursor = counts;
            cellTriangles = Array.Empty<int>();
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                    cursor = (int[])counts.Clone();
                    cellTriangles = new int[counts[^1]];
                }
                for (int i = 0; i < triangleCount; i++)
                {
                    var a = v[t[i * 3]]; var p = v[t[i * 3 + 1]]; var c = v[t[i * 3 + 2]];
                    Cells(Vector3.Min(a, Vector3.Min(p, c)), Vector3.Max(a, Vector3.Max(p, c)), out int cx0, out int cz0, out int cx1, out int cz1);
                    for (int z = cz0; z <= cz1; z++)
                        for (int x = cx0; x <= cx1; x++)
                        {
                            int cell = z * side + x;
                            if (pass == 0) counts[cell + 1]++;
                            else cellTriangles[cursor[cell]++] = i;
                        }
                }
            }
            cellStart = counts;
        }

        public void Cells(Vector3 lo, Vector3 hi, out int cx0, out int cz0, out int cx1, out int cz1)
        {
            cx0 = Math.Clamp((int)MathF.Floor((lo.X - x0) * invX), 0, cellsX - 1);
            cx1 = Math.Clamp((int)MathF.Floor((hi.X - x0) * invX), 0, cellsX - 1);
            cz0 = Math.Clamp((int)MathF.Floor((lo.Z - z0) * invZ), 0, cellsZ - 1);
            cz1 = Math.Clamp((int)MathF.Floor((hi.Z - z0) * invZ), 0, cellsZ - 1);
        }
    }
}
