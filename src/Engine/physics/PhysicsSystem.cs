using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MonsterTruck.Engine.Physics;

/// <summary>
/// One host's physics world. Each fixed step: transforms moved by game code are pushed to
/// their bodies, queued forces and the wheel pass are applied as velocity changes, Jitter
/// steps (with substeps of at most <see cref="maxSubstepLength"/>), dynamic bodies write
/// their pose back, then trigger and collision callbacks run.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    internal World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> statics = new();
    // Statics whose transform changed since the last step; the rest cost nothing per step.
    private readonly List<Collider> movedStatics = new(), movedScratch = new();
    private readonly Dictionary<Transform, List<Collider>> staticsByTransform = new();
    private Action<Transform>? staticMoved;
    private readonly List<Rigidbody> forceQueue = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Rigidbody> wheeledBodies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly List<Rigidbody> movedKinematics = new();
    // The push visits kinematic bodies and bodies whose transform moved, not every body:
    // a level's hundred resting props cost nothing per step.
    private readonly List<Rigidbody> kinematicBodies = new(), movedBodies = new(), pushBodies = new();
    private readonly List<Rigidbody> pulled = new();
    private int nextColliderId = 1;
    private bool wheelsDirty;

    /// <summary>Longest internal substep; Jitter is tuned for steps of at most 1/60 s.</summary>
    public float maxSubstepLength = 0.01f;

    /// <summary>Step on worker threads; only pays off for large piles of bodies.</summary>
    public bool multiThreaded;

    public PhysicsSystem()
    {
        world = new World();
        world.CcdRelaxationFactor = 0.5f;
        world.DynamicTree.Filter = TreeFilter;
        layerFilter = new LayerFilter(this);
        world.BroadPhaseFilter = layerFilter;
        narrowFilter = new TriggerFilter(this, world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = narrowFilter;
        beginHandler = OnBeginCollide;
        endHandler = OnEndCollide;
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        wheelPre = WheelRayPre;
        StockPairs(64);
    }

    public override int Order => -100;

    /// <summary>
    /// Pairs the broad phase keeps: not two shapes of one body, and not two static bodies.
    /// A level's thousands of touching static pieces (terrain chunks at their seams, props on
    /// the ground, bridge rails) would otherwise fill the pair set, and the narrow phase would
    /// walk all of them every step.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Two mesh triangles, nearly every pair a joining terrain chunk meets: an exact type
        // test on the sealed shape is cheaper than walking up to the base class (a quarter of
        // the cost of putting a triangle into the tree went to this test).
        if (a is OwnedTriangle ta && b is OwnedTriangle tb) return Keeps(ta.RigidBody, tb.RigidBody);
        if (a is RigidBodyShape sa && b is RigidBodyShape sb) return Keeps(sa.RigidBody, sb.RigidBody);
        return true;
    }

    private static bool Keeps(RigidBody ba, RigidBody bb) =>
        ba != bb && !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);

    public Vector3 gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    public int bodyCount => bodies.Count;
    public int staticCount => statics.Count;

    // ---- registration ----------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        c.system = this;
        LearnListeners(c);
        triggersDirty = true;
        if (c.isTrigger) triggerCount++;
        if (c.body != null || c.staticBody != null || !c.enabled) return;
        if (c.id == 0) c.id = nextColliderId++;
        var rb = NearestLiveBody(c.transform);
        // A triangle mesh rides only on a kinematic body (a mesh that follows a moving one).
        if (rb != null && !c.SupportsDynamic && !rb.isKinematic) rb = null;
        if (rb != null)
        {
            rb.colliders.Add(c);
            c.body = rb;
            RebuildBody(rb);
            return;
        }
        if (c is MeshCollider { dormant: true }) return;
        if (c is MeshCollider m && !c.isTrigger && TryAddDormant(m)) return;
        AddStatic(c);
    }

    private void AddStatic(Collider c)
    {
        // A mesh that waited outside the world brings the body made for it at load.
        var jb = (c as MeshCollider)?.waitingBody;
        bool waited = jb != null;
        if (waited) ((MeshCollider)c).waitingBody = null;
        else
        {
            jb = world.CreateRigidBody();
            jb.Tag = c;
            jb.MotionType = MotionType.Static;
            JitterContacts.ReserveContacts(jb, JitterContacts.StaticContactRoom);
        }
        c.staticBody = jb;
        // A mesh that waited outside the world already has its shapes.
        if (!c.shapesPrebuilt)
        {
            c.builtScale = c.transform.lossyScale;
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, c.builtScale);
            MapShapes(c);
        }
        c.shapesPrebuilt = false;
        // Placed before the shapes go in, so their broad-phase bounds are right from the start
        // (a static that joins between steps is never refreshed by a step).
        // (A mesh that joined bit by bit was placed so already: placing it again refreshes every shape.)
        if (jb!.Shapes.Count == 0) { jb.Position = c.transform.position; jb.Orientation = c.transform.rotation; }
        // One by one: the list overload enumerates through the interface (a boxed enumerator).
        // A mesh that joined bit by bit has its first shapes in already.
        for (int i = jb.Shapes.Count; i < c.shapes.Count; i++) jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        c.seenVersion = c.transform.version;
        if (!waited)
        {
            jb.BeginCollide += beginHandler;
            jb.EndCollide += endHandler;
        }
        // Asleep from the first step: an awake static has its shapes' bounds refreshed every step.
        jb.SetActivationState(false);
        statics.Add(c);
        var t = c.transform;
        if (!staticsByTransform.TryGetValue(t, out var onT))
            staticsByTransform[t] = onT = spareStaticLists.Count > 0 ? spareStaticLists.Pop() : new List<Collider>(1);
        onT.Add(c);
        HoldTransform(t);
    }

    // One handler per transform that carries statics or dormant meshes, counted: a mesh
    // going from dormant to awake never re-subscribes (a multicast delegate is an allocation).
    private readonly Dictionary<Transform, int> staticRefs = new();

    private void HoldTransform(Transform t)
    {
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(staticRefs, t, out bool known);
        n++;
        if (!known) t.moved += staticMoved ??= OnStaticMoved;
    }

    private void ReleaseTransform(Transform t)
    {
        if (!staticRefs.TryGetValue(t, out int n)) return;
        if (n > 1) { staticRefs[t] = n - 1; return; }
        staticRefs.Remove(t);
        t.moved -= staticMoved;
    }

    internal void BodyMoved(Rigidbody rb)
    {
        if (rb.movedListed || rb.jbody == null) return;
        rb.movedListed = true;
        movedBodies.Add(rb);
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.jbody == null || rb.system != this) return;
        if (rb.isKinematic)
        {
            if (rb.kinematicListed) return;
            rb.kinematicListed = true;
            kinematicBodies.Add(rb);
            return;
        }
        if (rb.kinematicListed) { rb.kinematicListed = false; kinematicBodies.Remove(rb); }
        // Moved while kinematic: it takes up its transform's pose at the next step.
        BodyMoved(rb);
    }

    private void OnStaticMoved(Transform t)
    {
        if (staticsByTransform.TryGetValue(t, out var onT))
            for (int i = 0; i < onT.Count; i++)
            {
                var c = onT[i];
                if (c.movedListed) continue;
                c.movedListed = true;
                movedStatics.Add(c);
            }
        // Moving a dormant mesh would leave its bounds behind: it joins the world instead.
        if (dormantByTransform.TryGetValue(t, out var waitingHere)) WakeAll(waitingHere);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.body != null)
        {
            var rb = c.body;
            rb.colliders.Remove(c);
            c.body = null;
            UnmapShapes(c);
            c.shapes.Clear();
            if (rb.jbody != null) RebuildBody(rb);
        }
        else if (c is MeshCollider { dormant: true } m) ForgetDormant(m);
        else if (c.staticBody != null)
        {
            var jb = c.staticBody;
            c.staticBody = null;
            statics.Remove(c);
            var t = c.transform;
            if (staticsByTransform.TryGetValue(t, out var onT))
            {
                onT.Remove(c);
                if (onT.Count == 0) { staticsByTransform.Remove(t); SpareList(onT); }
                ReleaseTransform(t);
            }
            world.Remove(jb);
            UnmapShapes(c);
            c.shapes.Clear();
        }
        PurgePairs(c);
    }

    internal void OnShapeChanged(Collider c)
    {
        if (c.body != null) RebuildBody(c.body);
        else if (c.staticBody != null)
        {
            RemoveCollider(c);
            AddCollider(c);
        }
    }

    internal void OnTriggerChanged(Collider c)
    {
        triggersDirty = true;
        if (c.isTrigger) triggerCount++;
        // Cached contacts would keep holding the body for a few steps.
        if (c.body?.jbody != null)
        {
            c.body.jbody.ClearContactCache();
            if (!c.isTrigger) RebuildBody(c.body);
            else c.body.jbody.SetActivationState(true);
        }
        else c.staticBody?.ClearContactCache();
        PurgeContactPairs(c);
    }

    private static Rigidbody? NearestLiveBody(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.jbody != null) return rb;
            if (rb != null) return null; // the body registers its colliders itself once it wakes
        }
        return null;
    }

    internal void AddBody(Rigidbody rb)
    {
        rb.system = this;
        if (rb.jbody != null) return;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        rb.jbody = jb;
        JitterContacts.ReserveMoving(jb);
        rb.tf = rb.transform;
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.tf.moved += rb.onMoved ??= _ => rb.system?.BodyMoved(rb);
        jb.BeginCollide += beginHandler;
        jb.EndCollide += endHandler;
        // Take over the colliders already registered below this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.engineEnabled || !c.enabled || (!c.SupportsDynamic && !rb.isKinematic)) continue;
            if (NearestLiveBody(c.transform) != rb) continue;
            if (c.body == rb) continue;
            RemoveCollider(c);
            c.system = this;
            rb.colliders.Add(c);
            c.body = rb;
        }
        rb.ApplyAll();
        RebuildBody(rb);
        wheelsDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        // A rented copy, not a new array per removed body (each prop that breaks is one).
        int orphanCount = rb.colliders.Count;
        var orphans = System.Buffers.ArrayPool<Collider>.Shared.Rent(Math.Max(1, orphanCount));
        rb.colliders.CopyTo(orphans);
        for (int k = 0; k < orphanCount; k++)
        {
            var c = orphans[k];
            UnmapShapes(c);
            c.shapes.Clear();
            c.body = null;
            PurgePairs(c);
        }
        rb.colliders.Clear();
        world.Remove(jb);
        rb.jbody = null;
        int i = rb.index;
        if (i >= 0 && i < bodies.Count && bodies[i] == rb)
        {
            int last = bodies.Count - 1;
            bodies[i] = bodies[last];
            bodies[i].index = i;
            bodies.RemoveAt(last);
        }
        rb.index = -1;
        if (rb.tf != null) rb.tf.moved -= rb.onMoved;
        if (rb.movedListed) { rb.movedListed = false; movedBodies.Remove(rb); }
        if (rb.kinematicListed) { rb.kinematicListed = false; kinematicBodies.Remove(rb); }
        forceQueue.Remove(rb);
        foreach (var w in rb.wheels) w.body = null;
        rb.wheels.Clear();
        wheelsDirty = true;
        // Colliders that stay active become static (or join a body further up).
        for (int k = 0; k < orphanCount; k++)
        {
            var c = orphans[k];
            if (c.engineEnabled && c.enabled && !c.IsDestroyed) AddCollider(c);
        }
        // Not returned if a step above threw: the pool simply makes another.
        System.Buffers.ArrayPool<Collider>.Shared.Return(orphans, clearArray: true);
    }

    /// <summary>Recreates a body's shapes from its colliders, recomputing the centre of mass and mass.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        if (jb.Shapes.Count > 0) JitterContacts.ClearShapes(jb);
        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var rootScale = t.lossyScale;
        rb.builtScale = rootScale;

        // Automatic centre of mass: volume-weighted centres of the solid colliders.
        float volume = 0f;
        var weighted = Vector3.Zero;
        var plain = Vector3.Zero;
        int n = 0;
        foreach (var c in rb.colliders)
        {
            var (o, r, s) = Placement(c, t, pos, inv);
            var centre = o + Vector3.Transform(c.LocalCenter * s, r);
            plain += centre;
            n++;
            if (c.isTrigger) continue;
            float v = c.Volume(s);
            volume += v;
            weighted += centre * v;
        }
        var autoBody = volume > 0f ? weighted / volume : n > 0 ? plain / n : Vector3.Zero;
        rb.autoCom = Div(autoBody, rootScale);
        var com = rb.centerOfMass * rootScale;

        scratchShapes.Clear();
        foreach (var c in rb.colliders)
        {
            UnmapShapes(c);
            c.shapes.Clear();
            var (o, r, s) = Placement(c, t, pos, inv);
            c.BuildShapes(o - com, r, s);
            MapShapes(c);
            scratchShapes.AddRange(c.shapes);
        }
        // Placed while it has no shapes, so each goes into the broad phase once, where it belongs:
        // placing it after went in at the world's origin, then out and back in twice (with the
        // pair checks of each insert) as the position and the rotation were set.
        jb.Position = pos + Vector3.Transform(com, rot);
        jb.Orientation = rot;
        if (scratchShapes.Count > 0) jb.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
        scratchShapes.Clear();
        rb.ApplyMass();
        rb.seenVersion = t.version;
        jb.SetActivationState(true);
    }

    private static Vector3 Div(Vector3 a, Vector3 b) =>
        new(MathF.Abs(b.X) > 1e-9f ? a.X / b.X : a.X, MathF.Abs(b.Y) > 1e-9f ? a.Y / b.Y : a.Y, MathF.Abs(b.Z) > 1e-9f ? a.Z / b.Z : a.Z);

    private static (Vector3 origin, Quaternion rot, Vector3 scale) Placement(Collider c, Transform bodyT, Vector3 pos, Quaternion inv)
    {
        var ct = c.transform;
        if (ct == bodyT) return (Vector3.Zero, Quaternion.Identity, ct.lossyScale);
        return (Vector3.Transform(ct.position - pos, inv), Quaternion.Normalize(inv * ct.rotation), ct.lossyScale);
    }

    private void MapShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
    }

    private void UnmapShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
    }

    internal void QueueForces(Rigidbody rb)
    {
        if (!rb.queuedForForces)
        {
            rb.queuedForForces = true;
            forceQueue.Add(rb);
        }
    }

    internal static void ApplyContactFriction(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null || rb.contactFriction < 0f) return;
        foreach (var arb in jb.Contacts)
            arb.Handle.Data.Friction = CombinedFriction(arb);
    }

    private static float CombinedFriction(Arbiter arb)
    {
        float f = -1f;
        if (arb.Body1.Tag is Rigidbody r1 && r1.contactFriction >= 0f) f = r1.contactFriction;
        if (arb.Body2.Tag is Rigidbody r2 && r2.contactFriction >= 0f) f = f < 0f ? r2.contactFriction : MathF.Min(f, r2.contactFriction);
        return f < 0f ? MathF.Max(arb.Body1.Friction, arb.Body2.Friction) : f;
    }

    // ---- the step -----------------------------------------------------------------

    /// <summary>The stages of a physics step, as <see cref="Stages"/> numbers them.</summary>
    public enum Stage { Push, Wheels, Solve, Pull, Events, Count }

    public static readonly string[] StageNames = { "push", "wheels", "solve", "pull", "events" };

    /// <summary>Time per stage, summed over the fixed steps of the current frame (cleared by the frame's first step).</summary>
    public StageTimes Stages { get; } = new((int)Stage.Count);
    private long stagesFrame = -1;

    public override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        var stages = Stages;
        long frame = Host.Clock.frameSerial;
        if (frame != stagesFrame) { stagesFrame = frame; stages.Clear(); }
        else stages.Mark();
        RecountTriggers();
        PushTransforms(dt);
        WakeStaticsNearBodies(dt);
        stages.Charge((int)Stage.Push);
        if (wheelsDirty) ResolveWheels();
        for (int i = 0; i < wheeledBodies.Count; i++) StepWheels(wheeledBodies[i], dt);
        stages.Charge((int)Stage.Wheels);

        int sub = Math.Max(1, (int)MathF.Ceiling(dt / maxSubstepLength - 1e-3f));
        if (world.SubstepCount != sub) world.SubstepCount = sub;
        BeginEventStep();
        world.Step(dt, multiThreaded);
        RebuildTreeAfterBuild();
        stages.Charge((int)Stage.Solve);
        PullPoses();
        stages.Charge((int)Stage.Pull);
        DispatchEvents();
        stages.Charge((int)Stage.Events);
    }

    private void RecountTriggers()
    {
        if (!triggersDirty) return;
        triggersDirty = false;
        int n = 0;
        foreach (var c in statics) if (c.isTrigger) n++;
        foreach (var rb in bodies) foreach (var c in rb.colliders) if (c.isTrigger) n++;
        triggerCount = n;
    }

    internal bool triggersDirty = true;

    private void PushTransforms(float dt)
    {
        // Copied first: rebuilding a static re-registers it (and may list it again).
        movedScratch.Clear();
        movedScratch.AddRange(movedStatics);
        movedStatics.Clear();
        for (int i = 0; i < movedScratch.Count; i++)
        {
            var c = movedScratch[i];
            c.movedListed = false;
            if (c.staticBody == null) continue;
            var t = c.transform;
            if (t.version == c.seenVersion) continue;
            c.seenVersion = t.version;
            if (t.lossyScale != c.builtScale) { OnShapeChanged(c); continue; }
            var jb = c.staticBody;
            jb.Position = t.position;
            jb.Orientation = t.rotation;
        }

        // Only bodies in a live trigger pair need to know whether they slept before the step.
        if (triggersActive.Count > 0)
            foreach (var kv in triggersActive)
            {
                MarkSleepAtStart(kv.Value.A.body);
                MarkSleepAtStart(kv.Value.B.body);
            }

        float invDt = 1f / dt;
        movedKinematics.Clear();
        // Kinematic bodies and bodies whose transform moved (game code, or the last pull), in
        // registration order as when every body was visited.
        pushBodies.Clear();
        pushBodies.AddRange(kinematicBodies);
        for (int i = 0; i < movedBodies.Count; i++)
        {
            var rb = movedBodies[i];
            rb.movedListed = false;
            if (rb.jbody != null && rb.index >= 0 && !rb.kinematicListed) pushBodies.Add(rb);
        }
        movedBodies.Clear();
        if (pushBodies.Count > 1) pushBodies.Sort(ByIndex);
        for (int i = 0; i < pushBodies.Count; i++)
        {
            var rb = pushBodies[i];
            var t = rb.tf!;
            if (!rb.isKinematic && t.version == rb.seenVersion) continue;
            var jb = rb.jbody!;
            if (t.version != rb.seenVersion && t.lossyScale != rb.builtScale)
            {
                RebuildBody(rb);
                jb = rb.jbody!;
            }
            if (rb.isKinematic)
            {
                if (rb.hasKinematicTarget) movedKinematics.Add(rb);
                Vector3 p;
                Quaternion q;
                if (rb.hasKinematicTarget) { p = rb.kinematicTargetPos; q = rb.kinematicTargetRot; }
                else { p = t.position; q = t.rotation; }
                var target = p + Vector3.Transform(rb.centerOfMass * t.lossyScale, q);
                var v = (target - (Vector3)jb.Position) * invDt;
                var dq = q * Quaternion.Inverse(jb.Orientation);
                if (dq.W < 0f) dq = Quaternion.Negate(dq);
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float sinHalf = axis.Length();
                var w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) * invDt) : Vector3.Zero;
                rb.kinematicVelocity = v;
                rb.kinematicAngular = w;
                bool moving = !MathX.IsZero(v) || !MathX.IsZero(w);
                if (moving || jb.IsActive)
                {
                    jb.Velocity = v;
                    jb.AngularVelocity = w;
                    if (moving && !jb.IsActive) jb.SetActivationState(true);
                }
                continue;
            }
            if (t.version != rb.seenVersion)
            {
                // Game code moved the transform: teleport, keeping the velocity.
                Teleport(rb, jb, t.position + Vector3.Transform(rb.centerOfMass * t.lossyScale, t.rotation), t.rotation);
                rb.seenVersion = t.version;
                jb.SetActivationState(true);
            }
        }

        // Awake bodies only (activation changes land at the next step, so this is the same set).
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not Rigidbody rb || rb.isKinematic) continue;
            rb.stepStartVelocity = jb.Velocity;
            // Drag through Jitter's per-step damping (writing the velocity here would keep every body awake).
            if (rb.dampingDt != dt || rb.dampingDrag != rb.drag || rb.dampingAngular != rb.angularDrag)
            {
                rb.dampingDt = dt;
                rb.dampingDrag = rb.drag;
                rb.dampingAngular = rb.angularDrag;
                jb.Damping = (1f - MathF.Exp(-rb.drag * dt), 1f - MathF.Exp(-rb.angularDrag * dt));
            }
            if (rb.contactFriction >= 0f) ApplyContactFriction(rb);
        }

        for (int i = 0; i < forceQueue.Count; i++)
        {
            var rb = forceQueue[i];
            rb.queuedForForces = false;
            var jb = rb.jbody;
            if (jb == null || rb.isKinematic) { rb.forceAcc = rb.torqueAcc = Vector3.Zero; continue; }
            if (rb.forceAcc != Vector3.Zero) jb.Velocity += (JVector)(rb.forceAcc * (dt / rb.mass));
            if (rb.torqueAcc != Vector3.Zero) jb.AngularVelocity += JVector.Transform((JVector)(rb.torqueAcc * dt), jb.Data.InverseInertiaWorld);
            rb.forceAcc = rb.torqueAcc = Vector3.Zero;
        }
        forceQueue.Clear();
    }

    /// <summary>
    /// Places a moving body. Jitter's Position and Orientation setters each take every shape
    /// out of the broad-phase tree and put it back (with its pair checks) and refresh the world
    /// inertia, so a pose written through both paid that twice every step the character's
    /// controller turned or lifted it. The pose is written straight into the body's data: the
    /// step's own broad-phase pass moves the shapes as it does for any awake body (the caller
    /// wakes it), and the step refreshes the world inertia of awake bodies before it uses it.
    /// Only the wheel pass and queued torques read that inertia before the step: a turned
    /// wheeled body, or one with forces queued, goes through the setter.
    /// </summary>
    private static void Teleport(Rigidbody rb, RigidBody jb, Vector3 position, Quaternion rotation)
    {
        jb.Data.Position = position;
        if ((Quaternion)jb.Orientation == rotation) return;
        if (rb.wheels.Count > 0 || rb.queuedForForces) jb.Orientation = rotation;
        else jb.Data.Orientation = rotation;
    }

    private static void MarkSleepAtStart(Rigidbody? rb)
    {
        if (rb?.jbody is { } jb) rb.asleepAtStart = !jb.IsActive;
    }

    private static readonly Comparison<Rigidbody> ByIndex = static (a, b) => a.index.CompareTo(b.index);

    private void PullPoses()
    {
        // Kinematic targets and awake dynamic bodies, in registration order (a parent's pose
        // lands before a nested body's, as it always has).
        pulled.Clear();
        for (int i = 0; i < movedKinematics.Count; i++)
            if (movedKinematics[i] is { isKinematic: true, hasKinematicTarget: true, jbody: not null } k) pulled.Add(k);
        movedKinematics.Clear();
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody { isKinematic: false } rb) pulled.Add(rb);
        if (pulled.Count > 1) pulled.Sort(ByIndex);

        for (int i = 0; i < pulled.Count; i++)
        {
            var rb = pulled[i];
            var jb = rb.jbody!;
            var t = rb.tf!;
            if (rb.isKinematic)
            {
                rb.hasKinematicTarget = false;
                t.SetPositionAndRotation(rb.kinematicTargetPos, rb.kinematicTargetRot);
                rb.seenVersion = t.version;
                continue;
            }
            if (!Sane((Vector3)jb.Velocity, (Vector3)jb.AngularVelocity)) HoldBack(rb, jb, t);
            Quaternion q = jb.Orientation;
            var p = (Vector3)jb.Position - Vector3.Transform(rb.centerOfMass * t.lossyScale, q);
            t.SetPositionAndRotation(p, q);
            rb.seenVersion = t.version;
        }
    }

    /// <summary>
    /// A body the step left with a non-finite or absurd motion (seen: a motorcycle pressed
    /// against a parked car, sent hundreds of metres in one step) goes back to its pose before
    /// the step (its transform still holds it) with its motion from then, or at rest.
    /// </summary>
    private static void HoldBack(Rigidbody rb, RigidBody jb, Transform t)
    {
        ReportAbsurd(rb, (Vector3)jb.Velocity, (Vector3)jb.AngularVelocity, "came out of the step with");
        jb.Position = t.position + Vector3.Transform(rb.centerOfMass * t.lossyScale, t.rotation);
        jb.Orientation = t.rotation;
        var v = rb.stepStartVelocity;
        jb.Velocity = Sane(v, Vector3.Zero) ? v : Vector3.Zero;
        jb.AngularVelocity = Vector3.Zero;
    }

    public override void SceneUnloading(Scene scene) { }

    /// <summary>
    /// The last step's scratch lists and the wheel pass still point at the old scene's bodies,
    /// and through them at the whole old level: let go of them, so a collection at the load
    /// can free it.
    /// </summary>
    public override void SceneUnloaded(Scene scene)
    {
        wheelSelf = null;
        wheelNear.Clear();
        wheelGround.Clear();
        pulled.Clear();
        pushBodies.Clear();
        wakers.Clear();
        wakingHere.Clear();
        movedScratch.Clear();
        scratchShapes.Clear();
        wheeledBodies.RemoveAll(static rb => rb.IsDestroyed);
        movedStatics.RemoveAll(static c => c.IsDestroyed);
        // Removing the old bodies ended their contacts; an exit nobody is left to hear is dropped.
        endedPairs.RemoveAll(static p => p.A.IsDestroyed && p.B.IsDestroyed);
        if (collisionInfo.collider is { IsDestroyed: true }) collisionInfo.collider = null!;
        treeRebuildDue = true;
        RenewEmptyWorld();
    }

    /// <summary>
    /// An emptied Jitter world keeps its native buffers at the old level's high-water mark and,
    /// in its broad phase's scratch, the last shapes removed (and through their owners the old
    /// level). A load that left it empty starts a fresh one with the same settings.
    /// </summary>
    private void RenewEmptyWorld()
    {
        if (bodies.Count != 0 || statics.Count != 0 || dormantCount != 0 || wheels.Count != 0 || disposed) return;
        var old = world;
        var fresh = new World
        {
            Gravity = old.Gravity,
            SubstepCount = old.SubstepCount,
            SolverIterations = old.SolverIterations,
            AllowDeactivation = old.AllowDeactivation,
            CcdIterations = old.CcdIterations,
            CcdRelaxationFactor = old.CcdRelaxationFactor,
            EnableAuxiliaryContactPoints = old.EnableAuxiliaryContactPoints,
            ThreadModel = old.ThreadModel,
            SolveMode = old.SolveMode,
            PersistentContactManifold = old.PersistentContactManifold,
            CcdVelocityThreshold = old.CcdVelocityThreshold,
        };
        fresh.DynamicTree.Filter = old.DynamicTree.Filter;
        fresh.BroadPhaseFilter = old.BroadPhaseFilter;
        fresh.NarrowPhaseFilter = old.NarrowPhaseFilter;
        old.Dispose();
        world = fresh;
        worldsMade++;
    }

    /// <summary>How many times a load started a fresh Jitter world (tests).</summary>
    internal int worldsMade;

    // The world keeps its bodies and contacts in native buffers that only Dispose gives back.
    public override void Shutdown() => Dispose();

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    // ---- filters ------------------------------------------------------------------

    /// <summary>The layer collision matrix; static pairs never meet.</summary>
    private sealed class LayerFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        public bool anyIgnored;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sys.plainGroundLayers != 0 && sys.PlainGroundContact(sa, sb)) return false;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            if (!anyIgnored) return true;
            var ca = ShapeOwner.Of(proxyA);
            var cb = ShapeOwner.Of(proxyB);
            if (ca == null || cb == null) return true;
            return !sys.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer);
        }
    }

    /// <summary>Pairs with a trigger get no contact response; they are recorded for the trigger callbacks instead.</summary>
    private sealed class TriggerFilter(PhysicsSystem sys, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (sys.triggerCount > 0) return Trigger(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        private bool Trigger(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = ShapeOwner.Of(shapeA);
            var cb = ShapeOwner.Of(shapeB);
            if (ca != null && cb != null && (ca.isTrigger || cb.isTrigger))
            {
                sys.RecordTrigger(ca, cb);
                return false;
            }
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private readonly TriggerFilter narrowFilter;
    private readonly LayerFilter layerFilter;
    /// <summary>Registered trigger colliders; with none, the narrow phase skips the trigger test.</summary>
    internal int triggerCount;
}
