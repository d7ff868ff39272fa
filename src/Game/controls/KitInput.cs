using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Controls;

/// <summary>Buttons of the character kit's input facility.</summary>
public enum KitButton
{
    ShotButton,
    AmingButton,
    JumpButton,
    RunButton,
    RollButton,
    CrouchButton,
    ReloadButton,
    NextWeaponButton,
    PreviousWeaponButton,
    PickupButton,
    EnterVehicleButton,
    Count,
}

/// <summary>Axes of the character kit's input facility.</summary>
public enum KitAxis { MoveHorizontal, MoveVertical, RotateHorizontal, RotateVertical }

/// <summary>
/// The character kit's input facility: named axes and buttons with three states per frame
/// (pressed, held, released), fed by keyboard and mouse, a gamepad and the touch HUD at once.
///
/// Keys, mouse buttons and pad buttons come from the one binding table (<see cref="Bindings"/>);
/// by default: WASD or arrows move, the mouse looks, Shift runs, Space jumps, C crouches,
/// V rolls, the left button fires or punches, the right button aims, R reloads, the wheel and
/// Q/E switch weapons, F picks up and enters vehicles. Gamepad: left stick moves, right stick
/// looks, south jumps, east rolls, west reloads, north picks up and enters, bumpers switch,
/// triggers aim and fire, left stick click runs, right stick click crouches.
///
/// With <see cref="TouchControls"/> on, the pointer belongs to the touch HUD: mouse buttons and
/// mouse motion stop acting as fire, aim and look (the mouse is a finger then), keys still work.
/// One facility per scene, on the character's manager object; with none the keyboard, mouse and
/// gamepad still work.
/// </summary>
public sealed class KitInput : Behaviour
{
    // One per running host, kept in its session.
    private static KitInput? current
    {
        get => GameHost.Current is null ? null : GameSession.Current.Get<KitInput>();
        set => GameSession.Current.Set(value);
    }

    public static KitInput? Current
    {
        // A facility left behind by an earlier host on this thread (a finished test) is not this one's.
        get => current != null && !current.IsDestroyed && current.isActiveAndEnabled && ReferenceEquals(current.gameObject.Host, GameHost.Current) ? current : null;
        private set => current = value;
    }

    /// <summary>The touch HUD drives the character (the game's mobile mode).</summary>
    public bool TouchControls;

    /// <summary>One touch button per kit button (index = <see cref="KitButton"/>), any may be empty.</summary>
    public ButtonVirtual?[] TouchButtons = new ButtonVirtual?[(int)KitButton.Count];
    /// <summary>The second run button, on the right side of the screen.</summary>
    public ButtonVirtual? RunButtonRight;
    /// <summary>The driving panel's way out; it feeds the enter-vehicle action as well.</summary>
    public ButtonVirtual? ExitVehicleButton;
    /// <summary>Driving buttons: set the move axes to ±1; the brake reads as the jump action held.</summary>
    public ButtonVirtual? ForwardButton, BackButton, RightButton, LeftButton, BrakeButton;
    public VirtualJoystick? Joystick;
    /// <summary>The look area behind the buttons ("Touch") and the fire button's look area ("ShotButton").</summary>
    public TouchArea? LookArea, ShotArea;

    // The camera rig turns by axis × 500 degrees per second at its defaults, so one axis unit
    // held for a sixtieth of a second is 8.3 degrees.

    /// <summary>Look axis per pixel of mouse motion (0.018: 0.15 degrees per pixel).</summary>
    public float MouseSensitivity = 0.018f;
    /// <summary>Look axis per pixel of finger drag (0.03: 0.25 degrees per pixel).</summary>
    public float TouchSensitivity = 0.03f;
    /// <summary>Look axis at full deflection of the right stick (0.3: 150 degrees per second).</summary>
    public float GamepadLookSpeed = 0.3f;

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private static bool TouchMode => Current != null && Current.TouchControls;

    // ---- axes --------------------------------------------------------------------

    public static float GetAxis(string name) => name switch
    {
        "MoveHorizontal" => GetAxis(KitAxis.MoveHorizontal),
        "MoveVertical" => GetAxis(KitAxis.MoveVertical),
        "RotateHorizontal" => GetAxis(KitAxis.RotateHorizontal),
        "RotateVertical" => GetAxis(KitAxis.RotateVertical),
        "Mouse ScrollWheel" => MouseScrollWheel,
        _ => 0f,
    };

    public static float GetAxis(KitAxis axis)
    {
        var input = GameHost.RequireCurrent.Input;
        var kit = Current;
        switch (axis)
        {
            case KitAxis.MoveHorizontal:
            {
                var t = Bindings.Table;
                float v = t.Value(input, GameAction.MoveRight) - t.Value(input, GameAction.MoveLeft);
                if (kit != null)
                {
                    if (kit.Joystick != null) v += kit.Joystick.Horizontal;
                    if (kit.RightButton != null && kit.RightButton.IsPressed) v += 1f;
                    if (kit.LeftButton != null && kit.LeftButton.IsPressed) v -= 1f;
                }
                return Math.Clamp(v, -1f, 1f);
            }
            case KitAxis.MoveVertical:
            {
                var t = Bindings.Table;
                float v = t.Value(input, GameAction.MoveForward) - t.Value(input, GameAction.MoveBack);
                if (kit != null)
                {
                    if (kit.Joystick != null) v += kit.Joystick.Vertical;
                    if (kit.ForwardButton != null && kit.ForwardButton.IsPressed) v += 1f;
                    if (kit.BackButton != null && kit.BackButton.IsPressed) v -= 1f;
                }
                return Math.Clamp(v, -1f, 1f);
            }
            case KitAxis.RotateHorizontal:
                return Look(input, kit, horizontal: true);
            default:
                return Look(input, kit, horizontal: false);
        }
    }

    /// <summary>The platform's "Mouse ScrollWheel" axis: wheel notches this frame, up positive.</summary>
    public static float MouseScrollWheel => GameHost.RequireCurrent.Input.mouseWheel;

    private static float Look(InputState input, KitInput? kit, bool horizontal)
    {
        float v = 0f;
        var clock = GameHost.RequireCurrent.Clock;
        // Pointer motion is a distance per frame; report it per sixtieth of a second, so the
        // rig (which multiplies by the frame time) turns by the same angle per pixel at any
        // frame rate.
        float perFrame = clock.unscaledDeltaTime > 1e-6f ? (1f / 60f) / clock.unscaledDeltaTime : 1f;
        var options = GameOptions.Current;
        float ms = (kit?.MouseSensitivity ?? 0.018f) * options.MouseSensitivity;
        if (!TouchMode)
        {
            var d = input.mouseDelta;
            // Screen y grows downward; moving the mouse up looks up (positive vertical axis).
            float dy = options.InvertMouseY ? d.Y : -d.Y;
            v += (horizontal ? d.X : dy) * ms * perFrame;
        }
        // Stick y is down-positive, like the screen; the dead zone comes from the binding table.
        var table = Bindings.Table;
        float sy = -table.Axis(input, GamepadAxis.RightY);
        if (options.InvertStickY) sy = -sy;
        v += (horizontal ? table.Axis(input, GamepadAxis.RightX) : sy) * (kit?.GamepadLookSpeed ?? 0.3f) * options.LookSensitivity;
        if (kit != null)
        {
            var td = Vector2.Zero;
            if (kit.LookArea != null) td += kit.LookArea.TouchDelta;
            if (kit.ShotArea != null) td += kit.ShotArea.TouchDelta;
            v += (horizontal ? td.X : -td.Y) * kit.TouchSensitivity * perFrame;
        }
        return v;
    }

    // ---- buttons -----------------------------------------------------------------

    private enum State { Held, Down, Up }

    public static bool GetButton(string name) => TryParse(name, out var b) && GetButton(b);
    public static bool GetButtonDown(string name) => TryParse(name, out var b) && GetButtonDown(b);
    public static bool GetButtonUp(string name) => TryParse(name, out var b) && GetButtonUp(b);

    public static bool GetButton(KitButton b) => Read(b, State.Held);
    public static bool GetButtonDown(KitButton b) => Read(b, State.Down);
    public static bool GetButtonUp(KitButton b) => Read(b, State.Up);

    private static bool TryParse(string name, out KitButton b)
    {
        b = name switch
        {
            "ShotButton" => KitButton.ShotButton,
            "AmingButton" => KitButton.AmingButton,
            "JumpButton" => KitButton.JumpButton,
            "RunButton" => KitButton.RunButton,
            "RollButton" => KitButton.RollButton,
            "CrouchButton" => KitButton.CrouchButton,
            "ReloadButton" => KitButton.ReloadButton,
            "NextWeaponButton" => KitButton.NextWeaponButton,
            "PreviousWeaponButton" => KitButton.PreviousWeaponButton,
            "PickupButton" => KitButton.PickupButton,
            "EnterVehicleButton" => KitButton.EnterVehicleButton,
            _ => KitButton.Count,
        };
        return b != KitButton.Count;
    }

    /// <summary>The binding-table action behind each kit button.</summary>
    public static GameAction ActionOf(KitButton b) => b switch
    {
        KitButton.ShotButton => GameAction.Fire,
        KitButton.AmingButton => GameAction.Aim,
        KitButton.JumpButton => GameAction.Jump,
        KitButton.RunButton => GameAction.Run,
        KitButton.RollButton => GameAction.Roll,
        KitButton.CrouchButton => GameAction.Crouch,
        KitButton.ReloadButton => GameAction.Reload,
        KitButton.NextWeaponButton => GameAction.NextWeapon,
        KitButton.PreviousWeaponButton => GameAction.PreviousWeapon,
        KitButton.PickupButton => GameAction.Pickup,
        KitButton.EnterVehicleButton => GameAction.EnterVehicle,
        _ => GameAction.Count,
    };

    private static bool Read(KitButton b, State s)
    {
        var input = GameHost.RequireCurrent.Input;
        // With the touch HUD on, the mouse is a finger: its buttons are not fire and aim. A click on
        // an on-screen button is the button's: it must not also punch or fire.
        bool mouse = !TouchMode && !(GameHost.RequireCurrent.FindSystem<UiSystem>() is { } ui && ui.IsPressTakenByUi());
        var action = ActionOf(b);
        var table = Bindings.Table;
        bool r = action != GameAction.Count && s switch
        {
            State.Held => table.Held(input, action, mouse),
            State.Down => table.Down(input, action, mouse),
            _ => table.Up(input, action, mouse),
        };
        if (r) return true;
        var kit = Current;
        if (kit == null) return false;
        if (Touch(kit.TouchButtons[(int)b], s, aim: b == KitButton.AmingButton)) return true;
        if (b == KitButton.RunButton && Touch(kit.RunButtonRight, s, aim: false)) return true;
        if (b == KitButton.EnterVehicleButton && Touch(kit.ExitVehicleButton, s, aim: false)) return true;
        if (b == KitButton.JumpButton && s == State.Held && kit.BrakeButton != null && kit.BrakeButton.IsPressed) return true;
        return false;
    }

    private static bool Touch(ButtonVirtual? v, State s, bool aim)
    {
        if (v == null) return false;
        return s switch
        {
            // The aim button toggles: "held" reports only the press edge.
            State.Held => aim ? v.IsPressedDown : v.IsPressed,
            State.Down => v.IsPressedDown,
            _ => v.IsPressedUp,
        };
    }
}
