namespace MonsterTruck.Tests;

/// <summary>
/// Bytes a steady piece of work allocates on this thread. The runtime now and then allocates on
/// a thread's behalf once (type loading, recompiling hot code while other tests load the machine),
/// so the work is measured in a few rounds and the least is taken: garbage made every time shows
/// in every round, a one-off does not.
/// </summary>
internal static class Allocations
{
    public static long Steady(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
