using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Levels;

/// <summary>
/// The world build's loops on the shared worker threads: every index once, whatever runs beside
/// or inside them, and a failing part reaches the caller instead of leaving a half-made ground.
/// </summary>
public sealed class BuildThreadsTests
{
    public static TheoryData<string, int, int> Loops => new()
    {
        { "all", 0, 0 }, { "all", 5, 5 }, { "all", 0, 1 }, { "all", -3, 4 }, { "all", 0, 5000 },
        { "beside drawing", 0, 1 }, { "beside drawing", 0, 5000 },
    };

    private static BuildThreads Named(string which) => which == "all" ? BuildThreads.All : BuildThreads.BesideDrawing;

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_index_runs_once(string which, int from, int to)
    {
        int n = Math.Max(0, to - from);
        var hits = new int[n];
        Named(which).For(from, to, i => Interlocked.Increment(ref hits[i - from]));
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void Loops_inside_loops_and_from_many_threads_at_once_all_finish()
    {
        // Four builds at once, each with loops inside its loop's parts: more parts than workers,
        // so callers must do their own share rather than wait for a free worker.
        const int outer = 40, inner = 300;
        var sums = new long[4];
        var builds = Enumerable.Range(0, 4).Select(b => new Thread(() =>
            BuildThreads.All.For(0, outer, _ =>
            {
                long part = 0;
                BuildThreads.BesideDrawing.For(0, inner, j => Interlocked.Add(ref part, j));
                Interlocked.Add(ref sums[b], part);
            }))).ToList();
        builds.ForEach(t => t.Start());
        Assert.All(builds, t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a build's loop never returned"));
        Assert.All(sums, s => Assert.Equal(outer * (inner * (inner - 1L) / 2), s));
    }

    [Fact]
    public void A_failing_part_stops_the_loop_and_is_thrown_once_the_running_parts_are_done()
    {
        int running = 0, ran = 0, failed = 0;
        var e = Assert.Throws<InvalidOperationException>(() => BuildThreads.All.For(0, 10_000, i =>
        {
            Interlocked.Increment(ref running);
            Interlocked.Increment(ref ran);
            if (i == 50)
            {
                Volatile.Write(ref failed, 1);
                throw new InvalidOperationException("bad chunk");
            }
            // Later parts wait for the failure: the thread that took part 50 may be held off the
            // processor while the others run through every part, which says nothing of the loop.
            if (i > 50) SpinWait.SpinUntil(() => Volatile.Read(ref failed) == 1, 5000);
            Thread.SpinWait(200);
            Interlocked.Decrement(ref running);
        }));
        Assert.Equal("bad chunk", e.Message);
        // Only the failing part itself is still counted: no part was left running behind the throw.
        Assert.Equal(1, Volatile.Read(ref running));
        Assert.True(ran < 10_000, "the loop went on handing out parts after one failed");
        // The workers live on for the next build.
        int count = 0;
        BuildThreads.All.For(0, 100, _ => Interlocked.Increment(ref count));
        Assert.Equal(100, count);
    }
}
