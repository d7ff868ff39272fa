/*
 * Turns polled device state into events and levels on the engine's input object, with Poll as the
 * entry point. For keys and mouse buttons it keeps its own record of what was last reported and
 * queues only the changes, while gamepad axes and buttons are written as current levels on each
 * poll. Touches are matched by finger id against the previous poll to work out their phase. Cursor
 * requests are carried out last, so the pointer jump that locking causes falls into the following
 * polls, where a countdown discards the mouse delta.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using static Raylib_cs.Raylib;
using RAxis = Raylib_cs.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;

namespace MonsterTruck.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse, gamepad and typed text into the engine's input state,
/// once per frame before the frame runs, and carries out the game's cursor requests.
/// </summary>
public sealed class InputBackend
{
    /// <summary>Window key codes (the windowing library's numbering) for each engine key.</summary>
    private static readonly (int raylib, KeyCode key)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Pairs window key codes with engine keys. The loops add an offset to both sides, so they need
    /// the engine's letters, digits, function keys and keypad digits to be numbered consecutively:
    /// i = 2 in the first loop pairs 67 with KeyCode.A + 2. A window code may appear only once,
    /// because the lookup built from this table throws on a duplicate.
    /// </summary>
    private static (int, KeyCode)[] BuildKeyMap()
    {
        var m = new List<(int, KeyCode)>();
        for (int i = 0; i < 26; i++) m.Add((65 + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) m.Add((48 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) m.Add((290 + i, KeyCode.F1 + i));
        for (int i = 0; i < 10; i++) m.Add((320 + i, KeyCode.Keypad0 + i));
        m.AddRange(new (int, KeyCode)[]
        {
            (32, KeyCode.Space), (257, KeyCode.Return), (256, KeyCode.Escape), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (261, KeyCode.Delete), (260, KeyCode.Insert), (268, KeyCode.Home), (269, KeyCode.End), (266, KeyCode.PageUp),
            (267, KeyCode.PageDown), (265, KeyCode.UpArrow), (264, KeyCode.DownArrow), (263, KeyCode.LeftArrow),
            (262, KeyCode.RightArrow), (340, KeyCode.LeftShift), (344, KeyCode.RightShift), (341, KeyCode.LeftControl),
            (345, KeyCode.RightControl), (342, KeyCode.LeftAlt), (346, KeyCode.RightAlt), (45, KeyCode.Minus),
            (61, KeyCode.Equals), (44, KeyCode.Comma), (46, KeyCode.Period), (47, KeyCode.Slash), (59, KeyCode.Semicolon),
            (39, KeyCode.Quote), (91, KeyCode.LeftBracket), (93, KeyCode.RightBracket), (92, KeyCode.Backslash),
            (96, KeyCode.BackQuote), (335, KeyCode.KeypadEnter), (334, KeyCode.KeypadPlus), (333, KeyCode.KeypadMinus),
        });
        return m.ToArray();
    }

    /// <summary>
    /// Lookup by window code for the press queue. Static fields initialise in textual order, so
    /// this must stay below KeyMap, which would otherwise still be null here.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> KeyByRaylib = KeyMap.ToDictionary(k => k.raylib, k => k.key);

    /// <summary>
    /// The triggers are listed here as on/off buttons and are also read as axes in PollGamepad. The
    /// table drives the release on disconnect too, so a button added here is covered by both.
    /// </summary>
    private static readonly (RButton raylib, MonsterTruck.Engine.Input.GamepadButton button)[] PadMap =
    {
        (RButton.RightFaceDown, MonsterTruck.Engine.Input.GamepadButton.South),
        (RButton.RightFaceRight, MonsterTruck.Engine.Input.GamepadButton.East),
        (RButton.RightFaceLeft, MonsterTruck.Engine.Input.GamepadButton.West),
        (RButton.RightFaceUp, MonsterTruck.Engine.Input.GamepadButton.North),
        (RButton.LeftTrigger1, MonsterTruck.Engine.Input.GamepadButton.LeftBumper),
        (RButton.RightTrigger1, MonsterTruck.Engine.Input.GamepadButton.RightBumper),
        (RButton.MiddleLeft, MonsterTruck.Engine.Input.GamepadButton.Back),
        (RButton.MiddleRight, MonsterTruck.Engine.Input.GamepadButton.Start),
        (RButton.LeftThumb, MonsterTruck.Engine.Input.GamepadButton.LeftStick),
        (RButton.RightThumb, MonsterTruck.Engine.Input.GamepadButton.RightStick),
        (RButton.LeftFaceUp, MonsterTruck.Engine.Input.GamepadButton.DpadUp),
        (RButton.LeftFaceDown, MonsterTruck.Engine.Input.GamepadButton.DpadDown),
        (RButton.LeftFaceLeft, MonsterTruck.Engine.Input.GamepadButton.DpadLeft),
        (RButton.LeftFaceRight, MonsterTruck.Engine.Input.GamepadButton.DpadRight),
        (RButton.LeftTrigger2, MonsterTruck.Engine.Input.GamepadButton.LeftTrigger),
        (RButton.RightTrigger2, MonsterTruck.Engine.Input.GamepadButton.RightTrigger),
    };

    /// <summary>
    /// Last state queued for each key, indexed by the engine's key value rather than the window
    /// code, so KeyCode.Count must exceed every mapped key.
    /// </summary>
    private readonly bool[] keyHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] mouseHeld = new bool[3];
    /// <summary>
    /// Last position of each finger still down, kept between polls; a finger missing from it counts
    /// as newly down.
    /// </summary>
    private readonly Dictionary<int, Vector2> touchesSeen = new();
    private readonly List<Touch> touchScratch = new();
    private readonly HashSet<int> touchIds = new();
    /// <summary>
    /// Cursor state last applied to the window; ApplyCursor acts only when the game's request
    /// differs from it.
    /// </summary>
    private bool appliedVisible = true;
    private bool appliedLocked;
    // Locking or unlocking warps the pointer; that jump is not the player's motion.
    private int ignoreDeltaFrames = 3; // the pointer also jumps when the window first appears
    private bool focused = true;
    private bool padWasConnected;

    /// <summary>Off on desktop, where the windowing library reports the mouse as touch point 0 as well.</summary>
    public bool readTouches;

    /// <summary>
    /// Runs the focus check before any device is read, so the readers compare against records
    /// already cleared for a lost focus.
    /// </summary>
    public void Poll(GameHost host)
    {
        var input = host.Input;
        bool nowFocused = IsWindowFocused();
        if (focused && !nowFocused)
        {
            // Keys let go while another window had focus would otherwise stay held.
            input.ReleaseAll();
            // The held records must be cleared together with the engine's state. If they stayed
            // true, a key found up later would queue a second release, and one still down would
            // not be reported again.
            Array.Clear(keyHeld);
            Array.Clear(mouseHeld);
        }
        focused = nowFocused;

        PollKeys(input);
        PollText(input);
        PollMouse(input);
        PollGamepad(input);
        if (readTouches) PollTouches(input);
        ApplyCursor(input);
    }

    /// <summary>
    /// Drains the press queue first, then compares each mapped key's current state with the record.
    /// A quick tap queues down and up in the first pass and leaves the record false, so the second
    /// pass adds nothing.
    /// </summary>
    private void PollKeys(InputState input)
    {
        // Keys pressed and released between two frames show only in the press queue.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            // Unmapped codes are dropped, and so is a queued press for a key already reported as
            // held.
            if (!KeyByRaylib.TryGetValue(k, out var key) || keyHeld[(int)key]) continue;
            input.QueueKey(key, true);
            keyHeld[(int)key] = true;
            if (!IsKeyDown((RKey)k))
            {
                input.QueueKey(key, false);
                keyHeld[(int)key] = false;
            }
        }
        // Catches releases, which the press queue does not carry, and any key that is down without
        // having been queued.
        foreach (var (raylib, key) in KeyMap)
        {
            bool down = IsKeyDown((RKey)raylib);
            if (down == keyHeld[(int)key]) continue;
            keyHeld[(int)key] = down;
            input.QueueKey(key, down);
        }
    }

    private static void PollText(InputState input)
    {
        Span<char> buf = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            // Skips control codes, and values past the end of Unicode, for which the Rune
            // constructor would throw.
            if (c < 32 || c > 0x10FFFF) continue;
            // Code points above 0xFFFF take two UTF-16 chars, hence the buffer of two: 0x41 gives
            // n = 1, 0x1F600 gives n = 2.
            int n = new System.Text.Rune(c).EncodeToUtf16(buf);
            input.QueueText(new string(buf[..n]));
        }
    }

    private void PollMouse(InputState input)
    {
        input.mousePresent = true;
        // The delta is dropped while the countdown runs, but the position below is still updated.
        var delta = GetMouseDelta();
        if (ignoreDeltaFrames > 0) ignoreDeltaFrames--;
        else input.AddMouseDelta(delta);
        input.mousePosition = GetMousePosition();
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);
        for (int b = 0; b < 3; b++)
        {
            var rb = (RMouse)b;
            bool down = IsMouseButtonDown(rb);
            // A press is queued even if the button already reads as up; the comparison below then
            // queues the release in the same poll, so the click arrives as a pair.
            if (IsMouseButtonPressed(rb) && !mouseHeld[b])
            {
                input.QueueMouseButton(b, true);
                mouseHeld[b] = true;
            }
            if (down != mouseHeld[b])
            {
                input.QueueMouseButton(b, down);
                mouseHeld[b] = down;
            }
        }
    }

    private void PollGamepad(InputState input)
    {
        bool connected = IsGamepadAvailable(0);
        input.gamepadConnected = connected;
        if (!connected)
        {
            // Only the poll that first finds the pad gone zeroes the axes and releases the
            // buttons; otherwise a stick held at unplugging would keep its last value.
            if (padWasConnected)
            {
                for (int a = 0; a < (int)MonsterTruck.Engine.Input.GamepadAxis.Count; a++) input.SetGamepadAxis((MonsterTruck.Engine.Input.GamepadAxis)a, 0f);
                foreach (var (_, b) in PadMap) input.SetGamepadButton(b, false);
            }
            padWasConnected = false;
            return;
        }
        padWasConnected = true;
        // Raw sticks, x right and y down positive (as the game reads them); the game's binding
        // table owns the dead zone, so it is not applied here a second time. Triggers run 0 to 1.
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.LeftX, GetGamepadAxisMovement(0, RAxis.LeftX));
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.LeftY, GetGamepadAxisMovement(0, RAxis.LeftY));
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.RightX, GetGamepadAxisMovement(0, RAxis.RightX));
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.RightY, GetGamepadAxisMovement(0, RAxis.RightY));
        // Maps the raw range -1 to 1 onto 0 to 1: a raw -1 gives 0, 0 gives 0.5 and 1 gives 1.
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(0, RAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(MonsterTruck.Engine.Input.GamepadAxis.RightTrigger, (GetGamepadAxisMovement(0, RAxis.RightTrigger) + 1f) * 0.5f);
        foreach (var (raylib, b) in PadMap) input.SetGamepadButton(b, IsGamepadButtonDown(0, raylib));
    }

    /// <summary>
    /// Rebuilds the touch list from the fingers now down, then adds an Ended entry for each
    /// remembered finger that has gone. A finger seen before is Moved or Stationary depending on
    /// whether its position changed at all.
    /// </summary>
    private void PollTouches(InputState input)
    {
        touchScratch.Clear();
        touchIds.Clear();
        int count = GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var pos = GetTouchPosition(i);
            touchIds.Add(id);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            if (touchesSeen.TryGetValue(id, out var last))
            {
                delta = pos - last;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touchesSeen[id] = pos;
            touchScratch.Add(new Touch { fingerId = id, position = pos, deltaPosition = delta, phase = phase });
        }
        // A lifted finger has no current position, so its last known one is reported.
        foreach (var (id, pos) in touchesSeen)
            if (!touchIds.Contains(id)) touchScratch.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended });
        // Forgetting ended fingers makes Ended appear once, and lets a reused id start again as
        // Began.
        foreach (var t in touchScratch)
            if (t.phase == TouchPhase.Ended) touchesSeen.Remove(t.fingerId);
        input.SetTouches(touchScratch);
    }

    /// <summary>
    /// Calls the window only on a change. Applying the lock on every poll would keep restarting the
    /// countdown, and mouse motion would never get through.
    /// </summary>
    private void ApplyCursor(InputState input)
    {
        if (input.cursorLocked != appliedLocked)
        {
            appliedLocked = input.cursorLocked;
            ignoreDeltaFrames = 2;
            if (appliedLocked) DisableCursor();
            else
            {
                EnableCursor();
                // Unlocking shows the cursor; hide it again when the game wants it hidden.
                appliedVisible = true;
            }
        }
        // Visibility requests wait while the pointer is locked and are compared again once it is
        // unlocked, in the same call.
        if (!appliedLocked && input.cursorVisible != appliedVisible)
        {
            appliedVisible = input.cursorVisible;
            if (appliedVisible) ShowCursor(); else HideCursor();
        }
    }
}
