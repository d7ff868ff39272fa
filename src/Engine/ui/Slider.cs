using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

internal static class SliderMath
{
    public static bool Horizontal(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Where a window point lies along a rectangle, 0 at the direction's start and 1 at its end.</summary>
    public static float Along(RectTransform area, Vector2 screen, SliderDirection d)
    {
        var parent = area.parentRect;
        var local = parent != null ? parent.ScreenToLocal(screen) : screen;
        var r = area.rect;
        float t = Horizontal(d)
            ? (r.width <= 0 ? 0 : (local.X - r.x) / r.width)
            : (r.height <= 0 ? 0 : (local.Y - r.y) / r.height);
        t = Math.Clamp(t, 0f, 1f);
        return Reversed(d) ? 1f - t : t;
    }

    /// <summary>Sets anchors so the element covers [from, to] of its parent along the direction.</summary>
    public static void Span(RectTransform rt, float from, float to, SliderDirection d)
    {
        if (Reversed(d)) (from, to) = (1f - to, 1f - from);
        if (Horizontal(d))
        {
            rt.anchorMin = new Vector2(from, 0);
            rt.anchorMax = new Vector2(to, 1);
        }
        else
        {
            rt.anchorMin = new Vector2(0, from);
            rt.anchorMax = new Vector2(1, to);
        }
    }
}

/// <summary>
/// What a slider and a scroll bar share: a value kept within the control's own rule, a change
/// event that fires only when the value really changes, and visuals that follow it.
/// </summary>
public abstract class ValueControl : Selectable
{
    public readonly UiEvent<float> onValueChanged = new();
    private protected float current;

    /// <summary>The control's rule for a value (range, whole numbers, steps).</summary>
    private protected abstract float Clamp(float v);

    public abstract void UpdateVisuals();

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private protected void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        current = Clamp(current);
        UpdateVisuals();
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, picked by pressing or
/// dragging along it. The fill covers the part up to the value; the handle sits at the value.
/// </summary>
public sealed class Slider : ValueControl, IDragHandler, IBeginDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    public float value
    {
        get => Clamp(current);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0–1 of the range.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    private protected override float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public override void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null) SliderMath.Span(fillRect, 0f, n, direction);
        if (handleRect != null) SliderMath.Span(handleRect, n, n, direction);
    }

    private RectTransform Area => handleRect?.parentRect ?? fillRect?.parentRect ?? RectTransform.Of(gameObject);

    private void FollowPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        normalizedValue = SliderMath.Along(Area, e.position, direction);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => FollowPointer(e);
}

/// <summary>
/// A scroll bar: <see cref="value"/> 0–1 is where the handle sits, <see cref="size"/> 0–1 how
/// much of the track the handle covers. Dragging the handle moves it; pressing the track
/// jumps the handle to the pointer.
/// </summary>
public sealed class Scrollbar : ValueControl, IDragHandler, IBeginDragHandler
{
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>0 for continuous; otherwise the value snaps to this many positions.</summary>
    public int numberOfSteps;
    private float sizeValue = 0.2f;
    [NoClone] private float grabOffset;

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float size
    {
        get => sizeValue;
        set { sizeValue = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); UpdateVisuals(); }
    }

    private protected override float Clamp(float v)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    public override void UpdateVisuals()
    {
        if (handleRect == null) return;
        float start = current * (1f - sizeValue);
        SliderMath.Span(handleRect, start, start + sizeValue, direction);
    }

    private RectTransform Track => handleRect?.parentRect ?? RectTransform.Of(gameObject);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        float t = SliderMath.Along(Track, e.position, direction);
        float start = current * (1f - sizeValue);
        if (t >= start && t <= start + sizeValue)
        {
            grabOffset = t - start;
            return;
        }
        // On the track beside the handle: centre the handle on the pointer, then drag from there.
        grabOffset = sizeValue * 0.5f;
        MoveHandleStartTo(t - grabOffset);
    }

    private void MoveHandleStartTo(float start)
    {
        float free = 1f - sizeValue;
        value = free <= 1e-6f ? 0f : start / free;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        MoveHandleStartTo(SliderMath.Along(Track, e.position, direction) - grabOffset);
    }
}
