/*
 * Scrolls by changing the content's anchoredPosition, which drags, wheel steps, scroll bar changes
 * and coasting all do through MoveContent. That method lays the content out again before clamping
 * it, since the rectangles measured here are results of the last layout. LateUpdate runs the
 * motion: it measures speed during a drag, spends it as coasting afterwards, then copies the
 * resulting position to the scroll bars. The bars report back through listeners that are attached
 * only between OnEnable and OnDisable.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> (a child of <see cref="viewport"/>, which should carry a
/// <see cref="RectMask"/>) is moved by dragging, by the mouse wheel and by the scroll bars.
/// Normalised positions run from 0 at the top (or left) edge to 1 at the bottom (or right).
/// The content never leaves the viewport's edges; after a drag it coasts to a stop.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public bool inertia = true;
    /// <summary>Fraction of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    [NoClone] private Vector2 dragStartContent;
    [NoClone] private Vector2 dragStartLocal;
    [NoClone] private bool dragging;
    /// <summary>
    /// Canvas units per second, in the same direction as the content's movement.
    /// </summary>
    [NoClone] private Vector2 velocity;
    [NoClone] private Vector2 prevContentPos;
    [NoClone] private Action<float>? onH, onV;

    public Vector2 velocityNow => velocity;

    /// <summary>
    /// Without a viewport the view is this object's own rectangle, and a RectTransform is added if
    /// it has none.
    /// </summary>
    private RectTransform View => viewport ?? RectTransform.Of(gameObject);

    /// <summary>How far the content reaches beyond the viewport, per axis (0 when it fits).</summary>
    public Vector2 hiddenSize
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var v = View.rect;
            var c = content.rect;
            return new Vector2(MathF.Max(0, c.width - v.width), MathF.Max(0, c.height - v.height));
        }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (content == null) return 0f;
        float hidden = axis == 0 ? hiddenSize.X : hiddenSize.Y;
        if (hidden <= 0) return 0f;
        var v = View.rect;
        var c = content.rect;
        // Scrolling down moves the content's top edge above the view's. With 300 units hidden and
        // the content's top 150 above the view's, the result is 150 / 300 = 0.5.
        float off = axis == 0 ? v.xMin - c.xMin : v.yMin - c.yMin;
        return Math.Clamp(off / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float n)
    {
        if (content == null) return;
        // NaN is replaced first because Math.Clamp would pass it through into the content's
        // position.
        n = Math.Clamp(float.IsNaN(n) ? 0f : n, 0f, 1f);
        float hidden = axis == 0 ? hiddenSize.X : hiddenSize.Y;
        var v = View.rect;
        var c = content.rect;
        var p = content.anchoredPosition;
        // Adds the distance from the present edge to the wanted one, so the result does not depend
        // on the content's anchors or pivot. With the view at 0, 300 hidden, n = 0.5 and the
        // content at -30, the wanted edge is -150 and the shift -120.
        if (axis == 0) p.X += v.xMin - n * hidden - c.xMin;
        else p.Y += v.yMin - n * hidden - c.yMin;
        MoveContent(p);
    }

    private void MoveContent(Vector2 anchored)
    {
        if (content == null) return;
        content.anchoredPosition = anchored;
        // Refreshes content.rect for the new position; ClampContent would otherwise measure the
        // old one.
        content.RecalculateLayout();
        ClampContent();
    }

    /// <summary>Keeps the content's edges outside the viewport's edges (content smaller than the view sits at the top/left).</summary>
    private void ClampContent()
    {
        if (content == null) return;
        var v = View.rect;
        var c = content.rect;
        var p = content.anchoredPosition;
        var before = p;
        // Clamping 0 between the two edge distances picks the smallest shift that leaves no gap. A
        // 0..200 view with content at 20..520 allows -320 to -20, so the shift is -20. Content
        // smaller than the view would reverse these bounds, and Math.Clamp throws on that, hence
        // the separate case.
        float dx = c.width <= v.width ? v.xMin - c.xMin : Math.Clamp(0, v.xMax - c.xMax, v.xMin - c.xMin);
        float dy = c.height <= v.height ? v.yMin - c.yMin : Math.Clamp(0, v.yMax - c.yMax, v.yMin - c.yMin);
        p.X += dx;
        p.Y += dy;
        if (p != before)
        {
            // Coasting stops on the axis that hit an edge, while the other axis keeps its speed.
            if (dx != 0) velocity.X = 0;
            if (dy != 0) velocity.Y = 0;
            content.anchoredPosition = p;
            content.RecalculateLayout();
        }
    }

    protected override void OnEnable()
    {
        // The delegates are kept in fields so that OnDisable removes the same instances. Bar
        // changes are ignored during a drag, which sets the position from its own start point.
        onH = v => { if (!dragging) SetNormalized(0, v); };
        onV = v => { if (!dragging) SetNormalized(1, v); };
        horizontalScrollbar?.onValueChanged.AddListener(onH);
        verticalScrollbar?.onValueChanged.AddListener(onV);
    }

    protected override void OnDisable()
    {
        if (onH != null) horizontalScrollbar?.onValueChanged.RemoveListener(onH);
        if (onV != null) verticalScrollbar?.onValueChanged.RemoveListener(onV);
        // A drag cut short by disabling ends here; later OnDrag calls do nothing until a new
        // OnBeginDrag.
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Measured in the view's space rather than the content's, which shifts under the pointer as it
    /// scrolls.
    /// </summary>
    private Vector2 PointerLocal(PointerEventData e) => View.ScreenToLocal(e.position);

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartContent = content.anchoredPosition;
        dragStartLocal = PointerLocal(e);
        // Keeps movement made before the drag out of its first speed sample.
        prevContentPos = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null || !dragging) return;
        // The offset is taken from the drag's start, not the previous event, so a pointer pulled
        // past an edge must come back the same distance before the content moves again.
        var d = PointerLocal(e) - dragStartLocal;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        MoveContent(dragStartContent + d);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // One wheel moves the only scrollable axis.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(d.Y, 0);
        var p = content.anchoredPosition;
        if (vertical) p.Y += d.Y * scrollSensitivity;
        if (horizontal) p.X += d.X * scrollSensitivity;
        // A wheel step replaces any coasting still under way.
        velocity = Vector2.Zero;
        MoveContent(p);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Unscaled time keeps coasting independent of the game's time scale. Without a host dt is
        // 0, and coasting ends.
        float dt = GameHost.Current?.Clock.unscaledDeltaTime ?? 0f;
        if (dragging)
        {
            // Averages the old speed with this frame's to smooth out jitter: 10 units in 0.02 s is
            // 500, so from rest the speed reads 250, then 375.
            if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - prevContentPos) / dt, 0.5f);
        }
        else if (inertia && velocity.LengthSquared() > 1f && dt > 0)
        {
            // The power of dt makes the slowdown independent of frame rate: at 0.135, half a
            // second leaves about 0.37 of the speed. At 1 unit per second or less, coasting ends.
            velocity *= MathF.Pow(decelerationRate, dt);
            var p = content.anchoredPosition + velocity * dt;
            MoveContent(p);
        }
        else velocity = Vector2.Zero;
        prevContentPos = content.anchoredPosition;
        SyncScrollbars();
    }

    private void SyncScrollbars()
    {
        if (content == null) return;
        var v = View.rect;
        var c = content.rect;
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.size = c.width <= 0 ? 1f : Math.Clamp(v.width / c.width, 0f, 1f);
            // Setting the value silently keeps it from returning through onH as a new scroll
            // request.
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar != null)
        {
            // The handle's share is the visible part of the content: a 200-unit view over 500
            // units gives 0.4. Empty content fills the bar and avoids dividing by zero.
            verticalScrollbar.size = c.height <= 0 ? 1f : Math.Clamp(v.height / c.height, 0f, 1f);
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }
}
