/*
 * Gathers what a world build puts on the ground before it becomes scene objects. Road strips
 * collect in one mesh kit per 160 m block, props in a shared batch, and reserved areas in a list
 * of capsules with a grid index over it. AddRoadSurface must run before FlushRoads, which turns
 * the kits into renderers and empties them, while the props wait for the builder to bake and flush
 * the batch. KeepOut calls must come before the scattering that asks IsKeptOut, since a capsule
 * only affects later questions. Nothing here locks, so one thread at a time may use an instance.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>Building state shared by both worlds: terrain, look, merged props and roads, and keep-out areas for scattering.</summary>
internal sealed class Site
{
    public readonly WorldLook Look;
    public readonly WorldTerrain Terrain;
    public readonly PropBatch Props;
    /// <summary>
    /// Keyed by floor(x / 160) and floor(z / 160); AddRoadSurface fills it and FlushRoads empties
    /// it.
    /// </summary>
    private readonly Dictionary<(int, int), MeshKit> roadKits = new();
    /// <summary>
    /// Capsules flattened to X and Z. Only append to it: keepoutCells holds indexes into this list,
    /// so removing or reordering an entry would point cells at the wrong capsule.
    /// </summary>
    private readonly List<(Vector2 a, Vector2 b, float r)> keepout = new();

    public Site(WorldLook look, WorldTerrain terrain)
    {
        Look = look; Terrain = terrain;
        // Props go where the fog leaves less than a twelfth of them; road strips sooner, as the
        // ground's own paint already shows the road there.
        Props = new PropBatch(terrain.Surface) { HideBeyond = PropBatch.FogDistance(look.FogDensity, 0.08f) };
        roadHideBeyond = PropBatch.FogDistance(look.FogDensity, 0.15f);
    }

    /// <summary>
    /// May be infinite or otherwise not finite; FlushRoads then registers no hide distance and the
    /// strips stay visible.
    /// </summary>
    private readonly float roadHideBeyond;

    public Vector3 Ground(float x, float z) => new(x, Terrain.Surface(x, z), z);
    /// <summary>
    /// The given height is dropped and replaced by the terrain's, so callers can pass points offset
    /// sideways or along a slope without correcting Y.
    /// </summary>
    public Vector3 Ground(Vector3 p) => Ground(p.X, p.Z);

    // Keep-out capsules filed by the grid cells their bounds touch: the scatter asks about every
    // point of the map, and the routes alone leave thousands of capsules.
    private const float KeepOutCell = 32f;
    /// <summary>
    /// One capsule's index appears in each cell its bounding rectangle overlaps, so a lookup needs
    /// just the cell that holds the point.
    /// </summary>
    private readonly Dictionary<(int, int), List<int>> keepoutCells = new();

    public void KeepOut(Vector3 a, Vector3 b, float radius)
    {
        int index = keepout.Count;
        keepout.Add((new(a.X, a.Z), new(b.X, b.Z), radius));
        // The radius widens the bounds before they are cut into cells: x from 10 to 50 with radius
        // 5 spans 5 to 55 and gives cells 0 and 1. Floor is needed because a plain cast rounds
        // toward zero and would put -3 and 3 in the same cell.
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - radius) / KeepOutCell), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + radius) / KeepOutCell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - radius) / KeepOutCell), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + radius) / KeepOutCell);
        for (int j = z0; j <= z1; j++)
            for (int i = x0; i <= x1; i++)
            {
                if (!keepoutCells.TryGetValue((i, j), out var list)) keepoutCells[(i, j)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>
    /// A segment of no length acts as a circle; IsKeptOut handles that case without dividing by its
    /// length.
    /// </summary>
    public void KeepOut(Vector3 a, float radius) => KeepOut(a, a, radius);

    /// <summary>
    /// Tests the point against the capsules filed in its own cell. A cell without an entry means
    /// nothing was reserved there, which settles most of an empty area with one lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsKeptOut(float x, float z)
    {
        if (!keepoutCells.TryGetValue(((int)MathF.Floor(x / KeepOutCell), (int)MathF.Floor(z / KeepOutCell)), out var list)) return false;
        var p = new Vector2(x, z);
        foreach (int k in list)
        {
            var (a, b, r) = keepout[k];
            var ab = b - a; float l2 = ab.LengthSquared();
            // Finds the nearest point on the segment, held between its ends. For a = (0,0), b =
            // (10,0), p = (13,4), t is 1.3, cut to 1, and the squared distance is 9 + 16 = 25. A
            // radius of 6 keeps that point out, while 5 does not, as the edge itself is free.
            float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(p, a + ab * t) < r * r) return true;
        }
        return false;
    }

    /// <summary>Road strips are thin and cheap to draw; the draws are what costs, so their blocks are bigger than the props'.</summary>
    public const float RoadBlockSize = 160f;

    /// <summary>Road surface strips (skipping bridge decks), merged per block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddRoadSurface(RoadPath road)
    {
        // Three quads across give four height samples per cross-section, so the strip can bend
        // with ground that isn't level from side to side.
        const int cols = 3;
        for (int i = 0; i + 1 < road.Count; i++)
        {
            // A segment with just one end on a bridge is still drawn, which carries the strip up
            // to the deck.
            if (road.Bridge[i] && road.Bridge[i + 1]) continue;
            var p = road.Points[i]; var q = road.Points[i + 1];
            // The first point alone picks the block, so a segment crossing a border stays whole
            // and may stick out of its block a little.
            var key = ((int)MathF.Floor(p.X / RoadBlockSize), (int)MathF.Floor(p.Z / RoadBlockSize));
            if (!roadKits.TryGetValue(key, out var k)) roadKits[key] = k = new MeshKit();
            var tp = road.TangentAt(road.Distance[i]); var tq = road.TangentAt(road.Distance[i + 1]);
            // Sideways direction at each end; a tangent of +Z gives +X. Adjoining segments compute
            // the same one at their shared point, so their edges meet without a gap in bends.
            var np = Vector3.Cross(Vector3.UnitY, tp); var nq = Vector3.Cross(Vector3.UnitY, tq);
            float hw = road.HalfWidth;
            // The texture repeats every 9 m of road distance, not per segment, so the pattern runs
            // on unbroken from one segment to the next.
            float v0 = road.Distance[i] / 9f, v1 = road.Distance[i + 1] / 9f;
            for (int c = 0; c < cols; c++)
            {
                float u0 = c / (float)cols, u1 = (c + 1) / (float)cols;
                Vector3 At(Vector3 centre, Vector3 n, float u)
                {
                    // Maps u from 0..1 to -hw..+hw: with a half width of 5, u = 0 is 5 m to one
                    // side and u = 1 is 5 m to the other.
                    var w = centre + n * ((u - 0.5f) * 2f * hw);
                    // Lifted 0.14 m, as a strip at exactly the ground's height would flicker
                    // against it.
                    return new Vector3(w.X, Terrain.Surface(w.X, w.Z) + 0.14f, w.Z);
                }
                k.QuadUv(At(p, np, u0), At(p, np, u1), At(q, nq, u1), At(q, nq, u0),
                    new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), Color32.White, Vector3.UnitY);
            }
        }
    }

    public void FlushRoads(GameObject parent)
    {
        var lod = parent.GetComponent<DetailLod>() ?? parent.AddComponent<DetailLod>();
        // Splitting can turn one kit into several meshes, and each gets its own object and
        // renderer.
        foreach (var (key, kit) in roadKits)
            foreach (var mesh in PropBatch.Split(kit, $"road {key.Item1},{key.Item2}"))
            {
                var go = new GameObject(mesh.name) { layer = Layers.IgnoreRaycast };
                go.transform.SetParent(parent.transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh; mr.material = Look.Road; mr.castShadows = false;
                // The distance is taken from the block's centre in X and Z, not the mesh's. A road
                // block's edge lies further from its centre than a prop block's, so half the size
                // difference is added to the hide distance.
                if (float.IsFinite(roadHideBeyond))
                    lod.Add(mr, mesh, null, new Vector3((key.Item1 + 0.5f) * RoadBlockSize, mesh.bounds.center.Y, (key.Item2 + 0.5f) * RoadBlockSize), roadHideBeyond + (RoadBlockSize - PropBatch.BlockSize) * 0.5f);
            }
        // Without this a second flush would create the same strips again.
        roadKits.Clear();
    }

    /// <summary>A prop of the named kind at a ground point, with its shadow and collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prop(string kind, float x, float z, float scale, int seed, PropBatch? into = null)
    {
        var b = into ?? Props;
        var g = Ground(x, z);
        var k = b.At(x, z);
        // The turn is hashed from the seed, so the same seed gives the same yaw on each build.
        float yaw = Noise.Hash(seed, 11, 13) * MathF.Tau;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        b.PropCount++;
        // Set before the switch because the Box calls below pass no name, unlike those in Fence,
        // House and Silo. A kind the switch doesn't know still changes the name and the count but
        // adds no shape.
        b.ColliderName = kind;
        switch (kind)
        {
            case "tree":
            {
                float r = PropShapes.Tree(k, g, scale, seed);
                b.Shadow(x + 0.8f, z - 0.6f, r * 1.15f);
                // The collider covers the trunk, not the crown: its width follows the scale but
                // its height stays 4 m.
                b.Box(g + new Vector3(0, 2f, 0), new Vector3(0.6f * scale, 4f, 0.6f * scale), Quaternion.Identity);
                break;
            }
            case "pine":
            case "snowpine":
            {
                float r = PropShapes.Pine(k, g, scale, seed, kind == "snowpine");
                b.Shadow(x + 0.6f, z - 0.5f, r * 1.1f);
                b.Box(g + new Vector3(0, 2f, 0), new Vector3(0.6f * scale, 4f, 0.6f * scale), Quaternion.Identity);
                break;
            }
            case "rock":
            case "snowrock":
            {
                float r = PropShapes.Rock(k, g, scale, seed, kind == "snowrock");
                b.Shadow(x, z, r * 1.25f);
                // The box reaches from 0.3 r below the ground to 0.9 r above it; with r = 2 that
                // is -0.6 to 1.8 m.
                b.Box(g + new Vector3(0, r * 0.3f, 0), new Vector3(r * 1.5f, r * 1.2f, r * 1.5f), rot);
                break;
            }
            // Bushes, like cones, get a shadow but no collision box.
            case "bush":
                b.Shadow(x, z, PropShapes.Bush(k, g, scale, seed) * 1.1f);
                break;
            case "barrel":
                PropShapes.Barrel(k, g, Noise.Hash(seed, 1, 1) < 0.5f ? MeshKit.C("#c0392b") : MeshKit.C("#2e6fb5"));
                b.Shadow(x, z, 0.7f);
                b.Box(g + new Vector3(0, 0.6f, 0), new Vector3(0.84f, 1.2f, 0.84f), Quaternion.Identity);
                break;
            case "crate":
                PropShapes.Crate(k, g, 1.2f * scale, yaw);
                b.Shadow(x, z, 1.0f * scale);
                b.Box(g + new Vector3(0, 0.6f * scale, 0), new Vector3(1.2f * scale), rot);
                break;
            case "hay":
                PropShapes.HayBale(k, g, yaw);
                b.Shadow(x, z, 1.2f);
                b.Box(g + new Vector3(0, 0.75f, 0), new Vector3(1.4f, 1.5f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                break;
            case "tyres":
                // A hash of 0.7 gives 2 + (int)2.1 = 4 tyres. The collider below keeps one height
                // whatever the count.
                PropShapes.TyreStack(k, g, 2 + (int)(Noise.Hash(seed, 2, 2) * 3));
                b.Shadow(x, z, 0.8f);
                b.Box(g + new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.2f, 1.1f), Quaternion.Identity);
                break;
            case "cone":
                PropShapes.TrafficCone(k, g);
                b.Shadow(x, z, 0.35f);
                break;
            case "block":
                // The kit's Box takes half sizes and the batch's Box full ones: 0.5 by 0.9 by 1.0
                // here matches the collider's 1 by 1.8 by 2.
                k.Box(g + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 1.0f), rot, MeshKit.C("#bdbab2"));
                k.Box(g + new Vector3(0, 1.0f, 0), new Vector3(0.52f, 0.12f, 1.02f), rot, MeshKit.C("#d94a2b"));
                b.Shadow(x, z, 1.1f);
                b.Box(g + new Vector3(0, 0.5f, 0), new Vector3(1f, 1.8f, 2f), rot);
                break;
        }
    }

    public void Fence(Vector3 a, Vector3 b, PropBatch? into = null, Color32? colour = null)
    {
        var batch = into ?? Props;
        var col = colour ?? PropShapes.Wood;
        PropShapes.Fence(batch.At(a.X, a.Z), Terrain.Surface, a, b, col);
        var d = b - a; d.Y = 0;
        var mid = (a + b) * 0.5f;
        var g = Ground(mid);
        // One level box spans the whole fence at the height of its midpoint, so on sloping ground
        // long fences are best built from short pieces.
        batch.Box(g + new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.6f, d.Length()), MathX.LookRotation(d), Layers.Props, "fence");
    }

    /// <summary>A gabled barn or cabin, solid.</summary>
    public void House(Vector3 at, float yaw, float w, float d, float h, Color32 wall, Color32 roof, PropBatch? into = null)
    {
        var batch = into ?? Props;
        var g = Ground(at);
        var k = batch.At(at.X, at.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // Walls run from 1 m below the ground to h, so no gap shows where the ground falls away.
        // With h = 3.4 the centre is at 1.2 and the half height 2.2.
        k.Box(g + new Vector3(0, h * 0.5f - 0.5f, 0), new Vector3(w * 0.5f, h * 0.5f + 0.5f, d * 0.5f), rot, wall);
        // Roof: two slabs meeting at the ridge.
        float rise = w * 0.35f;
        foreach (float s in new[] { -1f, 1f })
        {
            var tilt = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * MathF.Atan2(rise, w * 0.5f));
            var c = g + Vector3.Transform(new Vector3(s * w * 0.25f, h + rise * 0.5f, 0), rot);
            // Half the slope length plus 0.3 m of overhang: w = 7 gives a rise of 2.45, a slope of
            // 4.27 and a half size of 2.44.
            k.Box(c, new Vector3(MathF.Sqrt(w * w * 0.25f + rise * rise) * 0.5f + 0.3f, 0.12f, d * 0.5f + 0.4f), tilt, roof);
        }
        // Gable ends.
        foreach (float s in new[] { -1f, 1f })
        {
            var a = g + Vector3.Transform(new Vector3(-w * 0.5f, h, s * d * 0.5f), rot);
            var b = g + Vector3.Transform(new Vector3(w * 0.5f, h, s * d * 0.5f), rot);
            var c = g + Vector3.Transform(new Vector3(0, h + rise, s * d * 0.5f), rot);
            // Both ends use the same corner order, so their winding seen from outside is opposite;
            // the last argument is a point inside the house.
            k.Tri(a, b, c, wall, g + new Vector3(0, h, 0));
        }
        // Door and windows.
        var front = Vector3.Transform(new Vector3(0, 0, d * 0.5f + 0.03f), rot);
        // A single panel on the local +Z face, pushed out 0.03 m so it doesn't share the wall's
        // plane.
        k.Box(g + front + new Vector3(0, 1.2f, 0), new Vector3(MathF.Min(1.6f, w * 0.2f), 1.3f, 0.05f), rot, MeshKit.Shade(wall, 0.55f));
        batch.Shadow(at.X, at.Z, MathF.Max(w, d) * 0.75f);
        batch.Box(g + new Vector3(0, h * 0.5f, 0), new Vector3(w, h + 1f, d), rot, Layers.Walls, "House");
    }

    public void Silo(Vector3 at, float r, float h, PropBatch? into = null)
    {
        var batch = into ?? Props;
        var g = Ground(at);
        var k = batch.At(at.X, at.Z);
        // Starts 0.5 m underground and is 0.5 m taller to match, so the top still ends at h, where
        // the cap begins.
        k.Cone(g - new Vector3(0, 0.5f, 0), r, r, h + 0.5f, 12, MeshKit.C("#c9ccd1"), MeshKit.C("#aab0b8"));
        k.Cone(g + new Vector3(0, h, 0), r * 1.05f, 0.2f, r * 0.8f, 12, MeshKit.C("#8f9aa6"));
        batch.Shadow(at.X, at.Z, r * 1.6f);
        // The square box stands in for a round wall: its sides are at 0.8 r and its corners at
        // about 1.13 r.
        batch.Box(g + new Vector3(0, h * 0.5f, 0), new Vector3(r * 1.6f, h, r * 1.6f), Quaternion.Identity, Layers.Walls, "Silo");
    }
}
