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

/// <summary>
/// Picks the 3D render scale from measured frame times: when the median of a window of
/// frames stays over budget it steps the scale down; if a step brought less than
/// <see cref="MinGain"/> (the cost is in triangles, not pixels) it steps back and stays put;
/// when frames are comfortably fast again it steps back up. Fed one sample per frame;
/// allocation-free after construction.
/// </summary>
public sealed class AutoRenderScale
{
    public static readonly float[] Steps = { 1f, 0.85f, 0.7f, 0.5f };
    /// <summary>A step down must cut the median frame time by at least this fraction to stay.</summary>
    public const float MinGain = 0.08f;

    private readonly float[] window;
    private readonly float[] sorted;
    private int filled;
    private int level;
    private float medianBeforeDrop = float.NaN;

    /// <summary>Median frame time above which the scale steps down, in milliseconds.</summary>
    public float budgetMs;
    /// <summary>Set when a step down did not pay: the scale no longer drops below its current step.</summary>
    public bool pixelsDoNotMatter { get; private set; }

    public AutoRenderScale(float budgetMs, float startScale = 1f, int windowFrames = 90)
    {
        if (windowFrames < 3) throw new ArgumentOutOfRangeException(nameof(windowFrames), "at least 3 frames");
        this.budgetMs = budgetMs;
        window = new float[windowFrames];
        sorted = new float[windowFrames];
        level = 0;
        while (level < Steps.Length - 1 && Steps[level] > startScale + 1e-4f) level++;
    }

    public float scale => Steps[level];

    /// <summary>A sensible first scale: full size on a real GPU; a step lower on a software rasteriser with few cores.</summary>
    public static float DefaultScale(bool softwareGl, int processorCount) => softwareGl && processorCount <= 8 ? 0.7f : 1f;

    /// <summary>A budget from the frame rate aimed at (0: the display's), with slack for jitter.</summary>
    public static float BudgetFor(int targetFps, int refreshHz)
    {
        int fps = targetFps > 0 ? targetFps : refreshHz > 0 ? refreshHz : 60;
        return 1000f / fps * 1.15f;
    }

    /// <summary>Adds one frame's time; returns true when the scale changed.</summary>
    public bool Sample(float frameMs)
    {
        window[filled++] = frameMs;
        if (filled < window.Length) return false;
        filled = 0;
        Array.Copy(window, sorted, window.Length);
        Array.Sort(sorted);
        float median = sorted[sorted.Length / 2];

        if (!float.IsNaN(medianBeforeDrop))
        {
            // The window right after a step down: did it pay?
            float before = medianBeforeDrop;
            medianBeforeDrop = float.NaN;
            if (median > before * (1f - MinGain))
            {
                level--;
                pixelsDoNotMatter = true;
                return true;
            }
        }
        if (median > budgetMs && level < Steps.Length - 1 && !pixelsDoNotMatter)
        {
            medianBeforeDrop = median;
            level++;
            return true;
        }
        // Step up only if even a cost that grew with the pixel count would stay well in budget.
        float grow = level > 0 ? Steps[level - 1] / Steps[level] : 1f;
        if (level > 0 && median * grow * grow < budgetMs * 0.8f)
        {
            level--;
            return true;
        }
        return false;
    }
}
