using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Input;

/// <summary>
/// Input of one host, sampled once per frame. A host (desktop or headless test) queues raw
/// events and sets analogue values; the frame turns them into held, pressed and released
/// states. A press and release within one frame shows as pressed, held and released.
/// Pointer coordinates are window pixels with the origin at the top left, y down.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keyHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] keyDown = new bool[(int)KeyCode.Count];
    private readonly bool[] keyUp = new bool[(int)KeyCode.Count];
    private readonly bool[] keyTapped = new bool[(int)KeyCode.Count];
    private readonly Queue<(KeyCode key, bool down)> keyEvents = new();

    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private readonly bool[] mouseTapped = new bool[3];
    private readonly Queue<(int button, bool down)> mouseEvents = new();

    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] padUp = new bool[(int)GamepadButton.Count];
    private readonly bool[] padRaw = new bool[(int)GamepadButton.Count];
    private readonly bool[] padAxisPast = new bool[(int)GamepadAxis.Count];

    private Vector2 pendingMouseDelta;
    private float pendingWheel;
    private readonly List<Touch> touchList = new();
    private readonly List<Touch> pendingTouches = new();

    public Vector2 mousePosition;
    public Vector2 mouseDelta { get; private set; }
    public float mouseWheel { get; private set; }
    public bool gamepadConnected;
    public bool mousePresent = true;

    /// <summary>The device the player touched last (prompts name its controls; the menu's focus highlight follows it).</summary>
    public InputDevice lastDevice { get; private set; } = InputDevice.KeyboardMouse;
    /// <summary>True in a frame in which the mouse moved or a mouse button changed.</summary>
    public bool mouseActive { get; private set; }

    /// <summary>Requests the host carries out each frame.</summary>
    public bool cursorVisible = true;
    public bool cursorLocked;

    /// <summary>Text typed this frame (for text fields).</summary>
    public string inputString { get; private set; } = "";
    private string pendingText = "";

    // ---- what a host calls -------------------------------------------------------

    public void QueueKey(KeyCode key, bool down) => keyEvents.Enqueue((key, down));
    public void QueueMouseButton(int button, bool down) => mouseEvents.Enqueue((button, down));
    public void AddMouseDelta(Vector2 d) => pendingMouseDelta += d;
    public void AddWheel(float w) => pendingWheel += w;
    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    public void SetGamepadButton(GamepadButton b, bool down) => padRaw[(int)b] = down;
    public void QueueText(string s) => pendingText += s;

    /// <summary>Touches of this frame as the host sees them (phase per finger).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        pendingTouches.Clear();
        pendingTouches.AddRange(touches);
    }

    /// <summary>Moves the pointer to an absolute position, counting the move as mouse motion.</summary>
    public void MoveMouseTo(Vector2 p)
    {
        pendingMouseDelta += p - mousePosition;
        mousePosition = p;
    }

    /// <summary>Lets go of everything (focus lost, scene changes in tests).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keyHeld.Length; i++) if (keyHeld[i]) keyEvents.Enqueue(((KeyCode)i, false));
        for (int i = 0; i < mouseHeld.Length; i++) if (mouseHeld[i]) mouseEvents.Enqueue((i, false));
        Array.Clear(padRaw);
        Array.Clear(padAxes);
    }

    /// <summary>Marks a key's press of this frame as handled: later readers see no press (the UI took it).</summary>
    public void UseKeyDown(KeyCode k) => keyDown[(int)k] = false;
    public void UseGamepadButtonDown(GamepadButton b) => padDown[(int)b] = false;

    // ---- the frame ---------------------------------------------------------------

    internal void BeginFrame()
    {
        bool keysUsed = keyEvents.Count > 0;
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(keyTapped);
        while (keyEvents.Count > 0)
        {
            var (k, down) = keyEvents.Dequeue();
            int i = (int)k;
            if (i <= 0 || i >= keyHeld.Length) continue;
            if (down && !keyHeld[i]) { keyDown[i] = true; keyHeld[i] = true; }
            else if (!down && keyHeld[i]) { keyUp[i] = true; keyHeld[i] = false; if (keyDown[i]) keyTapped[i] = true; }
        }
        bool mouseUsed = mouseEvents.Count > 0 || pendingMouseDelta != Vector2.Zero;
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(mouseTapped);
        while (mouseEvents.Count > 0)
        {
            var (b, down) = mouseEvents.Dequeue();
            if (b < 0 || b >= 3) continue;
            if (down && !mouseHeld[b]) { mouseDown[b] = true; mouseHeld[b] = true; }
            else if (!down && mouseHeld[b]) { mouseUp[b] = true; mouseHeld[b] = false; if (mouseDown[b]) mouseTapped[b] = true; }
        }
        for (int i = 0; i < padRaw.Length; i++)
        {
            padDown[i] = padRaw[i] && !padHeld[i];
            padUp[i] = !padRaw[i] && padHeld[i];
            padHeld[i] = padRaw[i];
        }
        bool padUsed = false;
        for (int i = 0; i < padDown.Length; i++) padUsed |= padDown[i];
        for (int i = 0; i < padAxes.Length; i++)
        {
            // A stick counts when it is pushed past half way, not while it stays there.
            bool past = MathF.Abs(padAxes[i]) > 0.5f;
            padUsed |= past && !padAxisPast[i];
            padAxisPast[i] = past;
        }
        if (padUsed) lastDevice = InputDevice.Gamepad;
        else if (keysUsed || mouseUsed) lastDevice = InputDevice.KeyboardMouse;
        else if (pendingTouches.Count > 0) lastDevice = InputDevice.Touch;
        mouseActive = mouseUsed;
        mouseDelta = pendingMouseDelta;
        pendingMouseDelta = Vector2.Zero;
        mouseWheel = pendingWheel;
        pendingWheel = 0f;
        inputString = pendingText;
        pendingText = "";
        touchList.Clear();
        touchList.AddRange(pendingTouches);
        // Ended touches last one frame.
        pendingTouches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < pendingTouches.Count; i++)
        {
            var t = pendingTouches[i];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            pendingTouches[i] = t;
        }
    }

    // ---- what the game reads -----------------------------------------------------

    public bool GetKey(KeyCode k) => keyHeld[(int)k] || keyTapped[(int)k];
    public bool GetKeyDown(KeyCode k) => keyDown[(int)k];
    public bool GetKeyUp(KeyCode k) => keyUp[(int)k];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && (mouseHeld[b] || mouseTapped[b]);
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];
    public float GetGamepadAxis(GamepadAxis a) => padAxes[(int)a];
    public bool GetGamepadButton(GamepadButton b) => padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => padUp[(int)b];
    public bool anyKey
    {
        get
        {
            foreach (var h in keyHeld) if (h) return true;
            foreach (var h in mouseHeld) if (h) return true;
            return false;
        }
    }
    public bool anyKeyDown
    {
        get
        {
            foreach (var h in keyDown) if (h) return true;
            foreach (var h in mouseDown) if (h) return true;
            return false;
        }
    }
    public int touchCount => touchList.Count;
    public Touch GetTouch(int i) => touchList[i];
    public IReadOnlyList<Touch> touches => touchList;
}

public enum InputDevice { KeyboardMouse, Gamepad, Touch }

/// <summary>Static view of the running host's input.</summary>
public static class Input
{
    private static InputState S => GameHost.RequireCurrent.Input;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static float mouseScrollDelta => S.mouseWheel;
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static bool gamepadConnected => S.gamepadConnected;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    public static bool cursorVisible { get => S.cursorVisible; set => S.cursorVisible = value; }
    public static bool cursorLocked { get => S.cursorLocked; set => S.cursorLocked = value; }
}
