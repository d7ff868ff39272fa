using MonsterTruck.Engine.Input;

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

    public static readonly DriveInput None;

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

/// <summary>
/// The keyboard and gamepad, which always drive whatever on-screen controls show. Both read the
/// binding table; the pad's stick dead zone is the table's, applied there once.
/// </summary>
public static class DeviceDriveInput
{
    private static InputState State => MonsterTruck.Engine.Core.GameHost.RequireCurrent.Input;

    public static DriveInput Keyboard()
    {
        var t = Bindings.Table;
        var i = State;
        return new DriveInput(t.KeyValue(i, GameAction.Throttle), t.KeyValue(i, GameAction.Brake),
            t.KeyValue(i, GameAction.SteerRight) - t.KeyValue(i, GameAction.SteerLeft), t.KeyValue(i, GameAction.Handbrake) > 0.5f);
    }

    public static DriveInput Gamepad()
    {
        var t = Bindings.Table;
        var i = State;
        // Triggers rest at 0 or -1 depending on the pad; either way only the pressed half counts.
        return new DriveInput(t.PadValue(i, GameAction.Throttle), t.PadValue(i, GameAction.Brake),
            t.PadValue(i, GameAction.SteerRight) - t.PadValue(i, GameAction.SteerLeft), t.PadValue(i, GameAction.Handbrake) > 0.5f);
    }

    public static DriveInput Devices() => DriveInput.Combine(Keyboard(), Gamepad());
}
