/*
 * Compares coroutines started with RunCoroutine, which reuses them, with ordinary ones from
 * StartCoroutine. Steps walks through a list of waits and writes a mark with the frame number
 * after each, so timing can be compared as text; its Recycled counter shows how often the sequence
 * was handed back. The tests cover equal timing, each way a coroutine can end, waking in the same
 * frame, leftovers from an earlier run and allocation. Frames are stepped by hand, so the marks
 * are repeatable.
 */
using System.Collections;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

/// <summary>Coroutines run for reuse keep the timing of ordinary ones, and their sequences come back exactly once.</summary>
public class CoroutineReuseTests
{
    /// <summary>
    /// Shares its name with the engine's Log, which is why the engine's one is written out as
    /// Engine.Core.Log in this class.
    /// </summary>
    private sealed class Log : Behaviour
    {
        public readonly List<string> Lines = new();
        public void Mark(string what) => Lines.Add($"{what}@{Time.frameCount}");
    }

    /// <summary>A hand-written sequence: each wait of <see cref="Waits"/> in turn, a mark after each; counts its returns.</summary>
    private sealed class Steps(Log log, string name, object?[] waits, int throwAt = -1) : IRecyclableRoutine
    {
        private int step;
        public object? Current { get; private set; }
        public int Recycled;

        public bool MoveNext()
        {
            if (step > 0) log.Mark($"{name}{step}");
            // The mark for this step is already written when the exception is thrown. The default
            // of -1 never matches, because step starts at 0 and only grows.
            if (step == throwAt) throw new InvalidOperationException("a sequence that fails");
            if (step >= waits.Length) return false;
            Current = waits[step++];
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Recycle() => Recycled++;
    }

    /// <summary>
    /// Builds new wait objects on each call, so the two sequences being compared do not share a
    /// timed wait.
    /// </summary>
    private static object?[] MixedWaits() =>
        [null, new WaitForSeconds(0.05f), WaitForEndOfFrame.Instance, WaitForFixedUpdate.Instance, null];

    [Fact]
    public void A_reused_coroutine_resumes_on_the_frames_an_ordinary_one_does()
    {
        var game = HeadlessGame.Start();
        var a = new GameObject("a").AddComponent<Log>();
        var b = new GameObject("b").AddComponent<Log>();
        game.RunFrames(1);
        a.StartCoroutine(new Steps(a, "s", MixedWaits()));
        b.RunCoroutine(new Steps(b, "s", MixedWaits()));
        // 0.4 s in total, well beyond the 0.05 s wait, so both sequences can finish.
        game.RunFrames(20, 0.02f);
        Assert.Equal(5, a.Lines.Count);
        // Both use the name "s", so equal lines mean equal marks on equal frame numbers.
        Assert.Equal(a.Lines, b.Lines);
    }

    /// <summary>
    /// Finished and Threw need no action from the test; the sequence brings them about itself. The
    /// others are caused from outside while it is waiting.
    /// </summary>
    public enum Ending { Finished, Deactivated, Destroyed, Stopped, Threw }

    [Theory]
    [InlineData(Ending.Finished, false)]
    [InlineData(Ending.Deactivated, false)]
    [InlineData(Ending.Destroyed, false)]
    [InlineData(Ending.Stopped, false)]
    [InlineData(Ending.Threw, false)]
    [InlineData(Ending.Finished, true)]
    [InlineData(Ending.Deactivated, true)]
    [InlineData(Ending.Stopped, true)]
    public void A_sequence_comes_back_once_when_its_coroutine_ends_however_it_ends(Ending ending, bool rented)
    {
        // This setting is static and shared with other tests, so it is saved here and put back in
        // the finally block even if an assertion fails.
        var keep = Engine.Core.Log.WriteToStandardError;
        Engine.Core.Log.WriteToStandardError = false;
        try
        {
            var game = HeadlessGame.Start();
            var owner = new GameObject("o").AddComponent<Log>();
            game.RunFrames(1);
            var seq = new Steps(owner, "s", [null, new WaitForSeconds(1f), null], throwAt: ending == Ending.Threw ? 1 : -1);
            if (rented) owner.RunCoroutine(seq); else owner.StartCoroutine(seq);
            // By now the sequence is past its first wait and inside the one-second wait, or has
            // already thrown, so the ending below interrupts it midway.
            game.RunFrames(3);
            switch (ending)
            {
                case Ending.Deactivated: owner.gameObject.SetActive(false); break;
                case Ending.Destroyed: EngineObject.Destroy(owner.gameObject); break;
                case Ending.Stopped: owner.StopAllCoroutines(); break;
            }
            // Two seconds outlast the remaining wait, so a coroutine that was still alive would
            // reach its last mark and be noticed.
            game.RunSeconds(2f);
            Assert.Equal(1, seq.Recycled);
            Assert.Equal(0, game.Host.Coroutines.Count);
            // Only a sequence left to finish reaches its last mark.
            Assert.Equal(ending == Ending.Finished, owner.Lines.Any(l => l.StartsWith("s3", StringComparison.Ordinal)));
        }
        finally { Engine.Core.Log.WriteToStandardError = keep; }
    }

    [Fact]
    public void A_reused_coroutine_stopped_by_deactivation_stays_stopped_when_its_object_wakes_in_the_same_frame()
    {
        // The object's coroutines stop as it goes inactive, not when the scheduler next looks:
        // switched back on before that, a reused one must not carry on.
        var game = HeadlessGame.Start();
        var owner = new GameObject("o").AddComponent<Log>();
        game.RunFrames(1);
        var seq = new Steps(owner, "s", [null, null]);
        owner.RunCoroutine(seq);
        owner.gameObject.SetActive(false);
        // No frame runs between the two calls, so the scheduler has no chance to see the object
        // inactive.
        owner.gameObject.SetActive(true);
        game.RunFrames(5);
        Assert.Empty(owner.Lines);
        Assert.Equal(1, seq.Recycled);
    }

    [Fact]
    public void A_coroutine_taken_again_from_the_pool_carries_nothing_of_its_last_run()
    {
        var game = HeadlessGame.Start();
        var first = new GameObject("first").AddComponent<Log>();
        var second = new GameObject("second").AddComponent<Log>();
        game.RunFrames(1);
        // Every spare is used once and stopped mid-wait on a long wait...
        var longWaits = new List<Steps>();
        // Going past the stocked number guarantees that the whole stock is taken at least once.
        for (int i = 0; i < CoroutineScheduler.Stocked + 4; i++)
        {
            var s = new Steps(first, "long", [new WaitForSeconds(30f), null]);
            longWaits.Add(s);
            first.RunCoroutine(s);
        }
        game.RunFrames(1);
        first.gameObject.SetActive(false);
        game.RunFrames(1);
        // ...so these run on reused ones: each resumes next frame, on its own owner.
        for (int i = 0; i < 8; i++) second.RunCoroutine(new Steps(second, $"n{i}-", [null]));
        long frame = Time.frameCount; // the number the coming frame runs under
        game.RunFrames(1);
        // The first owner is switched on again and 31 s pass, longer than the 30 s waits, so a
        // wait left over from the earlier run would leave a mark on it.
        first.gameObject.SetActive(true);
        game.RunSeconds(31f);
        Assert.Equal(8, second.Lines.Count);
        Assert.All(second.Lines, l => Assert.EndsWith($"@{frame}", l));
        Assert.Empty(first.Lines);
        Assert.All(longWaits, s => Assert.Equal(1, s.Recycled));
    }

    [Fact]
    public void Starting_reused_coroutines_allocates_nothing_once_their_sequences_exist()
    {
        var game = HeadlessGame.Start();
        var owner = new GameObject("o").AddComponent<Log>();
        var spare = new Stack<IEnumerator>();
        // The waits are built once and shared, so the loop itself creates no objects.
        var waits = new object?[] { null, WaitForEndOfFrame.Instance };
        for (int i = 0; i < 16; i++) spare.Push(new Quiet(waits, spare));
        // Start-up work is done before the measurement begins, so it does not count against the
        // coroutines.
        game.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 30; frame++)
        {
            // Four sequences are taken per frame from sixteen, so they must come back while the
            // loop runs; otherwise Pop would fail on an empty stack. Again rewinds a sequence,
            // which would else end at once.
            for (int i = 0; i < 4; i++) owner.RunCoroutine(((Quiet)spare.Pop()).Again());
            game.Host.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All sixteen are back exactly once: a lost sequence would give fewer and a double return
        // more.
        Assert.Equal(16, spare.Count);
    }

    /// <summary>A sequence that marks nothing and goes back to its stack when it ends.</summary>
    private sealed class Quiet(object?[] waits, Stack<IEnumerator> home) : IRecyclableRoutine
    {
        private int step;
        public object? Current { get; private set; }
        public Quiet Again() { step = 0; return this; }
        public bool MoveNext()
        {
            if (step >= waits.Length) return false;
            Current = waits[step++];
            return true;
        }
        public void Reset() => throw new NotSupportedException();
        public void Recycle() => home.Push(this);
    }
}
