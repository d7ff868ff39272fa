using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Props;

/// <summary>
/// Draws the 3D scene at the first-seen display size divided by <see cref="ResolutionQuality"/>.
/// The first start stores that size; every later start divides the stored one, never a size an
/// earlier start already reduced. Only the render target shrinks; the window keeps its size.
/// A render scale the player picks in the options wins: the desktop host applies it after the
/// game's frame, over whatever size this asked for.
/// </summary>
public sealed class PixelQualityScale : Behaviour
{
    private (int width, int height) start_current_resolution;
    public float ResolutionQuality = 1f;
    /// <summary>The store to read and write; the game's own unless a test gives another.</summary>
    public SettingsStore? store;

    public (int width, int height) startCurrentResolution => start_current_resolution;

    protected override void Start()
    {
        var s = store ?? GameSession.Current.Settings;
        if (s.HasKey(SaveKeys.ScreenWidth) && s.HasKey(SaveKeys.ScreenHeight))
        {
            SetRenderResolutionQuality(s.GetInt(SaveKeys.ScreenWidth), s.GetInt(SaveKeys.ScreenHeight));
            return;
        }
        int w = Screen.width, h = Screen.height;
        s.SetInt(SaveKeys.ScreenWidth, w);
        s.SetInt(SaveKeys.ScreenHeight, h);
        SetRenderResolutionQuality(w, h);
    }

    private void SetRenderResolutionQuality(int width, int height)
    {
        start_current_resolution = (width, height);
        // A quality of 0 or below, or a damaged stored size, would give no picture: stay at full size.
        if (!(ResolutionQuality > 0f) || width <= 0 || height <= 0)
        {
            Log.Warning($"PixelQualityScale on {name}: cannot divide {width} x {height} by quality {ResolutionQuality}; keeping the full resolution");
            return;
        }
        var (w, h) = RenderScale.Divide(width, height, ResolutionQuality);
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"PixelQualityScale on {name}: {width} x {height} / {ResolutionQuality} leaves no pixels; keeping the full resolution");
            return;
        }
        Screen.SetResolution(w, h, true);
        Log.Info("Resolution: Width: " + w + "Height: " + h);
    }
}
