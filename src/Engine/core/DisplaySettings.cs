namespace MonsterTruck.Engine.Core;

/// <summary>
/// What the player asked of the window, for the desktop host to carry out. The host compares
/// <see cref="version"/> with what it applied last, so a change takes effect on the next frame;
/// headless hosts keep it as data.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Bumped by whoever changes a field.</summary>
    public int version;
    public int windowWidth = 1280, windowHeight = 720;
    public bool borderless;
    public bool vsync = true;
    /// <summary>Frames per second at most; 0 is unlimited.</summary>
    public int frameCap = 60;
    /// <summary>Percent of the window's pixels the 3D view is drawn at; 0 lets the host hold the frame rate automatically.</summary>
    public int renderScalePercent;
    /// <summary>0 low, 1 medium, 2 high: shadows and level-of-detail distances.</summary>
    public int quality = 2;
    /// <summary>Degrees, against the 60 the cameras are built for.</summary>
    public float fieldOfView = 60f;
    public bool suspendOnFocusLoss = true;

    /// <summary>Level-of-detail and shadow distances are multiplied by this.</summary>
    public float DistanceScale => quality switch { 0 => 0.5f, 1 => 0.75f, _ => 1f };
}
