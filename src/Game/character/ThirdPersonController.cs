/*
 * Turns input into flags that the later steps of the same frame act on, then into physics,
 * animation and hand or foot targets. Update runs the steps in a fixed order: InputStep sets the
 * flags, WeaponStateStep derives the armed state from the slot number, VehicleStep overrides both
 * while driving, and HandTargetStep places the targets that OnAnimatorIK hands to the animator.
 * WeightIK links the parts: it fades the hand grip and also gates firing. Once DeathCheck raises
 * IsDead, later frames run only DeathHold, and FixedUpdate and OnAnimatorIK return early.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Game.Character;

/// <summary>
/// The walking character: reads the kit's input facility, moves a rigid-body capsule by
/// setting its velocity, turns toward the camera-relative input, punches and rolls, and
/// drives the animator's parameters. One per scene, on the root object tagged "Player".
///
/// Per frame (alive, unlocked): input, turning, footsteps, weapon state, vehicle, pick-up,
/// hand targets, foot placement. Per physics step (alive): movement, then step correction.
/// </summary>
public sealed partial class ThirdPersonController : Behaviour, IWeaponHolder
{
    // ---- references --------------------------------------------------------------

    public Animator? anim;
    private Rigidbody? rb;
    private Collider? bodyCollider;
    private AudioSource? AudioS;
    private Camera? MyCamera;
    /// <summary>The camera rig following this character; it sets itself here when it finds the character.</summary>
    public ICameraEffects? MyPivotCamera;
    private Ragdoll? advancedRagdollController;
    private FootPlacement? FootPlacerIK;
    public Transform? HumanoidSpine;
    public GameObject? PivotWeapons;
    public Transform? DirectionTransform;
    public Transform? IKPositionRightHand, IKPositionLeftHand;
    /// <summary>
    /// The vehicle within reach, kept while driving as the one being driven. VehicleStep ends
    /// driving as soon as this is null, so it must stay set for the whole ride.
    /// </summary>
    public IKitVehicle? VehicleInArea;

    // ---- settings ----------------------------------------------------------------

    public float Speed = 3f;
    public float RotationSpeed = 3f;
    public float JumpForce = 2.5f;
    public float AirInfluenceControll = 0.5f;
    public bool CurvedMovement = true;
    public bool BodyInclination = true;
    public bool RootMotion;
    public float RootMotionSpeed = 1f;
    public bool RootMotionRotation = true;
    public bool RagdollWhenDie;
    public bool SlowmotionWhenDie;
    /// <summary>
    /// Layer mask shared by the ground box, the wall ray and the exit-spot test, so changing it
    /// affects landing, wall slowdown and where the character leaves a vehicle.
    /// </summary>
    public int WhatIsGround;
    public float GroundCheckRadious = 0.1f;
    public float GroundCheckHeighOfsset;
    public float GroundCheckSize = 1f;
    public bool EnableStepCorrection = true;
    public float FootstepHeight = 0.55f;
    public float ForwardStepOffset = 0.3f;
    public float StepHeight = 0.05f;
    public float MaxFootstepTime = 0.45f;
    public List<FootstepAudios> FootstepAudioClips = new();
    public bool EnabledPunchAttacks;
    public GameObject? PunchCollisionParticle;
    /// <summary>
    /// Indexed by WeaponID and by a pick-up's SlotID, so the array order must agree with the IDs on
    /// the pick-ups.
    /// </summary>
    public WeaponState[] Weapons = Array.Empty<WeaponState>();
    public float Health = 100f;

    // ---- runtime values ----------------------------------------------------------

    public float VerticalY, HorizontalX;
    public float VelocityMultiplier;
    public Vector3 DesiredDirection;
    public Quaternion DesiredCameraRotation = new(0, 0, 0, 0);
    public float BodyRotation;
    public Vector3 RootMotionDeltaPosition;
    public float SlidingVelocity;
    public float GroundAngle;
    public RaycastHit Step_Hit;
    public bool AdjustHeight;
    public float currentFootstepTime;
    public float currenttimetodisable_isattacking;
    /// <summary>
    /// Index into Weapons, with -1 for empty hands. SwitchWeapons may step it one past either end
    /// before bringing it back to -1.
    /// </summary>
    public int WeaponID = -1;
    public WeaponState? WeaponInUse;
    private int WeaponLayer;
    public float IsArmedWeight;
    /// <summary>
    /// Strength of the hand grip. SwitchWeapons drops it to 0.4 and FireInputStep wants more than
    /// 0.7, so a fresh weapon cannot fire until HandTargetStep has eased this back up.
    /// </summary>
    public float WeightIK;

    // ---- flags -------------------------------------------------------------------

    public bool IsDead;
    public bool DisableAllMove;
    public bool CanMove;
    public bool IsMoving;
    public bool IsRunning;
    public bool IsCrouched;
    public bool IsJumping;
    public bool IsGrounded = true;
    public bool IsAttacking;
    public bool IsArmed;
    public bool IsAiming;
    public bool ToPickupWeapon;
    public bool IsRolling;
    public bool IsDriving;
    public bool ToEnterVehicle;
    public bool CanShoot;
    public bool IsReloading;
    public bool WallInFront;
    public bool InverseKinematics = true;
    public bool IsSliding;

    private readonly Random footstepRandom = new();

    /// <summary>Mobile flag of the HUD (the shooter HUD keeps the input facility's in step): picks the armed animation easing rate.</summary>
    private static bool MobileHud => KitInput.Current != null && KitInput.Current.TouchControls;

    // ---- start-up ----------------------------------------------------------------

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
        bodyCollider = GetComponent<Collider>();
        AudioS = GetComponent<AudioSource>();

        WeaponID = -1;
        // Solid layers are in the mask along with "Weapon" so that a wall or vehicle in front
        // stops the pick-up ray. PickupStep then accepts the hit only if its layer is Weapon.
        WeaponLayer = Layers.GetMask("Default", "Terrain", "Vehicle Mesh Collider", "Walls", "Weapon");
        WeaponInUse = null;

        var render = GameHost.RequireCurrent.FindSystem<RenderSystem>();
        // Takes the first camera active at this moment. With none, MyCamera stays null and the
        // steps that need a view direction are skipped.
        if (render != null && render.ActiveCameras.Count > 0) MyCamera = render.ActiveCameras[0];

        // A spine assigned beforehand is kept. Otherwise the upper chest is used, or the chest on
        // a skeleton that has no upper chest bone.
        if (HumanoidSpine == null && anim != null)
            HumanoidSpine = anim.GetBoneTransform(HumanBodyBones.UpperChest) ?? anim.GetBoneTransform(HumanBodyBones.Chest);

        advancedRagdollController = GetComponent<Ragdoll>();
        FootPlacerIK = GetComponent<FootPlacement>();
        WeaponsStart();

        DirectionTransform = CreateAuxiliary("Direction Transform");
        IKPositionLeftHand = CreateAuxiliary("Left Hand IK Target");
        IKPositionRightHand = CreateAuxiliary("Right Hand IK Target");
    }

    private Transform CreateAuxiliary(string auxName)
    {
        var go = new GameObject(auxName) { hidden = true };
        // Positioned before parenting, and parented with the world pose kept, so the helper sits
        // exactly at the character's root and moves with it from then on.
        go.transform.position = transform.position;
        go.transform.SetParent(transform, true);
        return go.transform;
    }

    // ---- the frame ---------------------------------------------------------------

    protected override void Update()
    {
        if (IsDead)
        {
            DeathHold();
            return;
        }
        if (!DisableAllMove)
        {
            InputStep();
            TurningStep();
            FootstepStep();
            WeaponStateStep();
            VehicleStep();
            PickupStep();
            HandTargetStep();
            FootPlacementStep();
        }
        // Tested afresh instead of with an else, so if the flag is raised during the steps above,
        // the armed layer and the hand weight still drop in the same frame.
        if (DisableAllMove)
        {
            anim?.SetLayerWeight(1, 0f);
            WeightIK = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        if (IsDead) return;
        MovementStep();
        StepCorrectionStep();
    }

    // ---- health and death --------------------------------------------------------

    private void DeathCheck()
    {
        // The IsDead test limits the trigger and slow motion to one run per death. The check is
        // reached only through InputStep, so health lost while DisableAllMove is set takes effect
        // when the steps resume.
        if (Health > 0f || IsDead) return;
        anim?.SetTrigger("die");
        if (SlowmotionWhenDie && MyPivotCamera != null) MyPivotCamera.DoSlowMotion(0.1f, 4f);
        if (RagdollWhenDie && advancedRagdollController != null)
        {
            // Out of the seat first, or the falling body would start inside the vehicle.
            if (IsDriving) StepOutOfVehicle();
            advancedRagdollController.GetUpTime = 900f;
            advancedRagdollController.State = RagdollState.Ragdolled;
        }
        IsDead = true;
    }

    private void DeathHold()
    {
        // Must come before IsDriving is cleared below: StepOutOfVehicle is what switches the
        // vehicle off and moves the character out of the seat.
        if (IsDriving) StepOutOfVehicle();
        Health = 0f;
        CanMove = IsArmed = IsRolling = IsDriving = WallInFront = InverseKinematics = false;
        IsRunning = IsCrouched = IsJumping = IsGrounded = false;
        anim?.SetLayerWeight(1, 0f);
        var q = transform.rotation;
        // Keeping only Y and W and normalising leaves the turn about the vertical axis, so the
        // body stands upright. Both are zero when the body is turned exactly 180 degrees about a
        // horizontal axis; the length test then skips the division by zero.
        var yawOnly = new Quaternion(0f, q.Y, 0f, q.W);
        if (yawOnly.LengthSquared() > 1e-12f) transform.rotation = Quaternion.Normalize(yawOnly);
        if (bodyCollider != null) bodyCollider.isTrigger = false;
        if (rb != null && !rb.isKinematic)
        {
            rb.useGravity = true;
            // Keeps the falling speed and drops sideways motion: a velocity of (3, -2, 1) becomes
            // (0, -2, 0) once the body is upright.
            rb.velocity = transform.up * rb.velocity.Y;
        }
    }

    // ---- input -------------------------------------------------------------------

    private void InputStep()
    {
        DeathCheck();

        HorizontalX = Math.Clamp(KitInput.GetAxis(KitAxis.MoveHorizontal), -1f, 1f);
        VerticalY = Math.Clamp(KitInput.GetAxis(KitAxis.MoveVertical), -1f, 1f);

        if (MyCamera != null)
        {
            var c = MyCamera.transform.rotation;
            // Heading of the camera without its pitch. The result is not normalised: a camera
            // pitched 60 degrees gives a length of about 0.87, so code that needs a unit rotation
            // must normalise it first.
            DesiredCameraRotation = new Quaternion(0f, c.Y, 0f, c.W);
        }

        // Crouch lines see last frame's IsRunning: releasing run while holding crouch
        // crouches one frame later.
        if (IsGrounded && !IsRunning && !IsDriving)
        {
            if (KitInput.GetButtonDown(KitButton.CrouchButton)) IsCrouched = !IsCrouched;
            // Runs after the toggle above, so while the button reads as held the character is
            // crouched whatever the toggle gave, and the release line stands it up again.
            if (KitInput.GetButton(KitButton.CrouchButton)) IsCrouched = true;
            if (KitInput.GetButtonUp(KitButton.CrouchButton)) IsCrouched = false;
        }
        anim?.SetBool("crouched", IsCrouched);

        if (!IsDriving)
        {
            var centre = transform.position + transform.up * GroundCheckHeighOfsset;
            var half = new Vector3(GroundCheckRadious, GroundCheckSize, GroundCheckRadious);
            // The sizes are half extents, so the defaults give a box 0.2 wide and 2 high. The box
            // can still touch the floor just after take-off; the IsJumping test keeps the
            // character airborne then. While driving the last value is kept.
            IsGrounded = Physics.CheckBox(centre, half, transform.rotation, WhatIsGround, QueryTriggerInteraction.Ignore) && !IsJumping;
        }
        anim?.SetBool("isgrounded", IsGrounded);
        anim?.SetBool("jumping", IsJumping);

        var moveForward = DirectionTransform != null ? DirectionTransform.forward : transform.forward;
        // Looks 0.6 ahead from one unit above the feet, so low obstacles such as steps do not
        // count as walls.
        if (Physics.Raycast(transform.position + transform.up, moveForward, out _, 0.6f, WhatIsGround, QueryTriggerInteraction.Ignore))
        {
            WallInFront = true;
            VelocityMultiplier = MathX.Ease(VelocityMultiplier, 0f, 5f, Time.deltaTime);
        }
        else WallInFront = false;

        if (KitInput.GetButtonDown(KitButton.JumpButton) && IsGrounded && !IsJumping && !IsRolling && !IsDriving)
        {
            // With the default JumpForce of 2.5 the impulse is 500, and the speed gained is that
            // divided by the body's mass. Changing the mass therefore changes the jump height.
            rb?.AddForce(transform.up * 200f * JumpForce, ForceMode.Impulse);
            IsGrounded = false;
            IsCrouched = false;
            IsJumping = true;
            // The method is given by name, so renaming it means changing this string too.
            Invoke("_disablejump", 0.5f);
        }

        if (KitInput.GetButtonDown(KitButton.RollButton) && IsGrounded && !IsRolling)
        {
            anim?.SetTrigger("roll");
            Invoke("_disableroll", 1f);
        }

        bool runHeld = KitInput.GetButton(KitButton.RunButton);
        if (runHeld)
        {
            IsRunning = true;
            // Run beats crouch when both are held. The animator was already sent "crouched" above,
            // so it learns of this change on the next frame.
            IsCrouched = false;
        }
        else IsRunning = false;
        anim?.SetBool("running", runHeld);

        if (EnabledPunchAttacks && KitInput.GetButtonDown(KitButton.ShotButton) && !IsRolling && !IsDriving && !IsArmed && WeaponInUse == null)
            Punch();

        if (IsAttacking)
        {
            currenttimetodisable_isattacking += Time.deltaTime;
            // An attack lasts 0.7 seconds of accumulated frame time. SwitchWeapons clears the same
            // timer when it cuts an attack short.
            if (currenttimetodisable_isattacking >= 0.7f)
            {
                currenttimetodisable_isattacking = 0f;
                IsAttacking = false;
            }
        }

        // Comes before the switch input, so a shot and a switch in one frame fire the old weapon.
        // IsArmed here is the value left by the previous frame.
        if (IsArmed && WeaponInUse != null) WeaponInputStep(WeaponInUse);

        if (IsDriving) return;
        WeaponSwitchInputStep();
    }

    private void WeaponInputStep(WeaponState w)
    {
        if (KitInput.GetButtonDown(KitButton.AmingButton)) IsAiming = !IsAiming;
        // Must be set before FireInputStep, which reads it to decide whether a held button pulls
        // the trigger.
        CanShoot = w.Ready;
        FireInputStep(w);
        if (IsRolling || IsDead || IsDriving || IsReloading || w.AimMode == WeaponAimMode.None) IsAiming = false;
        bool canReload = w.MagazineCount < w.MagazineCapacity && w.ReserveCount > 0 && !IsReloading;
        // The button reloads a partly used magazine, while holding fire reloads only an empty one.
        // With 12 of 30 rounds loaded and no reserve, neither does anything.
        if (KitInput.GetButtonDown(KitButton.ReloadButton) && canReload) RequestReload();
        else if (KitInput.GetButton(KitButton.ShotButton) && w.MagazineCount == 0 && w.ReserveCount > 0 && !IsReloading) RequestReload();
    }

    private void RequestReload()
    {
        anim?.SetTrigger("reload");
        // Blocks further requests and weapon switching until it is cleared; getting into a vehicle
        // also clears it.
        IsReloading = true;
    }

    // ---- weapon state, vehicle, hands, feet --------------------------------------

    private void WeaponStateStep()
    {
        if (IsArmed && WeaponInUse != null && WeaponInUse.MagazineCount == 0) CanShoot = false;
        // Recomputed from the slot each time, so a change to armed state has to go through
        // WeaponID. VehicleStep runs next and resets both while driving.
        IsArmed = WeaponID != -1;
        WeaponID = Math.Clamp(WeaponID, -1, Weapons.Length);
    }

    private void HandTargetStep()
    {
        if (IsArmed && !IsRolling && PivotWeapons != null && HumanoidSpine != null)
        {
            var pivot = PivotWeapons.transform;
            pivot.position = HumanoidSpine.position;
            var pe = pivot.eulerAngles;
            pivot.rotation = MathX.Euler(pe.X, transform.eulerAngles.Y, pe.Z);
            // Moves a share of the way to the camera's rotation: 0.25 per frame at 60 frames per
            // second, capped at 1 below 15 so it cannot overshoot. This also levels out the 30
            // degree dip added by a weapon switch.
            if (MyCamera != null) pivot.rotation = MathX.Nlerp(pivot.rotation, MyCamera.transform.rotation, MathF.Min(1f, 15f * Time.deltaTime));
        }
        if (WeaponInUse != null) RightHandTarget(WeaponInUse);
        if (WeaponInUse != null && WeaponInUse.LeftHandGrip != null && IKPositionLeftHand != null)
            IKPositionLeftHand.SetPositionAndRotation(WeaponInUse.LeftHandGrip.position, WeaponInUse.LeftHandGrip.rotation);
        WeightIK = InverseKinematics
            ? MathX.Ease(WeightIK, 1f, 5f, Time.deltaTime)
            : MathX.Ease(WeightIK, 0f, 3f, Time.deltaTime);
    }

    private void FootPlacementStep()
    {
        var f = FootPlacerIK;
        if (f == null) return;
        if (!IsGrounded || IsJumping || IsDriving || IsDead || IsRolling)
        {
            // A roll leaves the smooth transition as it was; the other cases, such as jumping or
            // driving, switch it off.
            if (!IsRolling) f.SmoothIKTransition = false;
            f.BodyPositioningBlock = true;
            f.DynamicBodyPlacement = false;
        }
        else
        {
            f.SmoothIKTransition = true;
            f.DynamicBodyPlacement = !IsCrouched;
        }
    }

    public override void OnAnimatorIK(int layerIndex)
    {
        // Goals are set on the base layer pass only, so they are not applied again for the armed
        // layer.
        if (layerIndex != 0 || DisableAllMove || IsDead || anim == null) return;
        var w = WeaponInUse;
        if (w != null && !IsRolling && !IsDriving)
        {
            if (IKPositionRightHand != null)
            {
                anim.SetIKRotationWeight(AvatarIKGoal.RightHand, WeightIK);
                anim.SetIKPositionWeight(AvatarIKGoal.RightHand, WeightIK);
                anim.SetIKPosition(AvatarIKGoal.RightHand, IKPositionRightHand.position);
                anim.SetIKRotation(AvatarIKGoal.RightHand, IKPositionRightHand.rotation);
            }
            if (w.LeftHandGrip != null && IKPositionLeftHand != null)
            {
                anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, WeightIK);
                anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, WeightIK);
                anim.SetIKPosition(AvatarIKGoal.LeftHand, IKPositionLeftHand.position);
                anim.SetIKRotation(AvatarIKGoal.LeftHand, IKPositionLeftHand.rotation);
            }
            // The look weights follow WeightIK, so the head and body turn fades in and out
            // together with the hands.
            anim.SetLookAtWeight(WeightIK, WeightIK * 0.5f, WeightIK);
            // A point 200 units away makes the gaze nearly parallel to the camera's view, despite
            // the offset between spine and camera.
            if (HumanoidSpine != null && MyCamera != null)
                anim.SetLookAtPosition(HumanoidSpine.position + MyCamera.transform.forward * 200f);
        }
        else if (IsDriving && VehicleInArea != null)
        {
            var v = VehicleInArea;
            Goal(AvatarIKGoal.RightHand, v.RightHandPositionIK);
            Goal(AvatarIKGoal.LeftHand, v.LeftHandPositionIK);
            Goal(AvatarIKGoal.RightFoot, v.RightFootPositionIK);
            Goal(AvatarIKGoal.LeftFoot, v.LeftFootPositionIK);
            anim.SetLookAtWeight(0.9f, 0f, 0.8f);
            if (HumanoidSpine != null && MyCamera != null)
                anim.SetLookAtPosition(HumanoidSpine.position + MyCamera.transform.forward * 50f);
        }
    }

    /// <summary>A goal without a target is left alone: weighted with no position it would pull the limb to the origin.</summary>
    private void Goal(AvatarIKGoal goal, Transform? target)
    {
        if (target == null) return;
        // Full weight at once, without the WeightIK fade, so limbs hold the vehicle's targets from
        // the first driving frame. The caller has already ruled out a null animator.
        anim!.SetIKRotationWeight(goal, 1f);
        anim.SetIKPositionWeight(goal, 1f);
        anim.SetIKPosition(goal, target.position);
        anim.SetIKRotation(goal, target.rotation);
    }
}
