using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Every UI object carries one next
/// to its ordinary <see cref="Transform"/> (which keeps the hierarchy and the scale: a
/// transform's localScale x/y scales the element and its children about the pivot).
///
/// Units are canvas units (the canvas's reference resolution), y down: anchor (0, 0) is the
/// parent's top-left corner, (1, 1) its bottom-right; a positive anchoredPosition.y moves
/// the element down. The element's corners are its anchors' corners plus
/// <see cref="offsetMin"/>/<see cref="offsetMax"/>; equivalently its size is the anchors'
/// span plus <see cref="sizeDelta"/>, and its pivot sits <see cref="anchoredPosition"/>
/// away from the pivot's point in the anchor box.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // Results of the last layout pass (canvas units / window pixels).
    [NoClone] internal Rect localRect;
    [NoClone] internal Rect parentRectCache;
    [NoClone] internal Vector2 parentMapScale = Vector2.One;
    [NoClone] internal Vector2 parentMapOffset;
    [NoClone] internal Vector2 mapScale = Vector2.One;
    [NoClone] internal Vector2 mapOffset;
    [NoClone] internal int layoutFrame = -1;

    /// <summary>The element's rectangle from the last layout, in its parent's canvas units.</summary>
    public Rect rect => localRect;

    /// <summary>The element's rectangle on the window, in pixels, from the last layout.</summary>
    public Rect screenRect
    {
        get
        {
            var a = ToScreen(new Vector2(localRect.xMin, localRect.yMin));
            var b = ToScreen(new Vector2(localRect.xMax, localRect.yMax));
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Window pixels per canvas unit for this element (canvas scale × transform scales).</summary>
    public Vector2 screenScale => mapScale;

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Stretches over the parent with the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Pins the element to one anchor point of the parent (pivot on the same point) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The rectangle this element takes inside a parent rectangle (canvas units).</summary>
    public Rect CalculateRect(Rect parent)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    internal void ApplyLayout(Rect parent, Vector2 pScale, Vector2 pOffset, int frame)
    {
        parentRectCache = parent;
        parentMapScale = pScale;
        parentMapOffset = pOffset;
        layoutFrame = frame;
        localRect = CalculateRect(parent);
        var piv = new Vector2(localRect.x + localRect.width * pivot.X, localRect.y + localRect.height * pivot.Y);
        var ls = transform.localScale;
        var s = new Vector2(ls.X, ls.Y);
        mapScale = pScale * s;
        mapOffset = pOffset + pScale * (piv - piv * s);
    }

    /// <summary>Recomputes this element and its subtree from the parent rectangle of the last layout (after moving it between layouts).</summary>
    public void RecalculateLayout() => UiSystem.LayoutSubtree(this, parentRectCache, parentMapScale, parentMapOffset, layoutFrame);

    /// <summary>A point of this element's local canvas space on the window.</summary>
    public Vector2 ToScreen(Vector2 local) => local * mapScale + mapOffset;

    /// <summary>A window point in this element's local canvas space (the space of <see cref="rect"/>'s children).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => new(
        mapScale.X == 0 ? 0 : (screen.X - mapOffset.X) / mapScale.X,
        mapScale.Y == 0 ? 0 : (screen.Y - mapOffset.Y) / mapScale.Y);

    /// <summary>The element's rect transform, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
