using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

/// <summary>A suspension spring: force = spring × (compression − target) + damper × compression speed.</summary>
public struct JointSpring
{
    /// <summary>N/m.</summary>
    public float spring;
    /// <summary>N·s/m.</summary>
    public float damper;
    /// <summary>Where along the travel the spring is at rest: 0 = fully extended, 1 = fully compressed.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip as a function of slip: rises to the extremum, then falls to the asymptote.
/// Values are friction coefficients (force per unit of wheel load) before <see cref="stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>A flat curve: the same coefficient at any slip (handy when a test needs a known μ).</summary>
    public static WheelFrictionCurve Constant(float mu) => new(0.2f, mu, 0.5f, mu, 1f);

    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= extremumSlip) v = extremumSlip > 0f ? extremumValue * s / extremumSlip : extremumValue;
        else if (s >= asymptoteSlip) v = asymptoteValue;
        else v = MathX.LerpUnclamped(extremumValue, asymptoteValue, (s - extremumSlip) / MathF.Max(1e-6f, asymptoteSlip - extremumSlip));
        return v * stiffness;
    }

    /// <summary>
    /// Most grip the tyre offers at this slip: the peak while the tyre still holds, the curve
    /// once it slides. The solver holds the contact rigidly up to this limit.
    /// </summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        return s <= extremumSlip ? extremumValue * stiffness : Evaluate(s);
    }
}

public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float force;
    /// <summary>(rim speed − ground speed) / max(|ground speed|, 1): positive spins, negative locks.</summary>
    public float forwardSlip;
    /// <summary>Slip angle in radians, positive when the contact slides to the wheel's right.</summary>
    public float sidewaysSlip;
    public Collider? collider;
}

/// <summary>
/// A ray-cast wheel on the rigid body above it. Its transform marks the top of the suspension
/// (plus <see cref="center"/>); the wheel hangs along the transform's −up by up to
/// <see cref="suspensionDistance"/>. Spring, damper, motor, brake and tyre act on the body as
/// impulses before each physics step.
/// </summary>
public sealed class WheelCollider : Component
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Wheel mass (kg); its spin inertia is ½·m·r².</summary>
    public float mass = 20f;
    /// <summary>N·m; positive drives forward.</summary>
    public float motorTorque;
    /// <summary>N·m, at least 0.</summary>
    public float brakeTorque;
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float steerAngle;
    /// <summary>Spin damping torque per rad/s.</summary>
    public float wheelDampingRate = 0.25f;
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Dynamic bodies lighter than this fraction of the vehicle are not driven on (the body's shapes push them instead).</summary>
    public float ignoreBodiesLighterThan = 0.2f;

    [NoClone] internal PhysicsSystem? system;
    [NoClone] internal Rigidbody? body;
    [NoClone] internal float spin;        // rad/s
    [NoClone] internal float spinAngle;   // degrees
    [NoClone] internal float extension;   // metres below the top, 0..suspensionDistance
    [NoClone] internal bool grounded;
    [NoClone] internal WheelHit hit;
    // Solver scratch for one step.
    [NoClone] internal Transform? tf;

    public bool isGrounded => grounded;
    public float rpm => spin * 60f / (2f * MathF.PI);
    public Rigidbody? attachedRigidbody => body;

    /// <summary>Travel used, 0 (fully extended) to 1 (fully compressed).</summary>
    public float compression => suspensionDistance > 0f ? 1f - extension / suspensionDistance : 0f;

    /// <summary>Stops the wheel's spin (a vehicle put back at rest must not drive off on its old wheel speed).</summary>
    public void StopSpin() => spin = 0f;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Where the wheel model goes: the hub on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        pos = t.TransformPoint(center) - up * extension;
        quat = t.rotation * MathX.AngleAxis(steerAngle, Vector3.UnitY) * MathX.AngleAxis(spinAngle, Vector3.UnitX);
    }

    protected internal override void OnEngineEnable()
    {
        extension = suspensionDistance;
        GameHost.RequireCurrent.GetSystem<PhysicsSystem>().AddWheel(this);
    }

    protected internal override void OnEngineDisable() => system?.RemoveWheel(this);
    protected internal override void OnEngineDestroy() { system?.RemoveWheel(this); system = null; }
}
