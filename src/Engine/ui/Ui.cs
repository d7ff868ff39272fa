/*
 * Builds styled UI objects from code, using one shared set of colours and anchor points. Canvas
 * makes a root object, while the other builders obtain their object from Node, directly or through
 * Image and Label, and then add components to it. Composite controls create their parts first,
 * then add the control component, hand it its references and set its value last, because that is
 * when the parts take their positions. Parts are created back to front, since UiSystem draws later
 * siblings on top. The builders only store anchors, sizes and colours; UiSystem.Layout turns them
 * into window rectangles.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Engine.UI;

/// <summary>Anchor points of a parent rectangle (y down).</summary>
public static class Anchors
{
    /// <summary>
    /// Fractions of the parent's size, not units: in a parent 400 wide and 200 high, Bottom (0.5,
    /// 1) is the point (200, 200). Because y runs down, 0 is the top edge and 1 the bottom.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

/// <summary>The game's UI colours, so every screen looks of a piece.</summary>
public static class UiTheme
{
    public static readonly Color Panel = Color.Hex("#1b2740f0");
    public static readonly Color PanelLight = Color.Hex("#2a3b5ef0");
    public static readonly Color PanelEdge = Color.Hex("#4f6a99");
    /// <summary>
    /// Accent and AccentDark are the two gradient colours of a button built without a colour, and
    /// Good and GoodDark those of the toggle's check mark, so change each pair together.
    /// </summary>
    public static readonly Color Accent = Color.Hex("#ff8a1f");
    public static readonly Color AccentDark = Color.Hex("#e0560e");
    public static readonly Color Good = Color.Hex("#38c76a");
    public static readonly Color GoodDark = Color.Hex("#1f9a4c");
    public static readonly Color Blue = Color.Hex("#3a8dde");
    public static readonly Color BlueDark = Color.Hex("#2563b3");
    public static readonly Color Track = Color.Hex("#0e1626");
    public static readonly Color TextMain = Color.Hex("#ffffff");
    public static readonly Color TextMuted = Color.Hex("#a8b7d3");
    public static readonly Color Gold = Color.Hex("#ffd23f");
    public static readonly Color Shadow = new(0, 0, 0, 0.4f);
}

/// <summary>
/// Lets builder calls chain from whatever component they return. Repeated calls reach the same rect
/// transform, so setting anchors and size through separate Rt() calls is fine.
/// </summary>
public static class UiComponentExtensions
{
    /// <summary>The component's rect transform (added when missing): <c>Ui.Button(...).Rt().Place(...)</c>.</summary>
    public static RectTransform Rt(this Component c) => c as RectTransform ?? RectTransform.Of(c.gameObject);
}

/// <summary>
/// Builders for UI elements with the game's look. Each creates a child object with a
/// <see cref="RectTransform"/> under <c>parent</c> (centred, 100×100 unless said) and returns
/// its main component; place it with <c>.Rt().Place(...)</c> or <c>.Rt().Stretch(...)</c>.
/// </summary>
public static class Ui
{
    /// <summary>A screen-space canvas scaled from 1280×720, balanced between width and height.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        // Layout sorts root canvases by this number, so a higher one is drawn later and is hit
        // first by the pointer. Equal numbers fall back to registration order.
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// The parent is attached with false as the second argument, and only then is the rect
    /// transform added. Position and size are left at their defaults for the caller to set.
    /// </summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Node(Component parent, string name) => Node(parent.transform, name);

    public static Image Image(Component parent, string name, Color color, float cornerRadius = 0f)
    {
        var img = Node(parent, name).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded panel with an edge line and a soft shadow.</summary>
    public static Image Panel(Component parent, string name, Color? color = null, float cornerRadius = 22f)
    {
        var img = Image(parent, name, color ?? UiTheme.Panel, cornerRadius);
        img.outlineWidth = 2f;
        img.outlineColor = UiTheme.PanelEdge;
        img.shadowColor = UiTheme.Shadow;
        img.shadowOffset = new Vector2(0, 10);
        img.shadowSoftness = 16f;
        return img;
    }

    public static Text Label(Component parent, string name, string text, int fontSize = 24, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = Node(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? UiTheme.TextMain;
        t.alignment = alignment;
        t.fontStyle = style;
        return t;
    }

    /// <summary>A rounded, gradient push button with a bold label that fills it.</summary>
    public static Button Button(Component parent, string name, string label, Color? color = null, Color? bottomColor = null, int fontSize = 26)
    {
        var face = Image(parent, name, color ?? UiTheme.Accent, 16f);
        face.gradient = true;
        // An explicit bottom colour wins; otherwise a given colour is multiplied by 0.8, and with
        // neither the theme's own dark accent is used.
        face.gradientColor = bottomColor ?? (color.HasValue ? color.Value * 0.8f : UiTheme.AccentDark);
        face.shadowColor = UiTheme.Shadow;
        face.shadowOffset = new Vector2(0, 5);
        face.shadowSoftness = 8f;
        face.Rt().sizeDelta = new Vector2(240, 64);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        // The label is a child of the face, so a pointer hit on the text bubbles up to the Button
        // component on the face.
        var t = Label(face, "Label", label, fontSize, UiTheme.TextMain, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        t.Rt().Stretch(8, 4, 8, 4);
        return b;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 1f, Color? fill = null)
    {
        var root = Node(parent, name);
        root.sizeDelta = new Vector2(320, 36);
        var track = Image(root, "Track", UiTheme.Track, 9f);
        track.Rt().anchorMin = new Vector2(0, 0.5f);
        track.Rt().anchorMax = new Vector2(1, 0.5f);
        // The anchors span the root's full width at mid-height, so the size is relative across and
        // absolute down: 320 - 8 = 312 wide and 18 high at the default root size.
        track.Rt().sizeDelta = new Vector2(-8, 18);
        track.outlineWidth = 1.5f;
        track.outlineColor = UiTheme.PanelEdge;
        var fillArea = Node(track, "Fill Area").Stretch();
        var fillImg = Image(fillArea, "Fill", fill ?? UiTheme.Good, 9f);
        fillImg.gradient = true;
        fillImg.gradientColor = (fill ?? UiTheme.Good) * 0.8f;
        fillImg.raycastTarget = false;
        fillImg.Rt().Stretch();
        // The inset of 14 is half the handle's width of 28. The handle is centred on the value, so
        // at either end it stops flush with the root's edge instead of hanging over. This area is
        // also what Slider measures the pointer against, so change both numbers together.
        var handleArea = Node(root, "Handle Slide Area").Stretch(14, 0, 14, 0);
        var handle = Image(handleArea, "Handle", UiTheme.TextMain, 14f);
        // Slider gives the handle equal start and end anchors across, so its width comes from this
        // 28 alone. Down, the anchors run from 0 to 1, so a height of 0 means as tall as the area.
        handle.Rt().sizeDelta = new Vector2(28, 0);
        handle.Rt().anchorMin = new Vector2(0, 0);
        handle.outlineWidth = 2f;
        handle.outlineColor = fill ?? UiTheme.Good;
        handle.shadowColor = UiTheme.Shadow;
        handle.shadowOffset = new Vector2(0, 3);
        handle.shadowSoftness = 4f;
        // The whole control catches the pointer, not just the thin track.
        var hit = root.gameObject.AddComponent<Image>();
        // Hit testing looks at raycastTarget and not at colour, so a fully clear image still
        // receives the pointer.
        hit.color = Color.clear;
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fillImg.Rt();
        s.handleRect = handle.Rt();
        // The range must be in place before the value, which is clamped to it: 60 set while the
        // maximum is still 1 would become 1. A caller that passes max 100 but no value starts at
        // 1, not at 100.
        s.minValue = min;
        s.maxValue = max;
        // Positions the fill and handle even when the value equals the current one, since visuals
        // are refreshed on each set and only the event depends on a change.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A scroll bar with a rounded handle; vertical bars run top to bottom.</summary>
    public static Scrollbar Scrollbar(Component parent, string name, bool vertical = true, float size = 0.3f)
    {
        var track = Image(parent, name, UiTheme.Track, 7f);
        track.Rt().sizeDelta = vertical ? new Vector2(14, 300) : new Vector2(300, 14);
        var area = Node(track, "Sliding Area").Stretch(2, 2, 2, 2);
        var handle = Image(area, "Handle", UiTheme.TextMuted, 5f);
        // Clears the handle's own margins so that the anchors set by Scrollbar alone decide its
        // extent. With size 0.3 it covers 0 to 0.3 of the area at value 0, and 0.7 to 1 at value
        // 1.
        handle.Rt().Stretch();
        var sb = track.gameObject.AddComponent<Scrollbar>();
        sb.targetGraphic = handle;
        sb.handleRect = handle.Rt();
        sb.direction = vertical ? SliderDirection.TopToBottom : SliderDirection.LeftToRight;
        sb.size = size;
        sb.SetValueWithoutNotify(0f);
        return sb;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport, a content column that grows with its items
    /// (add them under <paramref name="content"/>) and a scroll bar on the right.
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, out RectTransform content, float spacing = 10f)
    {
        var bg = Image(parent, name, UiTheme.Track.WithAlpha(0.6f), 14f);
        bg.Rt().sizeDelta = new Vector2(360, 300);
        var view = Image(bg, "Viewport", Color.clear);
        // The right inset of 26 keeps items clear of the scroll bar, which takes up the strip from
        // 7 to 19 units in from that edge.
        view.Rt().Stretch(8, 8, 26, 8);
        // The mask clips the viewport's children, not its own image. Hit testing uses the same
        // clip, so items scrolled out of view cannot be pressed.
        view.gameObject.AddComponent<RectMask>();
        content = Node(view, "Content");
        // Anchored along the viewport's top edge with the pivot at the top, so the column keeps
        // its top in place and grows downwards as items are added. Zero width in sizeDelta means
        // the viewport's full width.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(1, 0);
        content.pivot = new Vector2(0.5f, 0);
        content.sizeDelta = new Vector2(0, 0);
        var group = content.gameObject.AddComponent<LayoutGroup>();
        group.spacing = spacing;
        group.fitContent = true;
        var bar = Scrollbar(bg, "Scrollbar Vertical", vertical: true);
        bar.Rt().anchorMin = new Vector2(1, 0);
        bar.Rt().anchorMax = new Vector2(1, 1);
        bar.Rt().pivot = new Vector2(1, 0.5f);
        // Replaces the fixed size that Scrollbar set: 12 wide, and 16 shorter than the background,
        // which matches the viewport's insets of 8 above and below.
        bar.Rt().sizeDelta = new Vector2(12, -16);
        bar.Rt().anchoredPosition = new Vector2(-7, 0);
        // Sits on the background, an ancestor of items and bar alike, so events they do not handle
        // bubble up to it. The bar has its own drag handler nearer the hit, so dragging the bar
        // goes there first.
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.viewport = view.Rt();
        sr.content = content;
        sr.vertical = true;
        sr.horizontal = false;
        sr.verticalScrollbar = bar;
        return sr;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = true, int fontSize = 22)
    {
        var root = Node(parent, name);
        root.sizeDelta = new Vector2(260, 40);
        // This clear image makes the gaps around the box and label clickable too, and it is on the
        // same object as the Toggle.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Image(root, "Background", UiTheme.Track, 8f);
        box.outlineWidth = 2f;
        box.outlineColor = UiTheme.PanelEdge;
        box.Rt().Place(Anchors.Left, new Vector2(0, 0), new Vector2(34, 34));
        var check = Image(box, "Checkmark", UiTheme.Good, 5f);
        check.gradient = true;
        check.gradientColor = UiTheme.GoodDark;
        check.raycastTarget = false;
        check.Rt().Stretch(7, 7, 7, 7);
        var t = Label(root, "Label", label, fontSize, UiTheme.TextMain, TextAnchor.MiddleLeft);
        // Starts the text 12 units after the 34-wide box.
        t.Rt().Stretch(46, 0, 0, 0);
        var tg = root.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box;
        tg.graphic = check;
        // Set last, once the check mark has been assigned as the toggle's graphic.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }
}
