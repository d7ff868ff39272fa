using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Character;

public sealed partial class ThirdPersonController
{
    // ---- slope check and movement (physics step) ---------------------------------

    private void SlopeCheck(float dt)
    {
        var up = transform.up;
        if (!Physics.Raycast(transform.position + up * 0.3f, -up, out var hit, 1f, WhatIsGround, QueryTriggerInteraction.Ignore)) return;
        if (MathX.IsZero(hit.normal))
        {
            GroundAngle = 0f;
            IsSliding = false;
            return;
        }
        GroundAngle = MathX.Angle(Vector3.UnitY, hit.normal);
        if (GroundAngle > 45f)
        {
            if (!IsSliding)
            {
                SlidingVelocity = 0f;
                IsSliding = true;
                return;
            }
            SlidingVelocity += Physics.gravity.Y * dt;
            if (rb != null)
            {
                var v = rb.velocity;
                rb.velocity = new Vector3(v.X, SlidingVelocity, v.Z);
            }
        }
        else IsSliding = false;
    }

    private void MovementStep()
    {
        float dt = Time.deltaTime;
        SlopeCheck(dt);

        if (RootMotion && anim != null) anim.applyRootMotion = IsGrounded && !IsJumping && !IsRolling;

        if (VerticalY > 0.01f || VerticalY < -0.01f || HorizontalX > 0.01f || HorizontalX < -0.01f) IsMoving = true;
        if (VerticalY == 0f && HorizontalX == 0f) IsMoving = false;

        var up = transform.up;
        var dirForward = DirectionTransform != null ? DirectionTransform.forward : transform.forward;
        float g = GroundAngle;

        if (IsArmed)
        {
            if (WeaponInUse != null && !IsDriving && !IsRolling)
            {
                IsArmedWeight = MathX.Ease(IsArmedWeight, 1f, 5f, dt);
                float r = MobileHud ? 8f : 4f;
                if (anim != null)
                {
                    anim.SetFloat("vertical", MathX.Ease(anim.GetFloat("vertical"), 3f * VelocityMultiplier * VerticalY, r, dt));
                    anim.SetFloat("horizontal", MathX.Ease(anim.GetFloat("horizontal"), 3f * VelocityMultiplier * HorizontalX, r, dt));
                }
                if (CanMove && IsGrounded && rb != null)
                    rb.velocity = dirForward * VelocityMultiplier * Speed + up * rb.velocity.Y;
                if (IsRunning && !WallInFront && IsGrounded && IsMoving)
                    VelocityMultiplier = MathX.Ease(VelocityMultiplier, 1f - g / 90f, 2f + g / 40f, dt);
                else if (!IsRunning && !WallInFront && IsGrounded && IsMoving)
                    VelocityMultiplier = MathX.Ease(VelocityMultiplier, 0.5f - g / 400f, 5f, dt);
                else if (!IsMoving)
                    VelocityMultiplier = MathX.Ease(VelocityMultiplier, 0f, 5f, dt);
            }
        }
        else if (!IsDriving)
        {
            IsArmedWeight = MathX.Ease(IsArmedWeight, 0f, 5f, dt);
            anim?.SetFloat("velocity", VelocityMultiplier);
            if (IsGrounded && CanMove && !IsAttacking && !RootMotion && rb != null)
            {
                var f = CurvedMovement ? transform.forward : dirForward;
                rb.velocity = f * VelocityMultiplier * Speed + up * rb.velocity.Y;
            }
            if (!IsMoving || IsAttacking)
            {
                VelocityMultiplier = MathX.Ease(VelocityMultiplier, 0f, 5f, dt);
                IsRunning = false;
            }
            else if (IsRunning && !WallInFront)
                VelocityMultiplier = MathX.Ease(VelocityMultiplier, 1.5f - g / 40f, 2f + g / 40f, dt);
            else if (!WallInFront)
                VelocityMultiplier = MathX.Ease(VelocityMultiplier, 0.5f - g / 400f, 5f, dt);
        }

        anim?.SetLayerWeight(1, IsArmedWeight);
        anim?.SetBool("armed", IsArmed);

        if (IsRolling && !WallInFront)
        {
            transform.position += transform.forward * 4f * dt;
            VelocityMultiplier = 0f;
        }

        if (IsGrounded) CanMove = true;
        else
        {
            transform.position -= up * dt;
            if (IsMoving && rb != null) rb.velocity += dirForward * (AirInfluenceControll / 10f) * dt;
        }

        if (rb != null)
        {
            // Contacts slide while the character moves (the set velocity is the speed) and
            // grip while it stands, so it neither loses speed to friction nor creeps on slopes.
            rb.contactFriction = IsMoving || !IsGrounded ? 0f : 1f;
            // Fast falls would sink into the ground for a step without continuous detection.
            rb.continuous = rb.velocity.Y < -2f;
        }
    }

    // ---- step correction (physics step) ------------------------------------------

    /// <summary>Height of the step the lift is climbing.</summary>
    private float liftTop;

    // On the top: what the riser's push left of upward speed would carry a runner on over it.
    private void EndLift(Vector3 up)
    {
        AdjustHeight = false;
        if (rb == null) return;
        float rise = Vector3.Dot(rb.velocity, up);
        if (rise > 0f) rb.velocity -= up * rise;
    }

    private void StepCorrectionStep()
    {
        float dt = Time.deltaTime;
        var up = transform.up;
        var dirForward = DirectionTransform != null ? DirectionTransform.forward : transform.forward;
        if (IsGrounded && IsMoving && EnableStepCorrection)
        {
            var downStart = transform.position + up * 1.5f + dirForward * 0.3f;
            if (Physics.Raycast(downStart, -up, out var down, 2f, WhatIsGround, QueryTriggerInteraction.Ignore) && down.point.Y + 0.05f < transform.position.Y)
                rb?.AddForce(new Vector3(0f, -10f, 0f), ForceMode.Impulse);

            var upStart = transform.position + up * FootstepHeight + dirForward * ForwardStepOffset;
            if (Physics.Raycast(upStart, -up, out Step_Hit, FootstepHeight - StepHeight, WhatIsGround, QueryTriggerInteraction.Ignore))
            {
                if (!AdjustHeight && Step_Hit.point.Y > transform.position.Y + 0.03f) AdjustHeight = true;
            }
            else Step_Hit = default;
        }
        if (AdjustHeight)
        {
            // Within the centimetre a resting body sinks into what it stands on.
            const float Rest = 0.015f;
            if (MathX.IsZero(Step_Hit.point))
            {
                // The probe finds nothing once the feet are level with the step: climbed.
                if (Vector3.Dot(transform.position, up) >= liftTop - Rest) EndLift(up);
                return;
            }
            float top = Vector3.Dot(Step_Hit.point, up);
            liftTop = top;
            if (IsGrounded)
            {
                var target = Step_Hit.point + up * ForwardStepOffset;
                var p = Vector3.Lerp(transform.position, target, Math.Clamp(3f * VelocityMultiplier * dt, 0f, 1f));
                // The lift aims above the step so it rises briskly, but it ends on the step's top:
                // tested against the step point itself it never ended (it bobbed at high steps and
                // carried a running character ~0.2 m over the top).
                float over = Vector3.Dot(p, up) - top;
                if (over > 0f) p -= up * over;
                transform.position = p;
                // The lift is the climb: vertical speed kept from gravity pulled a slow walker back
                // down faster than it rose, and the riser's push launched a runner over the top.
                if (rb != null) rb.velocity -= up * Vector3.Dot(rb.velocity, up);
            }
            if (Vector3.Dot(transform.position, up) >= top - Rest) EndLift(up);
        }
    }

    // ---- turning (frame) ---------------------------------------------------------

    private void TurningStep()
    {
        if (IsDriving || IsAttacking) return;
        float dt = Time.deltaTime;
        DesiredDirection = new Vector3(HorizontalX, 0f, VerticalY);
        var e = transform.eulerAngles;
        float yaw = e.Y;
        var dir = DirectionTransform;

        if (IsMoving && dir != null)
        {
            if (MathF.Abs(HorizontalX) > 0.01f || MathF.Abs(VerticalY) > 0.01f)
            {
                dir.rotation = SafeNormalize(MathX.LookRotation(DesiredDirection) * DesiredCameraRotation);
                dir.rotation = MathX.FromToRotation(dir.up, transform.up) * dir.rotation;
            }
            dir.position = transform.position;
            yaw = MathX.AngleEase(yaw, dir.eulerAngles.Y, RotationSpeed, dt);
        }

        float signed = 0f;
        if (dir != null)
        {
            var f = transform.forward;
            var df = dir.forward;
            float a = MathX.IsZero(f) || MathX.IsZero(df) ? 0f : MathX.Angle(f, df);
            float s = Vector3.Dot(Vector3.Cross(f, df), transform.up) >= 0f ? 1f : -1f;
            signed = s * a;
        }

        if (IsMoving && BodyInclination && CanMove && !WallInFront && IsGrounded && dir != null)
        {
            BodyRotation = MathX.AngleEase(BodyRotation, signed / 180f, 2.5f, dt);
            if (MathF.Abs(signed) < 10f)
            {
                BodyRotation = MathX.AngleEase(BodyRotation, 0f, 2f, dt);
                transform.rotation = MathX.Nlerp(transform.rotation, dir.rotation, MathF.Min(1f, 3f * dt));
            }
        }
        else BodyRotation = MathX.Ease(BodyRotation, 0f, 8f, dt);
        anim?.SetFloat("bodyrotation", BodyRotation);

        if (IsArmed && WeaponInUse != null)
        {
            if (!IsRolling) transform.rotation = MathX.Slerp(transform.rotation, SafeNormalize(DesiredCameraRotation), MathF.Min(1f, 15f * dt));
        }
        else if (!(RootMotionRotation && RootMotion))
            transform.rotation = MathX.Euler(e.X, yaw, e.Z);

        anim?.SetLayerWeight(1, IsArmedWeight);
        anim?.SetBool("armed", IsArmed);

        if (IsRolling)
        {
            IsArmedWeight = MathX.Ease(IsArmedWeight, 0f, 5f, dt);
            InverseKinematics = false;
            CanMove = false;
            if (!MathX.IsZero(DesiredDirection))
            {
                var steer = SafeNormalize(MathX.LookRotation(DesiredDirection) * DesiredCameraRotation);
                transform.rotation = MathX.Slerp(transform.rotation, steer, MathF.Min(1f, 8f * dt));
            }
        }
    }

    /// <summary>The camera yaw keeps only two quaternion components, so products of it need normalising.</summary>
    private static Quaternion SafeNormalize(Quaternion q) =>
        q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    // ---- root motion (animator pass) ---------------------------------------------

    public override void OnAnimatorMove()
    {
        if (anim == null || rb == null) return;
        if (!(RootMotion && IsGrounded && !IsJumping && !IsArmed && !IsDriving)) return;
        anim.updateMode = AnimatorUpdateMode.AnimatePhysics;
        RootMotionDeltaPosition = anim.deltaPosition * Time.fixedDeltaTime;
        // The clip's own speed: its displacement over the step it covers. (Scaling the displacement
        // by the step again made the speed grow with the step squared: 6 m/s for a 1.5 m/s clip at 0.02 s.)
        rb.velocity = anim.velocity * RootMotionSpeed + transform.up * rb.velocity.Y;
        if (RootMotionRotation)
            transform.Rotate(Vector3.UnitY, anim.deltaRotation.Y * 160f, true);
    }

    // ---- footsteps (frame) -------------------------------------------------------

    /// <summary>Footstep sounds played so far and the last one (for the HUD's debug line and tests).</summary>
    public int FootstepsPlayed { get; private set; }
    public MonsterTruck.Engine.Audio.AudioClip? LastFootstepClip { get; private set; }

    private void FootstepStep()
    {
        if (!IsGrounded || !CanMove || IsRolling || IsDriving || FootstepAudioClips.Count == 0) return;
        if (HorizontalX is >= -0.02f and <= 0.02f && VerticalY is >= -0.02f and <= 0.02f)
        {
            currentFootstepTime = 0f;
            return;
        }
        currentFootstepTime += Time.deltaTime * Math.Clamp(VelocityMultiplier, 0f, 1f);
        if (currentFootstepTime < MaxFootstepTime) return;
        var up = transform.up;
        if (!Physics.Raycast(transform.position + up * 0.5f, -up, out var hit, 1f, WhatIsGround, QueryTriggerInteraction.Ignore) || hit.collider == null) return;
        string surface = hit.collider.gameObject.tag;
        for (int i = 0; i < FootstepAudioClips.Count; i++)
        {
            var entry = FootstepAudioClips[i];
            if (!string.Equals(entry.SurfaceTag, surface, StringComparison.Ordinal)) continue;
            if (entry.AudioClips.Count > 0)
            {
                var clip = entry.AudioClips[footstepRandom.Next(entry.AudioClips.Count)];
                AudioS?.PlayOneShot(clip);
                LastFootstepClip = clip;
                FootstepsPlayed++;
            }
            currentFootstepTime = 0f;
        }
    }
}
