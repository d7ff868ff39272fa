using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>
/// Static props merged into one mesh per 80 m block (one draw call each), their blob
/// shadows merged the same way, and their colliders as plain static boxes.
/// </summary>
public sealed class PropBatch
{
    public const float BlockSize = 80f;
    /// <summary>Past the first distance from a block's bounds its props are drawn with about half the facets, past the second as the fog's stand-ins.</summary>
    public static readonly float[] FarDistances = { 100f, 180f };
    private readonly Dictionary<(int, int), MeshKit> kits = new();
    private readonly Dictionary<(int, int), MeshKit> shadowKits = new();
    private readonly List<(Vector3 centre, Vector3 size, Quaternion rot, int layer, string name)> boxes = new();
    public readonly Func<float, float, float> Ground;
    public int PropCount;
    /// <summary>Blocks whose near edge is farther than this are not drawn at all (the fog has all but swallowed them).</summary>
    public float HideBeyond = float.PositiveInfinity;

    public PropBatch(Func<float, float, float> ground) { Ground = ground; }

    public static (int, int) Block(float x, float z) => ((int)MathF.Floor(x / BlockSize), (int)MathF.Floor(z / BlockSize));

    /// <summary>The kit of the block holding (x, z); props are written in world coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshKit At(float x, float z)
    {
        var key = Block(x, z);
        if (!kits.TryGetValue(key, out var k))
        {
            kits[key] = k = new MeshKit { Ground = Ground, Far = new MeshKit { Ground = Ground }, Distant = new MeshKit { Ground = Ground } };
        }
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shadow(float x, float z, float radius, float stretch = 1f, float yaw = 0f)
    {
        var key = Block(x, z);
        if (!shadowKits.TryGetValue(key, out var k)) shadowKits[key] = k = new MeshKit();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 P(float u, float v)
        {
            var o = Vector3.Transform(new Vector3(u * radius, 0, v * radius * stretch), rot);
            float px = x + o.X, pz = z + o.Z;
            return new Vector3(px, Ground(px, pz) + 0.09f, pz);
        }
        // 3×3 grid so the shadow follows uneven ground.
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float u0 = -1 + i, u1 = u0 + 1, v0 = -1 + j, v1 = v0 + 1;
                k.QuadUv(P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1),
                    new((u0 + 1) / 2, (v0 + 1) / 2), new((u1 + 1) / 2, (v0 + 1) / 2), new((u1 + 1) / 2, (v1 + 1) / 2), new((u0 + 1) / 2, (v1 + 1) / 2),
                    Color32.White, Vector3.UnitY);
            }
    }

    /// <summary>Name given to the next colliders (the prop kind), so a blocked path can say what blocks it.</summary>
    public string ColliderName = "Prop collider";

    public void Box(Vector3 centre, Vector3 size, Quaternion rot, int layer = Layers.Props, string? name = null) =>
        boxes.Add((centre, size, rot, layer, name ?? ColliderName));

    // Meshes cut from the kits by Bake, waiting for their objects.
    private ((int, int) key, List<Mesh> near, List<Mesh>? far, List<Mesh>? distant)[]? bakedBlocks;
    private List<Mesh>[]? bakedShadows;

    /// <summary>Creates the block objects and colliders under <paramref name="parent"/>; returns the number of renderers made.</summary>
    public int Flush(GameObject parent, Material propMaterial, Material shadowMaterial)
    {
        Bake();
        int made = 0;
        foreach (var step in FlushSteps(parent, propMaterial, shadowMaterial)) if (step is int n) made = n;
        return made;
    }

    /// <summary>Cuts the kits into meshes on all cores: plain data, safe off the main thread.</summary>
    public void Bake(BuildThreads? threads = null)
    {
        var blocks = kits.Where(e => e.Value.VertexCount > 0).ToArray();
        var baked = new ((int, int), List<Mesh>, List<Mesh>?, List<Mesh>?)[blocks.Length];
        (threads ?? BuildThreads.All).For(0, blocks.Length, b =>
        {
            var (key, kit) = blocks[b];
            baked[b] = (key, Split(kit, $"props {key.Item1},{key.Item2}"),
                kit.Far is { VertexCount: > 0 } fk ? Split(fk, $"far props {key.Item1},{key.Item2}") : null,
                kit.Distant is { VertexCount: > 0 } dk ? Split(dk, $"distant props {key.Item1},{key.Item2}") : null);
        });
        bakedBlocks = baked;
        var shadowBlocks = shadowKits.Where(e => e.Value.VertexCount > 0).ToArray();
        var shadowMeshes = new List<Mesh>[shadowBlocks.Length];
        (threads ?? BuildThreads.All).For(0, shadowBlocks.Length, b => shadowMeshes[b] = Split(shadowBlocks[b].Value, $"shadows {shadowBlocks[b].Key.Item1},{shadowBlocks[b].Key.Item2}"));
        bakedShadows = shadowMeshes;
        kits.Clear(); shadowKits.Clear();
    }

    /// <summary>The objects for what <see cref="Bake"/> made, a share per step; the last step yields the number of renderers.</summary>
    public IEnumerable<object?> FlushSteps(GameObject parent, Material propMaterial, Material shadowMaterial)
    {
        if (bakedBlocks == null) Bake();
        int made = 0;
        var lod = parent.GetComponent<DetailLod>() ?? parent.AddComponent<DetailLod>();
        var blocks = bakedBlocks!;
        var shadows = bakedShadows!;
        bakedBlocks = null; bakedShadows = null;
        for (int b = 0; b < blocks.Length; b++)
        {
            var (key, near, far, distant) = blocks[b];
            foreach (var mesh in near)
            {
                var go = new GameObject(mesh.name) { layer = Layers.Props };
                go.transform.SetParent(parent.transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh; mr.material = propMaterial; mr.castShadows = false;
                // One far stand-in per block when both fit one mesh; the split case keeps full detail.
                if (far != null && near.Count == 1 && far.Count == 1)
                    mr.lodGroup = distant is { Count: 1 } ? new LodGroup(new[] { mesh, far[0], distant[0] }, FarDistances) : new LodGroup(new[] { mesh, far[0] }, FarDistances);
                if (float.IsFinite(HideBeyond)) lod.Add(mr, mesh, null, BlockCentre(key, mesh), HideBeyond);
                made++;
            }
            if (b % 64 == 63) yield return null;
        }
        for (int b = 0; b < shadows.Length; b++)
        {
            foreach (var mesh in shadows[b])
            {
                var go = new GameObject(mesh.name) { layer = Layers.IgnoreRaycast };
                go.transform.SetParent(parent.transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh; mr.material = shadowMaterial; mr.castShadows = false;
                lod.Add(mr, mesh, null, mesh.bounds.center, DetailLod.ShadowDistance);
                made++;
            }
            if (b % 64 == 63) yield return null;
        }
        if (boxes.Count > 0)
        {
            var holder = new GameObject("Colliders");
            holder.transform.SetParent(parent.transform, false);
            for (int i = 0; i < boxes.Count; i++)
            {
                var (c, sz, r, layer, name) = boxes[i];
                var go = new GameObject(name) { layer = layer };
                go.transform.SetParent(holder.transform, false);
                go.transform.SetPositionAndRotation(c, r);
                go.AddComponent<BoxCollider>().size = sz;
                if (i % 256 == 255) yield return null;
            }
        }
        boxes.Clear();
        yield return made;
    }

    // The block's middle at the height of what is in it: DetailLod measures across the ground only.
    private static Vector3 BlockCentre((int, int) key, Mesh mesh) =>
        new((key.Item1 + 0.5f) * BlockSize, mesh.bounds.center.Y, (key.Item2 + 0.5f) * BlockSize);

    /// <summary>
    /// How far a fog of <paramref name="density"/> lets through <paramref name="visible"/> of a
    /// thing's own colour (the renderer's fog is exp(−(d·density)²)); past it a block may go.
    /// </summary>
    public static float FogDistance(float density, float visible) =>
        density > 0f ? MathF.Sqrt(-MathF.Log(visible)) / density : float.PositiveInfinity;

    /// <summary>Cuts a kit into meshes of at most 65,535 vertices (whole triangles).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Split(MeshKit kit, string name)
    {
        var result = new List<Mesh>();
        if (kit.VertexCount <= 65535) { result.Add(kit.ToMesh(name)); return result; }
        var part = new MeshKit();
        var remap = new Dictionary<int, int>();
        for (int t = 0; t < kit.Indices.Count; t += 3)
        {
            if (part.VertexCount > 65000) { result.Add(part.ToMesh(name)); part = new MeshKit(); remap.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int src = kit.Indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = part.VertexCount;
                    part.Positions.Add(kit.Positions[src]); part.Normals.Add(kit.Normals[src]);
                    part.Uvs.Add(kit.Uvs[src]); part.Colors.Add(kit.Colors[src]);
                    remap[src] = dst;
                }
                part.Indices.Add(dst);
            }
        }
        if (part.VertexCount > 0) result.Add(part.ToMesh(name));
        return result;
    }
}

/// <summary>
/// Hides merged blob-shadow blocks beyond a distance from the drawing camera (or swaps a
/// block to a lighter mesh); the software renderer pays per triangle.
/// </summary>
public sealed class DetailLod : Behaviour
{
    public const float ShadowDistance = 90f;
    private readonly List<(MeshRenderer r, Mesh near, Mesh? far, Vector3 centre, float dist)> items = new();
    private int[] state = Array.Empty<int>();
    private Vector3 lastEvaluated;
    private float lastScale = 1f;
    private bool evaluated;

    internal void Add(MeshRenderer r, Mesh near, Mesh? far, Vector3 centre, float dist)
    {
        items.Add((r, near, far, centre, dist));
        evaluated = false;
        Array.Resize(ref state, items.Count);
    }

    public int Count => items.Count;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        // The player's quality preset pulls the switches nearer.
        float scale = GameHost.RequireCurrent.App.display.DistanceScale;
        // Blocks switch at tens of metres; less than a metre of camera travel changes nothing.
        if (evaluated && scale == lastScale && Vector3.DistanceSquared(p, lastEvaluated) < 1f) return;
        evaluated = true;
        lastEvaluated = p;
        lastScale = scale;
        for (int i = 0; i < items.Count; i++)
        {
            var (r, near, far, c, dist) = items[i];
            float dx = c.X - p.X, dz = c.Z - p.Z;
            // Blocks are 80 m: measure to the block's near edge, not its centre.
            float d = MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - PropBatch.BlockSize * 0.5f);
            int want = d < dist * scale ? 0 : far != null ? 1 : 2;
            if (want == state[i]) continue;
            state[i] = want;
            if (want == 0) { r.mesh = near; r.enabled = true; }
            else if (want == 1) { r.mesh = far; r.enabled = true; }
            else r.enabled = false;
        }
    }
}

/// <summary>The low-poly prop shapes, written into a kit at a ground position.</summary>
public static class PropShapes
{
    public static readonly Color32 Bark = MeshKit.C("#6b4a2f");
    public static readonly Color32 Leaf = MeshKit.C("#4f9a36");
    public static readonly Color32 LeafDark = MeshKit.C("#3c7f2c");
    public static readonly Color32 PineGreen = MeshKit.C("#2f6b3a");
    public static readonly Color32 Snow = MeshKit.C("#f2f6fa");
    public static readonly Color32 RockGrey = MeshKit.C("#8c8d88");
    public static readonly Color32 Wood = MeshKit.C("#9a6b3d");
    public static readonly Color32 WoodDark = MeshKit.C("#70492a");

    /// <summary>A round-crowned tree about 6–9 m tall; returns its crown radius for the shadow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Tree(MeshKit k, Vector3 g, float scale, int seed)
    {
        float h = (2.4f + Noise.Hash(seed, 1, 2) * 1.2f) * scale;
        k.Cone(g - new Vector3(0, 0.3f, 0), 0.28f * scale, 0.2f * scale, h + 0.8f * scale, 6, Bark, null, seed);
        var tint = Noise.Hash(seed, 5, 5);
        var leaf = tint < 0.5f ? Leaf : LeafDark;
        leaf = MeshKit.Shade(leaf, 0.9f + tint * 0.25f);
        float r = (1.9f + Noise.Hash(seed, 3, 1) * 0.8f) * scale;
        k.Blob(g + new Vector3(0, h + r * 0.7f, 0), new Vector3(r, r * 0.95f, r), 7, 4, 0.18f, seed, leaf, MeshKit.Shade(leaf, 0.75f));
        var off = new Vector3(Noise.Hash(seed, 9, 1) - 0.5f, 0, Noise.Hash(seed, 1, 9) - 0.5f) * r * 1.1f;
        k.Blob(g + off + new Vector3(0, h + r * 1.2f, 0), new Vector3(r * 0.7f), 6, 4, 0.2f, seed + 3, MeshKit.Shade(leaf, 1.08f), leaf);
        return r;
    }

    /// <summary>A pine of stacked cones; <paramref name="snowy"/> caps each tier with snow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Pine(MeshKit k, Vector3 g, float scale, int seed, bool snowy)
    {
        float h = (7f + Noise.Hash(seed, 2, 2) * 3f) * scale;
        k.Cone(g - new Vector3(0, 0.3f, 0), 0.25f * scale, 0.18f * scale, h * 0.35f, 5, Bark);
        var green = MeshKit.Shade(PineGreen, 0.85f + Noise.Hash(seed, 4, 4) * 0.3f);
        float baseR = h * 0.3f;
        for (int t = 0; t < 3; t++)
        {
            float y0 = h * (0.22f + t * 0.22f);
            float r = baseR * (1f - t * 0.25f);
            float tierH = h * (0.42f - t * 0.05f);
            float phase = seed + t * 0.7f;
            k.Cone(g + new Vector3(0, y0, 0), r, 0f, tierH, 7, green, MeshKit.Shade(green, 0.7f), phase);
            if (snowy) k.Cone(g + new Vector3(0, y0 + tierH * 0.45f, 0), r * 0.58f, 0f, tierH * 0.57f, 7, Snow, Snow, phase);
        }
        return baseR;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rock(MeshKit k, Vector3 g, float size, int seed, bool snowCap = false)
    {
        var col = MeshKit.Shade(RockGrey, 0.85f + Noise.Hash(seed, 7, 7) * 0.3f);
        var radii = new Vector3(size * (0.9f + Noise.Hash(seed, 1, 1) * 0.4f), size * (0.55f + Noise.Hash(seed, 2, 1) * 0.3f), size);
        k.Blob(g + new Vector3(0, radii.Y * 0.35f, 0), radii, 6, 4, 0.25f, seed, snowCap ? Snow : col, MeshKit.Shade(col, 0.8f));
        return MathF.Max(radii.X, radii.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Bush(MeshKit k, Vector3 g, float size, int seed)
    {
        var c = MeshKit.Shade(LeafDark, 0.9f + Noise.Hash(seed, 3, 8) * 0.3f);
        k.Blob(g + new Vector3(0, size * 0.45f, 0), new Vector3(size, size * 0.75f, size), 6, 3, 0.22f, seed, c, MeshKit.Shade(c, 0.8f));
        return size;
    }

    /// <summary>A post-and-rail fence from a to b (ground heights followed per post).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fence(MeshKit k, Func<float, float, float> ground, Vector3 a, Vector3 b, Color32 col)
    {
        var d = b - a; d.Y = 0;
        float len = d.Length();
        int posts = Math.Max(1, (int)MathF.Ceiling(len / 3f));
        var dir = d / len;
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 prev = default;
        for (int i = 0; i <= posts; i++)
        {
            var p = a + dir * (len * i / posts);
            p.Y = ground(p.X, p.Z);
            k.Box(p + new Vector3(0, 0.55f, 0), new Vector3(0.09f, 0.65f, 0.09f), rot, MeshKit.Shade(col, 0.8f));
            if (i > 0)
            {
                foreach (float y in new[] { 0.45f, 0.9f })
                {
                    var m = (prev + p) * 0.5f + new Vector3(0, y, 0);
                    var seg = p - prev;
                    var srot = MathX.LookRotation(seg);
                    k.Box(m, new Vector3(0.05f, 0.07f, seg.Length() * 0.5f), srot, col);
                }
            }
            prev = p;
        }
    }

    public static void Barrel(MeshKit k, Vector3 g, Color32 col)
    {
        k.Cone(g, 0.42f, 0.42f, 1.2f, 9, col, MeshKit.Shade(col, 0.8f));
        k.Cone(g + new Vector3(0, 0.3f, 0), 0.44f, 0.44f, 0.08f, 9, MeshKit.C("#3a3a3a"));
        k.Cone(g + new Vector3(0, 0.85f, 0), 0.44f, 0.44f, 0.08f, 9, MeshKit.C("#3a3a3a"));
    }

    public static void Crate(MeshKit k, Vector3 g, float size, float yaw)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        float h = size * 0.5f;
        k.Box(g + new Vector3(0, h, 0), new Vector3(h), rot, Wood);
        // Darker frame boards.
        foreach (float s in new[] { -1f, 1f })
        {
            k.Box(g + Vector3.Transform(new Vector3(s * h * 0.98f, h, 0), rot) , new Vector3(0.02f, h * 1.01f, h * 0.2f), rot, WoodDark);
            k.Box(g + Vector3.Transform(new Vector3(0, h, s * h * 0.98f), rot), new Vector3(h * 0.2f, h * 1.01f, 0.02f), rot, WoodDark);
        }
    }

    public static void HayBale(MeshKit k, Vector3 g, float yaw)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var axis = Vector3.Transform(Vector3.UnitY, rot);
        k.Cone(g + new Vector3(0, 0.75f, 0) - axis * 0.7f, 0.75f, 0.75f, 1.4f, 10, rot, MeshKit.C("#d8b85a"), MeshKit.C("#c9a447"));
    }

    public static void TyreStack(MeshKit k, Vector3 g, int count)
    {
        for (int i = 0; i < count; i++)
            k.Cone(g + new Vector3(0, i * 0.36f, 0), 0.55f, 0.55f, 0.34f, 10, MeshKit.C("#252525"), MeshKit.C("#3a3a3a"));
    }

    public static void TrafficCone(MeshKit k, Vector3 g)
    {
        k.Box(g + new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.03f, 0.3f), MeshKit.C("#e8561c"));
        k.Cone(g + new Vector3(0, 0.06f, 0), 0.24f, 0.05f, 0.7f, 8, MeshKit.C("#f26a1b"));
        k.Cone(g + new Vector3(0, 0.34f, 0), 0.16f, 0.12f, 0.14f, 8, MeshKit.C("#f4f4f4"));
    }

    public static void Sign(MeshKit k, Vector3 g, float yaw, Color32 board)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        k.Box(g + new Vector3(0, 1.1f, 0), new Vector3(0.07f, 1.1f, 0.07f), rot, MeshKit.C("#777777"));
        k.Box(g + new Vector3(0, 2.1f, 0), new Vector3(0.8f, 0.45f, 0.05f), rot, board);
        k.Box(g + new Vector3(0, 2.1f, 0) + Vector3.Transform(new Vector3(0, 0, 0.03f), rot), new Vector3(0.6f, 0.08f, 0.03f), rot, MeshKit.C("#ffffff"));
    }
}
