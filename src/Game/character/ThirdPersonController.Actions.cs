/*
 * Starts punches and rolls and holds the methods that end them, largely by setting flags that
 * MovementStep and TurningStep read. Punch only begins the animation; the blow itself is delivered
 * by the three punch methods through PunchHit. The two movement locks differ: MovementStep sets
 * CanMove back to true whenever the character is grounded, while DisableAllMove outlasts it until
 * move, EnableMove or the end of a ragdoll clears it.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Character;

public sealed partial class ThirdPersonController
{
    // ---- punch -------------------------------------------------------------------

    private void Punch()
    {
        if (WeaponInUse != null || !IsGrounded || IsArmed) return;
        currenttimetodisable_isattacking = 0f;
        IsAttacking = true;
        anim?.SetTrigger("punch");
        IsCrouched = false;
    }

    public void uppunch() => PunchHit("Attacked with a punch up", 4f, HumanBodyBones.LeftLowerArm, 4f);
    public void Rpunch() => PunchHit("Attacked with a right punch", 3f, HumanBodyBones.RightLowerArm, 3f);
    public void Lpunch() => PunchHit("Attacked with a left punch", 2f, HumanBodyBones.LeftLowerArm, 2f);

    private void PunchHit(string logLine, float lunge, HumanBodyBones bone, float shake)
    {
        IsAttacking = true;
        currenttimetodisable_isattacking = 0f;
        Log.Info(logLine);
        var forward = transform.forward;
        // Replaces the whole velocity, fall speed included. An unarmed MovementStep writes no
        // walking speed over it while IsAttacking is set.
        if (rb != null) rb.velocity = forward * lunge;
        var boneT = anim?.GetBoneTransform(bone);
        // Without a rig the fist is taken at chest height.
        var bonePos = boneT != null ? boneT.position : transform.position + transform.up * 1.3f;
        var boneRot = boneT != null ? boneT.rotation : transform.rotation;
        // Starting 0.5 behind the fist catches a surface the arm has already entered, and leaves
        // 0.95 - 0.5 = 0.45 of reach past it. A miss skips particle and shake, but the lunge has
        // happened.
        if (!Physics.Raycast(bonePos - forward * 0.5f, forward, out var hit, 0.95f, WhatIsGround, QueryTriggerInteraction.Ignore)) return;
        if (PunchCollisionParticle != null)
        {
            var fx = Instantiate(PunchCollisionParticle, hit.point, boneRot);
            Destroy(fx, 1f);
        }
        MyPivotCamera?.Shake(shake);
    }

    // ---- roll, jump end ----------------------------------------------------------

    public void roll()
    {
        IsRolling = true;
        InverseKinematics = false;
    }

    public void rollout()
    {
        // TurningStep clears CanMove and InverseKinematics while IsRolling is set, so this flag
        // must drop for the other two to stay on.
        IsRolling = false;
        CanMove = true;
        InverseKinematics = true;
    }

    private void _disableroll() => IsRolling = false;
    private void _disablejump() => IsJumping = false;

    // ---- locks and IK events -----------------------------------------------------

    public void nomove() => CanMove = false;

    public void move()
    {
        DisableAllMove = false;
        CanMove = true;
    }

    public void noik() => InverseKinematics = false;
    public void ik() => InverseKinematics = true;

    public void DisableLocomotion()
    {
        // Exact zeros matter: MovementStep clears IsMoving when both inputs equal 0.
        HorizontalX = 0f;
        VelocityMultiplier = 0f;
        VerticalY = 0f;
        DisableAllMove = true;
    }

    /// <summary>Locks locomotion for <paramref name="time"/> seconds; each call schedules its own release.</summary>
    public void DisableLocomotionForTime(float time)
    {
        DisableLocomotion();
        Invoke("EnableMove", time);
    }

    public void EnableMove() => DisableAllMove = false;

    // ---- weapon animation events -------------------------------------------------

    /// <summary>Reload clip event: the reload is over only here, when the new magazine is in.</summary>
    public void reload()
    {
        if (!IsReloading) return;
        // Without a weapon nothing is loaded, yet the flag below is still cleared, so the reload
        // ends either way.
        WeaponInUse?.Reload();
        IsReloading = false;
    }

    /// <summary>Fire and bolt-pull clip event: the spent case flies out.</summary>
    public void bulletcasing()
    {
        if (WeaponInUse != null && WeaponInUse.CasingTemplate != null) WeaponInUse.EjectCasing();
    }
}
