using MonsterTruck.Engine.Input;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The truck's rescue action on the keyboard and pad, as the binding table has it (R and the
/// pad's back button unless the player rebinds them). Read through <see cref="Pressed"/> only.
/// </summary>
public static class RescueInput
{
    /// <summary>The first key bound to the rescue (what the player bot presses); R when none is.</summary>
    public static KeyCode Key
    {
        get
        {
            var t = Bindings.Table;
            for (int slot = 0; slot < BindingTable.KeySlots; slot++)
                if (t.Key(GameAction.Rescue, slot).Kind == ControlKind.Key) return (KeyCode)t.Key(GameAction.Rescue, slot).Code;
            return KeyCode.R;
        }
    }

    /// <summary>The pad button bound to the rescue; the back button when the slot holds none.</summary>
    public static GamepadButton PadButton =>
        Bindings.Table.Pad(GameAction.Rescue) is { Kind: ControlKind.PadButton } c ? (GamepadButton)c.Code : GamepadButton.Back;

    /// <summary>Pressed this frame.</summary>
    public static bool Pressed() => Bindings.Down(GameAction.Rescue);
}
