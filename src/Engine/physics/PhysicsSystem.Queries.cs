/*
 * Answers ray, line and overlap queries from Jitter's dynamic tree, with a static front that
 * forwards to the physics system of the current host. A query brings dormant statics within its
 * reach into the world, stores its mask and trigger choice in fields, and then searches the tree,
 * whose candidates are filtered by those fields. Nearest-hit rays take the tree's own result,
 * RaycastAll gathers hits inside its post filter, and overlaps confirm each box candidate with a
 * narrow-phase test. The fields and scratch lists serve one query at a time, so two queries on one
 * system must not interleave.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayPostAll;
    /// <summary>
    /// The mask and trigger choice of the query in progress. Accept reads them during the search,
    /// so they have to be set before the tree is walked.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// RaycastAll sets these before its cast because MakeHit works out hit points from them;
    /// Raycast uses its own locals instead.
    /// </summary>
    private Vector3 queryOrigin, queryDir;
    private readonly List<RaycastHit> allHits = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapResults = new();

    /// <summary>Whether queries report triggers when a call does not say.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>
    /// UseGlobal falls back to the system's setting, and Collide overrides it. Ignore satisfies
    /// neither test, so it gives false whatever the setting.
    /// </summary>
    private bool Triggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>
    /// Rejects a proxy with no collider or no game object, then tests the layer's bit: layer 3 is
    /// bit value 8, so mask 9 (layers 0 and 3) lets it through and mask 4 does not.
    /// </summary>
    private bool Accept(Collider? c) =>
        c?.gameObjectRef is { } go && ((1 << go.layer) & queryMask) != 0 && (queryTriggers || !c.isTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(ShapeOwner.Of(proxy));

    // A ray that starts inside a shape reports lambda 0 with no normal: not a surface hit.
    // An instance method on purpose: delegates to static methods are called through a shuffle thunk.
    private bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Returns false even for a hit it stores: the tree then drops the hit and does not shorten the
    /// ray, so colliders farther along are still reached.
    /// </summary>
    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (RayPost(r))
        {
            // The null-forgiving mark relies on RayPre, which has already turned away proxies
            // without a collider.
            var c = ShapeOwner.Of(r.Entity)!;
            // Several triangles of one mesh: keep the nearest per collider.
            for (int i = 0; i < allHits.Count; i++)
            {
                if (allHits[i].collider != c) continue;
                // Triangles hit at 7, 4 and then 5 leave one entry at 4, with the point and normal
                // of that nearest triangle.
                if (allHits[i].distance > r.Lambda) allHits[i] = MakeHit(c, r.Lambda, r.Normal);
                return false;
            }
            allHits.Add(MakeHit(c, r.Lambda, r.Normal));
        }
        return false;
    }

    /// <summary>
    /// Whether a short ray lies inside a box round a moving body whose dormant meshes have all
    /// joined the world (and none went dormant since): waking along it would find nothing. The
    /// character's ground rays and camera casts stay inside its box, and walking the grid for
    /// each of them was most of what our rays cost over Jitter's own.
    /// </summary>
    private bool WokenAlready(Vector3 from, Vector3 dir, float distance)
    {
        // Longer rays are woken piece by piece along their corridor.
        if (!(distance <= DormantCell * 0.5f) || wakers.Count == 0) return false;
        var to = from + dir * distance;
        var pad = new Vector3(0.1f); // the box the wake pass would test
        var min = Vector3.Min(from, to) - pad;
        var max = Vector3.Max(from, to) + pad;
        // One box has to hold the whole padded ray; two boxes that cover it only between them do
        // not count.
        for (int i = 0; i < wakers.Count; i++)
        {
            var rb = wakers[i];
            // The minimum of both corners equals wokenMin only if wokenMin is no greater on every
            // axis, so the two comparisons test containment. With wokenMin.X at -2, a ray minimum
            // of -1.5 passes and -2.5 fails. A differing version means the dormant set has changed
            // since the box was recorded, so the box proves nothing.
            if (rb.wokenVersion == dormantVersion && Vector3.Min(min, rb.wokenMin) == rb.wokenMin && Vector3.Max(max, rb.wokenMax) == rb.wokenMax)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The direction in queryDir must be of unit length, or the point would not lie at the given
    /// distance from the origin.
    /// </summary>
    private RaycastHit MakeHit(Collider c, float distance, Vector3 normal) => new()
    {
        point = queryOrigin + queryDir * distance,
        normal = normal,
        distance = distance,
        collider = c,
    };

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float lenSq = direction.LengthSquared();
        // The squared limit matches a length of 1e-12, below which there is no usable direction.
        // The negated comparison also turns away a NaN distance, along with zero and negative
        // ones.
        if (lenSq < 1e-24f || !(maxDistance > 0f)) return false;
        // Unit directions (the usual case) skip the square root and division.
        var dir = lenSq == 1f ? direction : direction / MathF.Sqrt(lenSq);
        // Dormant meshes are not in the tree, so they must join it before the cast or the ray
        // would pass through them.
        if (dormantCount != 0 && !WokenAlready(origin, dir, maxDistance)) WakeStaticsAlong(origin, dir, maxDistance);
        queryMask = layerMask;
        queryTriggers = Triggers(triggers);
        // With no log attached the record is not even built, since the null-conditional call skips
        // its arguments.
        castLog?.Add(new CastRecord(origin, dir, maxDistance, layerMask, queryTriggers, CastKind.Nearest, null, 0f));
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An unlimited ray uses the overload without a length, so infinity never enters the tree's
        // distance arithmetic.
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || ShapeOwner.Of(proxy) is not { } c) return false;
        // The direction is of unit length, so lambda is a world distance: direction (0,0,2)
        // becomes (0,0,1), and lambda 5 puts the point 5 units from the origin.
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = c;
        return true;
    }

    /// <summary>Every collider along the ray (the nearest hit of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        WakeStaticsAlong(origin, dir, maxDistance);
        queryMask = layerMask;
        queryTriggers = Triggers(triggers);
        castLog?.Add(new CastRecord(origin, dir, maxDistance, layerMask, queryTriggers, CastKind.All, null, 0f));
        queryOrigin = origin;
        queryDir = dir;
        // RayPostAll merges into this list, so leftovers would show up as hits of this ray or hide
        // nearer ones.
        allHits.Clear();
        // The filter refuses each hit, so the results come from allHits and the cast's own return
        // and out values are discarded.
        if (float.IsPositiveInfinity(maxDistance))
            world.DynamicTree.RayCast(origin, dir, rayPre, rayPostAll, out _, out _, out _);
        else
            world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        // The tree does not report hits in order of distance. Hits at equal distance may come out
        // in either order, as List.Sort is not stable.
        allHits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        // The caller gets its own array, so the list can be reused by the next call; clearing it
        // also lets go of the colliders.
        var result = allHits.ToArray();
        allHits.Clear();
        return result;
    }

    /// <summary>
    /// Hands the unnormalised difference to Raycast, which scales it itself. A 10 unit segment is
    /// cast to about 10.00001, so a reported distance can slightly exceed the segment's length.
    /// </summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        // A hit exactly at the end point still counts.
        return Raycast(start, d, out hit, len * (1f + 1e-6f) + 1e-6f, layerMask, triggers);
    }

    /// <summary>
    /// Passes what the tree finds into a list. A copy of the struct still holds the same list, so
    /// additions reach the caller either way.
    /// </summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Colliders overlapping an oriented box, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Taking absolute values makes a box given with negative half extents the same as its
        // positive twin.
        var box = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents));
        return Overlap(ref box, center, orientation, results, layerMask, triggers);
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(radius));
        return Overlap(ref sphere, center, Quaternion.Identity, results, layerMask, triggers);
    }

    /// <summary>
    /// Works in two phases: the tree offers shapes whose bounds meet the query's bounding box, then
    /// the exact test decides. A collider is listed once however many of its shapes overlap.
    /// </summary>
    private int Overlap<T>(ref T support, Vector3 center, Quaternion orientation, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
        where T : struct, ISupportMappable
    {
        results.Clear();
        queryMask = layerMask;
        queryTriggers = Triggers(triggers);
        JQuaternion ori = Quaternion.Normalize(orientation);
        JVector pos = center;
        ShapeHelper.CalculateBoundingBox(support, ori, pos, out JBoundingBox aabb);
        // Dormant statics touching the bounds have to be in the tree before it is queried, or they
        // would be missing from the candidates.
        WakeStatics(aabb.Min, aabb.Max);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        // The bounds can be wider than the shape: a box with half extents of 1, turned 45 degrees
        // about Y, has bounds reaching 1.41 in X and Z. Candidates near those corners may not
        // touch it.
        world.DynamicTree.Query(ref sink, aabb);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = ShapeOwner.Of(shape);
            // Checking for a duplicate before the narrow phase spares a collider already listed
            // further exact tests on its other shapes.
            if (!Accept(c) || results.Contains(c!)) continue;
            JQuaternion bo = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(support, shape, ori, bo, pos, bp)) results.Add(c!);
        }
        candidates.Clear();
        return results.Count;
    }
}

/// <summary>Scene queries and settings of the running host's physics world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// Keeps the host and its system in one object, so a single lookup yields the pair. The system
    /// is valid only for the host stored beside it.
    /// </summary>
    private sealed class SystemCache
    {
        public GameHost? host;
        public PhysicsSystem? system;
    }

    // One thread-static read per query besides the host's own (scene rays call this a lot).
    [ThreadStatic] private static SystemCache? cache;

    private static PhysicsSystem S
    {
        get
        {
            // The hot path stays small enough to inline into every query; the throwing look-up
            // (never inlined itself) only runs when the host changed.
            var host = GameHost.Current;
            var c = cache;
            // A null host must go on to Look, because a fresh cache also has a null host and no
            // system yet.
            if (c != null && host != null && host == c.host) return c.system!;
            return Look(host);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static PhysicsSystem Look(GameHost? host)
    {
        // Without a current host the decision is left to RequireCurrent.
        host ??= GameHost.RequireCurrent;
        var c = cache ??= new SystemCache();
        // The system is looked up before the host is stored: if GetSystem throws, neither field
        // has changed and the cached pair still matches.
        c.system = host.GetSystem<PhysicsSystem>();
        c.host = host;
        return c.system;
    }

    /// <summary>
    /// Reads and writes the current host's value, so a change reaches that host's system and no
    /// other.
    /// </summary>
    public static Vector3 gravity
    {
        get => S.gravity;
        set => S.gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        S.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        S.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        S.Linecast(start, end, out _, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A list of its own for each call needs no lock, at the price of allocating both the list
        // and the array.
        var list = new List<Collider>();
        S.OverlapBox(center, halfExtents, orientation, list, layerMask, triggers);
        return list.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Shared by all threads and hosts, so it is used only while its lock is held.
    /// </summary>
    private static readonly List<Collider> Scratch = new();

    /// <summary>Fills <paramref name="results"/> without allocating; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        lock (Scratch)
        {
            S.OverlapBox(center, halfExtents, orientation, Scratch, layerMask, triggers);
            // Overlaps beyond the array's length are dropped: 5 colliders and room for 3 return 3,
            // so a full array may not be the whole answer. Slots past the returned count keep
            // their old contents.
            int n = Math.Min(Scratch.Count, results.Length);
            for (int i = 0; i < n; i++) results[i] = Scratch[i];
            // Emptied so the static list does not keep colliders alive between calls.
            Scratch.Clear();
            return n;
        }
    }

    /// <summary>Whether any collider overlaps the box (no result array).</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        lock (Scratch)
        {
            // The count is taken before the list is cleared. The query does not stop at the first
            // overlap, so this costs as much as listing them.
            int n = S.OverlapBox(center, halfExtents, orientation, Scratch, layerMask, triggers);
            Scratch.Clear();
            return n > 0;
        }
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        S.OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Changes the collision matrix of the running host's physics.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => S.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => S.GetIgnoreLayerCollision(a, b);
}
