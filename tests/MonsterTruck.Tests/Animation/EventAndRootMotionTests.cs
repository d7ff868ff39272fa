/*
 * Checks the two things a clip gives besides a pose: named events and root motion. Setup builds a
 * two-layer controller, puts the clip under test on one layer and a still clip on the other, and
 * returns the game with an EventRecorder attached. Tests then run a known number of frames and
 * compare the recorded calls or the summed per-frame deltas with the clip's totals. Frames last
 * 1/60 s unless a test passes its own step.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Animation;

public class EventAndRootMotionTests
{
    /// <summary>One looping 1 s state with events, and a second state reached by "go".</summary>
    private static (HeadlessGame game, Animator anim, EventRecorder rec) Setup(AnimationClip clip, float layerWeight = 1f, bool onUpperLayer = false)
    {
        var game = HeadlessGame.Start();
        var c = new AnimatorController("ev").AddFloat("blend");
        var baseDef = c.AddLayer("Base");
        // The physics test counts OnAnimatorIK calls, which need a layer that asks for the IK
        // pass.
        baseDef.iKPass = true;
        var baseLayer = baseDef.stateMachine;
        var upper = c.AddLayer("Upper");
        upper.defaultWeight = layerWeight;
        if (onUpperLayer)
        {
            baseLayer.AddState("Still", AnimatorFixture.Hold("still", 0f));
            upper.stateMachine.AddState("Play", clip);
        }
        else
        {
            baseLayer.AddState("Play", clip);
            upper.stateMachine.AddState("Still", AnimatorFixture.Hold("still", 0f));
        }
        var a = AnimatorFixture.Animated(c);
        var rec = a.gameObject.AddComponent<EventRecorder>();
        rec.Anim = a;
        return (game, a, rec);
    }

    /// <summary>
    /// Event times are fractions of the clip. With a length of 1 s they equal seconds, which keeps
    /// the sums in the tests simple.
    /// </summary>
    private static AnimationClip Stepping(bool loop = true) =>
        AnimationClip.Create("steps", 1f, loop).Key(HumanBodyBones.Spine, 0f, 0).Event(0.25f, "step").Event(0.75f, "land").Build();

    /// <summary>
    /// The frame count is rounded, so the run need not last exactly 3 s: at 0.7 s a frame it is 4
    /// frames, or 2.8 s, still past the last event at 2.75. The second of those frames runs from
    /// 0.7 to 1.4 and crosses 0.75, the loop point and 1.25.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.1f)]   // slow motion
    [InlineData(0.3f, 1f)]         // frames that jump across event times
    [InlineData(0.7f, 1f)]         // one frame crosses the loop point and two events
    public void Each_event_fires_once_per_pass(float dt, float timeScale)
    {
        var (game, _, rec) = Setup(Stepping());
        game.Clock.timeScale = timeScale;
        // Raises the cap on frame time so that steps of 0.3 and 0.7 s count in full.
        game.Clock.maximumDeltaTime = 1f;
        // Three seconds: events at 0.25, 1.25, 2.25 and 0.75, 1.75, 2.75.
        game.RunFrames((int)MathF.Round(3f / (dt * timeScale)), dt);
        Assert.Equal(3, rec.Calls.Count(c => c == "step"));
        Assert.Equal(3, rec.Calls.Count(c => c == "land"));
    }

    [Fact]
    public void Event_fires_in_the_frame_that_reaches_its_time()
    {
        var (game, _, rec) = Setup(Stepping());
        game.RunFrames(14, 1f / 60f); // 0.233 s
        Assert.Empty(rec.Calls);
        game.RunFrames(2, 1f / 60f);  // 0.267 s
        Assert.Equal(new[] { "step" }, rec.Calls);
        // The handler reads the state's time during the call, so it lies between the event at 0.25
        // and the frame's end at 0.267.
        Assert.InRange(rec.Times[0], 0.25f, 0.27f);
    }

    [Fact]
    public void Non_looping_clip_fires_start_and_end_events_once_and_never_again()
    {
        // The events sit on the clip's two ends, 0 s and 0.5 s, where a strict comparison would
        // lose one. The 120 frames last four clip lengths, long enough for a repeat to show.
        var clip = AnimationClip.Create("once", 0.5f, loop: false).Key(HumanBodyBones.Spine, 0f, 0)
            .Event(0f, "step").Event(1f, "land").Build();
        var (game, _, rec) = Setup(clip);
        game.RunFrames(120);
        Assert.Equal(new[] { "step", "land" }, rec.Calls);
    }

    [Fact]
    public void Events_pass_their_argument_and_skip_zero_weight()
    {
        var clip = AnimationClip.Create("args", 1f, loop: true).Key(HumanBodyBones.Spine, 0f, 0)
            .Event(0.5f, "say", "hello").Event(0.6f, "amount", 2.5f).Build();
        var (game, a, rec) = Setup(clip);
        // 40 frames reach 0.667 s, past both events but short of a second pass.
        game.RunFrames(40);
        Assert.Equal(new[] { "say:hello", "amount:2.5" }, rec.Calls);

        // The same clip on an upper layer of weight 0 sends nothing.
        var (game2, a2, rec2) = Setup(clip, layerWeight: 0f, onUpperLayer: true);
        // Over two seconds pass, so the events' times are crossed twice while the weight is zero.
        // The 60 frames after the weight is raised make up one more full pass.
        game2.RunFrames(130);
        Assert.Empty(rec2.Calls);
        a2.SetLayerWeight(1, 1f);
        game2.RunFrames(60);
        Assert.Contains("say:hello", rec2.Calls);
        _ = a;
    }

    [Fact]
    public void Blend_tree_children_at_zero_weight_send_no_events()
    {
        var loud = AnimationClip.Create("loud", 1f, loop: true).Key(HumanBodyBones.Spine, 0f, 0).Event(0.5f, "step").Build();
        var quiet = AnimatorFixture.Hold("quiet", 0f);
        var tree = new BlendTree("t", BlendTreeType.Simple1D, "blend").Add(quiet, 0f).Add(loud, 1f);
        var (game, a, rec) = Setup(AnimatorFixture.Hold("x", 0f));
        var c = new AnimatorController("t").AddFloat("blend");
        c.AddLayer("Base").stateMachine.AddState("T", tree);
        // Replaces Setup's controller on the same Animator, so the recorder stays attached to the
        // object.
        a.runtimeAnimatorController = c;
        game.RunFrames(130);
        Assert.Empty(rec.Calls);
        a.SetFloat("blend", 0.3f);
        game.RunFrames(60);
        // The clip goes from about 2.17 to 3.17 s in these 60 frames and crosses 2.5 once. A
        // weight of 0.3 is enough to send the event, and the passes made at zero weight are not
        // made up for.
        Assert.Equal(new[] { "step" }, rec.Calls);
    }

    /// <summary>
    /// Root keys also use fractions of the clip: one 1.2 s pass moves 1.8 forward and 0.1 to the
    /// right and turns 30 degrees.
    /// </summary>
    private static AnimationClip Walker() =>
        AnimationClip.Create("walk", 1.2f, loop: true).Key(HumanBodyBones.Spine, 0f, 0)
            .Root(0f, Vector3.Zero).Root(0.5f, new Vector3(0, 0, 0.9f)).Root(1f, new Vector3(0.1f, 0, 1.8f))
            .RootYaw(0f, 0f).RootYaw(1f, 30f).Build();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.15f)]
    public void Root_motion_over_whole_cycles_matches_the_clip(float dt)
    {
        var (game, a, _) = Setup(Walker());
        var moved = Vector3.Zero;
        float yaw = 0f;
        game.Clock.maximumDeltaTime = 1f;
        // Both steps divide the 2.4 s evenly, into 144 or 16 frames, so the run ends on a loop
        // point and the totals are exact multiples of one pass.
        int frames = (int)MathF.Round(2.4f / dt);
        for (int i = 0; i < frames; i++)
        {
            game.RunFrames(1, dt);
            moved += a.deltaPosition;
            // Wrapped for each frame, so a small turn is added as a small signed angle whatever
            // range ToEuler returns.
            yaw += MathX.WrapAngle(MathX.ToEuler(a.deltaRotation).Y);
        }
        // Two passes: 3.6 m forward, 0.2 m right, 60 degrees.
        Assert.Equal(3.6f, moved.Z, 2);
        Assert.Equal(0.2f, moved.X, 2);
        Assert.Equal(60f, yaw, 1);
        Assert.Equal(a.deltaPosition.Length() / dt, a.velocity.Length(), 3);
    }

    [Fact]
    public void Apply_root_motion_moves_the_object_unless_a_behaviour_takes_the_pass()
    {
        var (game, a, _) = Setup(Walker());
        a.applyRootMotion = true;
        game.RunFrames(72); // 1.2 s, one pass
        // The length includes the sideways 0.1: √(1.8² + 0.1²) ≈ 1.803, which still rounds to 1.8.
        Assert.Equal(1.8f, a.transform.position.Length(), 1);
        Assert.Equal(30f, MathX.WrapAngle(a.transform.eulerAngles.Y), 0);

        var (game2, b, _) = Setup(Walker());
        b.applyRootMotion = true;
        // Overriding OnAnimatorMove hands the motion to the behaviour: the object stays at the
        // origin although applyRootMotion is on, and the deltas still arrive to be summed.
        var taker = b.gameObject.AddComponent<RootMotionTaker>();
        taker.Anim = b;
        game2.RunFrames(72);
        Assert.Equal(Vector3.Zero, b.transform.position);
        Assert.Equal(1.8f, taker.Sum.Length(), 1);
    }

    [Fact]
    public void Physics_synchronised_mode_evaluates_per_step_and_keeps_ik_in_the_frame()
    {
        var (game, a, _) = Setup(Walker());
        a.updateMode = AnimatorUpdateMode.AnimatePhysics;
        var taker = a.gameObject.AddComponent<RootMotionTaker>();
        taker.Anim = a;
        game.Clock.fixedDeltaTime = 0.02f;
        // The frame time equals fixedDeltaTime, so 60 frames give 60 physics steps and the same
        // number of OnAnimatorMove calls.
        game.RunFrames(60, 1f / 50f * 1.0f); // 1.2 s, one physics step per frame
        Assert.Equal(60, taker.Moves);
        Assert.Equal(0.02f, a.lastDeltaTime, 5);
        Assert.Equal(1.8f, taker.Sum.Length(), 1);
        Assert.True(taker.IkPasses >= 60);
    }

    /// <summary>
    /// Takes over root motion by overriding OnAnimatorMove, and counts both callbacks. Anim must be
    /// set before the first frame runs.
    /// </summary>
    private sealed class RootMotionTaker : Behaviour
    {
        public Animator? Anim;
        public Vector3 Sum;
        public int Moves, IkPasses;
        public override void OnAnimatorMove()
        {
            Sum += Anim!.deltaPosition;
            Moves++;
        }
        public override void OnAnimatorIK(int layerIndex) => IkPasses++;
    }
}
