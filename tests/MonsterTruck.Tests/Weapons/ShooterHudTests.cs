/*
 * Checks the shooter HUD by changing the state it reflects, running frames and reading its
 * widgets. Start builds the HUD during the character world's set-up, then prepares one weapon slot
 * and, unless told otherwise, puts it in the character's hands. Tests arm and disarm by writing
 * WeaponID and WeaponInUse together, without going through weapon switching, so a frame must pass
 * before the HUD can show the change.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Weapons;

/// <summary>The shooter HUD over a character holding a plain slot.</summary>
public class ShooterHudTests
{
    /// <summary>
    /// Filled in by Start; the null! initialisers only quiet the compiler until then.
    /// </summary>
    private sealed class Fixture
    {
        public CharacterWorld W = null!;
        public GameManagerAndUI Ui = null!;
        public WeaponState Slot = null!;
    }

    /// <summary>
    /// With armed false the slot is still prepared but not held, so a test can arm the character
    /// later. The error value feeds the crosshair's widening.
    /// </summary>
    private static Fixture Start(bool armed = true, float error = 0.2f)
    {
        var f = new Fixture();
        // Ui is assigned inside this callback, which is why the fixture object has to exist before
        // the world is built.
        f.W = CharacterWorld.Flat(w =>
        {
            var canvas = UiKit.Canvas("HUD", 20);
            f.Ui = ShooterHud.Build(canvas.transform, w.C.Controller, w.C.Hud, new Texture2D(4, 4));
        });
        var slot = WeaponSlotTests.Slots(f.W, "U")[0];
        slot.ShotErrorProbability = error;
        slot.WeaponName = "TEST GUN";
        f.Slot = slot;
        if (armed) { f.W.Tpc.WeaponID = 0; f.W.Tpc.WeaponInUse = slot; }
        return f;
    }

    private static float Scale(Fixture f) => f.Ui.Crosshair!.transform.localScale.X;

    [Fact]
    public void Crosshair_widens_0_09_a_frame_for_an_error_of_0_2_and_settles_at_5_per_second()
    {
        var f = Start(armed: false);
        f.W.Frames(2);
        Assert.Equal(1f, Scale(f), 4);
        f.W.Tpc.WeaponID = 0;
        f.W.Tpc.WeaponInUse = f.Slot;
        f.W.Frames(1); // the character notices it is armed
        float s0 = f.Ui.CrosshairSize;
        f.W.Frames(1);
        // The share of the gap closed in one frame: 5 per second over 1/60 s, about 0.083.
        float t = 5f / 60f;
        // The size first eases toward 1, then the widening is added in full. From 1.09 it would
        // ease to 1.0825 and end at 1.1725. Repeated, this levels off where a twelfth of the
        // excess equals 0.09, at 2.08.
        float expected = s0 + (1f - s0) * t + 0.09f;
        Assert.Equal(expected, f.Ui.CrosshairSize, 4);
        // Disarmed, the size falls back toward 1 by the same rate and nothing is added.
        f.W.Tpc.WeaponID = -1;
        // The first frame after disarming is left out of the measurement; the pure easing is
        // checked over the next one.
        f.W.Tpc.WeaponInUse = null;
        f.W.Frames(1);
        float a = f.Ui.CrosshairSize;
        f.W.Frames(1);
        Assert.Equal(a + (1f - a) * t, f.Ui.CrosshairSize, 4);
    }

    /// <summary>
    /// An empty magazine or an empty reserve alone still shows the numbers in white; both must be
    /// zero for the red text.
    /// </summary>
    [Theory]
    [InlineData(12, 48, "12/48", false)]
    [InlineData(0, 30, "0/30", false)]
    [InlineData(5, 0, "5/0", false)]
    [InlineData(0, 0, GameManagerAndUI.NoAmmo, true)]
    public void Ammunition_reads_magazine_over_reserve_or_no_ammo_in_red(int mag, int reserve, string text, bool red)
    {
        var f = Start();
        f.Slot.MagazineCount = mag;
        f.Slot.ReserveCount = reserve;
        f.W.Frames(1);
        Assert.Equal(text, f.Ui.BulletsCount!.text);
        Assert.Equal(red ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), f.Ui.BulletsCount.color);
        Assert.Equal("TEST GUN", f.Ui.WeaponName!.text);
        // Disarming must blank both texts, not leave the last weapon's values standing.
        f.W.Tpc.WeaponID = -1;
        f.W.Tpc.WeaponInUse = null;
        f.W.Frames(1);
        Assert.Equal("", f.Ui.BulletsCount.text);
        Assert.Equal("", f.Ui.WeaponName.text);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, GameManagerAndUI.PickupHint)]
    [InlineData(false, true, GameManagerAndUI.DriveHint)]
    [InlineData(true, true, GameManagerAndUI.DriveHint)]
    public void The_hint_prefers_the_vehicle_over_the_pickup(bool pickup, bool vehicle, string hint)
    {
        var f = Start(armed: false);
        if (pickup)
        {
            var cam = f.W.C.Camera.transform;
            var go = new GameObject("Pickup") { layer = MonsterTruck.Game.Layers.Weapon };
            // The box is 0.6 wide, so its near face is about 3 units from the camera along the
            // view direction.
            go.transform.position = cam.position + cam.forward * 3.3f;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.6f, 0.6f, 0.6f);
        }
        // Set by hand, as the scene has no vehicle. In the row with both, ToPickupWeapon is still
        // true, so the preference is made in the hint and not by dropping the pickup.
        f.W.Tpc.ToEnterVehicle = vehicle;
        f.W.Frames(3);
        Assert.Equal(pickup, f.W.Tpc.ToPickupWeapon);
        Assert.Equal(hint, f.Ui.InteractText!.text);
    }

    [Fact]
    public void Health_bar_eases_toward_the_health_a_sixth_of_the_gap_a_frame()
    {
        var f = Start();
        f.W.Frames(1);
        Assert.Equal(1f, f.Ui.HealthBar!.fillAmount, 4);
        f.W.Tpc.Health = 50f;
        f.W.Frames(1);
        // Health 50 means a target fill of 0.5. The gap from 1 is 0.5, a sixth of it is 0.083, so
        // one frame gives 0.917.
        Assert.Equal(1f - 0.5f / 6f, f.Ui.HealthBar.fillAmount, 3);
        // Each frame leaves five sixths of the gap, so after 120 frames the remainder is far below
        // the tolerance.
        f.W.Frames(120);
        Assert.Equal(0.5f, f.Ui.HealthBar.fillAmount, 3);
    }

    [Theory]
    [InlineData(WeaponAimMode.Scope, true, true, true)]
    [InlineData(WeaponAimMode.Scope, false, true, false)]
    [InlineData(WeaponAimMode.Scope, true, false, false)]
    [InlineData(WeaponAimMode.CameraApproach, true, true, false)]
    public void Scope_overlay_only_aiming_a_scoped_weapon_with_a_texture(WeaponAimMode mode, bool aiming, bool texture, bool shown)
    {
        var f = Start();
        f.Slot.AimMode = mode;
        f.Slot.ScopeTexture = texture ? new Texture2D(8, 8) : null;
        f.W.Frames(1);
        // In the row that does not aim this passes false, so no click happens and the frame count
        // stays the same.
        f.W.Game.MouseButton(1, aiming);
        f.W.Frames(1);
        f.W.Game.MouseButton(1, false);
        f.W.Frames(1);
        Assert.Equal(aiming && mode != WeaponAimMode.None, f.W.Tpc.IsAiming);
        Assert.Equal(shown, f.Ui.Scope!.gameObject.activeSelf);
        // The scope brings its own reticle: the crosshair is off under it, and back once aiming ends.
        Assert.Equal(!shown, f.Ui.Crosshair!.gameObject.activeSelf);
        // Clicks only if aiming is on; since a click toggles, an unconditional one would start
        // aiming in the row that never aimed.
        f.W.Game.MouseButton(1, f.W.Tpc.IsAiming);
        f.W.Frames(1);
        f.W.Game.MouseButton(1, false);
        f.W.Frames(1);
        Assert.False(f.W.Tpc.IsAiming);
        Assert.True(f.Ui.Crosshair.gameObject.activeSelf);
    }

    [Fact]
    public void With_the_crosshair_logic_off_neither_scope_nor_crosshair_changes()
    {
        var f = Start();
        f.Ui.ScaleCrosshairWithPrecision = false;
        f.Slot.AimMode = WeaponAimMode.Scope;
        f.Slot.ScopeTexture = new Texture2D(8, 8);
        // Hidden by hand first, so that staying hidden while a scoped weapon is aimed shows the
        // HUD left it alone.
        f.Ui.Scope!.gameObject.SetActive(false);
        f.W.Frames(1);
        f.W.Game.MouseButton(1, true);
        f.W.Frames(1);
        f.W.Game.MouseButton(1, false);
        f.W.Frames(3);
        Assert.True(f.W.Tpc.IsAiming);
        Assert.False(f.Ui.Scope.gameObject.activeSelf);
        // The held slot has an error of 0.2, which would have widened the crosshair over these
        // frames.
        Assert.Equal(1f, Scale(f), 4);
    }

    [Fact]
    public void The_input_facility_and_camera_rig_take_the_huds_mobile_flag()
    {
        // A keyboard character under a HUD that says mobile: the mouse stops firing.
        var f = Start();
        f.Ui.IsMobile = true;
        f.W.Run(0.5f);
        int mag = f.Slot.MagazineCount;
        f.W.Game.MouseButton(0, true);
        f.W.Frames(20);
        Assert.Equal(mag, f.Slot.MagazineCount);
        // The mouse button is still held from before, so firing must start from the flag change
        // alone, without a new press.
        f.Ui.IsMobile = false;
        f.W.Frames(20);
        Assert.True(f.Slot.MagazineCount < mag);
    }
}
