using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Vehicles;

/// <summary>
/// A kit car or motorcycle the walking character can drive: a rigid body on wheel colliders.
/// Drive input is read every frame but acts only while a driver sits in it (<see cref="IsOn"/>,
/// written by the character every frame).
///
/// Per frame: ground probe (righting in the air), overturn test, input, wheel models.
/// Per physics step: the collision-mesh copy follows the body, then the motorcycle's lean and
/// body alignment or the car's anti-roll pair, then motor, brake, steering and the speed cap.
/// On collision: a hard enough frontal crash kills the driver.
/// </summary>
public sealed class Vehicle : Behaviour, IKitVehicle
{
    public const string LoopTag = "Loop";
    public const string MeshCopyName = "[Mesh Collider Correct]";
    public const string MissingMeshError = "Mesh Collider Correct Generate: need a linked mesh";

    private ThirdPersonController? pl;
    private float _horizontal;
    private float _vertical;
    private bool _break;

    public VehicleType TypeOfVehicle = VehicleType.Car;
    public GameObject? SteeringWheel;
    public float MaxVelocity = 60f;
    public float TorqueForce = 2000f;
    public float BreakForce = 8000f;
    public float Friction = 200f;
    public float AntiRoll = 50000f;
    public float WheelRotationVelocity = 5f;
    public float WheelAngleMax = 45f;
    public float MotocycleAngleMax = 30f;
    public Transform? MotorcycleBodyPivot;
    public Transform? MotorcycleRotZ;
    private float RotZ;
    private float SmothSteeringWheel;
    public Transform? PlayerLocation;
    public Transform? LeftHandPositionIK, RightHandPositionIK, LeftFootPositionIK, RightFootPositionIK;
    public bool AirControl;
    public float InAirForce;
    public int WhatIsGround;
    public Transform? CenterOfMassPosition;
    public WheelCollider[] WheelColliders = Array.Empty<WheelCollider>();
    public Transform[] Wheels = Array.Empty<Transform>();
    public bool KillPlayerWhenHitsTooHard;
    public float VelocityToKillPLayer = 30f;
    public Rigidbody? rb;
    private RaycastHit hit;
    public bool CheckOverturned;
    public Vector3 OverturnedCheckOfsset;
    public Vector3 OverturnedCheckScale;
    public bool IsOverturned;
    public bool IsOn;
    public bool OnFloor;
    public bool ControllRotation;
    public bool GenerateOnStart;
    public GameObject? VehicleMesh;
    private MeshCollider? MeshColliderCorrect;

    // ---- what the character, the camera rig and tests read -----------------------

    public float Horizontal => _horizontal;
    public float Vertical => _vertical;
    public bool Braking => _break;
    public float LeanAngle => RotZ;
    public RaycastHit GroundHit => hit;
    public MeshCollider? MeshCopy => MeshColliderCorrect;
    /// <summary>The anti-roll pair's force of the last physics step (newtons along the wheels' up).</summary>
    public float AntiRollForce { get; private set; }

    bool IKitVehicle.IsOn { get => IsOn; set => IsOn = value; }
    VehicleType IKitVehicle.TypeOfVehicle => TypeOfVehicle;
    Vector3 IKitVehicle.Velocity => rb != null ? rb.velocity : Vector3.Zero;
    Transform? IKitVehicle.PlayerLocation => PlayerLocation;
    Transform? IKitVehicle.RightHandPositionIK => RightHandPositionIK;
    Transform? IKitVehicle.LeftHandPositionIK => LeftHandPositionIK;
    Transform? IKitVehicle.RightFootPositionIK => RightFootPositionIK;
    Transform? IKitVehicle.LeftFootPositionIK => LeftFootPositionIK;

    // ---- start-up ----------------------------------------------------------------

    protected override void Start()
    {
        pl = FindObjectOfType<ThirdPersonController>();
        MeshColliderCorrect?.transform.SetParent(null, true);
        rb = GetComponent<Rigidbody>();
        if (rb != null && CenterOfMassPosition != null) rb.centerOfMass = CenterOfMassPosition.localPosition;
        if (TypeOfVehicle == VehicleType.Motorcycle && MotorcycleBodyPivot != null) MotorcycleBodyPivot.SetParent(null, true);
        if (GenerateOnStart) GenerateMeshColliderCorrection();
    }

    // ---- the frame ---------------------------------------------------------------

    protected override void Update()
    {
        // A driver switched off (the mission's hand-over to the truck) no longer drives.
        if (IsOn && pl != null && !pl.isActiveAndEnabled) IsOn = false;
        GroundProbe();
        Overturned();
        InputController();
        UpdateWheelsMeshes();
    }

    private void GroundProbe()
    {
        var t = transform;
        var origin = CenterOfMassPosition != null ? CenterOfMassPosition.position : t.position;
        if (Physics.Raycast(origin, -t.up, out hit, 5f, WhatIsGround, QueryTriggerInteraction.Ignore))
        {
            OnFloor = true;
            ControllRotation = hit.collider == null || hit.collider.gameObject.tag != LoopTag;
        }
        else
        {
            ControllRotation = true;
            RightUp(0.2f * Time.deltaTime);
            OnFloor = false;
        }
    }

    /// <summary>Turns the vehicle toward world up by the fraction <paramref name="f"/>.</summary>
    private void RightUp(float f)
    {
        var t = transform;
        var q = t.rotation;
        var target = MathX.FromToRotation(t.up, Vector3.UnitY) * q;
        t.rotation = MathX.Nlerp(q, target, MathX.Clamp01(f));
    }

    protected override void FixedUpdate()
    {
        UpdateMeshColliderCorrection();
        if (TypeOfVehicle == VehicleType.Motorcycle)
        {
            ControllMotorcycle();
            VehicleControl();
        }
        else
        {
            AntiOverturned();
            VehicleControl();
        }
    }

    // ---- input -------------------------------------------------------------------

    public void InputController()
    {
        _horizontal = KitInput.GetAxis(KitAxis.MoveHorizontal);
        _vertical = KitInput.GetAxis(KitAxis.MoveVertical);
        // The on-screen brake button reads as the jump action held; here it brakes instead of
        // giving the jump action's full throttle.
        var brakeButton = KitInput.Current?.BrakeButton;
        bool brakeButtonHeld = brakeButton != null && brakeButton.IsPressed;
        if (KitInput.GetButton(KitButton.JumpButton) && !brakeButtonHeld) _vertical = 1f;
        _break = KitInput.GetButton(KitButton.NextWeaponButton) || GameHost.RequireCurrent.Input.GetKey(Engine.Input.KeyCode.Space) || brakeButtonHeld;
    }

    // ---- drive (physics step) ----------------------------------------------------

    public void VehicleControl()
    {
        float dt = Time.deltaTime;
        if (rb != null)
        {
            var v = rb.velocity;
            if (v.Length() > MaxVelocity) rb.velocity = Vector3.Normalize(v) * MaxVelocity;
        }
        var wheels = WheelColliders;
        bool car = TypeOfVehicle == VehicleType.Car;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            if (IsOn)
            {
                w.brakeTorque = _break ? BreakForce : Friction - MathF.Abs(Friction * _vertical);
                if (car)
                {
                    if (i < 2)
                    {
                        // Small inputs and release re-centre four times faster; 0.2 counts as small.
                        float rate = _horizontal > 0.2f || _horizontal < -0.2f ? WheelRotationVelocity : 4f * WheelRotationVelocity;
                        w.steerAngle = MathX.Ease(w.steerAngle, WheelAngleMax * _horizontal, rate, dt);
                    }
                    // Throttle released: no motor torque (left on, the car would drive off by itself).
                    w.motorTorque = _vertical != 0f ? _vertical * TorqueForce : 0f;
                }
                else
                {
                    var front = wheels[0];
                    if (front != null)
                    {
                        float s = w.steerAngle;
                        front.steerAngle = s + (_horizontal * WheelAngleMax - s) * MathX.Clamp01(WheelRotationVelocity * dt);
                    }
                    w.motorTorque = TorqueForce * _vertical;
                }
                if (SteeringWheel != null)
                {
                    SmothSteeringWheel = MathX.Ease(SmothSteeringWheel, w.steerAngle, WheelRotationVelocity, dt);
                    var st = SteeringWheel.transform;
                    var e = st.localEulerAngles;
                    st.localEulerAngles = new Vector3(e.X, SmothSteeringWheel, e.Z);
                }
            }
            else
            {
                // Parked: a quarter brake and no drive.
                w.brakeTorque = BreakForce * 0.25f;
                w.motorTorque = 0f;
            }
        }

        if (AirControl && IsOn && rb != null)
        {
            var t = transform;
            rb.AddTorque(t.up * (_horizontal * 100f * InAirForce * 0.25f));
            rb.AddTorque(t.right * (_vertical * 100f * InAirForce));
        }
    }

    /// <summary>Suspension travel of a wheel: 1 hanging free, 0 fully compressed.</summary>
    private static float Travel(WheelCollider w, out bool grounded)
    {
        grounded = w.GetGroundHit(out var h);
        if (!grounded) return 1f;
        // A wheel without travel has only one position; dividing by its zero travel gave NaN.
        if (w.suspensionDistance <= 0f) return 0f;
        float y = w.transform.InverseTransformPoint(h.point).Y;
        return (-y - w.radius) / w.suspensionDistance;
    }

    public void AntiOverturned()
    {
        if (rb == null || WheelColliders.Length < 2) return;
        var w0 = WheelColliders[0];
        var w1 = WheelColliders[1];
        if (w0 == null || w1 == null) return;
        float travel1 = Travel(w1, out bool g1);
        float travel0 = Travel(w0, out bool g0);
        float f = (travel1 - travel0) * AntiRoll;
        AntiRollForce = f;
        if (g1) rb.AddForceAtPosition(w1.transform.up * -f, w1.transform.position);
        if (g0) rb.AddForceAtPosition(w0.transform.up * f, w0.transform.position);
    }

    // ---- overturn test (per frame) -----------------------------------------------

    public void Overturned()
    {
        if (!CheckOverturned) return;
        var t = transform;
        var o = OverturnedCheckOfsset;
        var centre = t.position + t.up * o.Y + t.right * o.X + t.forward * o.Z;
        bool touching = Physics.CheckBox(centre, OverturnedCheckScale, t.rotation, WhatIsGround, QueryTriggerInteraction.Ignore);
        float roll = MathX.WrapAngle(t.eulerAngles.Z);
        if (roll > 45f || roll < -45f)
        {
            if (touching) IsOverturned = true;
            else if (!IsOverturned) return;
            RightUp(0.3f * Time.deltaTime);
        }
        else IsOverturned = false;
    }

    // ---- motorcycle (physics step) -----------------------------------------------

    public void ControllMotorcycle()
    {
        if (!IsOn) return;
        float dt = Time.deltaTime;
        var t = transform;
        float m = rb != null && rb.velocity.Length() > 0.00001f ? 1f : 0f;
        if (ControllRotation)
        {
            if (_vertical > 0f && _horizontal != 0f) RotZ = MathX.AngleEase(RotZ, -m * _horizontal * MotocycleAngleMax, 8f, dt);
            else if (_vertical < 0f) RotZ = MathX.AngleEase(RotZ, -0.5f * m * _horizontal * MotocycleAngleMax, 3f, dt);
            else RotZ = MathX.AngleEase(RotZ, 0f, 6f, dt);
        }
        else RotZ = 0f;

        if (MotorcycleRotZ != null) MotorcycleRotZ.localEulerAngles = new Vector3(0f, 0f, RotZ);

        var pivot = MotorcycleBodyPivot;
        if (pivot != null)
        {
            var pr = pivot.rotation;
            if (OnFloor)
            {
                var target = MathX.FromToRotation(pivot.up, hit.normal) * pr;
                pivot.SetPositionAndRotation(hit.point, MathX.Slerp(pr, target, MathX.Clamp01(5f * dt)));
            }
            else
            {
                var target = MathX.FromToRotation(pivot.up, Vector3.UnitY) * pr;
                pivot.SetPositionAndRotation(t.position, MathX.Slerp(pr, target, MathX.Clamp01(0.8f * dt)));
            }
            var pe = pivot.eulerAngles;
            pivot.eulerAngles = new Vector3(pe.X, t.eulerAngles.Y, pe.Z);
        }

        if (MotorcycleRotZ != null) t.rotation = MathX.Slerp(t.rotation, MotorcycleRotZ.rotation, MathX.Clamp01(3f * dt));

        if (rb != null)
        {
            if (OnFloor)
            {
                rb.angularDrag = 5f;
                rb.constraints = RigidbodyConstraints.None;
                // About its own z, so the freeze holds the bike upright whichever way it heads.
                rb.localRotationConstraints = RigidbodyConstraints.FreezeRotationZ;
            }
            else
            {
                rb.angularDrag = 1f;
                rb.constraints = RigidbodyConstraints.None;
                rb.localRotationConstraints = RigidbodyConstraints.None;
            }
        }
    }

    // ---- wheels ------------------------------------------------------------------

    public void UpdateWheelsMeshes()
    {
        int n = Math.Min(WheelColliders.Length, Wheels.Length);
        for (int i = 0; i < n; i++)
        {
            var w = WheelColliders[i];
            var model = Wheels[i];
            if (w == null || model == null) continue;
            w.GetWorldPose(out var pos, out var rot);
            model.SetPositionAndRotation(pos, rot);
        }
    }

    // ---- fatal crash -------------------------------------------------------------

    public override void OnCollisionEnter(Collision collision)
    {
        if (!IsOn || rb == null) return;
        // The contact has already slowed the body: judge the speed it hit with.
        var local = transform.InverseTransformDirection(rb.preStepVelocity);
        if (local.Z > VelocityToKillPLayer && KillPlayerWhenHitsTooHard && pl != null) pl.Health = 0f;
    }

    // ---- collision-mesh copy -----------------------------------------------------

    public void GenerateMeshColliderCorrection()
    {
        if (VehicleMesh == null)
        {
            Log.Error(MissingMeshError);
            return;
        }
        if (MeshColliderCorrect != null) return;
        var src = VehicleMesh.transform;
        var copy = Instantiate(VehicleMesh, src.position, src.rotation);
        var host = GameHost.RequireCurrent;
        for (int i = 0; i < copy.transform.childCount; i++) Destroy(copy.transform.GetChild(i).gameObject);
        copy.transform.SetParent(null, true);
        foreach (var c in copy.GetComponents<Collider>()) host.DestroyImmediate(c);
        var sourceRenderer = VehicleMesh.GetComponent<MeshRenderer>();
        // Kinematic, it moves to the vehicle's pose during each step instead of being
        // teleported (a teleported static mesh re-files every triangle in the broad phase).
        var body = copy.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var mc = copy.AddComponent<MeshCollider>();
        if (sourceRenderer?.mesh is { } mesh) mc.SetMesh(mesh.vertices, mesh.triangles);
        MeshColliderCorrect = mc;
        copy.AddComponent<CollisionMeshFollower>().VehicleMesh = VehicleMesh;
        copy.name = MeshCopyName;
        copy.layer = Layers.VehicleCollisionCopy;
        CollisionMeshFollower.KeepCopiesApart();
        var renderer = copy.GetComponent<MeshRenderer>();
        if (renderer != null) host.DestroyImmediate(renderer);
    }

    public void UpdateMeshColliderCorrection()
    {
        if (MeshColliderCorrect == null || VehicleMesh == null) return;
        var src = VehicleMesh.transform;
        var dst = MeshColliderCorrect.transform;
        var p = src.position;
        var q = src.rotation;
        // Every move re-places each of the copy's triangles in the broad phase: a parked
        // vehicle's copy is left where it is.
        if (p == dst.position && q == dst.rotation) return;
        var body = MeshColliderCorrect.attachedRigidbody;
        if (body != null && body.isKinematic)
        {
            body.MovePosition(p);
            body.MoveRotation(q);
        }
        else dst.SetPositionAndRotation(p, q);
    }
}
