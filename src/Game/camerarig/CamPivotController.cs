/*
 * Turns look input into a pivot rotation and places the camera from it in three passes. Update
 * changes rotY and rotxtarget and lets rotX chase the latter, FixedUpdate moves the pivot, and
 * LateUpdate derives the camera's position and field of view from the result. The placements in
 * LateUpdate overwrite one another in order, so the last one that applies is what the collision
 * test sees. Calls through ICameraEffects add kicks to rotX or change the global time scale, and
 * Update eases both back.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Game.CameraRig;

/// <summary>
/// Third-person camera rig on a pivot object whose child holds the camera. Look input
/// turns the pivot every frame, the pivot follows the character's spine every physics step,
/// and after all updates the camera is put behind the pivot (aiming, driving and death change
/// the placement) and pulled in front of anything between it and the character. It also owns
/// slow motion and the pitch kick other parts use as camera shake.
/// </summary>
public sealed class CamPivotController : Behaviour, ICameraEffects
{
    public ThirdPersonController? PlayerTarget;
    private Transform? SpineTarget;
    public Camera? mCamera;
    private float StartCameraFOV;
    public bool IsMobile;
    private TouchArea? touchfield, touch_shootbutton;
    public float MovementSpeed = 25f;
    public bool CameraShakeWhenShooting = true;
    public float CameraShakeSensibility = 0.5f;
    public int CameraCollisionLayer;
    public int CameraCollisionDrivingLayer;
    public float RotationSpeed = 5f;
    public float Distance = 3f;
    public float IsArmedDistance = 1f;
    private float ActualDistance = 5f;
    public int FPS_Limit = 60;
    public float TargetHeight;
    private float StartTargetHeight;
    public float X_adjust = 0.6f;
    public float Y_adjust = 0.45f;
    public bool Aiming;
    public float DistanceCarDriving = 7f;
    public float DistanceMotocycleDriving = 5f;
    public float TargetHeightDriving = 1.3f;
    public float X_adjustDriving;
    public float Y_adjustDriving;
    public float Z_adjustDriving = 1f;
    public bool VehicleCameraAutoRotation;
    private float CurrentTimeToAutoRotation;
    public float MinRotation = -80f, MaxRotation = 80f;
    public float rotX;
    public float rotY;
    private float xmouse, ymouse;
    /// <summary>
    /// Pitch asked for by look input, held within MinRotation and MaxRotation. rotX chases it and
    /// may briefly pass those limits, because kicks are added to rotX alone.
    /// </summary>
    public float rotxtarget;
    public bool EnableSlowmotion = true;
    public float SlowDownFactor = 0.05f;
    public float SlowDownLenght = 1f;

    /// <summary>Current on-foot camera distance (eased toward the armed or unarmed one).</summary>
    public float CurrentDistance => ActualDistance;

    protected override void OnEnable() => FindCamera();

    // Once the rig is switched off (the truck hand-over) the mouse must reach the on-screen buttons again.
    protected override void OnDisable()
    {
        if (IsMobile) return;
        Input.cursorLocked = false;
        Input.cursorVisible = true;
    }

    /// <summary>
    /// Replaces whatever mCamera held; with no camera among the children it becomes null and
    /// LateUpdate does nothing.
    /// </summary>
    private void FindCamera() => mCamera = GetComponentInChildren<Camera>();

    protected override void Start()
    {
        FindCamera();
        if (mCamera != null) StartCameraFOV = mCamera.fieldOfView;
        IsMobile = KitInput.Current != null && KitInput.Current.TouchControls;
        StartTargetHeight = TargetHeight;
        PlayerTarget ??= FindObjectOfType<ThirdPersonController>();
        if (PlayerTarget != null)
        {
            // Camera effects the character already has are kept. Yaw starts at the character's
            // own, so the view opens behind it.
            PlayerTarget.MyPivotCamera ??= this;
            rotY = PlayerTarget.transform.eulerAngles.Y;
            SpineTarget = PlayerTarget.HumanoidSpine;
        }
        if (IsMobile)
        {
            touchfield = GameObject.Find("Touch")?.GetComponent<TouchArea>();
            touch_shootbutton = GameObject.Find("ShotButton")?.GetComponent<TouchArea>();
        }
        else
        {
            Input.cursorLocked = true;
            Input.cursorVisible = false;
        }
        Application.targetFrameRate = FPS_Limit;
        _ = StartTargetHeight;
        _ = touchfield;
        _ = touch_shootbutton;
    }

    /// <summary>Spine the rig follows: the character's, else its root.</summary>
    private Transform? Spine => PlayerTarget == null ? null : PlayerTarget.HumanoidSpine ?? SpineTarget ?? PlayerTarget.transform;

    protected override void Update()
    {
        var p = PlayerTarget;
        if (p != null && !p.IsDead)
        {
            float dt = Time.deltaTime;
            // Aiming halves the look speed. An axis of 1 over 0.02 s gives 100 × 0.02 = 2, which
            // RotationSpeed 5 turns into 10 degrees, or 5 while aiming.
            float s = Aiming ? 50f : 100f;
            xmouse = KitInput.GetAxis(KitAxis.RotateVertical) * s * dt;
            ymouse = KitInput.GetAxis(KitAxis.RotateHorizontal) * s * dt;
            rotxtarget = Math.Clamp(rotxtarget - xmouse * RotationSpeed, MinRotation, MaxRotation);
            // With a fixed step of 0.02 the factor is 0.6 per rendered frame, so a 5 degree kick
            // shrinks to 2, then 0.8. Slow motion shortens the fixed step and so slows this too.
            rotX += (rotxtarget - rotX) * Math.Clamp(30f * Time.fixedDeltaTime, 0f, 1f);
            rotY += ymouse * RotationSpeed;
            transform.rotation = MathX.Euler(rotX, rotY, 0f);

            if (p.IsDriving)
            {
                if (xmouse != 0f || ymouse != 0f)
                {
                    CurrentTimeToAutoRotation = 0f;
                    VehicleCameraAutoRotation = false;
                    IdleTimer(dt);
                }
                else if (VehicleCameraAutoRotation)
                {
                    if (p.VehicleInArea != null)
                    {
                        var ve = p.VehicleInArea.transform.eulerAngles;
                        rotY = MathX.AngleEase(rotY, ve.Y, 2f, dt);
                        // Pitch is eased through its target so that it still passes the rotX
                        // smoothing; yaw has none and is changed directly. Both show from the next
                        // frame, as the rotation is already written.
                        rotxtarget = MathX.AngleEase(rotxtarget, ve.X, 5f, dt);
                    }
                }
                else IdleTimer(dt);
            }
        }

        if (EnableSlowmotion)
        {
            // Climbs to 1 at 1 / SlowDownLenght per real second, so the ramp does not slow itself
            // down. It lifts any lower time scale, whoever set it.
            Time.timeScale = MathX.Clamp01(Time.timeScale + (1f / SlowDownLenght) * Time.unscaledDeltaTime);
            if (Input.GetKeyUp(KeyCode.L)) DoSlowMotion(0.1f, 10f);
        }
    }

    private void IdleTimer(float dt)
    {
        CurrentTimeToAutoRotation += dt;
        if (CurrentTimeToAutoRotation >= 3f)
        {
            VehicleCameraAutoRotation = true;
            CurrentTimeToAutoRotation = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        var p = PlayerTarget;
        if (p == null || p.IsDead) return;
        Vector3 target;
        if (p.IsDriving && p.VehicleInArea != null)
        {
            var v = p.VehicleInArea.transform;
            target = v.position + p.transform.up * Y_adjustDriving + v.forward * Z_adjustDriving;
        }
        else
        {
            var spine = Spine;
            if (spine == null) return;
            target = spine.position + p.transform.up * TargetHeight;
        }
        var pos = transform.position;
        // At speed 25 and a step of 0.02 this closes half the gap per step; the clamp keeps a
        // large product from overshooting the target.
        transform.position = pos + (target - pos) * Math.Clamp(MovementSpeed * Time.fixedDeltaTime, 0f, 1f);
    }

    protected override void LateUpdate()
    {
        var p = PlayerTarget;
        var cam = mCamera;
        if (p == null || cam == null) return;
        float dt = Time.deltaTime;
        var camT = cam.transform;
        var pivot = transform;

        // Uses last frame's Aiming, as the flag is refreshed just below. In the frame aiming
        // begins, the weapon placement then overwrites this one.
        if (!p.IsDriving && !Aiming)
            camT.position = pivot.position - pivot.forward * ActualDistance + pivot.right * X_adjust + pivot.up * Y_adjust;

        Aiming = p.IsAiming;

        var w = p.WeaponInUse;
        if (Aiming && w != null && w.AimMode != WeaponAimMode.None)
        {
            var wt = w.transform;
            var o = w.CameraAimingOffset;
            camT.position = wt.position + wt.right * o.X + wt.up * o.Y + pivot.forward * o.Z;
            cam.fieldOfView = MathX.Ease(cam.fieldOfView, w.AimingFieldOfView, 15f, dt);
        }
        else cam.fieldOfView = MathX.Ease(cam.fieldOfView, StartCameraFOV, 10f, dt);

        if (p.IsDead)
        {
            var spine = Spine;
            if (spine != null)
            {
                // Update and FixedUpdate stop steering at death, so the pivot is pinned to the
                // spine here.
                pivot.position = spine.position;
                camT.position = spine.position - pivot.forward * Distance + pivot.right;
                camT.LookAt(spine.position);
            }
        }

        ActualDistance = MathX.Ease(ActualDistance, p.IsArmed ? IsArmedDistance : Distance, 5f, dt);

        if (p.IsDriving && p.VehicleInArea != null)
        {
            float d = p.VehicleInArea.TypeOfVehicle == VehicleType.Motorcycle ? DistanceMotocycleDriving : DistanceCarDriving;
            camT.position = pivot.position - pivot.forward * d + pivot.right * X_adjustDriving + pivot.up * Y_adjustDriving;
        }

        var start = pivot.position;
        if (!p.IsDriving) start += pivot.right * X_adjust * 0.5f + pivot.up * Y_adjust * 0.5f;
        int mask = p.IsDriving ? CameraCollisionDrivingLayer : CameraCollisionLayer;
        // The 0.05 along the surface normal keeps the camera from sitting in the surface it hit.
        if (Physics.Linecast(start, camT.position, out var hit, mask, QueryTriggerInteraction.Ignore))
            camT.position = hit.point + hit.normal * 0.05f;
    }

    // ---- slow motion and shake ---------------------------------------------------

    public void DoSlowMotion(float timescale, float duration)
    {
        // The player's comfort option turns slow-motion effects off.
        if (!Controls.GameOptions.Current.SlowMotion) return;
        SlowDownFactor = timescale;
        SlowDownLenght = duration;
        Time.timeScale = timescale;
        // At a time scale of 0.1 the step is 0.002, which keeps physics at 50 steps per real
        // second as the effect starts. For DoSlowMotion(0.1, 10) the Invoke waits 4 scaled
        // seconds; with Update ramping by 0.1 a second, 0.1t + 0.05t² = 4 gives about 8 real
        // seconds.
        Time.fixedDeltaTime = Time.timeScale * 0.02f;
        // Counted in scaled time, which the slow motion itself stretches.
        Invoke("DisableSlowmotion", duration * 0.4f);
    }

    /// <summary>
    /// Invoked through its name as a string, so a rename must be made there too. It also restores
    /// the physics step, which Update's ramp does not touch.
    /// </summary>
    public void DisableSlowmotion()
    {
        SlowDownFactor = 1f;
        SlowDownLenght = 1f;
        Time.timeScale = 1f;
        Time.fixedDeltaTime = Time.timeScale * 0.02f;
    }

    /// <summary>
    /// The configured distance, not the eased one, so it stays the same when a weapon is drawn.
    /// </summary>
    public float FollowDistance => Distance;

    public void RecoilKick(float recoilDistance)
    {
        if (CameraShakeWhenShooting) rotX += CameraShakeSensibility * -20f * recoilDistance;
    }

    public void Shake(float Strenght)
    {
        // Needs the player's shake option as well as the rig's switch, whereas RecoilKick asks
        // only the switch. A strength of 4 gives 0.5 × 4 = 2 degrees, opposite in sign to recoil.
        if (CameraShakeWhenShooting && Controls.GameOptions.Current.CameraShake) rotX += CameraShakeSensibility * Strenght;
    }
}
