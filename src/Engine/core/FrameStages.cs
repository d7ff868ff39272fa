using System.Diagnostics;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// Where the last frame's time went, stage by stage, in the order the frame runs them.
/// Written by the host on every frame (two timestamps a stage, no allocation) so a
/// slow frame can be explained after the fact by --stats and the benches.
/// </summary>
public sealed class FrameStages
{
    public enum Stage { Input, Fixed, Update, Coroutines, Animator, Late, Render, EndOfFrame, Count }

    public static readonly string[] Names = { "input", "fixed", "update", "coroutines", "animator", "late", "render", "end" };

    private readonly StageTimes times = new((int)Stage.Count);

    /// <summary>Fixed steps the last frame ran, and whether it dropped time it owed (a hitch).</summary>
    public int FixedSteps { get; internal set; }
    public bool DroppedDebt { get; internal set; }
    /// <summary>Frames so far that dropped fixed-step debt.</summary>
    public int DroppedFrames { get; internal set; }

    public double Milliseconds(Stage s) => times.Milliseconds((int)s);
    /// <summary>Bytes this thread allocated in the stage: a steady frame should show none anywhere.</summary>
    public long Bytes(Stage s) => times.Bytes((int)s);

    internal void Begin() => times.Clear();
    internal void End(Stage s) => times.Charge((int)s);
}

/// <summary>Time charged to numbered stages between marks; cleared when a new round begins.</summary>
public sealed class StageTimes
{
    private readonly long[] ticks, bytes;
    private long mark, markBytes;

    public StageTimes(int count)
    {
        ticks = new long[count];
        bytes = new long[count];
    }

    public double Milliseconds(int stage) => ticks[stage] * 1000.0 / Stopwatch.Frequency;
    public long Bytes(int stage) => bytes[stage];

    /// <summary>Zeroes every stage and starts timing from now.</summary>
    public void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Mark();
    }

    /// <summary>Starts timing from now without clearing (several rounds add up, e.g. fixed steps in one frame).</summary>
    public void Mark()
    {
        mark = Stopwatch.GetTimestamp();
        markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time and allocations since the previous mark to <paramref name="stage"/>.</summary>
    public void Charge(int stage)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[stage] += now - mark;
        bytes[stage] += allocated - markBytes;
        mark = now;
        markBytes = allocated;
    }
}
