using MonsterTruck.Desktop.Render;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>
/// Carries out the player's display options (the engine's <see cref="DisplaySettings"/>) on the
/// window and the renderer: size, borderless fullscreen, vsync, the frame-rate cap, the render
/// scale (an explicit scale wins over the automatic one), the quality preset and the field of view.
/// Changes take effect on the next frame; the options screen bumps the version.
/// </summary>
internal sealed class DisplayOptions
{
    private int applied = int.MinValue;
    private int appliedFps = int.MinValue;
    private bool scaleSet;

    /// <summary>Set from the command line: a --size or --render-scale given there wins for this run.</summary>
    public bool sizeFromCommandLine, scaleFromCommandLine;

    public void BeforeFrame(GameHost host, Renderer renderer, bool capture)
    {
        var d = host.App.display;
        if (d.version != applied)
        {
            applied = d.version;
            ApplyWindow(d);
            // Low drops the ground shadows and halves the detail distances.
            renderer.shadowDistanceScale = d.quality switch { 0 => 0f, 1 => 0.6f, _ => 1f };
            renderer.lodDistanceScale = d.DistanceScale;
            renderer.fieldOfViewScale = Math.Clamp(d.fieldOfView, 30f, 120f) / 60f;
            if (!scaleFromCommandLine && !capture)
            {
                if (d.renderScalePercent > 0) renderer.autoScale = null;
                else if (renderer.autoScale == null) renderer.EnableAutoScale(FrameTarget(host) > 0 ? FrameTarget(host) : 60);
            }
        }
        // Captures run as fast as they go, on a fixed clock. The cap itself is held by the loop
        // (FramePacer), after the frame's work is timed; the window library's own stays off.
        int want = capture ? 0 : FrameTarget(host);
        if (want != appliedFps) { SetTargetFPS(0); appliedFps = want; }
    }

    /// <summary>The cap the loop waits for after each frame (0: none).</summary>
    public int Cap => Math.Max(0, appliedFps);

    /// <summary>The player's cap; unlimited is 0.</summary>
    public static int FrameTarget(GameHost host) => Math.Max(0, host.App.display.frameCap);

    /// <summary>After the game's frame: the player's render scale replaces any size the game asked for.</summary>
    public void BeforeDraw(GameHost host, int w, int h)
    {
        int p = host.App.display.renderScalePercent;
        if (scaleFromCommandLine) return;
        if (p <= 0)
        {
            // Back to automatic: give the size up once, so the automatic scale can take over.
            if (scaleSet) host.App.renderWidth = host.App.renderHeight = 0;
            scaleSet = false;
            return;
        }
        scaleSet = true;
        p = Math.Clamp(p, 50, 100);
        if (p >= 100) { host.App.renderWidth = host.App.renderHeight = 0; return; }
        host.App.renderWidth = Math.Max(1, w * p / 100);
        host.App.renderHeight = Math.Max(1, h * p / 100);
    }

    private void ApplyWindow(DisplaySettings d)
    {
        if (d.vsync) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
        bool borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (d.borderless != borderless) ToggleBorderlessWindowed();
        if (!d.borderless && !sizeFromCommandLine && (GetScreenWidth() != d.windowWidth || GetScreenHeight() != d.windowHeight))
        {
            SetWindowSize(Math.Max(320, d.windowWidth), Math.Max(240, d.windowHeight));
            // Keep the window on its monitor after it grew.
            int m = GetCurrentMonitor();
            int x = Math.Max(0, (GetMonitorWidth(m) - d.windowWidth) / 2), y = Math.Max(0, (GetMonitorHeight(m) - d.windowHeight) / 2);
            SetWindowPosition(x, y);
        }
    }
}
