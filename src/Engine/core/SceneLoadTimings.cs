namespace MonsterTruck.Engine.Core;

/// <summary>
/// Where the last scene load's time went, for the load bench and --stats: the frames that built
/// a scene ahead (their slices and longest steps) and the parts of the frame that opened it.
/// Written a few times a load; nothing of it runs on a steady frame.
/// </summary>
public sealed class SceneLoadTimings
{
    /// <summary>
    /// One frame's share of a build ahead: its time, the steps it ran (none while it waits for a
    /// worker), its longest step with that step's number and the newest object after it (to find it in the code).
    /// </summary>
    public readonly record struct Slice(double Ms, int Steps, double LongestStepMs, int LongestStep, string? After, bool Waking);

    /// <summary>The slices of the last build ahead, in order (cleared when a new one starts).</summary>
    public List<Slice> Slices { get; } = new();

    /// <summary>The opening frame's parts, in milliseconds: the old scene destroyed, the build finished, the objects woken, the loaded event, the collection.</summary>
    public double UnloadMs { get; internal set; }
    public double FinishBuildMs { get; internal set; }
    public double WakeMs { get; internal set; }
    public double LoadedEventMs { get; internal set; }
    public double CollectMs { get; internal set; }

    /// <summary>Whether the last load opened a scene built ahead (else it built it then).</summary>
    public bool OpenedAhead { get; internal set; }

    internal void BeginAhead() => Slices.Clear();

    internal void BeginLoad()
    {
        UnloadMs = FinishBuildMs = WakeMs = LoadedEventMs = CollectMs = 0;
        OpenedAhead = false;
    }
}
