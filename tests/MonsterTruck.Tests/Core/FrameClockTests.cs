/*
 * Pins down how the frame clock turns real time into scaled time and fixed steps, and in what
 * order updates, coroutines and delayed calls run within a frame. The nested behaviours only count
 * or record; the tests feed exact frame lengths to a HeadlessGame and compare the records. Scale
 * and fixed step are set on the game's clock before the frames that should use them. Several cases
 * rely on the 0.02 s step the clock starts with.
 */
using System.Collections;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

public class FrameClockTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float StepLength;
        /// <summary>
        /// Time.deltaTime is read inside the fixed step, where it must equal the fixed step and not
        /// the length of the frame.
        /// </summary>
        protected override void FixedUpdate() { Steps++; StepLength = Time.deltaTime; }
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale / step, for example 600 × 1/60 × 0.1 / 0.02 =
    /// 50. Where a frame is longer than the 0.1 s limit, the limit counts instead: three stalls of
    /// 1 s pay 5 steps each, 15 in all.
    /// </summary>
    [Theory]
    // frame time, time scale, fixed step, frames, expected steps
    [InlineData(1f / 60f, 1f, 0.02f, 60, 50)]
    [InlineData(1f / 30f, 1f, 0.02f, 30, 50)]
    [InlineData(0.1f, 1f, 0.02f, 10, 50)]
    [InlineData(1f / 60f, 0.1f, 0.02f, 600, 50)]
    [InlineData(1f / 60f, 0.1f, 0.002f, 60, 50)]
    [InlineData(1f / 60f, 0f, 0.02f, 100, 0)]
    [InlineData(1f, 1f, 0.02f, 3, 15)] // a stall pays off at most 0.1 s of steps a frame; the rest is dropped
    [InlineData(0.25f, 1f, 0.002f, 2, 100)] // the catch-up is a time, so a fine step keeps its 50 steps
    public void Fixed_steps_are_paid_from_scaled_time(float dt, float scale, float step, int frames, int expected)
    {
        var game = HeadlessGame.Start();
        game.Clock.timeScale = scale;
        game.Clock.fixedDeltaTime = step;
        var c = new GameObject("c").AddComponent<StepCounter>();
        game.RunFrames(frames, dt);
        // One step either way is allowed, because repeated addition of float frame times can land
        // just before or after a step.
        Assert.InRange(c.Steps, expected - 1, expected + 1);
        // With a time scale of zero no step runs, so there is no step length to check.
        if (expected > 0) Assert.Equal(step, c.StepLength, 5);
    }

    [Fact]
    public void A_hitch_drops_its_debt_and_the_next_frame_is_ordinary_again()
    {
        var game = HeadlessGame.Start();
        var c = new GameObject("c").AddComponent<StepCounter>();
        // 0.3 s would be 15 steps; 5 are paid and the other 10 are dropped.
        game.RunFrames(1, 0.3f);
        Assert.Equal(5, game.Host.Stages.FixedSteps);
        Assert.True(game.Host.Stages.DroppedDebt);
        // Had the debt been kept, this frame would pay the 10 steps it still owed.
        game.RunFrames(1, 0.02f);
        Assert.Equal(1, game.Host.Stages.FixedSteps);
        Assert.False(game.Host.Stages.DroppedDebt);
        Assert.Equal(1, game.Host.Stages.DroppedFrames);
        // Five steps from the hitch and one from the ordinary frame.
        Assert.Equal(6, c.Steps);
    }

    [Fact]
    public void A_disposed_host_shuts_its_systems_down_once_and_runs_no_more_frames()
    {
        var game = HeadlessGame.Start();
        var sys = game.Host.GetSystem<ShutdownCounter>();
        game.RunFrames(2);
        game.Dispose();
        // The second call must do nothing: the shutdown count below stays at one.
        game.Dispose();
        Assert.Equal(1, sys.Shutdowns);
        Assert.Null(GameHost.Current);
        Assert.Throws<ObjectDisposedException>(() => game.RunFrames(1));
    }

    private sealed class ShutdownCounter : EngineSystem
    {
        public int Shutdowns;
        public override void Shutdown() => Shutdowns++;
    }

    [Fact]
    public void Delta_time_is_scaled_and_capped()
    {
        var game = HeadlessGame.Start();
        game.Clock.timeScale = 0.5f;
        game.RunFrames(1, 2f);
        // The 2 s frame is first cut to 1/3 s and then scaled by 0.5, giving about 0.167 s. The
        // unscaled time keeps the full 2 s.
        Assert.Equal(1f / 3f * 0.5f, game.Clock.deltaTime, 5);
        Assert.Equal(2f, game.Clock.unscaledDeltaTime, 5);
        Assert.Equal(1, game.Clock.frameCount);
    }

    /// <summary>
    /// Records what happened and on which frame, so tests can compare frame numbers instead of
    /// elapsed time.
    /// </summary>
    private sealed class Sequencer : Behaviour
    {
        public readonly List<(string what, int frame)> Marks = new();
        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Marks.Add(("seconds", Time.frameCount));
        }
        public IEnumerator ZeroThenNext()
        {
            Marks.Add(("begin", Time.frameCount));
            yield return new WaitForSeconds(0f);
            Marks.Add(("after-zero", Time.frameCount));
        }
        /// <summary>
        /// Called by name through Invoke and InvokeRepeating, so it must stay a method that takes
        /// no arguments.
        /// </summary>
        public void Ping() => Marks.Add(("ping", Time.frameCount));
        public bool startInUpdate;
        protected override void Update()
        {
            // The flag is cleared before the coroutine starts, so it starts once however many
            // frames follow.
            if (startInUpdate) { startInUpdate = false; StartCoroutine(ZeroThenNext()); }
        }
    }

    [Fact]
    public void Waits_and_delayed_calls_stretch_under_slow_motion()
    {
        var game = HeadlessGame.Start();
        var s = new GameObject("s").AddComponent<Sequencer>();
        game.Clock.timeScale = 0.1f;
        s.StartCoroutine(s.Seconds(1f));
        s.Invoke(nameof(Sequencer.Ping), 1f);
        game.RunFrames(590, 1f / 60f); // 0.983 s scaled: not yet
        Assert.Empty(s.Marks);
        // Twelve more frames make 602, or 1.003 s of scaled time, just past the one-second mark.
        game.RunFrames(12, 1f / 60f);
        Assert.Contains(s.Marks, m => m.what == "seconds");
        Assert.Contains(s.Marks, m => m.what == "ping");
    }

    [Fact]
    public void Zero_second_wait_resumes_on_the_next_frame()
    {
        var game = HeadlessGame.Start();
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.startInUpdate = true;
        game.RunFrames(1);
        // Only "begin" may be there: a wait of zero seconds still does not resume in the frame
        // that started it.
        Assert.Single(s.Marks);
        game.RunFrames(1);
        Assert.Equal(s.Marks[0].frame + 1, s.Marks[1].frame);
    }

    [Fact]
    public void Repeating_call_fires_at_its_rate_and_cancel_stops_it()
    {
        var game = HeadlessGame.Start();
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.InvokeRepeating(nameof(Sequencer.Ping), 0.5f, 0.25f);
        Assert.True(s.IsInvoking(nameof(Sequencer.Ping)));
        // The calls fall at 0.5, 0.75 and 1.0 s; the next would come at 1.25 s, outside this run.
        game.RunSeconds(1.01f, 0.01f);
        Assert.Equal(3, s.Marks.Count); // 0.5, 0.75, 1.0
        s.CancelInvoke(nameof(Sequencer.Ping));
        Assert.False(s.IsInvoking(nameof(Sequencer.Ping)));
        // Without the cancel, this second would add four more calls.
        game.RunSeconds(1f, 0.01f);
        Assert.Equal(3, s.Marks.Count);
    }

    /// <summary>
    /// Two probes are pointed at one Shared list, so entries from both objects and from the
    /// coroutines appear in the order they really ran.
    /// </summary>
    private sealed class EndOfFrameProbe : Behaviour
    {
        public readonly List<string> Order;
        public EndOfFrameProbe() => Order = new();
        public EndOfFrameProbe(List<string> o) => Order = o;
        public List<string> Shared = new();
        protected override void Update() => Shared.Add("update:" + name);
        protected override void LateUpdate() => Shared.Add("late:" + name);
        public IEnumerator End()
        {
            yield return WaitForEndOfFrame.Instance;
            Shared.Add("end");
        }
        public IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            Shared.Add("fixed-wait");
        }
        protected override void FixedUpdate() => Shared.Add("fixed:" + name);
    }

    [Fact]
    public void End_of_frame_waits_run_after_every_update_and_late_update()
    {
        var game = HeadlessGame.Start();
        var shared = new List<string>();
        var a = new GameObject("a").AddComponent<EndOfFrameProbe>();
        var b = new GameObject("b").AddComponent<EndOfFrameProbe>();
        a.Shared = shared; b.Shared = shared;
        game.RunFrames(1);
        // Clears the entries of the first frame, so the indexes below belong to a single frame.
        shared.Clear();
        a.StartCoroutine(a.End());
        a.StartCoroutine(a.Fixed());
        // A frame of 0.02 s pays one fixed step, which the coroutine waiting for a fixed update
        // needs in order to resume.
        game.RunFrames(1, 0.02f);
        Assert.Equal("end", shared[^1]);
        // The wait resumes after the fixed updates of both objects and before the first Update.
        // IndexOf gives -1 for a missing entry, so this line also fails if the wait never resumed.
        Assert.True(shared.IndexOf("fixed-wait") > shared.IndexOf("fixed:b"));
        Assert.True(shared.IndexOf("fixed-wait") < shared.IndexOf("update:a"));
    }

    [Fact]
    public void Coroutines_die_with_their_object()
    {
        var game = HeadlessGame.Start();
        var s = new GameObject("s").AddComponent<Sequencer>();
        var t = new GameObject("t").AddComponent<Sequencer>();
        s.StartCoroutine(s.Seconds(0.5f));
        t.StartCoroutine(t.Seconds(0.5f));
        // One owner is switched off and the other destroyed before any frame runs, so both
        // coroutines are still inside their wait.
        s.gameObject.SetActive(false);
        EngineObject.Destroy(t.gameObject);
        game.RunSeconds(1f);
        // Switching the object on again must not revive its coroutine: deactivation ends it and
        // does not merely pause it. The extra second would let a paused wait run out and leave a
        // mark.
        s.gameObject.SetActive(true);
        game.RunSeconds(1f);
        Assert.Empty(s.Marks);
        Assert.Empty(t.Marks);
        Assert.Equal(0, game.Host.Coroutines.Count);
    }
}
