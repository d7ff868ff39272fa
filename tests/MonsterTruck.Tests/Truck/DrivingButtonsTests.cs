/*
 * Aims simulated mouse and touch input at the on-screen driving controls and checks what reaches
 * the truck. Tests start from Setup, which builds the truck rig and the HUD, then find a control
 * by its Centre, press it, let simulated time run and read the outcome from the buttons' current
 * values or from the car's own inputs. The wheel test also reads the UI draw list, to see that the
 * picture turns along with the value. The control type is a static setting on CarController, so it
 * is shared state that Setup assigns anew for each test.
 */
using System.Numerics;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Truck;

/// <summary>The on-screen controls drive the truck through pointer events on a 1280×720 window.</summary>
public class DrivingButtonsTests
{
    /// <summary>
    /// The order matters: Build looks the truck up, so the rig has to exist first, and the control
    /// type is set before the HUD is built. The closing second of simulation passes before a test
    /// reads a control's screen position.
    /// </summary>
    private static (TruckRig rig, DrivingButtons buttons) Setup(MobileControlType type)
    {
        var r = new TruckRig();
        CarController.mobileControlType = type;
        var canvas = Ui.Canvas("HUD");
        var hud = new MonsterTruck.Engine.Core.GameObject("HudController");
        var b = DrivingButtons.Build(hud, canvas); // finds the truck by itself
        r.Run(1f);
        return (r, b);
    }

    /// <summary>
    /// Takes the middle of the control's rectangle on screen, so the tests follow a button when its
    /// layout changes instead of holding fixed pixel positions.
    /// </summary>
    private static Vector2 Centre(MonsterTruck.Engine.Core.Component c)
    {
        var rect = RectTransform.Of(c.gameObject).screenRect;
        return new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
    }

    /// <summary>
    /// The id is what ties the reports of one finger together: a later list has to reuse it, as the
    /// two-finger test does with 0 and 1.
    /// </summary>
    private static Touch T(int id, Vector2 p, TouchPhase phase) => new() { fingerId = id, position = p, phase = phase };

    [Fact]
    public void Mouse_on_the_forward_button_drives_and_releasing_it_stops_the_drive()
    {
        var (r, b) = Setup(MobileControlType.TouchButtons);
        Assert.Same(r.Car, b.car);
        Assert.True(b.touchLayout!.activeSelf);
        Assert.False(b.wheelLayout!.activeSelf);
        r.Game.MouseMove(Centre(b.forward!));
        r.Game.MouseButton(0, true);
        r.Run(3f);
        Assert.True(r.ForwardSpeedKmh > 20f);
        r.Game.MouseButton(0, false);
        r.Run(0.1f);
        Assert.Equal(0f, r.Car.throttleInput);
    }

    [Fact]
    public void Two_touches_press_forward_and_right_together()
    {
        var (r, b) = Setup(MobileControlType.TouchButtons);
        var f = Centre(b.forward!);
        var right = Centre(b.right!);
        r.Game.Input.SetTouches(new[] { T(0, f, TouchPhase.Began), T(1, right, TouchPhase.Began) });
        r.Run(0.6f);
        Assert.Equal(1f, r.Car.throttleInput);
        // Steering is compared after rounding to two decimals, while the throttle must be exactly
        // 1.
        Assert.Equal(1f, r.Car.steerInput, 2);
        // Lifting the steering finger keeps the throttle finger.
        r.Game.Input.SetTouches(new[] { T(0, f, TouchPhase.Stationary), T(1, right, TouchPhase.Ended) });
        r.Run(0.6f);
        Assert.Equal(1f, r.Car.throttleInput);
        Assert.Equal(0f, r.Car.steerInput, 2);
    }

    [Theory]
    // control, expected throttle, brake, steer sign, handbrake
    [InlineData("back", 0f, 1f, 0, false)]
    [InlineData("left", 0f, 0f, -1, false)]
    [InlineData("brake", 0f, 0f, 0, true)]
    public void Each_touch_button_maps_to_its_pedal(string which, float throttle, float brake, int steerSign, bool handbrake)
    {
        var (r, b) = Setup(MobileControlType.TouchButtons);
        // Back and brake are different pads: back gives the foot brake, and brake, the fallback
        // case here, gives the handbrake.
        var pad = which switch { "back" => b.back!, "left" => b.left!, _ => b.brake! };
        r.Game.MouseMove(Centre(pad));
        r.Game.MouseButton(0, true);
        r.Run(0.1f);
        Assert.Equal(throttle, b.current.throttle);
        Assert.Equal(brake, b.current.brake);
        // The sign alone is compared, so the row holds however far the steering has moved after
        // 0.1 s.
        Assert.Equal(steerSign, MathF.Sign(b.current.steer));
        Assert.Equal(handbrake, b.current.handbrake);
    }

    [Fact]
    public void The_steering_wheel_turns_with_the_pointer_and_springs_back()
    {
        var (r, b) = Setup(MobileControlType.SteeringWheel);
        Assert.True(b.wheelLayout!.activeSelf);
        Assert.False(b.touchLayout!.activeSelf);
        var c = Centre(b.wheel!);
        // Grab the top of the wheel and drag a quarter turn clockwise (to its right side).
        r.Game.MouseMove(c + new Vector2(0, -90));
        r.Game.MouseButton(0, true);
        r.Run(0.1f);
        // Ten steps of 9° take the pointer from the top of the wheel to its right side, with a
        // short run after each so the wheel sees a drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            float a = i * 9f * MathF.PI / 180f;
            // Screen y grows downwards, so minus cosine puts 0° at the top: at i = 5 the offset is
            // about (64, -64), at i = 10 it is (90, 0).
            r.Game.MouseMove(c + new Vector2(MathF.Sin(a) * 90, -MathF.Cos(a) * 90));
            r.Run(0.02f);
        }
        r.Run(0.04f); // the truck hears the wheel a frame later
        Assert.Equal(90f, b.wheel!.angle, 0);
        // Steer is the share of the wheel's travel that has been used, not the angle itself.
        Assert.Equal(90f / b.wheel.maxAngle, b.current.steer, 2);
        // The face turns with it: the mark from the top of the rim now sits on its right.
        var mark = MarkCentre(r, b);
        Assert.Equal(90f, b.wheel.face!.screenRotation, 0);
        Assert.True(mark.X - c.X > 90f && MathF.Abs(mark.Y - c.Y) < 3f, $"mark at {mark - c} from the centre");
        // Keep turning past the stop: it stays at the stop.
        for (int i = 11; i <= 20; i++)
        {
            // The pointer goes on from 99° to 180°, beyond the wheel's stop.
            float a = i * 9f * MathF.PI / 180f;
            r.Game.MouseMove(c + new Vector2(MathF.Sin(a) * 90, -MathF.Cos(a) * 90));
            r.Run(0.02f);
        }
        Assert.Equal(b.wheel.maxAngle, b.wheel.angle, 0);
        r.Game.MouseButton(0, false);
        r.Run(1f);
        Assert.Equal(0f, b.wheel.angle);
        Assert.Equal(0f, b.current.steer);
        mark = MarkCentre(r, b);
        Assert.True(c.Y - mark.Y > 90f && MathF.Abs(mark.X - c.X) < 0.01f, $"mark at {mark - c} from the centre");
    }

    // Where the wheel's top mark is drawn, from the UI's draw list.
    private static Vector2 MarkCentre(TruckRig r, DrivingButtons b)
    {
        // Layout is run again at the window size so the draw list matches the wheel's present
        // angle; Single then fails if the mark is drawn twice or not at all.
        var ui = r.Game.Host.GetSystem<UiSystem>();
        ui.Layout(1280, 720);
        return ui.DrawList.Single(i => i.graphic.name == "TopMark").screenRect.center;
    }

    [Fact]
    public void Gas_pedal_drives_and_the_layout_follows_the_control_type_live()
    {
        var (r, b) = Setup(MobileControlType.SteeringWheel);
        r.Game.MouseMove(Centre(b.gas!));
        r.Game.MouseButton(0, true);
        r.Run(2f);
        Assert.True(r.ForwardSpeedKmh > 10f);
        r.Game.MouseButton(0, false);
        // Changed while the game runs and without a rebuild: the next frames have to swap the two
        // layouts.
        CarController.mobileControlType = MobileControlType.TouchButtons;
        r.Run(0.1f);
        Assert.True(b.touchLayout!.activeSelf);
        Assert.False(b.wheelLayout!.activeSelf);
    }

    [Fact]
    public void Disabling_the_component_hides_the_controls_and_lets_go_of_the_truck()
    {
        var (r, b) = Setup(MobileControlType.TouchButtons);
        var f = Centre(b.forward!);
        r.Game.MouseMove(f);
        r.Game.MouseButton(0, true);
        r.Run(1f);
        Assert.Equal(1f, r.Car.throttleInput);
        b.enabled = false;
        r.Run(0.5f);
        // Checked through the hierarchy, because a layout can be hidden by its parent while its
        // own flag stays set.
        Assert.False(b.touchLayout!.activeInHierarchy);
        Assert.False(b.wheelLayout!.activeInHierarchy);
        Assert.Equal(0f, r.Car.throttleInput);
        // Still holding the mouse on that spot, or pressing again, does nothing now.
        r.Game.MouseButton(0, false);
        // The release gets frames of its own, so the press that follows counts as a new one.
        r.Run(0.1f);
        r.Game.MouseButton(0, true);
        r.Run(0.5f);
        Assert.Equal(0f, r.Car.throttleInput);
    }
}
