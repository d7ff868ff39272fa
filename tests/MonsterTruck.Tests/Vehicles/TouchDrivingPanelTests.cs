/*
 * Presses the on-screen driving buttons with simulated touches and checks the effect on the
 * wheels, the controller and the panel itself. Seated prepares a driver in a touch world, Hold
 * puts one finger on a button and lets time pass, and Lift takes it off. Hold leaves the finger
 * down when it returns, so a test must call Lift to end the press, and one test leaves it out on
 * purpose.
 */
using System.Numerics;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>The touch HUD's driving panel, pressed by a finger as a player would, on a seated driver.</summary>
public class TouchDrivingPanelTests
{
    private static VehicleWorld Seated(VehicleType type)
    {
        var w = VehicleWorld.Flat(type, touch: true);
        w.GetIn();
        Assert.True(w.Tpc.IsDriving);
        return w;
    }

    /// <summary>
    /// The finger goes down for one frame as Began and then rests as Stationary, like a real touch.
    /// The position comes from the button's own screen rectangle, so a changed layout does not
    /// break the tests.
    /// </summary>
    private static void Hold(VehicleWorld w, ButtonVirtual b, float seconds)
    {
        var at = b.GetComponent<RectTransform>()!.screenRect.center;
        w.Game.Input.SetTouches(new[] { new Touch { fingerId = 1, position = at, phase = TouchPhase.Began } });
        w.Frames(1);
        w.Game.Input.SetTouches(new[] { new Touch { fingerId = 1, position = at, phase = TouchPhase.Stationary } });
        w.Run(seconds);
    }

    /// <summary>
    /// Ended is shown for one frame before the touch list is emptied, so the button gets to see the
    /// release.
    /// </summary>
    private static void Lift(VehicleWorld w, ButtonVirtual b)
    {
        var at = b.GetComponent<RectTransform>()!.screenRect.center;
        w.Game.Input.SetTouches(new[] { new Touch { fingerId = 1, position = at, phase = TouchPhase.Ended } });
        w.Frames(1);
        w.Game.Input.SetTouches(Array.Empty<Touch>());
        w.Frames(1);
    }

    [Fact]
    public void The_panel_replaces_the_foot_buttons_while_driving_and_keeps_the_way_out()
    {
        var w = VehicleWorld.Flat(VehicleType.Car, touch: true);
        var hud = w.C.Hud!;
        Assert.False(hud.BrakeButton!.gameObject.activeInHierarchy);
        Assert.True(hud.JumpButton!.gameObject.activeInHierarchy);
        w.GetIn();
        Assert.True(hud.BrakeButton.gameObject.activeInHierarchy);
        Assert.True(hud.ThrottleButton!.gameObject.activeInHierarchy);
        Assert.False(hud.JumpButton.gameObject.activeInHierarchy);
        Assert.False(hud.ShotButton!.gameObject.activeInHierarchy);
        Assert.False(hud.EnterVehicleButton!.gameObject.activeInHierarchy);
        Assert.True(hud.ExitButton!.gameObject.activeInHierarchy);
        // The way out is tested by pressing it, not just by its being visible.
        Hold(w, hud.ExitButton, 0.05f);
        Lift(w, hud.ExitButton);
        Assert.False(w.Tpc.IsDriving);
        Assert.False(hud.BrakeButton.gameObject.activeInHierarchy);
        Assert.True(hud.JumpButton.gameObject.activeInHierarchy);
    }

    // The brake used to read as the jump action, which the vehicle takes for full throttle.
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Motorcycle)]
    public void Throttle_drives_and_brake_stops(VehicleType type)
    {
        var w = Seated(type);
        var hud = w.C.Hud!;
        Hold(w, hud.ThrottleButton!, 2f);
        Assert.True(w.ForwardSpeed > 3f, $"throttle: {w.ForwardSpeed} m/s");
        Lift(w, hud.ThrottleButton!);
        // Read after the throttle is released, so the braking is compared with the speed it
        // started from.
        float before = w.ForwardSpeed;
        // Half a second is enough to read the brake and motor torques; the later 2.5 seconds give
        // the vehicle time to slow down.
        Hold(w, hud.BrakeButton!, 0.5f);
        foreach (var wc in w.V.WheelColliders)
        {
            Assert.Equal(w.V.BreakForce, wc.brakeTorque, 3);
            Assert.Equal(0f, wc.motorTorque, 3);
        }
        Hold(w, hud.BrakeButton!, 2.5f);
        // The stricter limit wins: from 10 m/s the vehicle must get below 1 m/s, from 3.1 m/s
        // below 0.93.
        Assert.True(w.ForwardSpeed < MathF.Min(1f, before * 0.3f), $"braked from {before} to {w.ForwardSpeed} m/s");
    }

    [Theory]
    [InlineData("reverse")]
    [InlineData("left")]
    [InlineData("right")]
    public void Reverse_and_steering_reach_the_car(string button)
    {
        var w = Seated(VehicleType.Car);
        var hud = w.C.Hud!;
        var b = button switch { "reverse" => hud.ReverseButton!, "left" => hud.SteerLeftButton!, _ => hud.SteerRightButton! };
        Hold(w, b, 0.5f);
        var front = w.V.WheelColliders[0]!;
        // Signs carry the direction: negative torque is reverse, a negative steering angle is
        // left.
        switch (button)
        {
            case "reverse": Assert.True(front.motorTorque < 0f, $"motor {front.motorTorque}"); break;
            case "left": Assert.True(front.steerAngle < -5f, $"steer {front.steerAngle}"); break;
            default: Assert.True(front.steerAngle > 5f, $"steer {front.steerAngle}"); break;
        }
    }

    [Fact]
    public void A_brake_held_while_getting_out_does_not_keep_the_character_jumping()
    {
        var w = Seated(VehicleType.Car);
        var hud = w.C.Hud!;
        Hold(w, hud.BrakeButton!, 0.2f);
        // The finger is still on the brake here, since Lift was not called. Getting out has to
        // clear the press by itself, or the held button could go on acting on foot.
        w.Press(KeyCode.F);
        Assert.False(w.Tpc.IsDriving);
        Assert.False(hud.BrakeButton!.IsPressed);
        Assert.False(KitInput.GetButton(KitButton.JumpButton));
    }
}
