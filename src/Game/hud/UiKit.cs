/*
 * Builds the game's styled UI elements from code. Element makes a child of fixed size and Group
 * one stretched over its parent; the other builders, Canvas aside, start from one of these and add
 * components in the shared colours. They return the new object or its main component, so a caller
 * can go on adjusting it, as VehiclePrompt does with its panel. Button wraps ButtonShell, which in
 * turn uses Label for the caption. The class keeps no state between calls, just the constant
 * colours and anchors.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The game's look for 2D screens, and short ways to build them in code. Canvas units are
/// reference pixels of a 1280×720 screen, origin top left, y down.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex("#1b2330");
    public static readonly Color PanelFill = Color.Hex("#1f2a3ae6");
    public static readonly Color PanelEdge = Color.Hex("#f5b82e");
    public static readonly Color Accent = Color.Hex("#f5b82e");
    public static readonly Color AccentDark = Color.Hex("#c98a0c");
    public static readonly Color Go = Color.Hex("#3fbf5a");
    public static readonly Color GoDark = Color.Hex("#2b8c40");
    public static readonly Color Danger = Color.Hex("#e0493a");
    public static readonly Color DangerDark = Color.Hex("#a8301f");
    public static readonly Color Calm = Color.Hex("#3a86d6");
    public static readonly Color CalmDark = Color.Hex("#2760a3");
    public static readonly Color TextLight = Color.Hex("#fdf7ea");
    public static readonly Color TextDim = Color.Hex("#b9c3d1");

    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the top, so (0.5, 1) is the
    /// middle of the bottom edge. Positions are offsets from there with y down: the driving prompt
    /// at Bottom with (0, -150) sits above that edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>
    /// Makes a root object: unlike the other builders it takes no parent, and what it returns is
    /// where a screen's elements hang.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Called for its effect on the bare object, so the returned transform is dropped.
        RectTransform.Of(go);
        return c;
    }

    /// <summary>An empty element stretched over its parent (a panel's root, a group).</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>
    /// A slider in the game's style: a rounded track, an accent fill and a round handle of
    /// <paramref name="handleSize"/>; the caller sets its range, value and listener.
    /// </summary>
    public static Slider SliderControl(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float handleSize, bool outlinedHandle = false)
    {
        // The track comes first because the fill and the handle are its children and the Slider
        // component sits on it.
        var track = Element(parent, name, anchor, position, size);
        var bg = track.AddComponent<Image>();
        bg.color = Color.Hex("#2a3546");
        // Half the height makes the ends full half circles: a track 20 high gets a radius of 10.
        bg.cornerRadius = size.Y * 0.5f;
        var fill = Element(track.transform, "Fill", Left, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        // The zero size given to Element is a placeholder that the stretch replaces.
        fill.rectTransform.Stretch();
        fill.color = Accent;
        fill.cornerRadius = size.Y * 0.5f;
        // With the fill here and the handle below out of pointer hits, a press lands on the
        // track's own image, on the object that carries the Slider.
        fill.raycastTarget = false;
        var handle = Element(track.transform, "Handle", Left, Vector2.Zero, new Vector2(handleSize, handleSize)).AddComponent<Image>();
        handle.color = TextLight;
        handle.cornerRadius = handleSize * 0.5f;
        if (outlinedHandle)
        {
            handle.outlineWidth = 3;
            handle.outlineColor = AccentDark;
        }
        handle.raycastTarget = false;
        // A centred pivot puts the middle of the handle, not its edge, on the point it is placed
        // at.
        handle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var s = track.AddComponent<Slider>();
        // The slider needs both rects to show its value, so it is wired after they exist.
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        return s;
    }

    /// <summary>
    /// The base of the sized builders: a named child with a placed rect and nothing to draw, to
    /// which they add an Image, Text or Slider.
    /// </summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).Place(anchor, position, size);
        return go;
    }

    /// <summary>
    /// A null fill means PanelFill; a static readonly colour is not a compile-time constant and so
    /// cannot be the parameter's default itself.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, float radius = 22f)
    {
        var go = Element(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = fill ?? PanelFill;
        img.cornerRadius = radius;
        img.outlineWidth = 3f;
        img.outlineColor = PanelEdge;
        img.shadowColor = new Color(0, 0, 0, 0.35f);
        img.shadowOffset = new Vector2(0, 6);
        return img;
    }

    /// <summary>A full-screen dim layer that also swallows pointer presses behind a dialog.</summary>
    public static Image Backdrop(Transform parent, string name, float alpha = 0.55f)
    {
        var go = Group(parent, name);
        // Unlike Icon and the slider parts, this image keeps its raycastTarget setting; switching
        // it off would let presses through to what lies behind the dialog.
        var img = go.AddComponent<Image>();
        img.color = new Color(0.04f, 0.06f, 0.1f, alpha);
        return img;
    }

    /// <summary>
    /// The text is aligned inside a box of the given size, so align has a visible effect where the
    /// box is larger than the text. A null color means TextLight.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 28, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var go = Element(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.color = color ?? TextLight;
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        return t;
    }

    /// <summary>A rounded button with a caption, calling a method by name on a target when clicked.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        EngineObject target, string method, string? argument = null, Color? fill = null, int fontSize = 28)
    {
        var b = ButtonShell(parent, name, caption, anchor, position, size, fill ?? Accent, fontSize);
        // Null selects the binding without an argument; an empty string still counts as one and is
        // passed on. The method is found by its name, so renaming it must include the strings
        // given here, which the compiler does not check.
        if (argument == null) b.onClick.Bind(target, method);
        else b.onClick.Bind(target, method, argument);
        return b;
    }

    /// <summary>
    /// A button with its looks but no click action, for callers that add their own listener, as
    /// LevelNavigation does for OPTIONS.
    /// </summary>
    public static Button ButtonShell(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, int fontSize = 28)
    {
        var go = Element(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = fill;
        // Half the height, capped at 20: a button 30 high gets 15 and is fully round at the ends,
        // one 62 high gets 20 instead of 31.
        img.cornerRadius = MathF.Min(size.Y * 0.5f, 20f);
        img.gradient = true;
        // Derived from the fill, so a new button colour needs no matching second shade.
        img.gradientColor = fill * 0.78f;
        // SelectedMark remembers this outline width and colour when it first runs and puts them
        // back when the button is no longer the choice.
        img.outlineWidth = 2.5f;
        img.outlineColor = new Color(1, 1, 1, 0.55f);
        img.shadowColor = new Color(0, 0, 0, 0.4f);
        img.shadowOffset = new Vector2(0, 5);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // An empty caption leaves out the child altogether, for buttons that show something else;
        // null is not accepted.
        if (caption.Length > 0)
        {
            var t = Label(go.transform, "Caption", caption, Center, Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter, bold: true);
            t.outlineColor = new Color(0, 0, 0, 0.35f);
        }
        return b;
    }

    public static Image Icon(Transform parent, string name, Texture2D texture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Element(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.texture = texture;
        // Keeps the picture from catching presses meant for a control it lies on.
        img.raycastTarget = false;
        return img;
    }
}
