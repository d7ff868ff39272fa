using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MonsterTruck.Engine.Physics;

/// <summary>
/// A simulated body made of the colliders on its object and its children (up to a nested
/// rigid body). Dynamic bodies drive their transform after every step; kinematic bodies
/// follow their transform and carry what rests on them; setting the transform of a dynamic
/// body teleports it and keeps its velocity.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1f;
    private bool kinematic;
    private bool gravity = true;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private RigidbodyConstraints constraintsValue;
    private RigidbodyConstraints localFreeze;
    private CollisionDetectionMode ccdMode;
    private Vector3 comValue;
    private bool comSet;
    private Vector3 inertiaValue;
    private bool inertiaSet;
    private float frictionOverride = -1f;
    private float sleepDelayValue = 1f;
    private float sleepSpeedValue = 0.316f;

    [NoClone] internal PhysicsSystem? system;
    // The absurd-velocity guard has already reported this body.
    [NoClone] internal bool absurdLogged;
    [NoClone] internal JBody? jbody;
    // The box round this body whose dormant static meshes were last woken (see the physics system).
    [NoClone] internal Vector3 wokenMin, wokenMax;
    [NoClone] internal int wokenVersion = -1;
    // The same for the wider box ahead of it whose meshes start joining bit by bit.
    [NoClone] internal Vector3 aheadMin, aheadMax;
    [NoClone] internal int aheadVersion = -1;
    /// <summary>The object's transform, cached while registered (read for every body every step).</summary>
    [NoClone] internal Transform? tf;
    [NoClone] internal readonly List<Collider> colliders = new(2);
    [NoClone] internal readonly List<WheelCollider> wheels = new(0);
    [NoClone] internal int seenVersion = -1;
    // Listed for the next step's push (its transform moved), and among the kinematic bodies.
    [NoClone] internal bool movedListed, kinematicListed;
    [NoClone] internal Action<Transform>? onMoved;
    [NoClone] internal Vector3 autoCom;
    [NoClone] internal Vector3 forceAcc;
    [NoClone] internal Vector3 torqueAcc;
    [NoClone] internal Vector3 stepStartVelocity;
    [NoClone] internal bool asleepAtStart;
    [NoClone] internal bool hasKinematicTarget;
    [NoClone] internal Vector3 kinematicTargetPos;
    [NoClone] internal Quaternion kinematicTargetRot = Quaternion.Identity;
    [NoClone] internal Vector3 kinematicVelocity;
    [NoClone] internal Vector3 kinematicAngular;
    [NoClone] internal int index = -1;
    [NoClone] internal bool queuedForForces;
    [NoClone] internal Vector3 builtScale;
    [NoClone] internal float dampingDt = -1f, dampingDrag, dampingAngular;

    internal JBody Body => jbody ?? throw new InvalidOperationException("the rigid body is not in a running scene");
    internal bool IsLive => jbody != null;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(1e-4f, value);
            ApplyMass();
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (jbody == null) return;
            ApplyMotionType();
        }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; ApplyGravityFlag(); }
    }

    /// <summary>Linear drag per second: speed falls by exp(−drag·t).</summary>
    public float drag { get => dragValue; set => dragValue = MathF.Max(0f, value); }

    public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0f, value); }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; ApplyConstraints(); }
    }

    /// <summary>
    /// Rotation frozen about the body's own axes (only the rotation flags count). Unlike
    /// <see cref="constraints"/>, which hold world axes, this keeps holding as the body turns:
    /// a two-wheeler frozen about its own z stays upright whichever way it heads. Contacts and
    /// forces cannot turn the body about a frozen axis; setting its rotation still can.
    /// </summary>
    public RigidbodyConstraints localRotationConstraints
    {
        get => localFreeze;
        set
        {
            var v = value & RigidbodyConstraints.FreezeRotation;
            if (v == localFreeze) return;
            localFreeze = v;
            ApplyMass();
            if (jbody != null && jbody.MotionType == MotionType.Dynamic) jbody.AngularVelocity = DropFrozenSpin(jbody.AngularVelocity);
        }
    }

    /// <summary>
    /// Velocity at the start of the last physics step, before its contacts acted: a collision
    /// callback reads the body's speed into the impact here (its velocity is already slowed).
    /// </summary>
    public Vector3 preStepVelocity => jbody == null ? Vector3.Zero : kinematic ? kinematicVelocity : stepStartVelocity;

    public CollisionDetectionMode collisionDetectionMode
    {
        get => ccdMode;
        set { ccdMode = value; if (jbody != null) jbody.EnableCcd = value != CollisionDetectionMode.Discrete && !kinematic; }
    }

    /// <summary>Shortcut: continuous detection on or off.</summary>
    public bool continuous
    {
        get => ccdMode != CollisionDetectionMode.Discrete;
        set => collisionDetectionMode = value ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get => comSet ? comValue : autoCom;
        set
        {
            var before = WorldPose();
            comValue = value;
            comSet = true;
            Rebuild(before);
        }
    }

    public void ResetCenterOfMass()
    {
        var before = WorldPose();
        comSet = false;
        Rebuild(before);
    }

    public Vector3 worldCenterOfMass => jbody != null ? (Vector3)jbody.Position : transform.TransformPoint(centerOfMass);

    /// <summary>Principal moments of inertia (kg·m²) about the local axes; from the colliders until set.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            if (inertiaSet || jbody == null || localFreeze != RigidbodyConstraints.None) return inertiaValue;
            JSymmetricMatrix.Inverse(jbody.InverseInertia, out var inv);
            return new Vector3(inv.M11, inv.M22, inv.M33);
        }
        set
        {
            inertiaValue = value;
            inertiaSet = value.X > 0 && value.Y > 0 && value.Z > 0;
            ApplyMass();
        }
    }

    /// <summary>
    /// Friction written onto every contact of this body each step (−1: the usual combined
    /// value). Per-body friction combines as the larger of the two bodies, so this is the
    /// only way to make a body slide freely along the ground.
    /// </summary>
    public float contactFriction
    {
        get => frictionOverride;
        set
        {
            frictionOverride = value < 0f ? -1f : value;
            if (jbody != null && frictionOverride >= 0f && system != null) PhysicsSystem.ApplyContactFriction(this);
        }
    }

    /// <summary>Friction of the body's material (combined with the other body's as the larger).</summary>
    public float friction
    {
        get => jbody?.Friction ?? materialFriction;
        set { materialFriction = value; if (jbody != null) jbody.Friction = value; }
    }

    private float materialFriction = 0.2f;

    public Vector3 velocity
    {
        get
        {
            if (jbody == null) return Vector3.Zero;
            return kinematic ? kinematicVelocity : jbody.Velocity;
        }
        set
        {
            if (jbody == null || kinematic) return;
            jbody.Velocity = value;
            if (!MathX.IsZero(value)) jbody.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (jbody == null) return Vector3.Zero;
            return kinematic ? kinematicAngular : jbody.AngularVelocity;
        }
        set
        {
            if (jbody == null || kinematic) return;
            jbody.AngularVelocity = value;
            if (!MathX.IsZero(value)) jbody.SetActivationState(true);
        }
    }

    /// <summary>The body's pose (the transform's origin, not the centre of mass).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    // ---- forces -------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: forceAcc += force; break;
            case ForceMode.Acceleration: forceAcc += force * massValue; break;
            case ForceMode.Impulse: jbody.Velocity += force / massValue; break;
            case ForceMode.VelocityChange: jbody.Velocity += force; break;
        }
        system?.QueueForces(this);
        jbody.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || kinematic) return;
        var arm = worldPoint - (Vector3)jbody.Position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAcc += torque; break;
            case ForceMode.Acceleration: torqueAcc += WorldInertiaTimes(torque); break;
            case ForceMode.Impulse: jbody.AngularVelocity += JVector.Transform(torque, jbody.Data.InverseInertiaWorld); break;
            case ForceMode.VelocityChange: jbody.AngularVelocity += torque; break;
        }
        system?.QueueForces(this);
        jbody.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jbody == null) return Vector3.Zero;
        return velocity + Vector3.Cross(angularVelocity, worldPoint - (Vector3)jbody.Position);
    }

    private Vector3 WorldInertiaTimes(Vector3 a)
    {
        JSymmetricMatrix.Inverse(jbody!.Data.InverseInertiaWorld, out var inertia);
        return JVector.Transform(a, inertia);
    }

    /// <summary>A kinematic body moves there during the next step (carrying what rests on it); a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 p)
    {
        if (kinematic)
        {
            if (!hasKinematicTarget) kinematicTargetRot = transform.rotation;
            kinematicTargetPos = p;
            hasKinematicTarget = true;
        }
        else transform.position = p;
    }

    public void MoveRotation(Quaternion r)
    {
        if (kinematic)
        {
            if (!hasKinematicTarget) kinematicTargetPos = transform.position;
            kinematicTargetRot = Quaternion.Normalize(r);
            hasKinematicTarget = true;
        }
        else transform.rotation = r;
    }

    public void Sleep()
    {
        if (jbody == null) return;
        jbody.Velocity = JVector.Zero;
        jbody.AngularVelocity = JVector.Zero;
        jbody.SetActivationState(false);
    }

    public void WakeUp() => jbody?.SetActivationState(true);

    public bool IsSleeping() => jbody != null && !jbody.IsActive;

    /// <summary>Forgets the body's cached contacts, so a collider switched to a trigger stops being held by them.</summary>
    public void ClearContacts() => jbody?.ClearContactCache();

    // ---- lifecycle ------------------------------------------------------------------

    protected internal override void OnEngineEnable() => GameHost.RequireCurrent.GetSystem<PhysicsSystem>().AddBody(this);
    protected internal override void OnEngineDisable() => system?.RemoveBody(this);
    protected internal override void OnEngineDestroy() { system?.RemoveBody(this); system = null; }

    /// <summary>Seconds a body must stay below <see cref="sleepSpeed"/> before it falls asleep (1 by default).</summary>
    public float sleepDelay
    {
        get => sleepDelayValue;
        set { sleepDelayValue = MathF.Max(0f, value); ApplySleep(); }
    }

    /// <summary>Speed (m/s, and rad/s for the spin) under which a body counts as resting.</summary>
    public float sleepSpeed
    {
        get => sleepSpeedValue;
        set { sleepSpeedValue = MathF.Max(0f, value); ApplySleep(); }
    }

    private void ApplySleep()
    {
        if (jbody == null) return;
        jbody.DeactivationTime = TimeSpan.FromSeconds(sleepDelayValue);
        jbody.DeactivationThreshold = (sleepSpeedValue, sleepSpeedValue);
    }

    internal void ApplyAll()
    {
        if (jbody == null) return;
        if (sleepDelayValue != 1f || sleepSpeedValue != 0.316f) ApplySleep();
        jbody.Damping = (0f, 0f);
        dampingDt = -1f;
        jbody.Friction = materialFriction;
        jbody.EnableCcd = ccdMode != CollisionDetectionMode.Discrete && !kinematic;
        ApplyMotionType();
        ApplyGravityFlag();
        ApplyConstraints();
    }

    internal void ApplyMotionType()
    {
        if (jbody == null) return;
        var wanted = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jbody.MotionType != wanted)
        {
            jbody.MotionType = wanted;
            if (!kinematic) ApplyMass();
        }
        jbody.Velocity = JVector.Zero;
        jbody.AngularVelocity = JVector.Zero;
        kinematicVelocity = kinematicAngular = Vector3.Zero;
        jbody.EnableCcd = ccdMode != CollisionDetectionMode.Discrete && !kinematic;
        jbody.SetActivationState(true);
        system?.KinematicChanged(this);
    }

    internal void ApplyGravityFlag()
    {
        // Wheeled bodies get their gravity from the wheel pass, after the suspension.
        if (jbody != null) jbody.AffectedByGravity = gravity && wheels.Count == 0;
    }

    private void ApplyConstraints()
    {
        if (jbody == null) return;
        var m = MotionAxes.All;
        var c = constraintsValue;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        if (jbody.AllowedMotion != m) jbody.AllowedMotion = m;
    }

    internal void ApplyMass()
    {
        if (jbody == null || jbody.MotionType != MotionType.Dynamic) return;
        if (inertiaSet)
        {
            var i = new JSymmetricMatrix(inertiaValue.X, 0, 0, inertiaValue.Y, 0, inertiaValue.Z);
            jbody.SetMassInertia(i, massValue, false);
        }
        else jbody.SetMassInertia(massValue);
        if (localFreeze == RigidbodyConstraints.None) return;
        // A frozen own axis has no inverse inertia: no impulse can turn the body about it.
        var inv = jbody.InverseInertia;
        if ((localFreeze & RigidbodyConstraints.FreezeRotationX) != 0) { inv.M11 = 0; inv.M12 = 0; inv.M13 = 0; }
        if ((localFreeze & RigidbodyConstraints.FreezeRotationY) != 0) { inv.M12 = 0; inv.M22 = 0; inv.M23 = 0; }
        if ((localFreeze & RigidbodyConstraints.FreezeRotationZ) != 0) { inv.M13 = 0; inv.M23 = 0; inv.M33 = 0; }
        jbody.SetMassInertia(inv, massValue, true);
    }

    private JVector DropFrozenSpin(JVector w)
    {
        Vector3 v = w;
        var q = (Quaternion)jbody!.Orientation;
        if ((localFreeze & RigidbodyConstraints.FreezeRotationX) != 0) { var a = Vector3.Transform(Vector3.UnitX, q); v -= a * Vector3.Dot(v, a); }
        if ((localFreeze & RigidbodyConstraints.FreezeRotationY) != 0) { var a = Vector3.Transform(Vector3.UnitY, q); v -= a * Vector3.Dot(v, a); }
        if ((localFreeze & RigidbodyConstraints.FreezeRotationZ) != 0) { var a = Vector3.Transform(Vector3.UnitZ, q); v -= a * Vector3.Dot(v, a); }
        return v;
    }

    internal (Vector3 pos, Quaternion rot) WorldPose() => jbody == null ? (Vector3.Zero, Quaternion.Identity) : (transform.position, transform.rotation);

    private void Rebuild((Vector3 pos, Quaternion rot) _)
    {
        if (jbody == null) return;
        system?.RebuildBody(this);
    }
}
