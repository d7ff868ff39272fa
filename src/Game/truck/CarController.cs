// Monster truck driving, tuned values (all SI):
//   mass 5,000 kg; inertia pitch 12,000 / yaw 14,000 / roll 6,000 kg·m²; centre of mass
//   1.15 m above the ground at rest; track 3.0 m, wheelbase 3.6 m.
//   wheels: radius 0.84 m, 100 kg each (spin inertia ½·m·r² ≈ 35 kg·m²).
//   suspension: 0.70 m travel, spring 59.7 kN/m (1.1 Hz on a 1,250 kg corner), damper
//   8.6 kN·s/m (ζ 0.5), spring target 0 so the static sag is 0.21 m and 0.49 m is left for
//   landings; the physics layer adds a bump stop over the last 15 %.
//   anti-roll: 40 kN/m per axle on the left–right compression difference, ±40 kN cap.
//   engine: 900 rpm idle, peak 1,500 N·m at 4,000 rpm, redline 5,500 rpm; automatic box
//   3.0 / 1.9 / 1.35 / 1.0, reverse 3.0, final drive 9.0, up-shift at 92 % of the redline on
//   road-speed rpm, 0.25 s shifts; torque split by wheel load; top speed held to 130 km/h,
//   reverse to 30 km/h.
//   brakes: 25 kN·m per wheel with an ABS cap at the tyre's peak grip (plus the torque to
//   slow the wheel itself); handbrake: the rear wheels at full torque.
//   tyres: peak μ 1.0 along and across (slip 0.25 / 0.2), sliding 0.6 / 0.75.
//   air control: only with all four wheels off the ground, pitch and roll levelled at
//   5 rad/s² per rad with 2.5 /s damping; throttle/brake tip the nose ±1.2 rad/s².
//   downforce 8 N per (m/s)² while any wheel touches; drag 4.5 N per (m/s)².
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Truck;

/// <summary>
/// What the truck sounds like, kept behind a seam so the driving runs (and is tested)
/// without an audio device. Called every physics step with the current targets.
/// </summary>
public interface ITruckSounds
{
    /// <summary>Engine loop pitch (1 = recorded pitch) and volume 0–1.</summary>
    void Engine(float pitch, float volume);
    /// <summary>Tyre squeal volume 0–1.</summary>
    void Skid(float volume);
    /// <summary>A landing thump; strength 0–1.</summary>
    void Landing(float strength);
}

/// <summary>
/// The monster truck's driving on four wheel colliders: inputs from keyboard, gamepad and
/// the on-screen controls (the strongest of each wins), an automatic gearbox over an engine
/// torque curve, brakes with ABS and a handbrake, anti-roll, downforce and a little air
/// control. Disabling the component parks the truck (no drive, brakes on); KillEngine stops
/// the engine for good while the truck rolls to a stop.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>The on-screen control layout for the whole run.</summary>
    public static MobileControlType mobileControlType
    {
        get => (MobileControlType)GameSession.Current.mobileControlType;
        set => GameSession.Current.mobileControlType = (int)value;
    }

    // ---- tuning --------------------------------------------------------------------
    public const float IdleRpm = 900f;
    public const float PeakTorqueRpm = 4000f;
    public const float RedlineRpm = 5500f;
    public const float PeakTorque = 1500f;
    public static readonly float[] GearRatios = { 3.0f, 1.9f, 1.35f, 1.0f };
    public const float ReverseRatio = 3.0f;
    public const float FinalDrive = 9.0f;
    public const float ShiftTime = 0.25f;
    public const float MaxBrakeTorque = 25000f;
    public const float MaxSpeedKmh = 130f;
    public const float MaxReverseKmh = 30f;
    public const float AntiRollStiffness = 40000f;
    public const float TyrePeakGrip = 1.0f;
    public const float MaxSteerLow = 32f;
    public const float MaxSteerHigh = 10f;
    public const float DragCoefficient = 4.5f;
    public const float Downforce = 8f;
    public const float AirLevelRate = 5f;
    public const float AirLevelDamping = 2.5f;
    public const float AirPitchControl = 1.2f;

    private static readonly (float rpm, float torque)[] TorqueCurve =
    {
        (0f, 800f), (IdleRpm, 900f), (2000f, 1250f), (PeakTorqueRpm, PeakTorque), (5000f, 1380f), (RedlineRpm, 1150f), (6000f, 0f),
    };

    /// <summary>Engine torque (N·m) at full throttle and this engine speed.</summary>
    public static float EngineTorqueAt(float rpm)
    {
        if (rpm <= TorqueCurve[0].rpm) return TorqueCurve[0].torque;
        for (int i = 1; i < TorqueCurve.Length; i++)
        {
            if (rpm <= TorqueCurve[i].rpm)
            {
                var (r0, t0) = TorqueCurve[i - 1];
                var (r1, t1) = TorqueCurve[i];
                return t0 + (t1 - t0) * (rpm - r0) / (r1 - r0);
            }
        }
        return 0f;
    }

    // ---- parts ---------------------------------------------------------------------
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    /// <summary>Wheel models, same order; posed from the wheel colliders every frame.</summary>
    public Transform[] wheelModels = Array.Empty<Transform>();
    /// <summary>Suspension arms stretched from their mount to the wheel hub (optional).</summary>
    public Transform[] suspensionArms = Array.Empty<Transform>();
    public ITruckSounds? sounds;

    /// <summary>The on-screen controls' state, written by <see cref="DrivingButtons"/>.</summary>
    public DriveInput screenInput;

    // ---- state, read-only to the game ------------------------------------------------
    public float throttleInput { get; private set; }
    public float brakeInput { get; private set; }
    public float steerInput { get; private set; }
    public bool handbrakeInput { get; private set; }
    /// <summary>1–4 forward, −1 reverse.</summary>
    public int gear { get; private set; } = 1;
    public float engineRpm { get; private set; } = IdleRpm;
    public bool engineRunning { get; private set; } = true;
    public bool isShifting => shiftTimer > 0f;
    /// <summary>Signed speed along the truck's nose, m/s.</summary>
    public float forwardSpeed { get; private set; }
    /// <summary>Ground speed in km/h (always ≥ 0).</summary>
    public float speedKmh { get; private set; }
    public int groundedWheels { get; private set; }
    public float enginePitch { get; private set; } = 0.6f;
    public float engineVolume { get; private set; }
    public float skidVolume { get; private set; }
    public int landingCount { get; private set; }
    public float lastLandingStrength { get; private set; }

    private Rigidbody? rb;
    private float shiftTimer;
    private float steerSmoothed;
    private float standstillTimer;
    private float airTime;
    private float fallSpeed;

    /// <summary>Sets a wheel collider to the truck's wheel, suspension and tyre values.</summary>
    public static void ConfigureWheel(WheelCollider wc, int index)
    {
        wc.radius = 0.84f;
        wc.mass = 100f;
        wc.suspensionDistance = 0.7f;
        wc.suspensionSpring = new JointSpring(59700f, 8600f, 0f);
        wc.forwardFriction = new WheelFrictionCurve(0.25f, TyrePeakGrip, 0.8f, 0.6f, 1f);
        wc.sidewaysFriction = new WheelFrictionCurve(0.2f, TyrePeakGrip, 0.6f, 0.75f, 1f);
        wc.wheelDampingRate = 2f;
    }

    /// <summary>Static sag of a corner under its share of the weight with the values above.</summary>
    public static float RestCompression => TruckCornerLoad / 59700f;
    private const float TruckCornerLoad = 5000f * 9.81f / 4f;

    public void SetUp(WheelCollider[] colliders, Transform[] models, Transform[]? arms = null)
    {
        wheelColliders = colliders;
        wheelModels = models;
        suspensionArms = arms ?? Array.Empty<Transform>();
    }

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (wheelColliders.Length == 0) wheelColliders = GetComponentsInChildren<WheelCollider>();
        sounds ??= GetComponent<ITruckSounds>();
    }

    protected override void OnEnable()
    {
        if (engineRunning) engineVolume = 0.35f;
    }

    protected override void OnDisable()
    {
        // Parked: no drive, brakes on, wheels straight, engine quiet.
        Park();
        throttleInput = brakeInput = steerInput = 0f;
        handbrakeInput = false;
        engineVolume = 0f;
        skidVolume = 0f;
        sounds?.Engine(enginePitch, 0f);
        sounds?.Skid(0f);
    }

    /// <summary>Stops the engine: no more drive and the brakes hold, so the truck comes to rest.</summary>
    public void KillEngine()
    {
        engineRunning = false;
        Park();
    }

    private void Park()
    {
        foreach (var w in wheelColliders)
        {
            if (w == null) continue;
            w.motorTorque = 0f;
            w.brakeTorque = MaxBrakeTorque;
            w.steerAngle = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null || wheelColliders.Length < 4) return;
        float dt = Time.deltaTime;
        var fwd = transform.forward;
        var vel = rb.velocity;
        forwardSpeed = Vector3.Dot(vel, fwd);
        speedKmh = vel.Length() * 3.6f;

        var raw = DriveInput.Combine(DeviceDriveInput.Devices(), screenInput).Clamped();
        if (!engineRunning) raw = new DriveInput(0f, 1f, raw.steer, true);

        UpdateDirection(raw, dt);
        bool reverse = gear < 0;
        float drive = reverse ? raw.brake : raw.throttle;
        float pedal = reverse ? raw.throttle : raw.brake;
        throttleInput = engineRunning ? drive : 0f;
        brakeInput = pedal;
        handbrakeInput = raw.handbrake;

        // Steering: quick to turn in, quicker to come back, less lock at speed.
        float steerRate = MathF.Abs(raw.steer) < MathF.Abs(steerSmoothed) || MathF.Sign(raw.steer) != MathF.Sign(steerSmoothed) ? 8f : 5f;
        steerSmoothed = MathX.MoveTowards(steerSmoothed, raw.steer, steerRate * dt);
        steerInput = steerSmoothed;
        float lockDeg = MathX.Lerp(MaxSteerLow, MaxSteerHigh, MathF.Abs(forwardSpeed) / 30f);

        int grounded = 0;
        float totalLoad = 0f;
        for (int i = 0; i < 4; i++)
        {
            var w = wheelColliders[i];
            if (w.GetGroundHit(out var hit)) { grounded++; totalLoad += MathF.Max(0f, hit.force); }
        }
        groundedWheels = grounded;

        UpdateGearbox(drive, dt);
        float wheelTorque = DriveTorque(drive);

        for (int i = 0; i < 4; i++)
        {
            var w = wheelColliders[i];
            w.steerAngle = i < 2 ? steerSmoothed * lockDeg : 0f;
            bool touching = w.GetGroundHit(out var hit);
            float share = touching && totalLoad > 1f ? MathF.Max(0f, hit.force) / totalLoad : grounded == 0 ? 0.25f : 0f;
            w.motorTorque = wheelTorque * share;

            float brake = pedal * MaxBrakeTorque;
            if (raw.handbrake && i >= 2) brake = MaxBrakeTorque;
            // Hold a parked truck still on a slope.
            if (drive < 0.05f && pedal < 0.05f && MathF.Abs(forwardSpeed) < 0.5f) brake = MathF.Max(brake, MaxBrakeTorque * 0.5f);
            w.brakeTorque = Abs(w, brake, touching, hit, raw.handbrake && i >= 2);
        }

        ApplyAntiRoll(0, 1);
        ApplyAntiRoll(2, 3);
        ApplyBodyForces(vel, grounded, raw, dt);
        UpdateSounds(grounded, dt);
    }

    /// <summary>Forward or reverse: brake held at a standstill backs up; throttle at a standstill goes forward.</summary>
    private void UpdateDirection(DriveInput raw, float dt)
    {
        bool still = MathF.Abs(forwardSpeed) < 0.8f;
        // Reverse only after the brake has been held at rest for a moment, so stopping doesn't shoot backwards.
        standstillTimer = still && raw.brake > 0.1f && raw.throttle < 0.1f ? standstillTimer + dt : 0f;
        if (!engineRunning) return;
        if (gear > 0 && raw.brake > 0.1f && raw.throttle < 0.1f && (still || forwardSpeed < 0f) && standstillTimer >= 0.3f)
        {
            gear = -1;
            shiftTimer = 0f;
        }
        else if (gear < 0 && raw.throttle > 0.1f && raw.brake < 0.1f && (still || forwardSpeed > 0f))
        {
            gear = 1;
            shiftTimer = 0f;
        }
    }

    private static float WheelRpmFromSpeed(float speed) => MathF.Abs(speed) / 0.84f * 60f / (2f * MathF.PI);

    private float Ratio => gear < 0 ? ReverseRatio : GearRatios[Math.Clamp(gear, 1, GearRatios.Length) - 1];

    private void UpdateGearbox(float drive, float dt)
    {
        if (shiftTimer > 0f) shiftTimer = MathF.Max(0f, shiftTimer - dt);
        float roadWheelRpm = WheelRpmFromSpeed(forwardSpeed);
        if (gear > 0 && shiftTimer <= 0f)
        {
            float rpmNow = roadWheelRpm * Ratio * FinalDrive;
            if (gear < GearRatios.Length && rpmNow > 0.92f * RedlineRpm)
            {
                gear++;
                shiftTimer = ShiftTime;
            }
            else if (gear > 1)
            {
                float rpmLower = roadWheelRpm * GearRatios[gear - 2] * FinalDrive;
                if (rpmLower < 0.7f * RedlineRpm && rpmNow < 2200f)
                {
                    gear--;
                    shiftTimer = ShiftTime * 0.6f;
                }
            }
        }

        // Engine speed follows the driven wheels (it flares in wheelspin and in the air),
        // never below idle.
        float wheelRpm = 0f;
        int n = 0;
        for (int i = 0; i < 4; i++) { wheelRpm += MathF.Abs(wheelColliders[i].rpm); n++; }
        wheelRpm = n > 0 ? wheelRpm / n : 0f;
        float coupled = MathF.Max(wheelRpm, roadWheelRpm) * Ratio * FinalDrive;
        float target = engineRunning ? MathF.Max(IdleRpm, coupled) : 0f;
        engineRpm = MathX.Ease(engineRpm, MathF.Min(target, RedlineRpm * 1.02f), engineRunning ? 12f : 3f, dt);
    }

    /// <summary>Total wheel torque (N·m, negative backs up) for this drive pedal.</summary>
    private float DriveTorque(float drive)
    {
        if (!engineRunning || drive <= 0f || isShifting) return 0f;
        float rpm = MathF.Max(engineRpm, IdleRpm);
        float engine = rpm >= RedlineRpm ? 0f : EngineTorqueAt(rpm);
        float limitKmh = gear < 0 ? MaxReverseKmh : MaxSpeedKmh;
        float limiter = MathX.Clamp01((limitKmh - MathF.Abs(forwardSpeed) * 3.6f) / 8f);
        float torque = engine * drive * Ratio * FinalDrive * limiter;
        return gear < 0 ? -torque : torque;
    }

    /// <summary>
    /// ABS: no more brake torque than the tyre can pass to the ground at its peak grip, plus
    /// what it takes to slow the wheel's own spin at the same rate, so the wheel never locks.
    /// The handbrake is allowed to lock the rear wheels (that is what it is for).
    /// </summary>
    private static float Abs(WheelCollider w, float brake, bool touching, in WheelHit hit, bool allowLock)
    {
        if (allowLock || brake <= 0f || !touching) return brake;
        // A wheel that locked anyway (its load dropped under it) is let go for a step to spin up.
        if (hit.forwardSlip < -0.2f) return 0f;
        float load = MathF.Max(0f, hit.force);
        float r = w.radius;
        float inertia = 0.5f * w.mass * r * r;
        float cap = TyrePeakGrip * load * r + inertia * TyrePeakGrip * 9.81f / r;
        return MathF.Min(brake, cap * 0.95f);
    }

    private void ApplyAntiRoll(int left, int right)
    {
        var l = wheelColliders[left];
        var r = wheelColliders[right];
        bool gl = l.isGrounded, gr = r.isGrounded;
        if (!gl && !gr) return;
        float travel = l.suspensionDistance;
        float diff = (l.compression - r.compression) * travel;
        float force = MathX.Clamp(diff * AntiRollStiffness, -AntiRollStiffness, AntiRollStiffness);
        var up = transform.up;
        // The more compressed side is pushed up, the other pulled down.
        if (gl) rb!.AddForceAtPosition(up * force, l.transform.position);
        if (gr) rb!.AddForceAtPosition(-up * force, r.transform.position);
    }

    private void ApplyBodyForces(Vector3 vel, int grounded, DriveInput raw, float dt)
    {
        float v2 = vel.LengthSquared();
        if (v2 > 1e-4f) rb!.AddForce(-vel * (MathF.Sqrt(v2) * DragCoefficient));
        if (grounded > 0) rb!.AddForce(-transform.up * (Downforce * v2));

        if (grounded == 0)
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, -vel.Y);
            // Levelling is for flight: a truck lying on its side or roof stays there (that is what the rescue key is for).
            if (!LyingOnSomething()) LevelInAir(raw);
        }
        else
        {
            if (airTime > 0.3f && fallSpeed > 2f)
            {
                landingCount++;
                lastLandingStrength = MathX.Clamp01((fallSpeed - 2f) / 10f);
                sounds?.Landing(lastLandingStrength);
            }
            airTime = 0f;
            fallSpeed = 0f;
        }
    }

    /// <summary>Ground within this distance under the centre of mass with no wheel on it: the body itself lies on it.</summary>
    private const float LyingClearance = 2.2f;
    private static readonly int LyingMask = ~Layers.Mask(Layers.Vehicle, Layers.TyreGuard, Layers.Debris, Layers.IgnoreRaycast, Layers.Water);

    private bool LyingOnSomething() =>
        Physics.Raycast(rb!.worldCenterOfMass, -Vector3.UnitY, LyingClearance, LyingMask, QueryTriggerInteraction.Ignore);

    private void LevelInAir(DriveInput raw)
    {
        // Level pitch and roll towards the horizon, leave the yaw alone.
        var up = transform.up;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float s = axis.Length();
        var correction = Vector3.Zero;
        if (s > 1e-4f)
        {
            float angle = MathF.Atan2(s, Vector3.Dot(up, Vector3.UnitY));
            correction = axis / s * angle * AirLevelRate;
        }
        var w = rb!.angularVelocity;
        var wTilt = w - Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
        var accel = correction - wTilt * AirLevelDamping;
        // Throttle tips the nose down, brake lifts it, for lining up a landing.
        accel += transform.right * ((raw.throttle - raw.brake) * AirPitchControl);
        rb.AddTorque(accel, ForceMode.Acceleration);
    }

    private void UpdateSounds(int grounded, float dt)
    {
        float rpm01 = engineRpm / RedlineRpm;
        enginePitch = 0.55f + 1.25f * rpm01;
        float targetVolume = engineRunning ? 0.35f + 0.45f * throttleInput + 0.2f * rpm01 : 0f;
        engineVolume = MathX.Ease(engineVolume, targetVolume, engineRunning ? 8f : 1.5f, dt);
        if (engineVolume < 0.005f && !engineRunning) engineVolume = 0f;

        float slip = 0f;
        if (grounded > 0)
            for (int i = 0; i < 4; i++)
                if (wheelColliders[i].GetGroundHit(out var hit))
                {
                    float s = MathF.Max(MathF.Abs(hit.forwardSlip) - 0.3f, MathF.Abs(hit.sidewaysSlip) - 0.15f);
                    slip = MathF.Max(slip, s);
                }
        skidVolume = MathX.Clamp01(slip * 2f) * MathX.Clamp01(speedKmh / 10f);
        sounds?.Engine(enginePitch, engineVolume);
        sounds?.Skid(skidVolume);
    }

    /// <summary>Stretches an arm (a unit-length bar along its z) from its mount to the wheel hub.</summary>
    public static void PoseArm(Transform arm, Vector3 hubWorld)
    {
        var d = hubWorld - arm.position;
        float len = d.Length();
        if (len < 1e-3f) return;
        arm.rotation = MathX.FromToRotation(Vector3.UnitZ, d / len);
        arm.localScale = new Vector3(1f, 1f, len);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < wheelColliders.Length && i < wheelModels.Length; i++)
        {
            var m = wheelModels[i];
            if (m == null) continue;
            wheelColliders[i].GetWorldPose(out var p, out var q);
            m.SetPositionAndRotation(p, q);
            if (i < suspensionArms.Length && suspensionArms[i] != null)
                PoseArm(suspensionArms[i], p);
        }
    }
}
