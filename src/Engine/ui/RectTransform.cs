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
///
/// <see cref="rotation"/> turns the element and its children about the pivot. Under a parent
/// scaled unevenly a turned child would shear; it is drawn as a turned rectangle instead.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>Degrees about the pivot, clockwise on screen; children turn with the element.</summary>
    public float rotation;

    // Results of the last layout pass (canvas units / window pixels).
    [NoClone] internal Rect localRect;
    [NoClone] internal Rect parentRectCache;
    [NoClone] internal Vector2 parentMapScale = Vector2.One;
    [NoClone] internal Vector2 parentMapOffset;
    [NoClone] internal Vector2 mapScale = Vector2.One;
    [NoClone] internal Vector2 mapOffset;
    [NoClone] internal float parentMapRotation;
    // The window mapping is rotate(mapRotation) of (local × mapScale), then + mapOffset.
    [NoClone] internal float mapRotation;
    [NoClone] internal Vector2 mapTurn = new(1f, 0f); // cos, sin of mapRotation
    [NoClone] internal int layoutFrame = -1;

    /// <summary>The element's rectangle from the last layout, in its parent's canvas units.</summary>
    public Rect rect => localRect;

    /// <summary>
    /// The element's rectangle on the window, in pixels, from the last layout; for a turned
    /// element, the box around its turned corners.
    /// </summary>
    public Rect screenRect
    {
        get
        {
            var a = ToScreen(new Vector2(localRect.xMin, localRect.yMin));
            var b = ToScreen(new Vector2(localRect.xMax, localRect.yMax));
            if (mapRotation == 0f)
                return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            var c = ToScreen(new Vector2(localRect.xMax, localRect.yMin));
            var d = ToScreen(new Vector2(localRect.xMin, localRect.yMax));
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
        }
    }

    /// <summary>Degrees the element is turned on the window (its own rotation plus its parents'), clockwise.</summary>
    public float screenRotation => mapRotation;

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

    internal void ApplyLayout(Rect parent, Vector2 pScale, Vector2 pOffset, float pRotation, int frame)
    {
        parentRectCache = parent;
        parentMapScale = pScale;
        parentMapOffset = pOffset;
        parentMapRotation = pRotation;
        layoutFrame = frame;
        localRect = CalculateRect(parent);
        var piv = new Vector2(localRect.x + localRect.width * pivot.X, localRect.y + localRect.height * pivot.Y);
        var ls = transform.localScale;
        var s = new Vector2(ls.X, ls.Y);
        mapScale = pScale * s;
        if (pRotation == 0f && rotation == 0f)
        {
            mapRotation = 0f;
            mapTurn = new Vector2(1f, 0f);
            mapOffset = pOffset + pScale * (piv - piv * s);
            return;
        }
        // A parent mirrored on one axis turns its children the other way on screen.
        mapRotation = pRotation + (pScale.X * pScale.Y < 0f ? -rotation : rotation);
        mapTurn = Turn(mapRotation);
        // The pivot stays where the parent puts it; the element turns and scales about it.
        var pivScreen = Rotate(piv * pScale, Turn(pRotation)) + pOffset;
        mapOffset = pivScreen - Rotate(piv * mapScale, mapTurn);
    }

    /// <summary>Recomputes this element and its subtree from the parent rectangle of the last layout (after moving it between layouts).</summary>
    public void RecalculateLayout() => UiSystem.LayoutSubtree(this, parentRectCache, parentMapScale, parentMapOffset, parentMapRotation, layoutFrame);

    /// <summary>A point of this element's local canvas space on the window.</summary>
    public Vector2 ToScreen(Vector2 local) => mapRotation == 0f ? local * mapScale + mapOffset : Rotate(local * mapScale, mapTurn) + mapOffset;

    /// <summary>A window point in this element's local canvas space (the space of <see cref="rect"/>'s children).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var d = screen - mapOffset;
        if (mapRotation != 0f) d = Rotate(d, new Vector2(mapTurn.X, -mapTurn.Y));
        return new Vector2(mapScale.X == 0 ? 0 : d.X / mapScale.X, mapScale.Y == 0 ? 0 : d.Y / mapScale.Y);
    }

    /// <summary>Cosine and sine of an angle in degrees.</summary>
    public static Vector2 Turn(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Turns a vector by (cos, sin): clockwise on a y-down screen for positive angles.</summary>
    public static Vector2 Rotate(Vector2 v, Vector2 turn) => new(v.X * turn.X - v.Y * turn.Y, v.X * turn.Y + v.Y * turn.X);

    /// <summary>The element's rect transform, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
