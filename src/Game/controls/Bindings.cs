using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;

namespace MonsterTruck.Game.Controls;

/// <summary>Everything a player can bind: the walking character's actions and the truck's.</summary>
public enum GameAction
{
    // walking
    MoveForward, MoveBack, MoveLeft, MoveRight, Run, Jump, Crouch, Roll, Fire, Aim, Reload,
    NextWeapon, PreviousWeapon, Pickup, EnterVehicle,
    // driving
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Rescue,
    Count,
}

public enum ControlKind : byte { None, Key, Mouse, PadButton, PadAxisPlus, PadAxisMinus }

/// <summary>One physical control: a key, a mouse button, a pad button or one half of a pad axis.</summary>
public readonly record struct Control(ControlKind Kind, int Code)
{
    public static readonly Control None;
    public static Control Of(KeyCode k) => new(ControlKind.Key, (int)k);
    public static Control MouseButton(int b) => new(ControlKind.Mouse, b);
    public static Control Of(GamepadButton b) => new(ControlKind.PadButton, (int)b);
    public static Control AxisPlus(GamepadAxis a) => new(ControlKind.PadAxisPlus, (int)a);
    public static Control AxisMinus(GamepadAxis a) => new(ControlKind.PadAxisMinus, (int)a);

    public bool IsNone => Kind == ControlKind.None;
    public bool IsPad => Kind is ControlKind.PadButton or ControlKind.PadAxisPlus or ControlKind.PadAxisMinus;

    /// <summary>Short name as the prompts and the controls list show it ("F", "Space", "Left mouse", "Pad south").</summary>
    public string DisplayName => Kind switch
    {
        ControlKind.Key => KeyName((KeyCode)Code),
        ControlKind.Mouse => Code switch { 0 => "Left mouse", 1 => "Right mouse", _ => "Middle mouse" },
        ControlKind.PadButton => PadName((GamepadButton)Code),
        ControlKind.PadAxisPlus or ControlKind.PadAxisMinus => AxisName((GamepadAxis)Code, Kind == ControlKind.PadAxisPlus),
        _ => "-",
    };

    /// <summary>Saved form: "key:F", "mouse:0", "pad:North", "axis+:RightTrigger", "none".</summary>
    public string Token => Kind switch
    {
        ControlKind.Key => "key:" + (KeyCode)Code,
        ControlKind.Mouse => "mouse:" + Code.ToString(CultureInfo.InvariantCulture),
        ControlKind.PadButton => "pad:" + (GamepadButton)Code,
        ControlKind.PadAxisPlus => "axis+:" + (GamepadAxis)Code,
        ControlKind.PadAxisMinus => "axis-:" + (GamepadAxis)Code,
        _ => "none",
    };

    public static bool TryParse(string token, out Control c)
    {
        c = None;
        if (token == "none") return true;
        int colon = token.IndexOf(':');
        if (colon <= 0) return false;
        string kind = token[..colon], value = token[(colon + 1)..];
        switch (kind)
        {
            case "key" when Enum.TryParse<KeyCode>(value, false, out var k) && k is > KeyCode.None and < KeyCode.Count && !int.TryParse(value, out _):
                c = Of(k); return true;
            case "mouse" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b is >= 0 and < 3:
                c = MouseButton(b); return true;
            case "pad" when Enum.TryParse<GamepadButton>(value, false, out var p) && p is >= 0 and < GamepadButton.Count && !int.TryParse(value, out _):
                c = Of(p); return true;
            case "axis+" or "axis-" when Enum.TryParse<GamepadAxis>(value, false, out var a) && a is >= 0 and < GamepadAxis.Count && !int.TryParse(value, out _):
                c = kind == "axis+" ? AxisPlus(a) : AxisMinus(a); return true;
        }
        return false;
    }

    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => k.ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + ((int)(k - KeyCode.Keypad0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "Shift", KeyCode.RightShift => "Right Shift", KeyCode.LeftControl => "Ctrl", KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Alt", KeyCode.RightAlt => "Right Alt", KeyCode.Return => "Enter", KeyCode.Escape => "Esc",
        KeyCode.BackQuote => "`", KeyCode.Minus => "-", KeyCode.Equals => "=", KeyCode.Comma => ",", KeyCode.Period => ".",
        KeyCode.Slash => "/", KeyCode.Semicolon => ";", KeyCode.Quote => "'", KeyCode.LeftBracket => "[", KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\", KeyCode.KeypadEnter => "Num Enter", KeyCode.KeypadPlus => "Num +", KeyCode.KeypadMinus => "Num -",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "Pad south", GamepadButton.East => "Pad east", GamepadButton.West => "Pad west", GamepadButton.North => "Pad north",
        GamepadButton.LeftBumper => "Left bumper", GamepadButton.RightBumper => "Right bumper", GamepadButton.Back => "Pad back",
        GamepadButton.Start => "Pad start", GamepadButton.LeftStick => "Left stick click", GamepadButton.RightStick => "Right stick click",
        GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down", GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftTrigger => "Left trigger", GamepadButton.RightTrigger => "Right trigger",
        _ => b.ToString(),
    };

    // Stick y is down-positive, like the screen.
    private static string AxisName(GamepadAxis a, bool plus) => a switch
    {
        GamepadAxis.LeftX => plus ? "Left stick right" : "Left stick left",
        GamepadAxis.LeftY => plus ? "Left stick down" : "Left stick up",
        GamepadAxis.RightX => plus ? "Right stick right" : "Right stick left",
        GamepadAxis.RightY => plus ? "Right stick down" : "Right stick up",
        GamepadAxis.LeftTrigger => "Left trigger",
        GamepadAxis.RightTrigger => "Right trigger",
        _ => a.ToString(),
    };
}

/// <summary>
/// The one table of key and gamepad bindings: every action has two keyboard-or-mouse slots and
/// one gamepad slot. Walking (<see cref="KitInput"/>) and driving (<see cref="DeviceDriveInput"/>)
/// both read it, and the options screen edits it. The stick dead zone lives here too, and is
/// applied in one place (<see cref="Axis"/>), never again further down.
/// </summary>
public sealed class BindingTable
{
    public const int KeySlots = 2;
    public const float DefaultDeadZone = 0.15f;

    private readonly Control[,] keys = new Control[(int)GameAction.Count, KeySlots];
    private readonly Control[] pads = new Control[(int)GameAction.Count];

    /// <summary>Stick values inside this radius read as zero (worn pads drift); 0 to 0.9.</summary>
    public float StickDeadZone = DefaultDeadZone;

    public BindingTable() => ResetToDefaults();

    /// <summary>Bumped on every change, so views can tell when to refresh.</summary>
    public int Version { get; private set; }

    public Control Key(GameAction a, int slot) => keys[(int)a, slot];
    public Control Pad(GameAction a) => pads[(int)a];

    public void SetKey(GameAction a, int slot, Control c)
    {
        if (c.IsPad) throw new ArgumentException("a keyboard slot takes a key or a mouse button", nameof(c));
        keys[(int)a, slot] = c;
        Version++;
    }

    public void SetPad(GameAction a, Control c)
    {
        if (!c.IsNone && !c.IsPad) throw new ArgumentException("the gamepad slot takes a pad button or axis", nameof(c));
        pads[(int)a] = c;
        Version++;
    }

    public void ResetToDefaults()
    {
        for (int a = 0; a < (int)GameAction.Count; a++)
        {
            var (k1, k2, pad) = Default((GameAction)a);
            keys[a, 0] = k1;
            keys[a, 1] = k2;
            pads[a] = pad;
        }
        StickDeadZone = DefaultDeadZone;
        Version++;
    }

    public void CopyFrom(BindingTable other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.pads, pads, pads.Length);
        StickDeadZone = other.StickDeadZone;
        Version++;
    }

    /// <summary>The bindings the game ships with (the controls table in the README).</summary>
    public static (Control key1, Control key2, Control pad) Default(GameAction a) => a switch
    {
        GameAction.MoveForward => (Control.Of(KeyCode.W), Control.Of(KeyCode.UpArrow), Control.AxisMinus(GamepadAxis.LeftY)),
        GameAction.MoveBack => (Control.Of(KeyCode.S), Control.Of(KeyCode.DownArrow), Control.AxisPlus(GamepadAxis.LeftY)),
        GameAction.MoveLeft => (Control.Of(KeyCode.A), Control.Of(KeyCode.LeftArrow), Control.AxisMinus(GamepadAxis.LeftX)),
        GameAction.MoveRight => (Control.Of(KeyCode.D), Control.Of(KeyCode.RightArrow), Control.AxisPlus(GamepadAxis.LeftX)),
        GameAction.Run => (Control.Of(KeyCode.LeftShift), Control.Of(KeyCode.RightShift), Control.Of(GamepadButton.LeftStick)),
        GameAction.Jump => (Control.Of(KeyCode.Space), Control.None, Control.Of(GamepadButton.South)),
        GameAction.Crouch => (Control.Of(KeyCode.C), Control.None, Control.Of(GamepadButton.RightStick)),
        GameAction.Roll => (Control.Of(KeyCode.V), Control.None, Control.Of(GamepadButton.East)),
        GameAction.Fire => (Control.MouseButton(0), Control.None, Control.Of(GamepadButton.RightTrigger)),
        GameAction.Aim => (Control.MouseButton(1), Control.None, Control.Of(GamepadButton.LeftTrigger)),
        GameAction.Reload => (Control.Of(KeyCode.R), Control.None, Control.Of(GamepadButton.West)),
        GameAction.NextWeapon => (Control.Of(KeyCode.E), Control.None, Control.Of(GamepadButton.RightBumper)),
        GameAction.PreviousWeapon => (Control.Of(KeyCode.Q), Control.None, Control.Of(GamepadButton.LeftBumper)),
        GameAction.Pickup => (Control.Of(KeyCode.F), Control.None, Control.Of(GamepadButton.North)),
        GameAction.EnterVehicle => (Control.Of(KeyCode.F), Control.None, Control.Of(GamepadButton.North)),
        GameAction.Throttle => (Control.Of(KeyCode.W), Control.Of(KeyCode.UpArrow), Control.AxisPlus(GamepadAxis.RightTrigger)),
        GameAction.Brake => (Control.Of(KeyCode.S), Control.Of(KeyCode.DownArrow), Control.AxisPlus(GamepadAxis.LeftTrigger)),
        GameAction.SteerLeft => (Control.Of(KeyCode.A), Control.Of(KeyCode.LeftArrow), Control.AxisMinus(GamepadAxis.LeftX)),
        GameAction.SteerRight => (Control.Of(KeyCode.D), Control.Of(KeyCode.RightArrow), Control.AxisPlus(GamepadAxis.LeftX)),
        GameAction.Handbrake => (Control.Of(KeyCode.Space), Control.None, Control.Of(GamepadButton.South)),
        GameAction.Rescue => (Control.Of(KeyCode.R), Control.None, Control.Of(GamepadButton.Back)),
        _ => (Control.None, Control.None, Control.None),
    };

    /// <summary>Walking and driving never run at once, so only actions of one side can clash.</summary>
    public static bool IsDriving(GameAction a) => a >= GameAction.Throttle;

    /// <summary>Pick-up and entering a vehicle share one "use" control on purpose.</summary>
    private static bool MayShare(GameAction a, GameAction b) =>
        (a, b) is (GameAction.Pickup, GameAction.EnterVehicle) or (GameAction.EnterVehicle, GameAction.Pickup);

    /// <summary>Other actions of the same side bound to <paramref name="c"/> (the clashes the controls list shows).</summary>
    public List<GameAction> ConflictsWith(GameAction action, Control c)
    {
        var list = new List<GameAction>();
        if (c.IsNone) return list;
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var other = (GameAction)i;
            if (other == action || IsDriving(other) != IsDriving(action) || MayShare(action, other)) continue;
            if (keys[i, 0] == c || keys[i, 1] == c || pads[i] == c) list.Add(other);
        }
        return list;
    }

    public bool HasConflict(GameAction a)
    {
        for (int s = 0; s < KeySlots; s++) if (ConflictsWith(a, keys[(int)a, s]).Count > 0) return true;
        return ConflictsWith(a, pads[(int)a]).Count > 0;
    }

    // ---- reading --------------------------------------------------------------------

    /// <summary>A pad axis after the dead zone, rescaled so the edge of the zone reads 0 and full deflection 1.</summary>
    public float Axis(InputState input, GamepadAxis axis)
    {
        float v = input.GetGamepadAxis(axis);
        // Triggers are not springy sticks; they need no dead zone.
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) return v;
        float dz = Math.Clamp(StickDeadZone, 0f, 0.9f);
        float a = MathF.Abs(v);
        return a <= dz ? 0f : MathF.Sign(v) * MathF.Min(1f, (a - dz) / (1f - dz));
    }

    /// <summary>How far one control is pressed, 0 to 1; mouse buttons count only when <paramref name="mouse"/>.</summary>
    public float Value(InputState input, Control c, bool mouse = true) => c.Kind switch
    {
        ControlKind.Key => input.GetKey((KeyCode)c.Code) ? 1f : 0f,
        ControlKind.Mouse => mouse && input.GetMouseButton(c.Code) ? 1f : 0f,
        ControlKind.PadButton => input.GetGamepadButton((GamepadButton)c.Code) ? 1f : 0f,
        ControlKind.PadAxisPlus => MathF.Max(0f, Axis(input, (GamepadAxis)c.Code)),
        ControlKind.PadAxisMinus => MathF.Max(0f, -Axis(input, (GamepadAxis)c.Code)),
        _ => 0f,
    };

    public float KeyValue(InputState input, GameAction a, bool mouse = true) =>
        MathF.Max(Value(input, keys[(int)a, 0], mouse), Value(input, keys[(int)a, 1], mouse));

    public float PadValue(InputState input, GameAction a) => Value(input, pads[(int)a]);

    /// <summary>The action's strength this frame, 0 to 1, from any of its controls.</summary>
    public float Value(InputState input, GameAction a, bool mouse = true) => MathF.Max(KeyValue(input, a, mouse), PadValue(input, a));

    public bool Held(InputState input, GameAction a, bool mouse = true) => Edge(input, a, mouse, 0);
    public bool Down(InputState input, GameAction a, bool mouse = true) => Edge(input, a, mouse, 1);
    public bool Up(InputState input, GameAction a, bool mouse = true) => Edge(input, a, mouse, 2);

    private bool Edge(InputState input, GameAction a, bool mouse, int which)
    {
        int i = (int)a;
        return Edge(input, keys[i, 0], mouse, which) || Edge(input, keys[i, 1], mouse, which) || Edge(input, pads[i], mouse, which);
    }

    private bool Edge(InputState input, Control c, bool mouse, int which)
    {
        switch (c.Kind)
        {
            case ControlKind.Key:
                var k = (KeyCode)c.Code;
                return which == 0 ? input.GetKey(k) : which == 1 ? input.GetKeyDown(k) : input.GetKeyUp(k);
            case ControlKind.Mouse:
                if (!mouse) return false;
                return which == 0 ? input.GetMouseButton(c.Code) : which == 1 ? input.GetMouseButtonDown(c.Code) : input.GetMouseButtonUp(c.Code);
            case ControlKind.PadButton:
                var b = (GamepadButton)c.Code;
                return which == 0 ? input.GetGamepadButton(b) : which == 1 ? input.GetGamepadButtonDown(b) : input.GetGamepadButtonUp(b);
            case ControlKind.PadAxisPlus or ControlKind.PadAxisMinus:
                // A stick half bound to a button action holds past half way; it has no edges.
                return which == 0 && Value(input, c) > 0.5f;
            default:
                return false;
        }
    }

    // ---- saving ---------------------------------------------------------------------

    /// <summary>One line per action: "bind.Jump=key:Space key:None pad:South" (see <see cref="Control.Token"/>).</summary>
    public void Write(List<string> lines)
    {
        for (int a = 0; a < (int)GameAction.Count; a++)
            lines.Add($"bind.{(GameAction)a}={keys[a, 0].Token} {keys[a, 1].Token} {pads[a].Token}");
        lines.Add("stickDeadZone=" + StickDeadZone.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>Takes one saved line; false when it is not a binding line or does not parse (the action keeps its value).</summary>
    public bool TryRead(string key, string value)
    {
        if (key == "stickDeadZone")
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dz) || !float.IsFinite(dz)) return false;
            StickDeadZone = Math.Clamp(dz, 0f, 0.9f);
            return true;
        }
        if (!key.StartsWith("bind.", StringComparison.Ordinal)) return false;
        if (!Enum.TryParse<GameAction>(key[5..], false, out var action) || action is < 0 or >= GameAction.Count || int.TryParse(key[5..], out _)) return false;
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return false;
        if (!Control.TryParse(parts[0], out var k1) || !Control.TryParse(parts[1], out var k2) || !Control.TryParse(parts[2], out var pad)) return false;
        if (k1.IsPad || k2.IsPad || (!pad.IsNone && !pad.IsPad)) return false;
        keys[(int)action, 0] = k1;
        keys[(int)action, 1] = k2;
        pads[(int)action] = pad;
        Version++;
        return true;
    }
}

/// <summary>The running game's bindings, and the prompts that name them.</summary>
public static class Bindings
{
    public static BindingTable Table => GameOptions.Current.Bindings;

    private static InputState Input => GameHost.RequireCurrent.Input;

    public static float Value(GameAction a) => Table.Value(Input, a);
    public static bool Held(GameAction a) => Table.Held(Input, a);
    public static bool Down(GameAction a) => Table.Down(Input, a);
    public static bool Up(GameAction a) => Table.Up(Input, a);

    /// <summary>
    /// The name of the control that works for <paramref name="action"/>, as a prompt puts it in
    /// brackets: the first keyboard binding ("F" by default for pick-up), or the pad binding
    /// when the pad was used last (or the action has no keyboard binding).
    /// </summary>
    public static string PromptFor(GameAction action)
    {
        var t = Table;
        var host = GameHost.Current;
        bool pad = host != null && host.Input.lastDevice == InputDevice.Gamepad;
        var key = t.Key(action, 0).IsNone ? t.Key(action, 1) : t.Key(action, 0);
        var chosen = pad && !t.Pad(action).IsNone ? t.Pad(action) : key.IsNone ? t.Pad(action) : key;
        return chosen.DisplayName;
    }

    /// <summary>"Press [F] to pick up weapon" with the working control in the brackets.</summary>
    public static string Prompt(GameAction action, string what) => "Press [" + PromptFor(action) + "] " + what;
}
