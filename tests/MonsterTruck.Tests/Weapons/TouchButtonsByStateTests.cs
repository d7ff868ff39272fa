/*
 * Checks which touch buttons are visible for a given character state, and that a button hidden
 * while held is released. Start builds a flat world with touch input, the shooter HUD and one
 * locked slot, then runs ten frames. The tests set the controller's flags by hand and call
 * MobileUI directly, with no frame in between, so no frame update can change the flags before the
 * check.
 */
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Weapons;

/// <summary>The touch HUD shows the buttons the walking character can use at that moment.</summary>
public class TouchButtonsByStateTests
{
    private sealed class Fixture
    {
        public CharacterWorld W = null!;
        public GameManagerAndUI Ui = null!;
        public TouchHud Hud => W.C.Hud!;
        public WeaponState Slot = null!;
    }

    private static Fixture Start()
    {
        var f = new Fixture();
        f.W = CharacterWorld.Flat(w =>
        {
            var canvas = UiKit.Canvas("HUD", 20);
            // This runs while Flat is still building the world, so f.W is not assigned yet and the
            // callback must use its own parameter w.
            f.Ui = ShooterHud.Build(canvas.transform, w.C.Controller, w.C.Hud, new Texture2D(4, 4));
        }, touch: true);
        f.Slot = WeaponSlotTests.Slots(f.W, "L")[0];
        f.W.Frames(10); // the panels are taken over a moment after start
        return f;
    }

    /// <summary>
    /// The names come out in the order of the Add calls, so the expected strings must keep that
    /// order.
    /// </summary>
    private static string Shown(TouchHud h)
    {
        var names = new List<string>();
        // activeInHierarchy also counts a button as hidden when a parent is inactive; a button
        // that is null is left out.
        void Add(ButtonVirtual? b, string n) { if (b != null && b.gameObject.activeInHierarchy) names.Add(n); }
        Add(h.ShotButton, "fire");
        Add(h.AimButton, "aim");
        Add(h.ReloadButton, "reload");
        Add(h.NextWeaponButton, "next");
        Add(h.PreviousWeaponButton, "previous");
        Add(h.PickupButton, "pickup");
        Add(h.EnterVehicleButton, "enter");
        return string.Join(" ", names);
    }

    [Theory]
    // armed, punches, a weapon picked up, weapon in reach, vehicle area => buttons shown
    [InlineData(false, false, false, false, false, "")]
    [InlineData(false, true, false, false, false, "fire")]
    [InlineData(true, false, true, false, false, "fire aim reload next previous")]
    [InlineData(false, false, true, false, false, "next previous")]
    [InlineData(false, false, false, true, false, "pickup")]
    [InlineData(false, false, false, false, true, "enter")]
    [InlineData(true, false, true, true, true, "fire aim reload next previous pickup enter")]
    public void Buttons_follow_the_characters_state(bool armed, bool punches, bool unlocked, bool inReach, bool inArea, string shown)
    {
        var f = Start();
        var c = f.W.Tpc;
        c.EnabledPunchAttacks = punches;
        // Unlocked and armed are separate inputs: an unlocked slot with nothing in hand gives
        // "next previous", while aim and reload appear only in the armed rows.
        f.Slot.Unlocked = unlocked;
        c.IsArmed = armed;
        c.WeaponInUse = armed ? f.Slot : null;
        c.ToPickupWeapon = inReach;
        c.ToEnterVehicle = inArea;
        f.Ui.MobileUI();
        Assert.Equal(shown, Shown(f.Hud));
        Assert.Equal(armed ? TouchHud.FireLabel : TouchHud.PunchLabel, f.Hud.ShotLabel!.text);
    }

    [Fact]
    public void Driving_hides_the_walking_buttons_and_a_hidden_held_button_lets_go()
    {
        var f = Start();
        var c = f.W.Tpc;
        f.Slot.Unlocked = true;
        c.IsArmed = true;
        c.WeaponInUse = f.Slot;
        f.Ui.MobileUI();
        var fire = f.Hud.ShotButton!;
        fire.OnPointerDown(null!);
        Assert.True(fire.IsPressed);
        // Put away under the finger: no release will come, so it must not stay held.
        c.IsArmed = false;
        c.WeaponInUse = null;
        c.EnabledPunchAttacks = false;
        f.Ui.MobileUI();
        Assert.False(fire.gameObject.activeInHierarchy);
        Assert.False(fire.IsPressed);

        c.IsDriving = true;
        f.Ui.MobileUI();
        // Driving turns off the HUD object itself, not just single buttons, and the same call
        // turns it back on once IsDriving is false.
        Assert.False(f.Hud.gameObject.activeInHierarchy);
        c.IsDriving = false;
        f.Ui.MobileUI();
        Assert.True(f.Hud.gameObject.activeInHierarchy);
    }
}
