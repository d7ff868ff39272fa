using MonsterTruck.Engine.Input;
using InputApi = MonsterTruck.Engine.Input.Input;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// What the driver asks for in one frame. Throttle and brake are 0–1, steer −1 (left) to 1
/// (right). Brake doubles as reverse: held at a standstill it backs the truck up.
/// </summary>
public struct DriveInput
{
    public float throttle;
    public float brake;
    public float steer;
    public bool handbrake;

    public DriveInput(float throttle, float brake, float steer, bool handbrake = false)
    {
        this.throttle = throttle;
        this.brake = brake;
        this.steer = steer;
        this.handbrake = handbrake;
    }

    public static readonly DriveInput None = default;

    /// <summary>
    /// Merges two sources so neither masks the other: the larger pedal wins, the steer with
    /// the larger magnitude wins, a handbrake from either side holds.
    /// </summary>
    public static DriveInput Combine(DriveInput a, DriveInput b) => new(
        MathF.Max(a.throttle, b.throttle),
        MathF.Max(a.brake, b.brake),
        MathF.Abs(b.steer) > MathF.Abs(a.steer) ? b.steer : a.steer,
        a.handbrake || b.handbrake);

    /// <summary>Clamped to the documented ranges (on-screen and pad values can overshoot).</summary>
    public DriveInput Clamped() => new(
        Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f),
        Math.Clamp(float.IsFinite(brake) ? brake : 0f, 0f, 1f),
        Math.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f),
        handbrake);

    public override readonly string ToString() => $"throttle {throttle:F2} brake {brake:F2} steer {steer:F2}{(handbrake ? " handbrake" : "")}";
}

/// <summary>The keyboard and gamepad, which always drive whatever on-screen controls show.</summary>
public static class DeviceDriveInput
{
    /// <summary>Stick values inside this radius read as zero (worn pads drift).</summary>
    public const float StickDeadZone = 0.15f;

    public static DriveInput Keyboard()
    {
        float throttle = InputApi.GetKey(KeyCode.W) || InputApi.GetKey(KeyCode.UpArrow) ? 1f : 0f;
        float brake = InputApi.GetKey(KeyCode.S) || InputApi.GetKey(KeyCode.DownArrow) ? 1f : 0f;
        float steer = 0f;
        if (InputApi.GetKey(KeyCode.A) || InputApi.GetKey(KeyCode.LeftArrow)) steer -= 1f;
        if (InputApi.GetKey(KeyCode.D) || InputApi.GetKey(KeyCode.RightArrow)) steer += 1f;
        return new DriveInput(throttle, brake, steer, InputApi.GetKey(KeyCode.Space));
    }

    public static DriveInput Gamepad()
    {
        float x = InputApi.GetGamepadAxis(GamepadAxis.LeftX);
        float steer = MathF.Abs(x) < StickDeadZone ? 0f : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
        // Triggers rest at 0 or −1 depending on the pad; either way only the pressed half counts.
        float throttle = MathF.Max(0f, InputApi.GetGamepadAxis(GamepadAxis.RightTrigger));
        float brake = MathF.Max(0f, InputApi.GetGamepadAxis(GamepadAxis.LeftTrigger));
        return new DriveInput(throttle, brake, steer, InputApi.GetGamepadButton(GamepadButton.South));
    }

    public static DriveInput Devices() => DriveInput.Combine(Keyboard(), Gamepad());
}
