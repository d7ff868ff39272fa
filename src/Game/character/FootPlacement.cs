using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Character;

/// <summary>
/// Keeps the feet on uneven ground: in the animator's IK pass each foot casts a ray down
/// from above its animated position and, on a hit, its IK goal is put on the ground (turned
/// to the ground's slope). With dynamic body placement the hips drop by the lower foot's
/// gap so the higher leg bends instead of hanging the other foot in the air.
///
/// The character sets three switches: the smooth IK transition (weights ease instead of
/// snapping), the body-positioning block (no body lowering; the component releases it after
/// the feet have found ground for <see cref="BlockRelease"/> seconds) and the dynamic body
/// placement.
/// </summary>
public sealed class FootPlacement : Behaviour
{
    public bool SmoothIKTransition = true;
    public bool BodyPositioningBlock;
    public bool DynamicBodyPlacement = true;

    public int GroundMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll);
    /// <summary>How far above the animated foot the ray starts, and how far below it reaches.</summary>
    public float RayAbove = 0.5f, RayBelow = 0.5f;
    /// <summary>Height of the ankle above the sole.</summary>
    public float FootHeight = 0.08f;
    public float WeightSpeed = 8f;
    public float BodySpeed = 6f;
    public float MaxBodyDrop = 0.35f;
    public float BlockRelease = 0.25f;

    public float LeftWeight { get; private set; }
    public float RightWeight { get; private set; }
    public float BodyOffset { get; private set; }

    private float groundedTime;

    public override void OnAnimatorIK(int layerIndex)
    {
        if (layerIndex != 0) return;
        var anim = GetComponent<Animator>();
        if (anim == null) return;
        float dt = Time.deltaTime;
        bool l = Foot(anim, AvatarIKGoal.LeftFoot, HumanBodyBones.LeftFoot, dt, out float lGap);
        bool r = Foot(anim, AvatarIKGoal.RightFoot, HumanBodyBones.RightFoot, dt, out float rGap);

        if (l && r) groundedTime += dt; else groundedTime = 0f;
        if (BodyPositioningBlock && groundedTime >= BlockRelease) BodyPositioningBlock = false;

        float wanted = 0f;
        if (DynamicBodyPlacement && !BodyPositioningBlock && l && r)
            wanted = Math.Clamp(MathF.Min(lGap, rGap), -MaxBodyDrop, 0f);
        BodyOffset = MathX.Ease(BodyOffset, wanted, BodySpeed, dt);
        var hips = anim.GetBoneTransform(HumanBodyBones.Hips);
        if (hips != null && BodyOffset != 0f) hips.position += transform.up * BodyOffset;
    }

    /// <summary>Places one foot; the gap is the ground's height below the character's origin there (negative: lower).</summary>
    private bool Foot(Animator anim, AvatarIKGoal goal, HumanBodyBones bone, float dt, out float gap)
    {
        gap = 0f;
        var foot = anim.GetBoneTransform(bone);
        bool hit = false;
        Vector3 target = default;
        Quaternion rot = Quaternion.Identity;
        if (foot != null)
        {
            var up = transform.up;
            var start = foot.position + up * RayAbove;
            if (Physics.Raycast(start, -up, out var h, RayAbove + RayBelow, GroundMask, QueryTriggerInteraction.Ignore) && !MathX.IsZero(h.normal))
            {
                hit = true;
                target = h.point + up * FootHeight;
                rot = MathX.FromToRotation(up, h.normal) * foot.rotation;
                gap = Vector3.Dot(h.point - transform.position, up);
            }
        }
        float current = goal == AvatarIKGoal.LeftFoot ? LeftWeight : RightWeight;
        float want = hit ? 1f : 0f;
        float w = SmoothIKTransition ? MathX.Ease(current, want, WeightSpeed, dt) : want;
        if (goal == AvatarIKGoal.LeftFoot) LeftWeight = w; else RightWeight = w;
        anim.SetIKPositionWeight(goal, w);
        anim.SetIKRotationWeight(goal, w);
        if (hit)
        {
            anim.SetIKPosition(goal, target);
            anim.SetIKRotation(goal, rot);
        }
        return hit;
    }
}
