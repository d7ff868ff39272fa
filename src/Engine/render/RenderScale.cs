namespace MonsterTruck.Engine.Render;

/// <summary>How big the 3D image is drawn before it is stretched to the window.</summary>
public static class RenderScale
{
    /// <summary>A size divided by a quality factor, each side truncated towards zero.</summary>
    public static (int width, int height) Divide(int width, int height, float divisor)
    {
        if (!(divisor > 0f)) throw new ArgumentOutOfRangeException(nameof(divisor), "the divisor must be above 0");
        return ((int)(width / divisor), (int)(height / divisor));
    }

    /// <summary>
    /// The 3D target for a window: the requested render size (0 = native), clamped to at
    /// least 1 pixel and at most the window; <c>scaled</c> says whether it differs from the window.
    /// </summary>
    public static (int width, int height, bool scaled) Target(int windowWidth, int windowHeight, int requestedWidth, int requestedHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = requestedWidth > 0 ? Math.Clamp(requestedWidth, 1, windowWidth) : windowWidth;
        int h = requestedHeight > 0 ? Math.Clamp(requestedHeight, 1, windowHeight) : windowHeight;
        return (w, h, w != windowWidth || h != windowHeight);
    }

    /// <summary>A camera's normalised viewport rect (origin top left) in pixels of a target, truncated.</summary>
    public static (int x, int y, int width, int height) Viewport(System.Numerics.Vector4 rect, int targetWidth, int targetHeight)
    {
        float x0 = Math.Clamp(rect.X, 0f, 1f), y0 = Math.Clamp(rect.Y, 0f, 1f);
        float x1 = Math.Clamp(rect.X + rect.Z, 0f, 1f), y1 = Math.Clamp(rect.Y + rect.W, 0f, 1f);
        int x = (int)(x0 * targetWidth), y = (int)(y0 * targetHeight);
        return (x, y, Math.Max(0, (int)(x1 * targetWidth) - x), Math.Max(0, (int)(y1 * targetHeight) - y));
    }
}
