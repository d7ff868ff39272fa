using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;

namespace MonsterTruck.Engine.UI;

/// <summary>
/// Marks a part of the UI (a menu, a dialog) whose controls the keyboard and gamepad can walk
/// through. Controls outside every active scope (a HUD in play) are never focused, so the keys
/// stay the game's there.
/// </summary>
public sealed class NavigationScope : Behaviour
{
    protected override void OnEnable() => Navigator()?.scopes.Add(this);
    protected override void OnDisable() => Navigator()?.scopes.Remove(this);
    protected override void OnDestroy() => Navigator()?.scopes.Remove(this);

    private UiNavigator? Navigator() => gameObjectRef?.host?.GetSystem<UiSystem>().Navigation;
}

/// <summary>
/// Keyboard and gamepad focus over the UI of one host, driven by the input state in the frame's
/// input phase (after the pointer events):
/// arrows, the d-pad or the left stick move the focus to the nearest control that way; Tab and
/// Shift+Tab step through the controls in reading order; Enter or the pad's south button presses
/// the focused control; Escape or the pad's east button presses the panel's back control
/// (<see cref="Selectable.navigationBack"/>). A slider in focus takes left and right as steps.
///
/// Only controls a pointer could press count: active, interactable, inside an active
/// <see cref="NavigationScope"/> and not covered by anything that takes the pointer (a locked
/// level's cover, a dialog's backdrop). When the focus is lost (its panel closed) the new
/// panel's first control takes it: the one marked <see cref="Selectable.navigationFirst"/>, or
/// the first in reading order. Moving the mouse hides the highlight; the next key shows it again.
/// Keys and buttons it acts on are used up for the frame, so a game script reading them later
/// in the frame (Escape to pause) does not act on them a second time.
/// </summary>
public sealed class UiNavigator
{
    private readonly UiSystem ui;
    internal readonly List<NavigationScope> scopes = new();
    // Room for a panel's controls from the start: the first key or stick move on a panel (the
    // pause panel in a drive) would otherwise grow them mid-frame.
    private readonly List<Selectable> candidates = new(64);
    private readonly List<Transform> walk = new(64);

    private Selectable? focused;
    private Vector2 lastStick;
    private float repeatTimer;
    private int heldDirection = -1;

    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    public float repeatDelay = 0.4f, repeatInterval = 0.12f;

    /// <summary>While set (a rebinding screen waits for a key), navigation reads no input.</summary>
    public bool suspended;

    internal UiNavigator(UiSystem ui) => this.ui = ui;

    /// <summary>The control with the focus, or null.</summary>
    public Selectable? Focused => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>Whether the focus highlight shows (the player is using keys or a pad, not the mouse).</summary>
    public bool HighlightVisible { get; private set; }

    /// <summary>The focused control's window rectangle, when the highlight shows.</summary>
    public bool TryGetHighlight(out Rect rect)
    {
        var f = Focused;
        if (!HighlightVisible || f == null || !f.isActiveAndEnabled) { rect = default; return false; }
        rect = f.GetComponent<RectTransform>()?.screenRect ?? default;
        return true;
    }

    /// <summary>Puts the focus on a control (and shows the highlight).</summary>
    public void Focus(Selectable? s)
    {
        SetFocus(s);
        HighlightVisible = s != null;
    }

    private void SetFocus(Selectable? s)
    {
        if (focused == s) return;
        if (focused != null && !focused.IsDestroyed) focused.hasFocus = false;
        focused = s;
    }

    /// <summary>A pointer pressed a control: the keys carry on from there (the highlight stays hidden until one is used).</summary>
    internal void PointerPressed(GameObject? target)
    {
        var s = target?.GetComponent<Selectable>();
        if (s != null && s is not Scrollbar && InScope(s)) SetFocus(s);
    }

    private enum Dir { Up, Down, Left, Right }

    internal void Update(InputState input, float dt)
    {
        Run(input, dt);
        // The control's own tint shows the focus only while the highlight does.
        if (focused != null && !focused.IsDestroyed) focused.hasFocus = HighlightVisible;
    }

    private void Run(InputState input, float dt)
    {
        if (input.mouseActive && input.lastDevice == InputDevice.KeyboardMouse) HighlightVisible = false;
        if (scopes.Count == 0)
        {
            SetFocus(null);
            return;
        }
        var f = Focused;
        bool focusValid = f != null && IsCandidate(f);
        if (suspended) return;

        int dir = ReadDirection(input, dt);
        bool tab = input.GetKeyDown(KeyCode.Tab);
        bool accept = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South);
        bool back = input.GetKeyDown(KeyCode.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        bool anyKey = dir >= 0 || tab || accept || back;
        if (!focusValid)
        {
            // The panel changed under the focus: the new panel's first control takes it, shown
            // only if the player was already on the keys.
            SetFocus(null);
            if (!HighlightVisible && !anyKey) return;
            Collect();
            SetFocus(First());
            if (focused == null) return;
            if (!HighlightVisible)
            {
                // The first key after the mouse only shows where the focus is (back still acts).
                HighlightVisible = true;
                if (!back) { UseKeys(input); return; }
            }
            else if (!anyKey) return;
        }
        f = focused!;

        if (back)
        {
            Collect();
            var b = BackControl();
            if (b != null)
            {
                UseKeys(input);
                Press(b);
                return;
            }
        }
        if (dir < 0 && !tab && !accept) return;
        if (!HighlightVisible)
        {
            // First key after the mouse: show the focus where it is.
            HighlightVisible = true;
            UseKeys(input);
            return;
        }
        UseKeys(input);
        if (accept) { Press(f); return; }
        if (f is Slider slider && dir is (int)Dir.Left or (int)Dir.Right)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 20f;
            slider.value += dir == (int)Dir.Right ? step : -step;
            return;
        }
        Collect();
        Selectable? next = tab ? Step(f, input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1) : Nearest(f, (Dir)dir);
        if (next != null) SetFocus(next);
    }

    private static void UseKeys(InputState input)
    {
        input.UseKeyDown(KeyCode.Return);
        input.UseKeyDown(KeyCode.KeypadEnter);
        input.UseKeyDown(KeyCode.Escape);
        input.UseKeyDown(KeyCode.Tab);
        input.UseGamepadButtonDown(GamepadButton.South);
        input.UseGamepadButtonDown(GamepadButton.East);
    }

    private static void Press(Selectable s)
    {
        if (!s.IsInteractable()) return;
        switch (s)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    // ---- direction input ----------------------------------------------------------

    private int ReadDirection(InputState input, float dt)
    {
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) return Start((int)Dir.Up);
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) return Start((int)Dir.Down);
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return Start((int)Dir.Left);
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) return Start((int)Dir.Right);

        // The stick (y down-positive) moves once past half way, then repeats while held, as a held key does.
        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        int held = HeldDirection(input, stick);
        int fresh = -1;
        if (held >= 0 && StickDir(lastStick) != held && StickDir(stick) == held) fresh = Start(held);
        lastStick = stick;
        if (fresh >= 0) return fresh;
        if (held < 0 || held != heldDirection) { heldDirection = -1; return -1; }
        repeatTimer -= dt;
        if (repeatTimer > 0f) return -1;
        repeatTimer = repeatInterval;
        return held;
    }

    private int Start(int d)
    {
        heldDirection = d;
        repeatTimer = repeatDelay;
        return d;
    }

    private static int StickDir(Vector2 s)
    {
        if (s.Length() < 0.5f) return -1;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? (int)Dir.Right : (int)Dir.Left) : (s.Y > 0 ? (int)Dir.Down : (int)Dir.Up);
    }

    private static int HeldDirection(InputState input, Vector2 stick)
    {
        if (input.GetKey(KeyCode.UpArrow) || input.GetGamepadButton(GamepadButton.DpadUp)) return (int)Dir.Up;
        if (input.GetKey(KeyCode.DownArrow) || input.GetGamepadButton(GamepadButton.DpadDown)) return (int)Dir.Down;
        if (input.GetKey(KeyCode.LeftArrow) || input.GetGamepadButton(GamepadButton.DpadLeft)) return (int)Dir.Left;
        if (input.GetKey(KeyCode.RightArrow) || input.GetGamepadButton(GamepadButton.DpadRight)) return (int)Dir.Right;
        return StickDir(stick);
    }

    // ---- candidates ---------------------------------------------------------------

    /// <summary>The controls the keys can reach now, in reading order.</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect();
        return candidates;
    }

    private void Collect()
    {
        candidates.Clear();
        for (int i = 0; i < scopes.Count; i++)
        {
            var scope = scopes[i];
            if (!scope.isActiveAndEnabled) continue;
            walk.Clear();
            walk.Add(scope.transform);
            while (walk.Count > 0)
            {
                var t = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                if (!t.gameObject.activeInHierarchy) continue;
                var comps = t.gameObject.Components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is Selectable s && s is not Scrollbar && IsCandidate(s) && !candidates.Contains(s)) candidates.Add(s);
                for (int c = t.childCount - 1; c >= 0; c--) walk.Add(t.GetChild(c));
            }
        }
        candidates.Sort(static (a, b) => ReadingOrder(Centre(a), Centre(b)));
    }

    private static int ReadingOrder(Vector2 a, Vector2 b)
    {
        // Rows within 20 pixels of each other read as one row, left to right.
        if (MathF.Abs(a.Y - b.Y) > 20f) return a.Y.CompareTo(b.Y);
        return a.X.CompareTo(b.X);
    }

    private bool IsCandidate(Selectable s)
    {
        if (s.IsDestroyed || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        if (!InScope(s)) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.screenRect;
        if (r.width <= 0f || r.height <= 0f) return false;
        // Reachable when a pointer at its middle would land on it (or on a part of it).
        var hit = ui.Raycast(r.center);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == s.transform) return true;
        return false;
    }

    private static bool InScope(Selectable s)
    {
        for (var t = s.transform; t != null; t = t.parent)
        {
            var scope = t.gameObject.GetComponent<NavigationScope>();
            if (scope != null && scope.isActiveAndEnabled) return true;
        }
        return false;
    }

    private Selectable? First()
    {
        for (int i = 0; i < candidates.Count; i++) if (candidates[i].navigationFirst) return candidates[i];
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Selectable? BackControl()
    {
        for (int i = candidates.Count - 1; i >= 0; i--) if (candidates[i].navigationBack) return candidates[i];
        return null;
    }

    private Selectable? Step(Selectable from, int by)
    {
        if (candidates.Count == 0) return null;
        int i = candidates.IndexOf(from);
        if (i < 0) return candidates[0];
        return candidates[(i + by + candidates.Count) % candidates.Count];
    }

    private Selectable? Nearest(Selectable from, Dir dir)
    {
        var c = Centre(from);
        var axis = dir switch { Dir.Up => new Vector2(0, -1), Dir.Down => new Vector2(0, 1), Dir.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == from) continue;
            var d = Centre(s) - c;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Straight ahead beats a little nearer off to the side.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;
}
