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
/// Picks the 3D render scale from measured frame times, window by window. The first, short
/// window measures the machine at full size and jumps straight to the scale that should fit
/// the budget if pixels are the cost; after that the scale steps down while more than one frame
/// in ten misses the budget (the frame interval: a late tenth is what a player sees as judder)
/// and steps up when even a pixel-bound cost would stay well inside it. A step that brought
/// less than <see cref="MinGain"/> (the cost is in triangles, not pixels) is undone and the scale holds, but only for a while: the scene changes as the
/// player moves, so it tries again later, waiting twice as long after each miss. Fed one
/// sample per frame, the frame's work without any wait for the frame-rate cap (a capped frame
/// reads the cap however light it was, and would never show headroom), with the part of it
/// that no scale changes; allocation-free after construction.
/// </summary>
public sealed class AutoRenderScale
{
    public static readonly float[] Steps = { 1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f };
    /// <summary>A step down must cut the slow tenth's frame time (p90) by at least this fraction to stay.</summary>
    public const float MinGain = 0.08f;
    /// <summary>Windows to hold after a step down that did not pay, before trying again (doubles per miss).</summary>
    public const int FirstHold = 8;
    /// <summary>Windows after any change before the scale may step up (hysteresis against flip-flopping).</summary>
    public const int UpCooldown = 3;

    private readonly float[] window;
    private readonly float[] sorted;
    private readonly float[] fixedWindow;
    private int filled;
    private int windowLength;
    private int level;
    private float p90BeforeDrop = float.NaN;
    private int levelBeforeDrop;
    private int windows, lastChange, holdUntil, hold = FirstHold;
    private bool measured;

    /// <summary>The frame time nine frames in ten must keep to, in milliseconds.</summary>
    public float budgetMs;
    /// <summary>Set while holding because the last step down did not pay.</summary>
    public bool pixelsDoNotMatter => windows < holdUntil;

    public AutoRenderScale(float budgetMs, float startScale = 1f, int windowFrames = 90)
    {
        if (windowFrames < 6) throw new ArgumentOutOfRangeException(nameof(windowFrames), "at least 6 frames");
        this.budgetMs = budgetMs;
        window = new float[windowFrames];
        sorted = new float[windowFrames];
        fixedWindow = new float[windowFrames];
        level = StepAtOrBelow(startScale);
        // The first window is a third as long: a slow machine should not wait 1.5 s for relief.
        windowLength = Math.Max(3, windowFrames / 3);
    }

    public float scale => Steps[level];

    private static int StepAtOrBelow(float s)
    {
        int l = 0;
        while (l < Steps.Length - 1 && Steps[l] > s + 1e-4f) l++;
        return l;
    }

    /// <summary>The budget for the frame rate aimed at (0: the display's): one frame interval.</summary>
    public static float BudgetFor(int targetFps, int refreshHz)
    {
        int fps = targetFps > 0 ? targetFps : refreshHz > 0 ? refreshHz : 60;
        return 1000f / fps;
    }

    /// <summary>
    /// Adds one frame's time; returns true when the scale changed. <paramref name="fixedMs"/> is
    /// the part of it no render scale changes (the game's update, the HUD drawn at the window's
    /// size): only the rest is expected to grow and shrink with the pixel count.
    /// </summary>
    public bool Sample(float frameMs, float fixedMs = 0f)
    {
        if (!float.IsFinite(frameMs) || frameMs < 0f) return false;
        if (!float.IsFinite(fixedMs) || fixedMs < 0f) fixedMs = 0f;
        fixedWindow[filled] = MathF.Min(fixedMs, frameMs);
        window[filled++] = frameMs;
        if (filled < windowLength) return false;
        int n = filled;
        filled = 0;
        windowLength = window.Length;
        windows++;
        Array.Copy(fixedWindow, sorted, n);
        Array.Sort(sorted, 0, n);
        float fixedPart = sorted[n / 2];
        Array.Copy(window, sorted, n);
        Array.Sort(sorted, 0, n);
        float median = sorted[n / 2];
        float p90 = sorted[Math.Min(n - 1, (int)(n * 0.9f))];
        // The fixed part is measured per frame, the slow tenth is not: keep each projection's
        // scaled share at least a little above zero.
        fixedPart = MathF.Min(fixedPart, median * 0.9f);
        int before = level;

        if (!measured)
        {
            measured = true;
            if (p90 > budgetMs && level < Steps.Length - 1)
            {
                // If pixels are the cost, that share scales with the pixel count: s² of what it is now.
                float room = budgetMs * 0.9f - fixedPart;
                // Nothing fits when the fixed part alone is over: then one step, to see what it buys.
                float fit = room > 0f ? scale * MathF.Sqrt(room / (p90 - fixedPart)) : scale;
                int to = Math.Max(level + 1, StepAtOrBelow(fit));
                p90BeforeDrop = p90;
                levelBeforeDrop = level;
                level = Math.Min(to, Steps.Length - 1);
            }
            return Changed(before);
        }

        if (!float.IsNaN(p90BeforeDrop))
        {
            // The window right after a step down: did it pay?
            float prior = p90BeforeDrop;
            p90BeforeDrop = float.NaN;
            if (p90 > prior * (1f - MinGain))
            {
                level = levelBeforeDrop;
                holdUntil = windows + hold;
                hold = Math.Min(hold * 2, 64);
                return Changed(before);
            }
            hold = FirstHold;
        }
        bool late = p90 > budgetMs;
        if (late && level < Steps.Length - 1 && !pixelsDoNotMatter)
        {
            p90BeforeDrop = p90;
            levelBeforeDrop = level;
            level++;
            return Changed(before);
        }
        // Step up only if even a cost that grew with the pixel count would stay well in budget
        // (the fixed part stays what it is: a HUD drawn at the window's size does not grow).
        float grow = level > 0 ? Steps[level - 1] / Steps[level] : 1f;
        float g2 = grow * grow;
        if (level > 0 && windows - lastChange >= UpCooldown
            && fixedPart + (median - fixedPart) * g2 < budgetMs * 0.8f && fixedPart + (p90 - fixedPart) * g2 < budgetMs * 0.95f)
        {
            level--;
            return Changed(before);
        }
        return false;
    }

    private bool Changed(int before)
    {
        if (level == before) return false;
        lastChange = windows;
        return true;
    }
}
