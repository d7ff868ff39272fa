using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Engine.UI;

/// <summary>Something a canvas draws in its rectangle. Raycast targets catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by a control that uses this graphic as its face (hover, pressed, disabled looks).</summary>
    [NoClone] public Color tint = Color.white;

    [NoClone] private RectTransform? rectCache;

    public RectTransform rectTransform => rectCache ??= RectTransform.Of(gameObject);

    /// <summary>The colour drawn: own colour × the control's tint.</summary>
    public Color drawColor => color * tint;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: the side the sweep starts from.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A coloured or textured rectangle, optionally with rounded corners, an outline, a vertical
/// gradient and a soft drop shadow; a Filled image shows only <see cref="fillAmount"/> of itself.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? texture;
    /// <summary>Part of the texture shown, in 0–1 texture coordinates (row 0 at the top).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    public bool preserveAspect;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills: clockwise on screen.</summary>
    public bool fillClockwise = true;
    private float fill = 1f;

    /// <summary>Corner radius in canvas units (clamped to half the shorter side when drawn).</summary>
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor = Color.black;

    /// <summary>When set, the colour runs from <see cref="Graphic.color"/> at the top to this at the bottom.</summary>
    public bool gradient;
    public Color gradientColor = Color.white;

    /// <summary>A soft shadow under the image; alpha 0 draws none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, 4);
    public float shadowSoftness = 8f;

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}

public enum FontStyle { Normal, Bold }
public enum TextWrap { Wrap, Overflow }

/// <summary>
/// A text label in the game's font. Font size is in canvas units. Labels do not catch the
/// pointer by default, so a label on a button never steals the button's clicks.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public TextWrap wrap = TextWrap.Wrap;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrinks the size (down to <see cref="minSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public int minSize = 10;

    /// <summary>An outline around the glyphs; alpha 0 draws none.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth = 1.5f;
    /// <summary>A drop shadow under the glyphs; alpha 0 draws none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(1.5f, 2f);

    public Text() => raycastTarget = false;

    /// <summary>Width of the longest line at the label's size, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in text.Split('\n')) w = MathF.Max(w, TextMetrics.Measure(line, fontSize, fontStyle));
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the label's current width, in canvas units.</summary>
    public float preferredHeight =>
        TextMetrics.WrapLines(text, fontSize, fontStyle, wrap == TextWrap.Wrap ? rectTransform.rect.width : float.PositiveInfinity).Count
        * TextMetrics.LineHeight(fontSize) * lineSpacing;
}
