using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Engine.UI;

/// <summary>Tints of a control's face per state (multiplied with the face's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    /// <summary>Seconds (unscaled) to blend to a new state's tint; 0 switches at once.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.75f, 0.75f, 0.75f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
        fadeDuration = 0.08f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: hover and press state from pointer events, and the tint of its
/// face graphic (<see cref="targetGraphic"/>, by default the graphic on the same object).
/// A control that is not interactable, or sits under a non-interactable canvas group,
/// still blocks the pointer but does nothing.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>Keyboard and pad: this control takes the focus first when its panel opens.</summary>
    public bool navigationFirst;
    /// <summary>Keyboard and pad: Escape or the pad's east button presses this control (a back, cancel or close).</summary>
    public bool navigationBack;
    /// <summary>Set by the UI's navigator while this control has the visible keyboard focus.</summary>
    public bool hasFocus { get => focusShown; internal set => focusShown = value; }
    [NoClone] private bool focusShown;

    [NoClone] private int hoverCount;
    [NoClone] private int pressCount;
    [NoClone] private Color currentTint = Color.white;
    [NoClone] private bool tintInitialised;

    public bool isPointerInside => hoverCount > 0;
    public bool isPointerDown => pressCount > 0;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressCount > 0 && hoverCount > 0 ? SelectionState.Pressed
        : hoverCount > 0 || hasFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        hoverCount = 0;
        pressCount = 0;
        ApplyTint(instant: true);
    }

    protected override void Update() => ApplyTint(instant: false);

    private void ApplyTint(bool instant)
    {
        var target = currentState switch
        {
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var host = GameHost.Current;
        float dt = host?.Clock.unscaledDeltaTime ?? 0f;
        if (instant || !tintInitialised || colors.fadeDuration <= 0f) currentTint = target;
        else currentTint = Color.Lerp(currentTint, target, dt / colors.fadeDuration);
        tintInitialised = true;
        if (targetGraphic != null) targetGraphic.tint = currentTint;
    }

    public virtual void OnPointerEnter(PointerEventData e) => hoverCount++;
    public virtual void OnPointerExit(PointerEventData e) => hoverCount = Math.Max(0, hoverCount - 1);
    public virtual void OnPointerDown(PointerEventData e) => pressCount++;
    public virtual void OnPointerUp(PointerEventData e) => pressCount = Math.Max(0, pressCount - 1);
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    public ToggleGroup? group;
    public readonly UiEvent<bool> onValueChanged = new();
    private bool on = true;

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (on == value) { ShowGraphic(); return; }
        if (!value && group != null && !group.allowSwitchOff && group.ActiveCount() <= 1 && isActiveAndEnabled) return;
        on = value;
        if (on && group != null) group.TurnOthersOff(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = on;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    internal int ActiveCount()
    {
        int n = 0;
        foreach (var t in EngineObject.FindObjectsOfType<Toggle>())
            if (t.group == this && t.isOn) n++;
        return n;
    }

    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Toggle>(includeInactive: true))
            if (t.group == this && t != keep) t.SetIsOnWithoutNotify(false);
    }
}
