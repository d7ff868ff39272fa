/*
 * Drives the character's weapon handling in a flat headless world and checks the slot counters and
 * controller flags that result. Slots fills the controller with bare WeaponState objects, so a
 * shot shows only as a drop in MagazineCount. Some tests call the controller or slot directly,
 * while others press keys or the mouse button and then run frames, because input takes effect only
 * when a frame runs. PickupInView and Box place the objects for the pick-up and ammunition tests,
 * at distances measured from the camera and from the character.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Weapons;

/// <summary>The character's slots: switching, picking up, pulling the trigger, reloading, ammunition boxes.</summary>
public class WeaponSlotTests
{
    /// <summary>Plain slots (bookkeeping only) from a pattern such as "ULU": unlocked, locked, unlocked.</summary>
    internal static WeaponState[] Slots(CharacterWorld w, string pattern, WeaponFireMode mode = WeaponFireMode.Automatic)
    {
        var slots = new WeaponState[pattern.Length];
        for (int i = 0; i < pattern.Length; i++)
        {
            var go = new GameObject("Slot " + i);
            // The slots hang under the weapons pivot, the transform that a switch tilts.
            go.transform.SetParent(w.Tpc.PivotWeapons!.transform, false);
            var s = go.AddComponent<WeaponState>();
            s.SlotID = i;
            // Only 'U' unlocks; another letter gives a locked slot, and an empty pattern gives an
            // empty array.
            s.Unlocked = pattern[i] == 'U';
            s.MagazineCapacity = 10;
            s.MagazineCount = 10;
            s.FireMode = mode;
            s.AimMode = WeaponAimMode.CameraApproach;
            slots[i] = s;
        }
        w.Tpc.Weapons = slots;
        return slots;
    }

    [Theory]
    // Slots unlocked, locked, unlocked: forward skips the locked one, past the end unarms, then starts over.
    [InlineData("ULU", 0, SwitchDirection.Forward, new[] { 2, -1, 0 })]
    [InlineData("ULU", 2, SwitchDirection.Backward, new[] { 0, -1, -1 })]
    [InlineData("", -1, SwitchDirection.Forward, new[] { -1, -1 })]
    [InlineData("", -1, SwitchDirection.Backward, new[] { -1, -1 })]
    [InlineData("LLU", -1, SwitchDirection.Forward, new[] { 2, -1 })]
    [InlineData("ULL", 0, SwitchDirection.Forward, new[] { -1, 0 })]
    public void Switching_walks_the_unlocked_slots(string pattern, int start, SwitchDirection dir, int[] expected)
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, pattern);
        // A start of -1 leaves the character unarmed as created. Otherwise WeaponID and
        // WeaponInUse are set together, since the index and the reference must name the same slot.
        if (start >= 0) { w.Tpc.WeaponID = start; w.Tpc.WeaponInUse = slots[start]; w.Frames(1); }
        foreach (int want in expected)
        {
            // From slot 0 of "ULU", forward passes locked slot 1 to reach 2, then gives -1
            // (unarmed), then 0. Backward from 2 gives 0, then -1, and stays at -1 instead of
            // wrapping round.
            w.Tpc.SwitchWeapons(dir);
            Assert.Equal(want, w.Tpc.WeaponID);
            Assert.Same(want < 0 ? null : slots[want], w.Tpc.WeaponInUse);
            // Only the selected slot's object stays active.
            for (int i = 0; i < slots.Length; i++) Assert.Equal(i == want, slots[i].gameObject.activeSelf);
            // The slot and its active object are checked straight after the switch, but IsArmed is
            // checked only after a frame has run.
            w.Frames(1);
            Assert.Equal(want >= 0, w.Tpc.IsArmed);
        }
    }

    [Fact]
    public void Each_skipped_slot_dips_the_weapons_another_30_degrees()
    {
        var w = CharacterWorld.Flat();
        Slots(w, "LLU");
        var pivot = w.Tpc.PivotWeapons!.transform;
        pivot.localRotation = Quaternion.Identity;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        // From unarmed, "LLU" takes three steps to reach slot 2, and 3 × 30 gives 90 degrees. The
        // pivot is reset first so that only this switch counts, and no frame runs that could ease
        // the tilt back.
        Assert.Equal(90f, pivot.localEulerAngles.X, 2);
        Assert.Equal(0.4f, w.Tpc.WeightIK);
    }

    [Fact]
    public void A_switch_is_refused_during_a_reload_but_still_ends_aiming()
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, "UU");
        w.Tpc.WeaponID = 0; w.Tpc.WeaponInUse = slots[0];
        // The flag is set by hand, so no reload has to be played and the switch meets it at once.
        w.Tpc.IsReloading = true;
        w.Tpc.IsAiming = true;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        Assert.Equal(0, w.Tpc.WeaponID);
        Assert.False(w.Tpc.IsAiming);
    }

    [Fact]
    public void No_shot_until_the_hands_are_back_on_the_weapon()
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, "U");
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        w.Game.MouseButton(0, true);
        // WeightIK climbs from 0.4 toward 1 at rate 5: above 0.7 after about 0.14 s.
        int firstShotFrame = -1;
        for (int f = 0; f < 30 && firstShotFrame < 0; f++)
        {
            // The weight is read on both sides of the frame because the shot may be decided before
            // or after that frame's climb; one of the two readings must be above 0.7.
            float ikBefore = w.Tpc.WeightIK;
            w.Frames(1);
            if (slots[0].MagazineCount < 10)
            {
                firstShotFrame = f;
                Assert.True(ikBefore > 0.7f || w.Tpc.WeightIK > 0.7f, $"fired with WeightIK {ikBefore}");
            }
        }
        // The gap to 1 shrinks from 0.6 to 0.3 in ln 2 / 5, about 0.14 s, or roughly 8 frames at
        // 60 a second. The range leaves a few frames either way.
        Assert.InRange(firstShotFrame, 5, 12);
    }

    [Theory]
    [InlineData(WeaponFireMode.BoltAction, true)]
    [InlineData(WeaponFireMode.Automatic, false)]
    [InlineData(WeaponFireMode.Shotgun, false)]
    public void Only_a_bolt_action_shot_works_the_bolt_once_per_shot(WeaponFireMode mode, bool bolt)
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, "U", mode);
        slots[0].FireInterval = 0.5f;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        // Half a second lets WeightIK recover after the switch, so the count below measures the
        // firing interval and not the wait for the hands.
        w.Run(0.5f);
        int bolts = 0, shots = 0, mag = slots[0].MagazineCount;
        w.Game.MouseButton(0, true);
        // 90 frames are 1.5 s, which at one shot per 0.5 s gives about three shots, well inside
        // the magazine of 10.
        for (int f = 0; f < 90; f++)
        {
            w.Frames(1);
            // The trigger is cleared as soon as it is counted; left set, it would be counted again
            // on the next frame.
            if (w.Anim.IsTriggerSet("pullbolt")) { bolts++; w.Anim.ResetTrigger("pullbolt"); }
            if (slots[0].MagazineCount < mag) { shots += mag - slots[0].MagazineCount; mag = slots[0].MagazineCount; }
        }
        Assert.InRange(shots, 2, 4);
        Assert.Equal(bolt ? shots : 0, bolts);
    }

    [Fact]
    public void Semi_automatic_fires_again_on_a_fresh_press_but_never_within_0_12_s()
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, "U", WeaponFireMode.SemiAutomatic);
        slots[0].FireInterval = 1f;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        w.Run(1.2f);
        // The release is seen only by the next frame that runs, so frames must pass before another
        // press counts as fresh.
        w.Game.MouseButton(0, true); w.Frames(1); w.Game.MouseButton(0, false);
        Assert.Equal(9, slots[0].MagazineCount);
        // A press 0.1 s later does nothing, one at 0.2 s fires though the interval is 1 s.
        w.Frames(5);
        w.Game.MouseButton(0, true); w.Frames(1); w.Game.MouseButton(0, false);
        Assert.Equal(9, slots[0].MagazineCount);
        // The second press fell 6 frames after the first, 0.1 s. With its own frame and these 6,
        // the third falls 13 frames after the first, about 0.22 s.
        w.Frames(6);
        w.Game.MouseButton(0, true); w.Frames(1); w.Game.MouseButton(0, false);
        Assert.Equal(8, slots[0].MagazineCount);
    }

    /// <summary>
    /// The reserve pays for a whole magazine and rounds left in the old one are lost: 4 with 50 in
    /// reserve becomes 10 and 40, not 10 and 44. With only 3 in reserve the magazine even drops
    /// from 4 to 3. A full magazine costs nothing.
    /// </summary>
    [Theory]
    // magazine, reserve, capacity → magazine, reserve after the reload
    [InlineData(4, 50, 10, 10, 40)]
    [InlineData(4, 3, 10, 3, 0)]
    [InlineData(0, 10, 10, 10, 0)]
    [InlineData(10, 50, 10, 10, 50)]
    public void Reload_takes_a_full_magazine_or_what_is_left(int mag, int reserve, int cap, int wantMag, int wantReserve)
    {
        var w = CharacterWorld.Flat();
        var s = Slots(w, "U")[0];
        s.MagazineCount = mag; s.ReserveCount = reserve; s.MagazineCapacity = cap;
        s.Reload();
        Assert.Equal((wantMag, wantReserve), (s.MagazineCount, s.ReserveCount));
    }

    [Fact]
    public void Reload_button_requests_once_and_the_clip_event_completes_it()
    {
        var w = CharacterWorld.Flat();
        var s = Slots(w, "U")[0];
        s.MagazineCount = 2; s.ReserveCount = 30;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        w.Frames(1);
        w.Game.TapKey(KeyCode.R);
        w.Frames(1);
        Assert.True(w.Tpc.IsReloading);
        // The request alone moves no ammunition; the counts change when reload() runs.
        Assert.Equal(2, s.MagazineCount);
        // A second press while the first is open requests nothing more.
        w.Game.TapKey(KeyCode.R);
        w.Frames(1);
        Assert.Equal(2, s.MagazineCount);
        // The test calls the clip's event method itself, so the moment of completion does not
        // depend on animation playback. The 2 rounds left are dropped and 10 come out of the 30.
        w.Tpc.reload();
        Assert.False(w.Tpc.IsReloading);
        Assert.Equal((10, 20), (s.MagazineCount, s.ReserveCount));
        // An event with no request pending changes nothing.
        w.Tpc.reload();
        Assert.Equal((10, 20), (s.MagazineCount, s.ReserveCount));
    }

    /// <summary>A pick-up in front of the camera's view: layer "Weapon", a trigger the aim ray sees.</summary>
    private static WeaponState PickupInView(CharacterWorld w, int slot, int ammo)
    {
        var cam = w.C.Camera.transform;
        var go = new GameObject("Pickup") { layer = MonsterTruck.Game.Layers.Weapon };
        // The box is 0.6 deep and centred 3.3 ahead, so the view ray meets its near face at about
        // 3.0.
        go.transform.position = cam.position + cam.forward * 3.3f;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 0.6f, 0.6f);
        var p = go.AddComponent<WeaponState>();
        p.SlotID = slot;
        // A pick-up carries its ammunition in MagazineCount, and the tests expect that number in
        // the slot's ReserveCount.
        p.MagazineCount = ammo;
        return p;
    }

    [Theory]
    [InlineData("L", 0, 25, true, 25)]
    // An already unlocked slot only gains the pick-up's ammunition.
    [InlineData("U", 0, 25, true, 25)]
    [InlineData("UL", 1, 12, true, 12)]
    public void Picking_up_unlocks_the_slot_adds_ammo_and_removes_the_pickup(string pattern, int slot, int ammo, bool unlocked, int reserve)
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, pattern);
        var pickup = PickupInView(w, slot, ammo);
        // Frames must run before the key press so that the aim ray finds the pick-up and raises
        // ToPickupWeapon.
        w.Frames(2);
        Assert.True(w.Tpc.ToPickupWeapon);
        w.Game.TapKey(KeyCode.F);
        w.Frames(2);
        Assert.Equal(unlocked, slots[slot].Unlocked);
        Assert.Equal(reserve, slots[slot].ReserveCount);
        Assert.True(pickup.IsDestroyed);
        // Picking up does not draw the weapon.
        Assert.Equal(-1, w.Tpc.WeaponID);
        Assert.False(w.Tpc.ToPickupWeapon);
    }

    /// <summary>
    /// The rows cover an empty slot array, an index one past the end and a negative index.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("U", 1)]
    [InlineData("U", -1)]
    public void A_pickup_for_a_slot_the_character_lacks_warns_and_stays(string pattern, int slot)
    {
        var w = CharacterWorld.Flat();
        Slots(w, pattern);
        var pickup = PickupInView(w, slot, 10);
        // Capture starts before any frame runs, so a warning raised at any point of the pick-up is
        // recorded.
        using var log = Log.Capture();
        w.Frames(2);
        w.Game.TapKey(KeyCode.F);
        w.Frames(2);
        Assert.Contains(ThirdPersonController.NoWeaponForIdWarning + slot + ThirdPersonController.NoWeaponForIdWarningEnd, log.Messages);
        Assert.False(pickup.IsDestroyed);
    }

    [Fact]
    public void The_prompt_needs_the_weapon_layer_within_reach()
    {
        var w = CharacterWorld.Flat();
        Slots(w, "L");
        var pickup = PickupInView(w, 0, 10);
        // Each half breaks one condition: first the wrong layer at a distance that works
        // elsewhere, then the right layer at 6 units, out of reach.
        pickup.gameObject.layer = Layers.Default;
        w.Frames(2);
        Assert.False(w.Tpc.ToPickupWeapon);
        pickup.gameObject.layer = MonsterTruck.Game.Layers.Weapon;
        var cam = w.C.Camera.transform;
        pickup.transform.position = cam.position + cam.forward * 6f;
        w.Frames(2);
        Assert.False(w.Tpc.ToPickupWeapon);
    }

    private static AmmoBox Box(CharacterWorld w, int slot, int amount)
    {
        var go = new GameObject("Ammo") { layer = Layers.IgnoreRaycast };
        // Centred 3 units ahead along Z and 2 deep, the trigger starts 2 units away, so the
        // character begins outside and has to walk in.
        go.transform.position = w.Position + new Vector3(0, 1, 3);
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = new Vector3(2, 2, 2);
        var b = go.AddComponent<AmmoBox>();
        b.WeaponSwitchID = slot;
        b.AmmoCount = amount;
        return b;
    }

    [Theory]
    // box slot, held slot id (-2: unarmed) → reserve gained, box used up
    [InlineData(1, 1, 32, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(-1, 0, 32, false)]
    // A box for any slot meeting a weapon whose slot id is −1 adds twice and is used up.
    [InlineData(-1, -1, 64, true)]
    [InlineData(-1, -2, 0, false)]
    public void Walking_into_an_ammo_box(int boxSlot, int heldSlotId, int gained, bool usedUp)
    {
        var w = CharacterWorld.Flat();
        var slots = Slots(w, "UU");
        if (heldSlotId != -2)
        {
            // For -1 the first slot is held and its SlotID overwritten, while WeaponID stays 0:
            // the controller's index and the weapon's own id are separate values.
            var held = heldSlotId == 1 ? slots[1] : slots[0];
            held.SlotID = heldSlotId;
            w.Tpc.WeaponID = heldSlotId == 1 ? 1 : 0;
            w.Tpc.WeaponInUse = held;
        }
        var box = Box(w, boxSlot, 32);
        // Summing over both slots also catches ammunition that lands in a slot that is not held.
        int before = slots.Sum(s => s.ReserveCount);
        w.Game.KeyDown(KeyCode.W);
        w.Run(1.5f);
        Assert.Equal(gained, slots.Sum(s => s.ReserveCount) - before);
        Assert.Equal(usedUp, box.IsDestroyed);
    }
}
