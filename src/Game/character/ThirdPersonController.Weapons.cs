using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Game.Character;

/// <summary>The character's weapon slots: switching, picking up, pulling the trigger, recoil and the fire input.</summary>
public sealed partial class ThirdPersonController
{
    /// <summary>The hand-position list on <see cref="PivotWeapons"/>, taken at start.</summary>
    private HandPositions? WeaponPositions;

    public const string NoWeaponForIdWarning = "The Third Person Controller does not yet have any weapons registered to the ID:";
    public const string NoWeaponForIdWarningEnd = " don't you forget to link any existing weapons within the hand of the third person controller with this ID?";

    /// <summary>Semi-automatic weapons fire again on a fresh press this long after the last shot.</summary>
    public const float SemiAutomaticPressInterval = 0.12f;

    private void WeaponsStart()
    {
        WeaponPositions = PivotWeapons?.GetComponent<HandPositions>();
    }

    /// <summary>Fire, by fire mode; "free" means the hands are back on the weapon and the character is neither rolling nor driving.</summary>
    private void FireInputStep(WeaponState w)
    {
        bool free = !IsRolling && !IsDriving && WeightIK > 0.7f;
        bool held = KitInput.GetButton(KitButton.ShotButton);
        if (held && free && CanShoot) PullWeaponTrigger();
        if (w.FireMode == WeaponFireMode.SemiAutomatic && KitInput.GetButtonDown(KitButton.ShotButton) && free
            && w.MagazineCount >= 1 && w.Fired && w.FireTimer > SemiAutomaticPressInterval)
            w.Fire();
    }

    /// <summary>Mouse wheel, then the next and previous buttons; several may act in one frame.</summary>
    private void WeaponSwitchInputStep()
    {
        float wheel = KitInput.GetAxis("Mouse ScrollWheel");
        if (wheel >= 0.05f && WeaponID < Weapons.Length - 1)
        {
            SwitchWeapons(SwitchDirection.Forward);
            InverseKinematics = true;
        }
        if (wheel <= -0.05f && WeaponID >= 0) SwitchWeapons(SwitchDirection.Backward);
        if (KitInput.GetButtonDown(KitButton.NextWeaponButton)) SwitchWeapons(SwitchDirection.Forward);
        if (KitInput.GetButtonDown(KitButton.PreviousWeaponButton)) SwitchWeapons(SwitchDirection.Backward);
    }

    public void _NextWeapon() => SwitchWeapons(SwitchDirection.Forward);
    public void _PreviousWeapon() => SwitchWeapons(SwitchDirection.Backward);

    /// <summary>
    /// Selects the next (or previous) unlocked slot, unarming past either end. A locked slot is
    /// skipped by running the whole switch again from it, so every skipped slot dips the weapons
    /// another 30 degrees.
    /// </summary>
    public void SwitchWeapons(SwitchDirection Direction)
    {
        IsAiming = false;
        if (IsReloading) return;
        if (PivotWeapons != null)
        {
            var pivot = PivotWeapons.transform;
            pivot.localEulerAngles = new Vector3(pivot.localEulerAngles.X + 30f, 0f, 0f);
        }
        WeightIK = 0.4f;

        if (Direction == SwitchDirection.Backward)
        {
            WeaponID--;
            for (int i = Weapons.Length - 1; i >= 0; i--)
            {
                var slot = Weapons[i];
                if (i == WeaponID)
                {
                    slot.gameObject.SetActive(true);
                    if (slot.Unlocked) WeaponInUse = slot;
                    else
                    {
                        WeaponInUse = null;
                        SwitchWeapons(SwitchDirection.Backward);
                    }
                }
                else slot.gameObject.SetActive(false);
            }
        }
        else
        {
            WeaponID++;
            for (int i = 0; i < Weapons.Length; i++)
            {
                var slot = Weapons[i];
                if (i == WeaponID)
                {
                    slot.gameObject.SetActive(true);
                    if (slot.Unlocked) WeaponInUse = slot;
                    else
                    {
                        // The rest of this pass finds the nested switch's choice and restores it.
                        SwitchWeapons(SwitchDirection.Forward);
                        WeaponInUse = null;
                    }
                }
                else slot.gameObject.SetActive(false);
            }
        }

        if (IsArmed)
        {
            IsAttacking = false;
            currenttimetodisable_isattacking = 0f;
        }
        if (WeaponID == -2 || WeaponID == Weapons.Length)
        {
            WeaponID = -1;
            WeaponInUse = null;
            IsArmed = false;
        }
        InverseKinematics = WeaponID != -1;
        if (WeaponID == -1) WeaponInUse = null;
    }

    /// <summary>A weapon pick-up (layer "Weapon") under the screen centre within reach: F unlocks its slot and adds its ammunition.</summary>
    private void PickupStep()
    {
        if (MyCamera == null) return;
        var cam = MyCamera.transform;
        float reach = (MyPivotCamera != null ? MyPivotCamera.FollowDistance : 3f) + 1f;
        if (!Physics.Raycast(cam.position, cam.forward, out var hit, reach, WeaponLayer, QueryTriggerInteraction.Collide)
            || hit.collider == null || hit.collider.gameObject.layer != Layers.Weapon)
        {
            ToPickupWeapon = false;
            return;
        }
        ToPickupWeapon = true;
        if (!KitInput.GetButtonDown(KitButton.PickupButton)) return;
        var pickup = hit.collider.gameObject.GetComponent<WeaponState>();
        if (pickup == null) return;
        int k = pickup.SlotID;
        if (k < 0 || k >= Weapons.Length)
        {
            Log.Warning(NoWeaponForIdWarning + k + NoWeaponForIdWarningEnd);
            return;
        }
        Weapons[k].Unlocked = true;
        Weapons[k].ReserveCount += pickup.MagazineCount;
        Destroy(hit.collider.gameObject);
    }

    /// <summary>Fires when the weapon is ready; a bolt-action shot then works the bolt.</summary>
    private void PullWeaponTrigger()
    {
        var w = WeaponInUse;
        if (w == null) return;
        if (w.Ready)
        {
            w.Fire();
            w.Fired = true;
        }
        if (w.FireMode == WeaponFireMode.BoltAction && w.Fired) anim?.SetTrigger("pullbolt");
    }

    /// <summary>Kicks the hand position back and the camera up. Reached by name only.</summary>
    private void WeaponRecoil()
    {
        var w = WeaponInUse;
        if (w == null) return;
        var hand = WeaponPositions?.At(w.HandPositionIndex);
        if (hand != null)
        {
            hand.position -= hand.forward * w.RecoilDistance;
            hand.rotation = hand.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.RecoilAngle * MathX.Deg2Rad);
        }
        MyPivotCamera?.RecoilKick(w.RecoilDistance);
    }

    bool IWeaponHolder.IsArmed => IsArmed;
    WeaponState? IWeaponHolder.WeaponInUse => WeaponInUse;
    void IWeaponHolder.ShakeCamera(float strength) => MyPivotCamera?.Shake(strength);
    bool IWeaponHolder.IsAimingWeapon => IsAiming && IsArmed;

    /// <summary>The right hand's grip on the weapon in use, from the hand-position list.</summary>
    private void RightHandTarget(WeaponState w)
    {
        var hand = WeaponPositions?.At(w.HandPositionIndex);
        if (hand != null && IKPositionRightHand != null) IKPositionRightHand.SetPositionAndRotation(hand.position, hand.rotation);
    }
}
