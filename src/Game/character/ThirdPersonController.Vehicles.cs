using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Character;

public sealed partial class ThirdPersonController
{
    /// <summary>How far beside a motorcycle and a car the character steps out.</summary>
    public const float MotorcycleExitOffset = 0.5f, CarExitOffset = 1.2f;

    // ---- vehicle step (per frame, after the weapon state) ---------------------------

    private void VehicleStep()
    {
        anim?.SetBool("driving", IsDriving);
        var v = VehicleInArea;
        if (IsDriving && v != null)
        {
            CanMove = IsCrouched = IsJumping = false;
            VelocityMultiplier = 0f;
            if (rb != null) rb.velocity = v.Velocity;
            WeaponID = -1;
            IsArmedWeight = 0f;
            IsArmed = false;
            if (WeaponInUse != null)
            {
                WeaponInUse.gameObject.SetActive(false);
                WeaponInUse = null;
            }
            if (anim != null)
            {
                anim.SetBool("crouched", false);
                anim.SetLayerWeight(1, 0f);
                anim.SetBool("armed", false);
                anim.SetBool("isgrounded", true);
                anim.SetBool("running", false);
                anim.SetFloat("bodyrotation", 0f);
            }
            var seat = v.PlayerLocation;
            if (seat != null) transform.SetPositionAndRotation(seat.position, seat.rotation);
            if (bodyCollider != null) bodyCollider.isTrigger = true;
            if (rb != null) rb.useGravity = false;
            v.IsOn = true;
        }
        else
        {
            if (bodyCollider != null) bodyCollider.isTrigger = false;
            if (rb != null) rb.useGravity = true;
            if (v != null) v.IsOn = false;
        }

        if (KitInput.GetButtonDown(KitButton.EnterVehicleButton))
        {
            if (IsDriving) StepOutOfVehicle();
            else if (v != null)
            {
                IsDriving = true;
                ToEnterVehicle = false;
                IsReloading = false;
            }
        }

        if (VehicleInArea == null) IsDriving = false;
    }

    /// <summary>
    /// Leaves the driver's seat: upright, beside the vehicle. The vehicle's own side (its left
    /// when facing its way) when there is room, else the other side, else on top of it, so the
    /// character is never put inside the body or a wall. The vehicle stops taking the
    /// player's input at once (a dead or knocked-out driver must not keep driving it).
    /// </summary>
    public void StepOutOfVehicle()
    {
        var v = VehicleInArea;
        IsDriving = false;
        var e = transform.eulerAngles;
        transform.rotation = MathX.Euler(0f, e.Y, 0f);
        if (v == null) return;
        v.IsOn = false;
        transform.position = ExitSpot(v);
        if (rb != null) rb.velocity = v.Velocity;
    }

    /// <summary>Where stepping out of <paramref name="v"/> puts the character's feet.</summary>
    public Vector3 ExitSpot(IKitVehicle v)
    {
        var vt = v.transform;
        float offset = v.TypeOfVehicle == VehicleType.Motorcycle ? MotorcycleExitOffset : CarExitOffset;
        var right = transform.right;
        var left = vt.position - right * offset;
        if (Clear(left)) return left;
        var other = vt.position + right * offset;
        if (Clear(other)) return other;
        return vt.position + Vector3.UnitY * (TopOf(vt) - vt.position.Y + 0.05f);
    }

    private bool Clear(Vector3 feet)
    {
        // The capsule a little slimmer and lifted off the ground, so touching the floor or
        // the vehicle's side does not count as blocked.
        var capsule = bodyCollider as CapsuleCollider;
        float r = (capsule?.radius ?? 0.3f) - 0.02f;
        float h = capsule?.height ?? 1.8f;
        var half = new Vector3(r, (h - 0.15f) * 0.5f, r);
        var centre = feet + Vector3.UnitY * (0.1f + half.Y);
        int mask = (WhatIsGround | (1 << Layers.Vehicle)) & ~(1 << Layers.Player);
        return !Physics.CheckBox(centre, half, transform.rotation, mask, QueryTriggerInteraction.Ignore);
    }

    private static float TopOf(Transform vehicle)
    {
        float top = vehicle.position.Y;
        var body = vehicle.gameObject.GetComponent<Rigidbody>();
        foreach (var c in vehicle.gameObject.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || (body != null && c.attachedRigidbody != body)) continue;
            top = MathF.Max(top, c.bounds.max.Y);
        }
        return top;
    }
}
