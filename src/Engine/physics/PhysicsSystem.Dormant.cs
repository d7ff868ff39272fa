using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

// Static mesh colliders (terrain chunks, rock walls) wait outside the broad phase until a
// body or a query comes near them. A mission level's terrain is ~160,000 triangles, each a
// broad-phase entry: registering them all at load took 1.5 s and 144 MB, and most are never
// touched. A dormant mesh keeps only its bounds in a coarse grid; it joins the world the first
// time anything could meet it, and then stays.
public sealed partial class PhysicsSystem
{
    private const float DormantCell = 64f;
    /// <summary>How far around a body's bounds meshes are woken, beyond what it travels in a few steps.</summary>
    private const float WakeMargin = 4f;
    private const float LongestQuery = 4000f;
    private const float WakeSlack = 2f;
    // Putting a chunk's triangles in the broad phase all at once cost ~3.5 µs each, a ~0.5 ms
    // hitch per chunk and often two chunks in one step. Meshes ahead of a moving body therefore
    // start joining early, a few triangles a step; whatever reaches one first (the body, a ray,
    // a query, the mesh being moved) still makes it join whole at once.
    public const int JoinTrianglesPerStep = 24;
    /// <summary>How far ahead, in seconds of a body's travel, meshes start joining bit by bit.</summary>
    private const float JoinLookAhead = 1.25f;
    private const float MaxJoinAhead = 60f;

    private readonly Dictionary<long, List<MeshCollider>> dormantCells = new();
    private readonly List<MeshCollider> waking = new();
    private readonly Dictionary<Transform, List<Collider>> dormantByTransform = new();
    private readonly List<Collider> wakingHere = new();
    private readonly List<Rigidbody> wakers = new();
    // Each waker's shape bounds this step (min above max: the body wakes nothing), shared by the wake and the join look-ahead.
    private readonly List<(Vector3 min, Vector3 max)> wakerBounds = new();
    // Dormant meshes whose shapes are going into the broad phase a few a step, oldest first.
    // They stay dormant (and in the grid) until the last one is in.
    private readonly List<MeshCollider> joinQueue = new();
    private int dormantCount;
    // Shapes of the meshes still waiting: the broad phase is given room for them once, before the next step.
    private int dormantShapeCount;
    private bool reserveRoom;
    private readonly Stack<List<Collider>> spareStaticLists = new();
    // Bumped whenever a mesh goes dormant, so a body's "all woken round here" note goes stale.
    private int dormantVersion;

    /// <summary>Static meshes not yet in the world.</summary>
    public int dormantStaticCount => dormantCount;

    /// <summary>How dormant meshes have joined: all their shapes at once, the rest of them at once (reached while going in), or bit by bit.</summary>
    public int joinedWhole, joinedPartWay, joinedBitByBit;

    /// <summary>Shapes in the broad phase (bodies' and joined meshes' alike).</summary>
    public int broadPhaseShapeCount => world.DynamicTree.Proxies.Count;

    /// <summary>Dormant meshes part-way into the broad phase.</summary>
    public int joiningStaticCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < joinQueue.Count; i++)
                if (joinQueue[i] is { waitingBody.Shapes.Count: > 0 }) n++;
            return n;
        }
    }

    // Which cells hold a dormant mesh, as a dense grid over the cells used: rays and bodies
    // mostly move where everything already joined the world, and reading the grid is much
    // cheaper than a dictionary look-up per cell (a short camera ray cost ~0.3 µs in them).
    private bool[] occupied = Array.Empty<bool>();
    private int gridX0, gridZ0, gridW, gridH;
    // Cells beyond the largest grid are looked up in the dictionary.
    private bool gridOverflow;
    private const int MaxGridCells = 1 << 20;

    private bool MaybeOccupied(int x, int z)
    {
        uint dx = (uint)(x - gridX0), dz = (uint)(z - gridZ0);
        if (dx < (uint)gridW && dz < (uint)gridH) return occupied[dz * (uint)gridW + dx];
        return gridOverflow;
    }

    private void MarkOccupied(int x, int z, bool on)
    {
        uint dx = (uint)(x - gridX0), dz = (uint)(z - gridZ0);
        if (dx < (uint)gridW && dz < (uint)gridH) { occupied[dz * (uint)gridW + dx] = on; return; }
        if (!on) return;
        // Grown with a margin, while the level loads.
        int x0 = gridW == 0 ? x - 8 : Math.Min(gridX0, x - 8), z0 = gridW == 0 ? z - 8 : Math.Min(gridZ0, z - 8);
        int x1 = gridW == 0 ? x + 8 : Math.Max(gridX0 + gridW - 1, x + 8), z1 = gridW == 0 ? z + 8 : Math.Max(gridZ0 + gridH - 1, z + 8);
        long w = (long)x1 - x0 + 1, h = (long)z1 - z0 + 1;
        if (w * h > MaxGridCells) { gridOverflow = true; return; }
        var grid = new bool[w * h];
        for (int gz = 0; gz < gridH; gz++)
            for (int gx = 0; gx < gridW; gx++)
                grid[(gz + gridZ0 - z0) * w + gx + gridX0 - x0] = occupied[gz * gridW + gx];
        occupied = grid;
        gridX0 = x0; gridZ0 = z0; gridW = (int)w; gridH = (int)h;
        occupied[(z - gridZ0) * gridW + (x - gridX0)] = true;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;
    private static int CellOf(float v) => (int)MathF.Floor(v / DormantCell);

    /// <summary>Keeps an emptied list for a mesh that joins later; no more than may still join (levels come and go).</summary>
    private void SpareList(List<Collider> list)
    {
        if (spareStaticLists.Count <= dormantCount) spareStaticLists.Push(list);
    }

    /// <summary>False when the mesh must join the world now (it has nothing to wait with).</summary>
    private bool TryAddDormant(MeshCollider m)
    {
        if (m.vertices.Length == 0) return false;
        var t = m.transform;
        var world = t.localToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in m.vertices)
        {
            var p = Vector3.Transform(v, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        m.dormantMin = min;
        m.dormantMax = max;
        // Shapes are made now, while the level loads, so waking later costs no allocation:
        // only the broad-phase entries are deferred.
        m.builtScale = t.lossyScale;
        m.BuildShapes(Vector3.Zero, Quaternion.Identity, m.builtScale);
        MapShapes(m);
        m.shapesPrebuilt = true;
        // So is its body, with room for its shapes and first contacts, and the bookkeeping it
        // joins: waking it mid-drive then allocates nothing.
        var jb = this.world.CreateRigidBody();
        jb.Tag = m;
        jb.MotionType = Jitter2.Dynamics.MotionType.Static;
        jb.BeginCollide += beginHandler;
        jb.EndCollide += endHandler;
        jb.SetActivationState(false);
        JitterCapacity.ReserveShapes(jb, m.shapes.Count);
        JitterContacts.ReserveContacts(jb, JitterContacts.StaticContactRoom);
        m.waitingBody = jb;
        if (spareStaticLists.Count <= dormantCount) spareStaticLists.Push(new List<Collider>(1));
        m.dormant = true;
        dormantCount++;
        dormantShapeCount += m.shapes.Count;
        reserveRoom = true;
        dormantVersion++;
        for (int x = CellOf(min.X); x <= CellOf(max.X); x++)
            for (int z = CellOf(min.Z); z <= CellOf(max.Z); z++)
            {
                long key = CellKey(x, z);
                if (!dormantCells.TryGetValue(key, out var list))
                {
                    dormantCells[key] = list = new List<MeshCollider>(4);
                    MarkOccupied(x, z, true);
                }
                list.Add(m);
            }
        if (!dormantByTransform.TryGetValue(t, out var here)) dormantByTransform[t] = here = new List<Collider>(1);
        here.Add(m);
        HoldTransform(t);
        return true;
    }

    private void ForgetDormant(MeshCollider m, bool keepShapes = false, bool joining = false)
    {
        if (!m.dormant) return;
        m.dormant = false;
        dormantShapeCount -= m.shapes.Count;
        if (!keepShapes && m.shapesPrebuilt)
        {
            UnmapShapes(m);
            m.shapes.Clear();
            m.shapesPrebuilt = false;
        }
        if (m.waitingBody != null && !joining)
        {
            world.Remove(m.waitingBody);
            m.waitingBody = null;
        }
        dormantCount--;
        // Out of the queue at once: it would otherwise hold on to a level that has gone.
        if (joinQueue.Count > 0) joinQueue.Remove(m);
        var t = m.transform;
        if (dormantByTransform.TryGetValue(t, out var here))
        {
            here.Remove(m);
            if (here.Count == 0) { dormantByTransform.Remove(t); SpareList(here); }
        }
        ReleaseTransform(t);

        for (int x = CellOf(m.dormantMin.X); x <= CellOf(m.dormantMax.X); x++)
            for (int z = CellOf(m.dormantMin.Z); z <= CellOf(m.dormantMax.Z); z++)
                if (dormantCells.TryGetValue(CellKey(x, z), out var list))
                {
                    list.Remove(m);
                    if (list.Count == 0)
                    {
                        dormantCells.Remove(CellKey(x, z));
                        MarkOccupied(x, z, false);
                    }
                }
    }

    private void WakeDormant(MeshCollider m)
    {
        if (!m.dormant) return;
        bool moved = m.transform.lossyScale != m.builtScale;
        bool joining = !m.IsDestroyed && m.enabled;
        // Shapes already put in bit by bit sit where the mesh was then, at the scale it had:
        // if it has moved since, they come out and everything goes in afresh.
        var jb = m.waitingBody;
        if (joining && jb != null && jb.Shapes.Count > 0 &&
            (moved || (Vector3)jb.Position != m.transform.position || (Quaternion)jb.Orientation != m.transform.rotation))
            jb.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        if (joining)
        {
            int have = jb?.Shapes.Count ?? 0;
            if (have == m.shapes.Count) joinedBitByBit++;
            else if (have > 0) joinedPartWay++;
            else joinedWhole++;
        }
        ForgetDormant(m, keepShapes: !moved, joining);
        if (joining) AddStatic(m);
    }

    private void WakeAll(List<Collider> here)
    {
        // Copied: each one leaves the list as it wakes.
        wakingHere.Clear();
        wakingHere.AddRange(here);
        for (int i = 0; i < wakingHere.Count; i++)
            if (wakingHere[i] is MeshCollider m) WakeDormant(m);
        wakingHere.Clear();
    }

    /// <summary>Wakes every dormant mesh whose bounds meet the box.</summary>
    internal void WakeStatics(Vector3 min, Vector3 max)
    {
        if (dormantCount == 0) return;
        waking.Clear();
        GatherDormant(min, max, waking);
        for (int i = 0; i < waking.Count; i++) WakeDormant(waking[i]);
        waking.Clear();
    }

    /// <summary>Wakes what a ray or line could meet, piece by piece along it (a long aim ray wakes a corridor, not a square).</summary>
    internal void WakeStaticsAlong(Vector3 from, Vector3 dir, float distance)
    {
        if (dormantCount == 0) return;
        if (!(distance < LongestQuery)) distance = LongestQuery;
        float piece = DormantCell * 0.5f;
        int n = Math.Max(1, (int)MathF.Ceiling(distance / piece));
        var a = from;
        for (int i = 1; i <= n; i++)
        {
            var b = from + dir * MathF.Min(distance, i * piece);
            WakeStatics(Vector3.Min(a, b) - new Vector3(0.1f), Vector3.Max(a, b) + new Vector3(0.1f));
            a = b;
        }
    }

    /// <summary>Once after meshes went dormant: room in the broad phase for all of them to join.</summary>
    private void ReserveDormantRoom()
    {
        if (!reserveRoom) return;
        reserveRoom = false;
        // Besides the meshes: the bodies and props that come and go in a level.
        const int Spare = 4096;
        JitterCapacity.ReserveProxies(world.DynamicTree, world.DynamicTree.Proxies.Count + dormantShapeCount + Spare);
        statics.EnsureCapacity(statics.Count + dormantCount + 64);
        joinQueue.EnsureCapacity(dormantCount + 16);
        staticsByTransform.EnsureCapacity(staticsByTransform.Count + dormantCount + 64);
        staticRefs.EnsureCapacity(staticRefs.Count + dormantCount + 64);
    }

    /// <summary>Before a step: wake the meshes every moving body could reach in it.</summary>
    private void WakeStaticsNearBodies(float dt)
    {
        ReserveDormantRoom();
        if (dormantCount == 0) return;
        // Awake bodies only, taken from Jitter's active set rather than a pass over every
        // body; copied first (a mesh joining the world adds a body) and in registration order.
        wakers.Clear();
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody { jbody: { } ajb } arb && ajb == active[i]) wakers.Add(arb);
        if (wakers.Count > 1) wakers.Sort(ByIndex);
        wakerBounds.Clear();
        for (int i = 0; i < wakers.Count; i++)
        {
            var jb = wakers[i].jbody;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            if (jb != null && jb.MotionType != Jitter2.Dynamics.MotionType.Static && jb.IsActive)
                foreach (var s in jb.Shapes)
                {
                    var bb = s.WorldBoundingBox;
                    min = Vector3.Min(min, bb.Min);
                    max = Vector3.Max(max, bb.Max);
                }
            wakerBounds.Add((min, max));
            if (min.X > max.X) continue;
            // Three steps of travel, so a fast body meets a mesh that has been in the world for a while.
            float reach = WakeMargin + ((Vector3)jb!.Velocity).Length() * dt * 3f;
            min -= new Vector3(reach);
            max += new Vector3(reach);
            var rb = wakers[i];
            // Woken a little wider than needed, so most steps find the body still inside that box.
            if (rb.wokenVersion == dormantVersion && Vector3.Min(min, rb.wokenMin) == rb.wokenMin && Vector3.Max(max, rb.wokenMax) == rb.wokenMax)
                continue;
            var slack = new Vector3(WakeSlack);
            WakeStatics(min - slack, max + slack);
            rb.wokenMin = min - slack;
            rb.wokenMax = max + slack;
            rb.wokenVersion = dormantVersion;
        }
        JoinAhead(dt);
        AdvanceJoins();
    }

    /// <summary>Queues the meshes each moving body is heading for, well before it can reach them.</summary>
    private void JoinAhead(float dt)
    {
        if (dormantCount == 0) return;
        for (int i = 0; i < wakers.Count; i++)
        {
            var rb = wakers[i];
            var (min, max) = wakerBounds[i];
            if (min.X > max.X) continue;
            Vector3 v = rb.jbody!.Velocity;
            // Only a body that will travel past its woken box within the look-ahead has meshes ahead of it.
            float reach = WakeMargin + WakeSlack + v.Length() * dt * 3f;
            if (v.Length() * JoinLookAhead < reach) continue;
            min -= new Vector3(reach);
            max += new Vector3(reach);
            // The box swept along the velocity: ahead of the body, not all round it.
            // Capped: something flung across the map would otherwise queue every chunk on its way.
            var ahead = v * MathF.Min(JoinLookAhead, MaxJoinAhead / v.Length());
            var aMin = Vector3.Min(min, min + ahead);
            var aMax = Vector3.Max(max, max + ahead);
            if (rb.aheadVersion == dormantVersion && Vector3.Min(aMin, rb.aheadMin) == rb.aheadMin && Vector3.Max(aMax, rb.aheadMax) == rb.aheadMax)
                continue;
            // A quarter further again, so most steps find the body's look-ahead still inside it.
            var more = Vector3.Abs(ahead) * 0.25f;
            aMin -= more;
            aMax += more;
            QueueJoins(aMin, aMax);
            rb.aheadMin = aMin;
            rb.aheadMax = aMax;
            rb.aheadVersion = dormantVersion;
        }
    }

    private void QueueJoins(Vector3 min, Vector3 max) => GatherDormant(min, max, joinQueue);

    // Adds each dormant mesh whose bounds meet the box, once.
    private void GatherDormant(Vector3 min, Vector3 max, List<MeshCollider> into)
    {
        int x1 = CellOf(max.X), z1 = CellOf(max.Z);
        for (int x = CellOf(min.X); x <= x1; x++)
            for (int z = CellOf(min.Z); z <= z1; z++)
            {
                if (!MaybeOccupied(x, z) || !dormantCells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var m = list[i];
                    if (m.dormantMax.X < min.X || m.dormantMin.X > max.X || m.dormantMax.Y < min.Y || m.dormantMin.Y > max.Y ||
                        m.dormantMax.Z < min.Z || m.dormantMin.Z > max.Z) continue;
                    if (!into.Contains(m)) into.Add(m);
                }
            }
    }

    /// <summary>Puts a few more queued triangles in the broad phase; a mesh whose last one went in joins the world.</summary>
    private void AdvanceJoins()
    {
        int budget = JoinTrianglesPerStep;
        while (budget > 0 && joinQueue.Count > 0)
        {
            var m = joinQueue[0];
            var jb = m.waitingBody;
            // A mesh leaving the dormant set leaves the queue too; this is only a guard.
            if (!m.dormant || jb == null || m.IsDestroyed || !m.enabled) { joinQueue.RemoveAt(0); continue; }
            var t = m.transform;
            int have = jb.Shapes.Count;
            if (have == 0)
            {
                // Placed before the first shape goes in, as a mesh joining whole is.
                jb.Position = t.position;
                jb.Orientation = t.rotation;
            }
            int end = Math.Min(m.shapes.Count, have + budget);
            for (int k = have; k < end; k++) jb.AddShape(m.shapes[k], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            budget -= end - have;
            if (end < m.shapes.Count) break;
            // Joins the world, and so leaves the queue.
            WakeDormant(m);
        }
    }
}
