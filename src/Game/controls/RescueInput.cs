using MonsterTruck.Engine.Input;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The truck's rescue action on the keyboard and pad. Read through <see cref="Pressed"/> only,
/// so a rebinding table can take the key over without touching the rescue itself.
/// </summary>
public static class RescueInput
{
    public static KeyCode Key => KeyCode.R;
    public static GamepadButton PadButton => GamepadButton.Back;

    /// <summary>Pressed this frame.</summary>
    public static bool Pressed() => Input.GetKeyDown(Key) || Input.GetGamepadButtonDown(PadButton);
}
