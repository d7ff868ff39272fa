using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Character;

public enum RagdollState { Animated, Ragdolled, BlendToAnim }

/// <summary>
/// Lets the character's body fall over under physics and, after <see cref="GetUpTime"/>
/// seconds, stands it up again. Ragdolled, the character's own capsule goes kinematic and
/// switches off, the animator freezes the pose and a free capsule of the same size (layer
/// "Ragdoll") takes over; the character's root follows that capsule, so the whole rig topples,
/// slides and settles with it. Getting up blends the root upright over <see cref="BlendTime"/>
/// on the spot where the capsule came to rest.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>Seconds spent ragdolled before getting up (a death sets it to 900).</summary>
    public float GetUpTime = 3f;
    public float BlendTime = 0.5f;
    /// <summary>Mass of the falling body.</summary>
    public float BodyMass = 70f;
    /// <summary>Sideways tip (radians per second) that starts the fall of a body at rest.</summary>
    public float TipOver = 2.5f;
    /// <summary>What the get-up ray stands the character on.</summary>
    public int GroundMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll);

    private RagdollState state;
    private float timer;
    private GameObject? fallingBody;
    private Rigidbody? fallingRb;
    private Vector3 centreOffset = new(0f, 0.9f, 0f);
    private Vector3 blendFromPos, blendToPos;
    private Quaternion blendFromRot, blendToRot;

    /// <summary>The falling capsule while ragdolled (for tests and the camera).</summary>
    public Rigidbody? FallingBody => fallingRb;

    public RagdollState State
    {
        get => state;
        set
        {
            if (value == state) return;
            if (value == RagdollState.Ragdolled) GoLimp();
            else if (value == RagdollState.BlendToAnim && state == RagdollState.Ragdolled) BeginGetUp();
            else if (value == RagdollState.Animated) FinishGetUp();
        }
    }

    private void GoLimp()
    {
        state = RagdollState.Ragdolled;
        timer = 0f;
        var tpc = GetComponent<ThirdPersonController>();
        if (tpc != null)
        {
            tpc.HorizontalX = tpc.VerticalY = tpc.VelocityMultiplier = 0f;
            tpc.DisableAllMove = true;
            tpc.IsDriving = false;
            if (tpc.VehicleInArea != null) tpc.VehicleInArea.IsOn = false;
        }
        var rb = GetComponent<Rigidbody>();
        var velocity = rb?.velocity ?? Vector3.Zero;
        if (rb != null) rb.isKinematic = true;

        var capsule = GetComponent<CapsuleCollider>();
        float radius = capsule?.radius ?? 0.3f, height = capsule?.height ?? 1.8f;
        centreOffset = capsule?.center ?? new Vector3(0f, height * 0.5f, 0f);
        if (capsule != null) capsule.enabled = false;
        var anim = GetComponent<Animator>();
        if (anim != null) anim.enabled = false;

        fallingBody = new GameObject(name + " Ragdoll") { layer = Layers.Ragdoll };
        fallingBody.transform.SetPositionAndRotation(transform.TransformPoint(centreOffset), transform.rotation);
        var c = fallingBody.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        fallingRb = fallingBody.AddComponent<Rigidbody>();
        fallingRb.mass = BodyMass;
        fallingRb.velocity = velocity;
        // A body standing still would balance on its end: tip it over its right axis.
        fallingRb.angularVelocity = transform.right * TipOver;
    }

    private void BeginGetUp()
    {
        state = RagdollState.BlendToAnim;
        timer = 0f;
        blendFromPos = transform.position;
        blendFromRot = transform.rotation;
        var centre = fallingBody != null ? fallingBody.transform.position : transform.position;
        blendToPos = Physics.Raycast(centre + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 3f, GroundMask, QueryTriggerInteraction.Ignore) ? hit.point : centre - centreOffset;
        var f = transform.forward;
        f.Y = 0f;
        if (MathX.IsZero(f)) f = Vector3.UnitZ;
        blendToRot = MathX.LookRotation(Vector3.Normalize(f));
        if (fallingBody != null) Destroy(fallingBody);
        fallingBody = null;
        fallingRb = null;
    }

    private void FinishGetUp()
    {
        if (state == RagdollState.Ragdolled) BeginGetUp();
        state = RagdollState.Animated;
        transform.SetPositionAndRotation(blendToPos, blendToRot);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.enabled = true;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
        var anim = GetComponent<Animator>();
        if (anim != null) anim.enabled = true;
        var tpc = GetComponent<ThirdPersonController>();
        if (tpc != null) tpc.DisableAllMove = false;
    }

    protected override void LateUpdate()
    {
        switch (state)
        {
            case RagdollState.Ragdolled:
                timer += Time.deltaTime;
                if (fallingBody != null)
                {
                    var rot = fallingBody.transform.rotation;
                    transform.SetPositionAndRotation(fallingBody.transform.position - Vector3.Transform(centreOffset, rot), rot);
                }
                if (timer >= GetUpTime) State = RagdollState.BlendToAnim;
                break;
            case RagdollState.BlendToAnim:
                timer += Time.deltaTime;
                float t = BlendTime > 0f ? MathX.Clamp01(timer / BlendTime) : 1f;
                transform.SetPositionAndRotation(Vector3.Lerp(blendFromPos, blendToPos, t), MathX.Slerp(blendFromRot, blendToRot, t));
                if (t >= 1f) State = RagdollState.Animated;
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (fallingBody != null) Destroy(fallingBody);
    }
}
