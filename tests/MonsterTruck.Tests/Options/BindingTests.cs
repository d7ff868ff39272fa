/*
 * Feeds made-up key, mouse and stick input into a headless game and reads it back through KitInput
 * for walking and DeviceDriveInput or RescueInput for the truck. All of them look at the static
 * GameOptions.Current, so each test that runs a game first puts new options there. Input set on
 * the game is read only after a frame has run. The conflict and token tests need no game and work
 * on a BindingTable or a Control alone. The look tests at the end cover inversion and sensitivity,
 * and the last one converts speed units.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Options;

/// <summary>The one binding table: walking and driving read it, the dead zone is applied once, clashes are found, prompts name the working control.</summary>
public class BindingTests
{
    /// <summary>
    /// Replaces the shared options before the game starts, so that no binding or dead zone changed
    /// by an earlier test leaks into this one.
    /// </summary>
    private static HeadlessGame Fresh()
    {
        GameOptions.Current = new GameOptions();
        var game = HeadlessGame.Start();
        game.RunFrames(1);
        return game;
    }

    /// <summary>
    /// Outside the zone the rest of the travel is stretched back to the full range and the sign is
    /// kept: 0.575 gives (0.575 - 0.15) / 0.85 = 0.5. The 0.20 row catches a zone applied twice,
    /// because 0.0588 would then fall inside it and read 0.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f)]        // inside the zone
    [InlineData(0.15f, 0f)]        // on its edge
    [InlineData(0.20f, 0.0588f)]   // (0.20 - 0.15) / 0.85, not cut twice
    [InlineData(0.575f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.575f, -0.5f)]
    public void Walking_and_driving_see_the_same_stick_after_one_dead_zone(float stick, float expected)
    {
        var game = Fresh();
        game.SetAxis(GamepadAxis.LeftX, stick);
        game.RunFrames(1);
        Assert.Equal(expected, DeviceDriveInput.Devices().steer, 3);
        Assert.Equal(expected, KitInput.GetAxis(KitAxis.MoveHorizontal), 3);
    }

    [Fact]
    public void A_wider_dead_zone_from_the_options_reaches_both()
    {
        var game = Fresh();
        GameOptions.Current.Bindings.StickDeadZone = 0.4f;
        // With the default zone of 0.15 this stick would read about 0.24, so a plain 0 on both
        // sides proves that the 0.4 from the options is in use.
        game.SetAxis(GamepadAxis.LeftX, 0.35f);
        game.RunFrames(1);
        Assert.Equal(0f, DeviceDriveInput.Devices().steer);
        Assert.Equal(0f, KitInput.GetAxis(KitAxis.MoveHorizontal));
    }

    [Theory]
    [InlineData(GameAction.Throttle, KeyCode.W)]
    [InlineData(GameAction.SteerRight, KeyCode.D)]
    [InlineData(GameAction.Handbrake, KeyCode.Space)]
    public void A_rebound_driving_key_drives_and_the_old_one_no_longer_does(GameAction action, KeyCode old)
    {
        var game = Fresh();
        GameOptions.Current.Bindings.SetKey(action, 0, Control.Of(KeyCode.I));
        // The second key slot is emptied too; otherwise a second shipped key could keep the action
        // alive beside the new one.
        GameOptions.Current.Bindings.SetKey(action, 1, Control.None);
        // Brings the three actions to one scale, 0 for idle and 1 for fully on, so the same
        // assertions serve each row.
        float Read() => action switch
        {
            GameAction.Throttle => DeviceDriveInput.Keyboard().throttle,
            GameAction.SteerRight => DeviceDriveInput.Keyboard().steer,
            _ => DeviceDriveInput.Keyboard().handbrake ? 1f : 0f,
        };
        game.KeyDown(old);
        game.RunFrames(1);
        Assert.Equal(0f, Read());
        game.KeyUp(old);
        game.KeyDown(KeyCode.I);
        game.RunFrames(1);
        Assert.Equal(1f, Read());
    }

    [Fact]
    public void The_truck_rescue_follows_its_binding()
    {
        var game = Fresh();
        game.TapKey(KeyCode.R);
        game.RunFrames(1);
        Assert.True(RescueInput.Pressed());
        GameOptions.Current.Bindings.SetKey(GameAction.Rescue, 0, Control.Of(KeyCode.T));
        GameOptions.Current.Bindings.SetPad(GameAction.Rescue, Control.Of(GamepadButton.North));
        // Key and PadButton follow the table at once, with no frame run since the rebinding.
        Assert.Equal(KeyCode.T, RescueInput.Key);
        Assert.Equal(GamepadButton.North, RescueInput.PadButton);
        // R worked a moment ago; the same tap must now do nothing, or the old key would still be
        // live beside T.
        game.TapKey(KeyCode.R);
        game.RunFrames(1);
        Assert.False(RescueInput.Pressed());
        game.TapKey(KeyCode.T);
        game.RunFrames(1);
        Assert.True(RescueInput.Pressed());
    }

    [Theory]
    [InlineData(KitButton.JumpButton, GameAction.Jump)]
    [InlineData(KitButton.PickupButton, GameAction.Pickup)]
    [InlineData(KitButton.EnterVehicleButton, GameAction.EnterVehicle)]
    public void A_rebound_walking_button_presses_in_the_kit(KitButton button, GameAction action)
    {
        var game = Fresh();
        GameOptions.Current.Bindings.SetKey(action, 0, Control.Of(KeyCode.G));
        game.TapKey(KeyCode.G);
        game.RunFrames(1);
        Assert.True(KitInput.GetButtonDown(button));
        // The first item of the default is the action's first key slot. The cast of its Code to
        // KeyCode holds only while that shipped control is a keyboard key, as it is for these
        // three actions.
        var (old, _, _) = BindingTable.Default(action);
        game.TapKey((KeyCode)old.Code);
        game.RunFrames(1);
        Assert.False(KitInput.GetButtonDown(button));
    }

    [Theory]
    [InlineData(GameAction.Jump, KeyCode.C, GameAction.Crouch)]       // two walking actions on one key
    [InlineData(GameAction.Jump, KeyCode.W, GameAction.MoveForward)]
    [InlineData(GameAction.Rescue, KeyCode.Space, GameAction.Handbrake)]
    public void Two_actions_of_one_side_on_one_key_are_a_conflict(GameAction action, KeyCode key, GameAction clash)
    {
        // A separate table with the shipped bindings, so GameOptions.Current is not touched.
        // Moving one action onto another's shipped key must show up from both ends: the moved
        // action and the one that already had the key.
        var t = new BindingTable();
        t.SetKey(action, 0, Control.Of(key));
        Assert.Contains(clash, t.ConflictsWith(action, Control.Of(key)));
        Assert.True(t.HasConflict(action));
        Assert.True(t.HasConflict(clash));
    }

    [Fact]
    public void The_shipped_bindings_have_no_conflicts()
    {
        // W is walk and throttle, Space jump and handbrake, R reload and rescue, F pick-up and enter:
        // each pair lives on different sides, or shares on purpose.
        var t = new BindingTable();
        // Count serves as the end marker of the enum, so an action added before it is checked here
        // without a change to the test.
        for (int a = 0; a < (int)GameAction.Count; a++) Assert.False(t.HasConflict((GameAction)a), ((GameAction)a).ToString());
    }

    [Fact]
    public void Prompts_name_the_working_control()
    {
        var game = Fresh();
        Assert.Equal("Press [F] to pick up weapon", Bindings.Prompt(GameAction.Pickup, "to pick up weapon"));
        Assert.Equal("Press [F] to drive the vehicle", Bindings.Prompt(GameAction.EnterVehicle, "to drive the vehicle"));
        Assert.Equal("R", Bindings.PromptFor(GameAction.Rescue));
        // Pick-up and entering share F as shipped but are bound separately, so this moves the
        // pick-up prompt alone.
        GameOptions.Current.Bindings.SetKey(GameAction.Pickup, 0, Control.Of(KeyCode.G));
        Assert.Equal("Press [G] to pick up weapon", Bindings.Prompt(GameAction.Pickup, "to pick up weapon"));
        // Touching the pad switches the prompts to its buttons; a key switches them back.
        game.Input.SetGamepadButton(GamepadButton.West, true);
        game.RunFrames(1);
        Assert.Equal("Pad north", Bindings.PromptFor(GameAction.EnterVehicle));
        Assert.Equal("Pad back", Bindings.PromptFor(GameAction.Rescue));
        // West is still held down at this point. The prompts follow the device that was pressed
        // last, not the one being held, and the key need not belong to the action asked about.
        game.TapKey(KeyCode.K);
        game.RunFrames(1);
        Assert.Equal("G", Bindings.PromptFor(GameAction.Pickup));
    }

    /// <summary>
    /// A token is a kind, a colon and a name, and an axis also carries its direction as + or -.
    /// Parsing and writing must give back the same text, since the options file stores bindings
    /// this way.
    /// </summary>
    [Theory]
    [InlineData("key:Space")]
    [InlineData("mouse:1")]
    [InlineData("pad:North")]
    [InlineData("axis-:LeftY")]
    [InlineData("axis+:RightTrigger")]
    [InlineData("none")]
    public void Control_tokens_round_trip(string token)
    {
        Assert.True(Control.TryParse(token, out var c));
        Assert.Equal(token, c.Token);
    }

    /// <summary>
    /// Each row breaks one part of the form: a bare number where a key name belongs, a name that is
    /// no key, a mouse button out of range, an empty name, an axis without a direction, and a name
    /// without its kind.
    /// </summary>
    [Theory]
    [InlineData("key:12")]
    [InlineData("key:Count")]
    [InlineData("mouse:3")]
    [InlineData("pad:")]
    [InlineData("axis:LeftX")]
    [InlineData("Space")]
    public void Nonsense_tokens_are_refused(string token) => Assert.False(Control.TryParse(token, out _));
}

/// <summary>Look options: mouse and stick invert apart, sensitivity scales each.</summary>
public class LookOptionTests
{
    [Theory]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(true, false, -1f, 1f)]
    [InlineData(false, true, 1f, -1f)]
    [InlineData(true, true, -1f, -1f)]
    public void Invert_y_turns_mouse_and_stick_separately(bool invertMouse, bool invertStick, float mouseSign, float stickSign)
    {
        GameOptions.Current = new GameOptions { InvertMouseY = invertMouse, InvertStickY = invertStick };
        var game = HeadlessGame.Start();
        game.RunFrames(1);
        // Mouse up (screen y shrinks) looks up by default.
        game.Input.AddMouseDelta(new System.Numerics.Vector2(0, -10));
        game.RunFrames(1);
        // Only the direction is compared, so the test does not depend on the sensitivity.
        Assert.Equal(mouseSign, MathF.Sign(KitInput.GetAxis(KitAxis.RotateVertical)));
        // An idle frame lets the mouse movement run out, so that the next reading holds the stick
        // alone.
        game.RunFrames(1);
        // Stick up (y down-positive) looks up by default.
        game.SetAxis(GamepadAxis.RightY, -1f);
        game.RunFrames(1);
        Assert.Equal(stickSign, MathF.Sign(KitInput.GetAxis(KitAxis.RotateVertical)));
    }

    [Fact]
    public void Sensitivity_scales_mouse_and_stick_look()
    {
        GameOptions.Current = new GameOptions();
        var game = HeadlessGame.Start();
        // Mouse and stick act in the same frame here. The second reading repeats the mouse move
        // with the stick at rest, and the difference of the two is the stick's share, as the axis
        // adds both.
        game.Input.AddMouseDelta(new System.Numerics.Vector2(10, 0));
        game.SetAxis(GamepadAxis.RightX, 1f);
        game.RunFrames(1);
        float mouseAndStick = KitInput.GetAxis(KitAxis.RotateHorizontal);
        game.SetAxis(GamepadAxis.RightX, 0f);
        game.Input.AddMouseDelta(new System.Numerics.Vector2(10, 0));
        game.RunFrames(1);
        float mouse = KitInput.GetAxis(KitAxis.RotateHorizontal);
        float stick = mouseAndStick - mouse;
        // Changed while the game runs, and with different factors, so a factor applied to the
        // wrong device would show.
        GameOptions.Current.MouseSensitivity = 2f;
        GameOptions.Current.LookSensitivity = 0.5f;
        game.Input.AddMouseDelta(new System.Numerics.Vector2(10, 0));
        game.RunFrames(1);
        Assert.Equal(2f * mouse, KitInput.GetAxis(KitAxis.RotateHorizontal), 4);
        // No mouse movement is added for this frame, so the reading is the stick's alone.
        game.SetAxis(GamepadAxis.RightX, 1f);
        game.RunFrames(1);
        Assert.Equal(0.5f * stick, KitInput.GetAxis(KitAxis.RotateHorizontal), 4);
    }

    /// <summary>
    /// 10 m/s times 3.6 is 36 km/h, and times 2.2369 it is 22.369 mph; two decimals are compared.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnits.Kmh, 10f, 36f)]
    [InlineData(SpeedUnits.Mph, 10f, 22.369f)]
    public void Speed_reads_in_the_chosen_units(SpeedUnits units, float metresPerSecond, float shown) =>
        Assert.Equal(shown, new GameOptions { SpeedUnits = units }.Speed(metresPerSecond), 2);
}
