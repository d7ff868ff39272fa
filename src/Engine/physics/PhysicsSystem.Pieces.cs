using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MonsterTruck.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Brings the dormant static meshes within <paramref name="radius"/> of a point into the world
    /// now. For something that will throw bodies about there later (a breakable prop): a terrain
    /// chunk joining costs about a millisecond, and it would otherwise join in the very step the
    /// pieces reach it.
    /// </summary>
    public void WakeStaticsAround(Vector3 centre, float radius)
    {
        if (!(radius > 0f)) return;
        var r = new Vector3(radius);
        WakeStatics(centre - r, centre + r);
        // The pieces come to rest on the ground here, each touching several of its triangles.
        nearPieces.Clear();
        var box = new JBoundingBox(centre - r, centre + r);
        world.DynamicTree.Query(nearPieces, box);
        foreach (var proxy in nearPieces)
            if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Static } body })
                JitterContacts.ReserveContacts(body, JitterContacts.DebrisGroundContactRoom);
        nearPieces.Clear();
    }

    private readonly List<IDynamicTreeProxy> nearPieces = new();
    // ---- plain ground contacts -------------------------------------------------------

    internal uint plainGroundLayers;
    // Per box layer, the layers of the static meshes it meets through the plain test.
    private readonly uint[] plainGround = new uint[32];

    /// <summary>
    /// Box colliders of dynamic bodies on <paramref name="layer"/> meet the static triangle
    /// meshes on <paramref name="groundLayers"/> (a layer mask; 0 turns it off) through a plain
    /// test of the box against each triangle's plane (its corners under the plane, the
    /// triangle's edges inside the box) instead of Jitter's general convex test. A small box on
    /// a big terrain triangle sends the general test down its slow path nearly every step: the
    /// triangle's centre lies metres to the side of the box, the first depth estimate is taken
    /// sideways and comes out deep, and the polytope search that follows costs ~10 µs a pair (a
    /// smash's splinters resting on the ground cost milliseconds a step). The plain test costs a
    /// fraction of a microsecond, and pushes only out of the triangle's upper side, as ground
    /// is: a box half sunk is pushed up, never down through it.
    /// </summary>
    public void UsePlainGroundContacts(int layer, int groundLayers)
    {
        layer &= 31;
        plainGround[layer] = (uint)groundLayers;
        uint bit = 1u << layer;
        plainGroundLayers = groundLayers != 0 ? plainGroundLayers | bit : plainGroundLayers & ~bit;
        if (groundLayers != 0) WarmPlainContacts();
    }

    // Compiled now rather than in the first step that meets a smash's pieces (~2 ms of JIT).
    private static void WarmPlainContacts()
    {
        Span<Vector3> v = stackalloc Vector3[] { new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, -5f) };
        Span<Vector3> bp = stackalloc Vector3[14];
        Span<Vector3> gp = stackalloc Vector3[14];
        Span<float> d = stackalloc float[14];
        Span<int> keep = stackalloc int[4];
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        int n = PlainContacts(new Vector3(0f, 0.1f, 0f), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), new Vector3(0.6f, 0.12f, 0.6f), v, out var up, bp, gp, d);
        KeepFour(bp[..n], d[..n], up, keep);
    }

    public bool UsesPlainGroundContacts(int layer, int groundLayer) => (plainGround[layer & 31] & (1u << (groundLayer & 31))) != 0;

    /// <summary>
    /// True when the pair is a box of a plain-contact layer against a static triangle, and so
    /// taken care of here (contacts registered, or none because they do not touch); the caller
    /// then keeps it from Jitter's own test. May run on Jitter's worker threads: locals only.
    /// </summary>
    internal bool PlainGroundContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        var tri = sa as OwnedTriangle ?? sb as OwnedTriangle;
        if (tri == null) return false;
        var box = ReferenceEquals(tri, sa) ? sb : sa;
        Vector3 half, offset = Vector3.Zero;
        JMatrix turn = JMatrix.Identity;
        bool turned = false;
        if (box is OwnedBox ob) half = (Vector3)ob.Size * 0.5f;
        else if (box is OwnedTransformed { OriginalShape: BoxShape inner } ot)
        {
            half = (Vector3)inner.Size * 0.5f;
            offset = ot.Translation;
            turn = ot.Transformation;
            turned = true;
        }
        else return false;
        var body = box.RigidBody;
        var ground = tri.RigidBody;
        if (body == null || ground == null || body.MotionType != MotionType.Dynamic || ground.MotionType != MotionType.Static) return false;
        // A box asleep on a static mesh: Jitter would skip the pair too (nothing in it is awake),
        // and most pairs in a level are props resting on the ground.
        if (!body.IsActive) return true;
        var owner = ((IOwnedShape)box).Owner;
        if (owner == null || owner.isTrigger) return false;
        int layer = owner.gameObject.layer & 31;
        if ((plainGroundLayers & (1u << layer)) == 0) return false;
        var groundOwner = tri.Owner;
        if (groundOwner == null || groundOwner.isTrigger) return false;
        int groundLayer = groundOwner.gameObject.layer & 31;
        if ((plainGround[layer] & (1u << groundLayer)) == 0) return false;
        if (layerFilter.anyIgnored && GetIgnoreLayerCollision(layer, groundLayer)) return true;

        var q = (Quaternion)body.Orientation;
        Vector3 centre = body.Position;
        Vector3 ax, ay, az;
        if (turned)
        {
            centre += Vector3.Transform(offset, q);
            ax = Vector3.Transform((Vector3)JVector.Transform(JVector.UnitX, turn), q);
            ay = Vector3.Transform((Vector3)JVector.Transform(JVector.UnitY, turn), q);
            az = Vector3.Transform((Vector3)JVector.Transform(JVector.UnitZ, turn), q);
        }
        else
        {
            ax = Vector3.Transform(Vector3.UnitX, q);
            ay = Vector3.Transform(Vector3.UnitY, q);
            az = Vector3.Transform(Vector3.UnitZ, q);
        }
        tri.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        Span<Vector3> v = stackalloc Vector3[3];
        v[0] = ja; v[1] = jb; v[2] = jc;
        Span<Vector3> boxPoint = stackalloc Vector3[14];
        Span<Vector3> groundPoint = stackalloc Vector3[14];
        Span<float> depth = stackalloc float[14];
        int found = PlainContacts(centre, ax, ay, az, half, v, out var n, boxPoint, groundPoint, depth);
        if (found == 0) return true;

        Span<int> keep = stackalloc int[4];
        int kept = KeepFour(boxPoint[..found], depth[..found], n, keep);
        // The arbiter's first body is the shape with the lower id, as Jitter's own test has it.
        bool boxFirst = box.ShapeId < tri.ShapeId;
        var w = world;
        Arbiter arb;
        if (boxFirst) w.GetOrCreateArbiter(box.ShapeId, tri.ShapeId, body, ground, out arb);
        else w.GetOrCreateArbiter(tri.ShapeId, box.ShapeId, ground, body, out arb);
        // The normal points from the first body to the second.
        JVector normal = boxFirst ? -n : n;
        for (int i = 0; i < kept; i++)
        {
            int k = keep[i];
            JVector p1 = boxFirst ? boxPoint[k] : groundPoint[k];
            JVector p2 = boxFirst ? groundPoint[k] : boxPoint[k];
            w.RegisterContact(arb, p1, p2, normal);
        }
        return true;
    }

    /// <summary>
    /// Contacts of a box (centre, unit axes, half extents) with one triangle seen as the top of
    /// solid ground: each corner under the triangle's plane whose foot lies on the triangle, and
    /// each end of a triangle edge's stretch inside the box, with how deep the box reaches under
    /// the plane there. <paramref name="n"/> is the triangle's upward normal. Returns how many
    /// (at most 14); none when the box is clear of the plane or wholly under it.
    /// </summary>
    internal static int PlainContacts(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, ReadOnlySpan<Vector3> v,
        out Vector3 n, Span<Vector3> boxPoint, Span<Vector3> groundPoint, Span<float> depth)
    {
        n = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        float len = n.Length();
        if (!(len > 1e-9f)) return 0;
        n /= len;
        float dc = Vector3.Dot(centre - v[0], n);
        float ex = half.X * Vector3.Dot(ax, n), ey = half.Y * Vector3.Dot(ay, n), ez = half.Z * Vector3.Dot(az, n);
        float reach = MathF.Abs(ex) + MathF.Abs(ey) + MathF.Abs(ez);
        if (!(dc < reach) || !(dc > -reach)) return 0;
        int count = 0;

        // Corners under the plane, over the triangle.
        Vector3 e01 = v[1] - v[0], e12 = v[2] - v[1], e20 = v[0] - v[2];
        float slack = -1e-6f * len;
        for (int k = 0; k < 8; k++)
        {
            float sx = (k & 1) != 0 ? 1f : -1f, sy = (k & 2) != 0 ? 1f : -1f, sz = (k & 4) != 0 ? 1f : -1f;
            float s = dc + sx * ex + sy * ey + sz * ez;
            if (!(s < 0f)) continue;
            var p = centre + ax * (sx * half.X) + ay * (sy * half.Y) + az * (sz * half.Z);
            var foot = p - n * s;
            if (Vector3.Dot(Vector3.Cross(e01, foot - v[0]), n) < slack) continue;
            if (Vector3.Dot(Vector3.Cross(e12, foot - v[1]), n) < slack) continue;
            if (Vector3.Dot(Vector3.Cross(e20, foot - v[2]), n) < slack) continue;
            boxPoint[count] = p;
            groundPoint[count] = foot;
            depth[count] = -s;
            count++;
        }

        // The triangle's edges where they run inside the box (a ridge or a peak under it).
        var down = new Vector3(-Vector3.Dot(n, ax), -Vector3.Dot(n, ay), -Vector3.Dot(n, az));
        for (int e = 0; e < 3; e++)
        {
            var a = Local(v[e] - centre, ax, ay, az);
            var d = Local(v[(e + 1) % 3] - centre, ax, ay, az) - a;
            float t0 = 0f, t1 = 1f;
            if (!Clip(a.X, d.X, half.X, ref t0, ref t1) || !Clip(a.Y, d.Y, half.Y, ref t0, ref t1) || !Clip(a.Z, d.Z, half.Z, ref t0, ref t1)) continue;
            for (int end = 0; end < 2; end++)
            {
                float t = end == 0 ? t0 : t1;
                if (end == 1 && t1 - t0 < 1e-4f) break;
                var local = a + d * t;
                float under = ExitDistance(local, down, half);
                if (!(under > 1e-4f)) continue;
                var g = v[e] + (v[(e + 1) % 3] - v[e]) * t;
                boxPoint[count] = g - n * under;
                groundPoint[count] = g;
                depth[count] = under;
                count++;
            }
        }
        return count;
    }

    private static Vector3 Local(Vector3 p, Vector3 ax, Vector3 ay, Vector3 az) => new(Vector3.Dot(p, ax), Vector3.Dot(p, ay), Vector3.Dot(p, az));

    // Narrows [t0, t1] to where a + d t lies within [-h, h].
    private static bool Clip(float a, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return a >= -h && a <= h;
        float ta = (-h - a) / d, tb = (h - a) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    // How far a point inside the box goes along dir (a unit vector, box axes) before leaving it.
    private static float ExitDistance(Vector3 p, Vector3 dir, Vector3 half)
    {
        float t = float.MaxValue;
        if (MathF.Abs(dir.X) > 1e-6f) t = MathF.Min(t, ((dir.X > 0f ? half.X : -half.X) - p.X) / dir.X);
        if (MathF.Abs(dir.Y) > 1e-6f) t = MathF.Min(t, ((dir.Y > 0f ? half.Y : -half.Y) - p.Y) / dir.Y);
        if (MathF.Abs(dir.Z) > 1e-6f) t = MathF.Min(t, ((dir.Z > 0f ? half.Z : -half.Z) - p.Z) / dir.Z);
        return t == float.MaxValue ? 0f : MathF.Max(0f, t);
    }

    /// <summary>
    /// Up to four of the contacts that hold the box best: the deepest, the farthest from it, the
    /// farthest from the line through both, and the farthest on the line's other side.
    /// </summary>
    internal static int KeepFour(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> depth, Vector3 n, Span<int> keep)
    {
        int count = p.Length;
        if (count <= 4)
        {
            for (int i = 0; i < count; i++) keep[i] = i;
            return count;
        }
        int i0 = 0;
        for (int i = 1; i < count; i++) if (depth[i] > depth[i0]) i0 = i;
        int i1 = -1;
        float best = 1e-8f;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.DistanceSquared(p[i], p[i0]);
            if (d > best) { best = d; i1 = i; }
        }
        keep[0] = i0;
        if (i1 < 0) return 1;
        keep[1] = i1;
        var line = p[i1] - p[i0];
        int i2 = -1;
        float side2 = 0f;
        best = 1e-8f;
        for (int i = 0; i < count; i++)
        {
            float s = Vector3.Dot(Vector3.Cross(line, p[i] - p[i0]), n);
            if (MathF.Abs(s) > best) { best = MathF.Abs(s); i2 = i; side2 = s; }
        }
        if (i2 < 0) return 2;
        keep[2] = i2;
        int i3 = -1;
        best = 1e-8f;
        for (int i = 0; i < count; i++)
        {
            float s = Vector3.Dot(Vector3.Cross(line, p[i] - p[i0]), n);
            if (s * side2 < 0f && MathF.Abs(s) > best) { best = MathF.Abs(s); i3 = i; }
        }
        if (i3 < 0) return 3;
        keep[3] = i3;
        return 4;
    }
}
