using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one window pixel.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is blended to the window by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space overlay UI, drawn over the 3D view. Its subtree is laid out in
/// canvas units scaled to the window; canvases draw in ascending <see cref="sortingOrder"/>
/// (creation order breaks ties), and within one canvas later siblings draw on top.
/// A canvas below another canvas is just a group of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>Multiplies the scale (ConstantPixelSize uses it alone).</summary>
    public float scaleFactor = 1f;

    [NoClone] internal int registrationSerial;
    [NoClone] internal bool registered;

    /// <summary>Window pixels per canvas unit for a window size.</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return MathF.Max(1e-4f, scaleFactor);
        float lw = MathF.Log2(MathF.Max(1, windowWidth) / referenceResolution.X);
        float lh = MathF.Log2(MathF.Max(1, windowHeight) / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Max(1e-4f, MathF.Pow(2f, lw + (lh - lw) * m) * scaleFactor);
    }

    /// <summary>Whether this canvas is a root (no canvas above it).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected internal override void OnEngineEnable() => GameHost.RequireCurrent.GetSystem<UiSystem>().Register(this);

    protected internal override void OnEngineDisable() => gameObjectRef?.host?.FindSystem<UiSystem>()?.Unregister(this);

    protected internal override void OnEngineDestroy() => OnEngineDisable();
}

/// <summary>Fades a subtree and can make it ignore the pointer or turn its controls off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its own rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}
