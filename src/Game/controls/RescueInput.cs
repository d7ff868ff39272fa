using MonsterTruck.Engine.Input;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The truck's rescue action on the keyboard and pad, as bound in the options (R and the pad's
/// back button unless rebound). The rescue reads it through <see cref="Pressed"/> only.
/// </summary>
public static class RescueInput
{
    /// <summary>The first keyboard key bound to the rescue (what the bots press), R by default.</summary>
    public static KeyCode Key => Bindings.Table.Key(GameAction.Rescue, 0) is { Kind: ControlKind.Key } c ? (KeyCode)c.Code : KeyCode.R;

    /// <summary>Pressed this frame, on any control bound to it.</summary>
    public static bool Pressed() => Bindings.Down(GameAction.Rescue);
}
