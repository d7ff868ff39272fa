using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

// Ray-cast wheels. Per body and step, on local copies of the velocities: wheel rays →
// suspension (spring, implicit damper, bump stop, capped hard stop) → gravity → motor →
// brake and tyre solved together per wheel (rigid up to the friction limit, clipped to
// the friction ellipse) → write the velocities, then Jitter steps. Springs computed before
// gravity keep the ride height independent of the step length.
public sealed partial class PhysicsSystem
{
    private const int TyreIterations = 12;

    /// <summary>
    /// One wheel's working values for the step being solved: the contact frame, the load and
    /// the impulses found so far. Lives in the physics system, reused body after body; what a
    /// wheel keeps between steps (spin, extension, ground hit) stays on the wheel.
    /// </summary>
    private struct WheelSolve
    {
        public Vector3 Top, Up, Point, Normal, Fwd, Side, GroundVel, Arm;
        // The tyre directions' lever arms and the spin they give the body per unit impulse:
        // constant through the solve, so its passes only take dot products.
        public Vector3 ArmFwd, ArmSide, SpinFwd, SpinSide;
        public float Load, Kx, Ky, P, Q, Py, Lx, Ly, R, Inertia, A, QMax, GroundFwd, GroundSide;
        public Rigidbody? Ground;
    }

    private WheelSolve[] wheelScratch = new WheelSolve[4];
    private const float HardStopMaxSpeed = 2f;
    private const float BumpStopStart = 0.85f;

    private readonly DynamicTree.RayCastFilterPre wheelPre;
    // What the broad phase holds round one vehicle's wheels this step: everything (for the
    // tyres' shove) and what a wheel may stand on (for the rays). One look into the tree for
    // all of them; a walk down the tree for each wheel ray cost more than the rest of the
    // wheel step together.
    // Room for a truck over dense ground from the start: growing mid-drive is garbage in a frame.
    private readonly List<IDynamicTreeProxy> wheelNear = new(1024);
    private readonly List<IDynamicTreeProxy> wheelGround = new(1024);
    private JBoundingBox wheelNearBox;
    /// <summary>
    /// How far a shape's broad-phase bounds may lag its body (moved by game code since the
    /// last step); the tree's own boxes carry a slack of this order.
    /// </summary>
    private const float WheelNearSlack = 0.25f;
    private Rigidbody? wheelSelf;
    private float wheelMinMass;
    private int wheelMask;

    internal void AddWheel(WheelCollider w)
    {
        w.system = this;
        if (!wheels.Contains(w)) wheels.Add(w);
        wheelsDirty = true;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        wheels.Remove(w);
        w.body?.wheels.Remove(w);
        w.body = null;
        w.grounded = false;
        wheelsDirty = true;
    }

    private void ResolveWheels()
    {
        wheelsDirty = false;
        foreach (var rb in wheeledBodies) { rb.wheels.Clear(); }
        foreach (var w in wheels)
        {
            var rb = NearestLiveBody(w.transform);
            w.body = rb;
            rb?.wheels.Add(w);
        }
        // Into a kept list: every body joining marks the wheels dirty (each piece of a smash).
        previousWheeled.Clear();
        previousWheeled.AddRange(wheeledBodies);
        wheeledBodies.Clear();
        foreach (var w in wheels)
            if (w.body != null && !wheeledBodies.Contains(w.body)) wheeledBodies.Add(w.body);
        foreach (var rb in previousWheeled) rb.ApplyGravityFlag();
        foreach (var rb in wheeledBodies) rb.ApplyGravityFlag();
        previousWheeled.Clear();
    }

    private readonly List<Rigidbody> previousWheeled = new();

    private bool WheelRayPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c?.gameObjectRef is not { } go || c.isTrigger || ((1 << go.layer) & wheelMask) == 0) return false;
        var rb = c.body;
        if (rb == null) return true;
        if (rb == wheelSelf) return false;
        // A wheel does not stand on another moving vehicle: the tyre solve takes its ground as
        // immovable and pushed the two apart at absurd speeds (a motorcycle thrown kilometres
        // after a wheel rode up onto a parked car); their own colliders meet instead.
        if (rb.wheels.Count > 0 && !rb.isKinematic) return false;
        return rb.isKinematic || rb.mass >= wheelMinMass;
    }

    private static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v, m);

    private static float InvMassAlong(float invM, in JSymmetricMatrix invI, Vector3 arm, Vector3 dir)
    {
        var rn = Vector3.Cross(arm, dir);
        return invM + Vector3.Dot(rn, Mul(invI, rn));
    }

    private readonly List<Collider> tyreContacts = new();

    /// <summary>Separating speed a tyre gives a light body it runs into.</summary>
    private const float TyreShoveSpeed = 0.8f;
    /// <summary>Largest speed change one step of shoving gives a light body.</summary>
    private const float TyreShoveMaxChange = 25f;

    /// <summary>
    /// The wheel rays pass over light bodies (a crate is not driven on), so the tyres push them
    /// aside here: each light dynamic body inside a tyre's box gets at least the tyre's speed
    /// away from the hub, and the vehicle takes the equal and opposite impulse.
    /// </summary>
    private void ShoveLightBodies(Rigidbody rb, List<WheelCollider> list, Vector3 x, ref Vector3 v, ref Vector3 w,
        float invM, in JSymmetricMatrix invI, float dt)
    {
        if (wheelMinMass <= 0f || list.Count == 0) return;
        // One broad-phase look round all the tyres first: usually nothing light is near.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            ref var st = ref wheelScratch[i];
            var hub = st.Top - st.Up * wc.extension;
            var reach = new Vector3(MathF.Max(0.01f, wc.radius) * 1.2f);
            lo = Vector3.Min(lo, hub - reach);
            hi = Vector3.Max(hi, hub + reach);
        }
        var sink = new LightBodySink(rb, wheelMinMass);
        var box = new JBoundingBox(lo, hi);
        if (wheelNearBox.Contains(box) == JBoundingBox.ContainmentType.Contains)
        {
            // The tree's own test: a shape whose bounds meet the box.
            for (int i = 0; i < wheelNear.Count && !sink.Found; i++)
                if (!JBoundingBox.Disjoint(wheelNear[i].WorldBoundingBox, box)) sink.Add(wheelNear[i]);
        }
        else world.DynamicTree.Query(ref sink, box);
        if (!sink.Found) return;
        var rot = rb.transform.rotation;
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            ref var st = ref wheelScratch[i];
            float r = MathF.Max(0.01f, wc.radius);
            var hub = st.Top - st.Up * wc.extension;
            var half = new Vector3(MathF.Max(0.15f, r * 0.55f), r, r); // a tyre about 1.1 radii wide
            if (OverlapBox(hub, half, rot, tyreContacts, wheelMask, QueryTriggerInteraction.Ignore) == 0) continue;
            for (int k = 0; k < tyreContacts.Count; k++)
            {
                var other = tyreContacts[k].body;
                if (other == null || other == rb || other.isKinematic || other.jbody is not { } ob) continue;
                if (ob.MotionType != MotionType.Dynamic || other.mass >= wheelMinMass) continue;
                var to = (Vector3)ob.Position - hub;
                to -= st.Up * Vector3.Dot(to, st.Up);
                if (to.LengthSquared() < 1e-6f) to = rb.transform.forward;
                var n = Vector3.Normalize(to);
                var arm = hub - x;
                var tyreVel = v + Vector3.Cross(w, arm);
                float rel = Vector3.Dot((Vector3)ob.Velocity - tyreVel, n);
                if (rel >= TyreShoveSpeed) continue;
                float dv = MathF.Min(TyreShoveSpeed - rel, TyreShoveMaxChange);
                var j = n * (dv * other.mass);
                ob.ApplyImpulse((JVector)j, ob.Position, true);
                Push(ref v, ref w, invM, invI, arm, -j);
            }
        }
        tyreContacts.Clear();
    }

    /// <summary>
    /// Notes whether the tree holds a light dynamic body other than the vehicle, without listing
    /// what it finds (round the tyres that is mostly terrain triangles).
    /// </summary>
    private struct LightBodySink(Rigidbody self, float lighterThan) : ISink<IDynamicTreeProxy>
    {
        public bool Found;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Found || item is not RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } jb }) return;
            if (jb.Tag is Rigidbody other && other != self && !other.isKinematic && other.mass < lighterThan && other.jbody == jb)
                Found = true;
        }
    }

    private static void Push(ref Vector3 v, ref Vector3 w, float invM, in JSymmetricMatrix invI, Vector3 arm, Vector3 impulse)
    {
        v += impulse * invM;
        w += Mul(invI, Vector3.Cross(arm, impulse));
    }

    private void StepWheels(Rigidbody rb, float dt)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        var list = rb.wheels;
        bool driven = false;
        for (int i = 0; i < list.Count; i++) driven |= list[i].motorTorque != 0f;
        bool simulate = !rb.isKinematic && jb.MotionType == MotionType.Dynamic;
        if (simulate && !jb.IsActive)
        {
            if (!driven) return; // parked and asleep: nothing changes
            jb.SetActivationState(true);
        }

        wheelSelf = rb;
        wheelMinMass = rb.mass * (list.Count > 0 ? list[0].ignoreBodiesLighterThan : 0f);
        wheelMask = CollisionMask(rb.gameObject.layer);

        if (wheelScratch.Length < list.Count) wheelScratch = new WheelSolve[Math.Max(4, list.Count)];
        var scratch = wheelScratch;

        var x = (Vector3)jb.Position;
        var v = (Vector3)jb.Velocity;
        var w = (Vector3)jb.AngularVelocity;
        // Solved from, a non-finite motion crashes the tyre solve and an absurd one throws the body.
        if (!Sane(v, w))
        {
            ReportAbsurd(rb, v, w, "came into the wheel step with");
            v = w = Vector3.Zero;
        }
        var v0 = v;
        var w0 = w;
        float invM = 1f / rb.mass;
        var invI = jb.Data.InverseInertiaWorld;

        Suspend(rb, list, scratch, simulate, x, ref v, ref w, invM, invI, dt);
        if (!simulate)
        {
            for (int i = 0; i < list.Count; i++) Spin(list[i], dt, false);
            return;
        }

        ShoveLightBodies(rb, list, x, ref v, ref w, invM, invI, dt);

        if (rb.useGravity) v += (Vector3)world.Gravity * dt;

        FrameTyres(list, scratch, x, v0, w0, invM, invI, dt);
        SolveTyres(list, scratch, ref v, ref w, invM);
        Release(list, scratch, dt);
        if (!Sane(v, w))
        {
            // A wheel resting on another dynamic body at a steep lean has been seen to hand
            // its body tens of km/s in one step (a motorcycle thrown kilometres across the
            // yard): keep the step's starting motion instead.
            ReportAbsurd(rb, v, w, "was given by its wheels");
            v = v0;
            w = w0;
        }
        jb.Velocity = v;
        jb.AngularVelocity = w;
    }

    /// <summary>Above this a body's speed (m/s) or spin (rad/s) can only be a fault of the solve.</summary>
    public const float AbsurdSpeed = 500f;

    private static void ReportAbsurd(Rigidbody rb, Vector3 v, Vector3 w, string how)
    {
        if (rb.absurdLogged) return;
        rb.absurdLogged = true;
        Log.Warning($"physics: {rb.gameObject.name} {how} an absurd velocity ({v}, spin {w}); held back (said once per body)");
    }

    private static bool Sane(Vector3 v, Vector3 w) =>
        float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z) && v.LengthSquared() <= AbsurdSpeed * AbsurdSpeed && w.LengthSquared() <= AbsurdSpeed * AbsurdSpeed;

    /// <summary>
    /// Lists the shapes whose bounds meet a box round all of a vehicle's wheel rays and every
    /// place its tyres can be this step, and, of those, the ones its wheels may stand on.
    /// </summary>
    private void GatherNearWheels(List<WheelCollider> list)
    {
        wheelNear.Clear();
        wheelGround.Clear();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            var t = wc.tf ??= wc.transform;
            var up = t.up;
            var top = t.TransformPoint(wc.center);
            float travel = MathF.Max(0f, wc.suspensionDistance);
            float r = MathF.Max(0.01f, wc.radius);
            float lift = MathF.Max(0.5f, r);
            // The ray from above the top to below the lowest tyre, and the tyre round its hub
            // anywhere along the travel (the shove's reach).
            var reach = new Vector3(r * 1.2f);
            var a = top + up * lift;
            var b = top - up * (travel + r);
            lo = Vector3.Min(lo, Vector3.Min(a, b) - reach);
            hi = Vector3.Max(hi, Vector3.Max(a, b) + reach);
        }
        if (lo.X > hi.X) { wheelNearBox = default; return; }
        var slack = new Vector3(WheelNearSlack);
        wheelNearBox = new JBoundingBox(lo - slack, hi + slack);
        world.DynamicTree.Query(wheelNear, wheelNearBox);
        for (int i = 0; i < wheelNear.Count; i++)
            if (wheelNear[i] is IRayCastable && WheelRayPre(wheelNear[i])) wheelGround.Add(wheelNear[i]);
    }

    /// <summary>
    /// A wheel ray over the shapes gathered round the vehicle, as the tree's own ray cast
    /// would take them: the nearest hit closer than <paramref name="maxLength"/> that the post
    /// filter keeps. A shape is tried only if the ray meets its bounds (with the slack).
    /// </summary>
    private bool CastWheelRay(Vector3 origin, Vector3 dir, float maxLength, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = maxLength;
        bool found = false;
        var o = (JVector)origin;
        var d = (JVector)dir;
        for (int i = 0; i < wheelGround.Count; i++)
        {
            var p = wheelGround[i];
            var bb = p.WorldBoundingBox;
            // A static shape's bounds are exact; a moving one's may lag its body.
            var slack = new Vector3(p is RigidBodyShape { RigidBody.MotionType: MotionType.Static } ? 0f : WheelNearSlack);
            if (!RayMeetsBox(origin, dir, lambda, (Vector3)bb.Min - slack, (Vector3)bb.Max + slack)) continue;
            if (!((IRayCastable)p).RayCast(o, d, out var n, out float l) || !(l < lambda)) continue;
            if (!RayPost(new DynamicTree.RayCastResult { Entity = p, Lambda = l, Normal = n })) continue;
            proxy = p;
            normal = n;
            lambda = l;
            found = true;
        }
        return found;
    }

    /// <summary>Slab test: whether the ray meets the box before <paramref name="maxLength"/>.</summary>
    private static bool RayMeetsBox(Vector3 origin, Vector3 dir, float maxLength, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = maxLength;
        return Slab(origin.X, dir.X, min.X, max.X, ref enter, ref exit)
            && Slab(origin.Y, dir.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(origin.Z, dir.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        // Along the slab, or nearly: inside it or never (no infinities to make NaNs of).
        if (MathF.Abs(d) < 1e-20f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    /// <summary>Stage 1: each wheel's ray, the suspension's spring, damper and stops, pushed into the body's velocity.</summary>
    private void Suspend(Rigidbody rb, List<WheelCollider> list, WheelSolve[] scratch, bool simulate, Vector3 x,
        ref Vector3 v, ref Vector3 w, float invM, in JSymmetricMatrix invI, float dt)
    {
        GatherNearWheels(list);
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            ref var st = ref scratch[i];
            var t = wc.tf ??= wc.transform;
            var up = t.up;
            var top = t.TransformPoint(wc.center);
            float travel = MathF.Max(0f, wc.suspensionDistance);
            float r = MathF.Max(0.01f, wc.radius);
            float lift = MathF.Max(0.5f, r);
            var origin = top + up * lift;
            st = default;
            st.Top = top;
            st.Up = up;
            queryMask = wheelMask;
            castLog?.Add(new CastRecord(origin, -up, lift + travel + r, wheelMask, false, CastKind.Wheel, rb, wheelMinMass));
            bool hitSomething = CastWheelRay(origin, -up, lift + travel + r, out var proxy, out var jn, out float lambda);
            var col = hitSomething ? ShapeOwner.Of(proxy) : null;
            if (col == null)
            {
                wc.grounded = false;
                wc.extension = travel;
                wc.hit = default;
                continue;
            }
            float s = lambda - lift; // top to ground along −up
            var n = Vector3.Normalize(jn);
            var point = origin - up * lambda;
            wc.grounded = true;
            wc.extension = MathX.Clamp(s - r, 0f, travel);
            st.Point = point;
            st.Normal = n;
            var ground = col.body;
            st.Ground = ground is { jbody: not null } ? ground : null;
            st.GroundVel = st.Ground != null ? st.Ground.GetPointVelocity(point) : Vector3.Zero;
            wc.hit = new WheelHit { point = point, normal = n, collider = col };
            if (!simulate) continue;

            float compression = travel - wc.extension;
            float penetration = MathF.Max(0f, r - s);
            var hub = top - up * wc.extension;
            var arm = hub - x;
            float kInv = InvMassAlong(invM, invI, arm, n);
            float mEff = 1f / kInv;
            float vn = Vector3.Dot(v + Vector3.Cross(w, arm) - st.GroundVel, n);

            var spring = wc.suspensionSpring;
            float k = MathF.Max(0f, spring.spring);
            float force = k * (compression - spring.targetPosition * travel);
            float bumpFrom = BumpStopStart * travel;
            if (travel > 0f && compression > bumpFrom)
            {
                float e = compression - bumpFrom;
                force += 4f * k * e * (e / ((1f - BumpStopStart) * travel));
            }
            float c = MathF.Max(0f, spring.damper);
            float cEff = c / (1f + c * dt / mEff);
            force -= cEff * vn;
            if (force < 0f) force = 0f;
            float impulse = force * dt;
            // Past full travel: a velocity constraint, capped so a deep landing cannot fling the body.
            if (penetration > 0f)
            {
                float target = MathF.Min(0.2f * penetration / dt, HardStopMaxSpeed);
                float after = vn + impulse * kInv;
                if (after < target) impulse += (target - after) * mEff;
            }
            Push(ref v, ref w, invM, invI, arm, n * impulse);
            st.Load = impulse / dt;
            wc.hit.force = st.Load;
            if (st.Ground is { isKinematic: false } g && g.jbody != null)
                g.jbody.ApplyImpulse((JVector)(-n * impulse), (JVector)point, true);
        }

    }

    /// <summary>Stage 2: the tyre frame on the ground, the slips from the start-of-step motion, the motor on the spin, each tyre's grip limits.</summary>
    private static void FrameTyres(List<WheelCollider> list, WheelSolve[] scratch, Vector3 x, Vector3 v0, Vector3 w0,
        float invM, in JSymmetricMatrix invI, float dt)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            ref var st = ref scratch[i];
            float r = MathF.Max(0.01f, wc.radius);
            float inertia = MathF.Max(1e-3f, 0.5f * wc.mass * r * r);
            // Per-step constants of the tyre solve, kept out of its iterations.
            st.R = r;
            st.Inertia = inertia;
            st.A = r * r / inertia;
            st.QMax = MathF.Max(0f, wc.brakeTorque) * dt / r;
            wc.spin += wc.motorTorque * dt / inertia;
            wc.spin /= 1f + MathF.Max(0f, wc.wheelDampingRate) * dt / inertia;
            if (!wc.grounded || st.Load <= 0f) continue;
            var n = st.Normal;
            var steer = MathX.AngleAxis(wc.steerAngle, st.Up);
            var f = Vector3.Transform(wc.tf!.forward, steer);
            f -= n * Vector3.Dot(f, n);
            if (f.LengthSquared() < 1e-8f) { st.Load = 0f; continue; }
            f = Vector3.Normalize(f);
            var side = Vector3.Normalize(Vector3.Cross(n, f));
            st.Fwd = f;
            st.Side = side;
            st.Arm = st.Point - x;
            st.ArmFwd = Vector3.Cross(st.Arm, f);
            st.ArmSide = Vector3.Cross(st.Arm, side);
            st.SpinFwd = Mul(invI, st.ArmFwd);
            st.SpinSide = Mul(invI, st.ArmSide);
            st.Kx = invM + Vector3.Dot(st.ArmFwd, st.SpinFwd);
            st.Ky = invM + Vector3.Dot(st.ArmSide, st.SpinSide);
            st.GroundFwd = Vector3.Dot(st.GroundVel, f);
            st.GroundSide = Vector3.Dot(st.GroundVel, side);
            var vc = v0 + Vector3.Cross(w0, st.Arm) - st.GroundVel;
            float vx = Vector3.Dot(vc, f);
            float vy = Vector3.Dot(vc, side);
            float denom = MathF.Max(MathF.Abs(vx), 1f);
            float kappa = (wc.spin * r - vx) / denom;
            float alpha = MathF.Atan2(vy, denom);
            wc.hit.forwardDir = f;
            wc.hit.sidewaysDir = side;
            wc.hit.forwardSlip = kappa;
            wc.hit.sidewaysSlip = alpha;
            st.Lx = st.Load * dt * wc.forwardFriction.Limit(kappa);
            st.Ly = st.Load * dt * wc.sidewaysFriction.Limit(alpha);
        }

    }

    /// <summary>Stage 3: brake and tyre impulses of all wheels, solved together by repeated passes.</summary>
    private static void SolveTyres(List<WheelCollider> list, WheelSolve[] scratch, ref Vector3 v, ref Vector3 w, float invM)
    {
        for (int it = 0; it < TyreIterations; it++)
        {
            float change = 0f;
            for (int i = 0; i < list.Count; i++)
            {
                var wc = list[i];
                ref var st = ref scratch[i];
                if (!wc.grounded || st.Load <= 0f) continue;
                change = MathF.Max(change, SolveLongitudinal(wc, ref st, ref v, ref w, invM));
                change = MathF.Max(change, SolveLateral(wc, ref st, ref v, ref w, invM));
            }
            // Settled: a pass that changes no contact or rim speed by more than this changes
            // nothing anyone sees (most steps settle in four to six passes of the twelve allowed).
            if (change < TyreSettled) break;
        }
    }

    /// <summary>Largest change of a contact's or a rim's speed (m/s) in a pass of a settled tyre solve.</summary>
    private const float TyreSettled = 1e-5f;

    /// <summary>Stage 4: the equal and opposite tyre impulses on what the wheels stand on, and the spin.</summary>
    private static void Release(List<WheelCollider> list, WheelSolve[] scratch, float dt)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            ref var st = ref scratch[i];
            bool touching = wc.grounded && st.Load > 0f;
            if (touching && st.Ground is { isKinematic: false } g && g.jbody != null)
            {
                var j = -(st.Fwd * st.P + st.Side * st.Py);
                g.jbody.ApplyImpulse((JVector)j, (JVector)st.Point, true);
            }
            Spin(wc, dt, touching);
        }

    }

    private static void Spin(WheelCollider wc, float dt, bool solved)
    {
        if (!solved)
        {
            // Free wheel: the brake only slows it to a stop.
            float r = MathF.Max(0.01f, wc.radius);
            float inertia = MathF.Max(1e-3f, 0.5f * wc.mass * r * r);
            float dw = MathF.Max(0f, wc.brakeTorque) * dt / inertia;
            wc.spin = MathF.Abs(wc.spin) <= dw ? 0f : wc.spin - MathF.Sign(wc.spin) * dw;
            if (!wc.grounded) wc.hit = default;
        }
        wc.spinAngle = MathX.Wrap360(wc.spinAngle + wc.spin * dt * MathX.Rad2Deg);
    }

    /// <summary>
    /// Brake and tyre of one wheel as one block. In rim-speed units: the tyre impulse P pushes
    /// the body forward and slows the rim by a·P; the brake impulse Q changes the rim by a·Q
    /// with |Q| ≤ brake torque·dt / r. Solved from the state without this wheel's previous
    /// impulses, so repeated passes converge with the other wheels.
    /// </summary>
    /// <returns>How much the pass changed the contact's speed or the rim's (m/s).</returns>
    private static float SolveLongitudinal(WheelCollider wc, ref WheelSolve st, ref Vector3 v, ref Vector3 w, float invM)
    {
        float r = st.R;
        float a = st.A;
        float b = st.Kx;
        float lim = st.Lx;
        float qMax = st.QMax;

        float vx = Vector3.Dot(v, st.Fwd) + Vector3.Dot(w, st.ArmFwd) - st.GroundFwd;
        float vxb = vx - b * st.P;
        float wrb = wc.spin * r + a * st.P - a * st.Q;

        float p, q;
        float pHold = -vxb / b;
        float qHold = pHold - wrb / a;
        if (MathF.Abs(pHold) <= lim && MathF.Abs(qHold) <= qMax)
        {
            p = pHold; // wheel held still and the contact sticks
            q = qHold;
        }
        else
        {
            float sgn = MathF.Sign(MathF.Abs(wrb) > 1e-6f ? wrb : vxb);
            q = -sgn * qMax;
            p = MathX.Clamp((wrb + a * q - vxb) / (a + b), -lim, lim);
            float rim = wrb - a * p + a * q;
            if (qMax > 0f && sgn != 0f && MathF.Sign(rim) != sgn && rim != 0f)
            {
                // The brake would turn the wheel backwards: it locks and the contact slides.
                p = MathX.Clamp(-vxb / b, -lim, lim);
                q = MathX.Clamp(p - wrb / a, -qMax, qMax);
            }
        }
        float dp = p - st.P;
        float spin = (wrb - a * p + a * q) / r;
        float change = MathF.Max(MathF.Abs(dp) * b, MathF.Abs(spin - wc.spin) * r);
        st.P = p;
        st.Q = q;
        wc.spin = spin;
        if (dp != 0f)
        {
            v += st.Fwd * (dp * invM);
            w += st.SpinFwd * dp;
        }
        return change;
    }

    private static float SolveLateral(WheelCollider wc, ref WheelSolve st, ref Vector3 v, ref Vector3 w, float invM)
    {
        float vy = Vector3.Dot(v, st.Side) + Vector3.Dot(w, st.ArmSide) - st.GroundSide;
        float change = 0f;
        float py = MathX.Clamp(st.Py - vy / st.Ky, -st.Ly, st.Ly);
        float px = st.P;
        // Friction ellipse: grip used along the tyre leaves less across it.
        if (st.Lx > 0f && st.Ly > 0f)
        {
            float ex = px / st.Lx, ey = py / st.Ly;
            float e = ex * ex + ey * ey;
            if (e > 1f)
            {
                float s = 1f / MathF.Sqrt(e);
                float newPx = px * s;
                float dpx = newPx - px;
                wc.spin -= dpx * st.R / st.Inertia;
                st.P = newPx;
                if (dpx != 0f)
                {
                    change = MathF.Abs(dpx) * MathF.Max(st.Kx, st.A);
                    v += st.Fwd * (dpx * invM);
                    w += st.SpinFwd * dpx;
                }
                py *= s;
            }
        }
        else if (st.Ly <= 0f) py = 0f;
        float dpy = py - st.Py;
        st.Py = py;
        if (dpy != 0f)
        {
            change = MathF.Max(change, MathF.Abs(dpy) * st.Ky);
            v += st.Side * (dpy * invM);
            w += st.SpinSide * dpy;
        }
        return change;
    }
}
