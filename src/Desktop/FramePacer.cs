using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop;

/// <summary>
/// Holds the player's frame-rate cap itself, after the frame is presented, instead of leaving it
/// to the window library: its wait sits inside EndDrawing, so a frame timed around it reads the
/// cap (16.7 ms at 60) however little work it did, and the automatic render scale could never
/// see the headroom to step back up. The loop times its work first, then waits here.
/// </summary>
internal sealed class FramePacer
{
    private long next;

    /// <summary>Waits until the next slot of <paramref name="fps"/> frames a second (0: no cap).</summary>
    public void Wait(int fps)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (fps <= 0) { next = now; return; }
        long interval = System.Diagnostics.Stopwatch.Frequency / fps;
        // A frame that ran past its slot starts the count afresh: no burst of short frames to catch up.
        if (next == 0 || now - next > interval) next = now;
        next += interval;
        double wait = (next - now) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (wait > 0) WaitTime(wait);
    }
}
