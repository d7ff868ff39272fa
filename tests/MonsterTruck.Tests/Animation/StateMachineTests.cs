/*
 * Checks how the fixture's state machine picks, times and interrupts transitions. The tests set
 * parameters on a running Animator, step a fixed number of frames of 1/60 s by default, and read
 * the current state, the next state or the spine's pitch. While a fade runs, the old state is
 * still the current one and the target is the next, so a test for the current state must run past
 * the fade. Expected values come from the clip lengths, pitches and fades in AnimatorFixture.
 */
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// Steps are split at semicolons, and "then " marks one that waits 30 frames first. The frame
    /// counts matter for "hit": after 20 frames (0.33 s) the 0.2 s fade is over and the 0.5 s clip
    /// is still playing; after 60 it has reached its exit time and faded back, which takes about
    /// 0.7 s.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // parameters set after a settle, frames run, expected state
        new object[] { "speed=0.5", 30, "Move" },
        new object[] { "speed=0.08", 30, "Idle" },               // between the two thresholds: stays
        new object[] { "speed=0.5;then speed=0.01", 30, "Idle" }, // and back
        new object[] { "hit", 20, "Hit" },
        new object[] { "hit", 60, "Idle" },                       // exit time 1 of a 0.5 s clip brings it back
        new object[] { "stunned=1", 30, "Stun" },
        new object[] { "speed=0.5;then stunned=1", 30, "Stun" },  // any state, from Move too
        new object[] { "tree=1", 1, "Tree" },                     // zero fade: immediate
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parameters_drive_transitions(string script, int frames, string expected)
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        game.RunFrames(2);
        foreach (var step in script.Split(';'))
        {
            var s = step.StartsWith("then ") ? step[5..] : step;
            // The wait comes before the step is applied, so the previous step's transition has
            // finished.
            if (step.StartsWith("then ")) game.RunFrames(30);
            Apply(a, s);
        }
        game.RunFrames(frames);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(expected), $"expected {expected}");
        // Makes sure the state has settled, not just that its name is right.
        Assert.False(a.IsInTransition(0));
    }

    /// <summary>
    /// Text without an equals sign is a trigger. Otherwise the name decides between bool and float,
    /// and any value but 0 counts as true.
    /// </summary>
    private static void Apply(Animator a, string s)
    {
        if (!s.Contains('=')) { a.SetTrigger(s); return; }
        var (name, value) = (s.Split('=')[0], float.Parse(s.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        if (name is "stunned" or "tree") a.SetBool(name, value != 0f);
        else a.SetFloat(name, value);
    }

    [Fact]
    public void Trigger_fires_once_and_is_consumed()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        game.RunFrames(2);
        a.SetTrigger("hit");
        Assert.True(a.IsTriggerSet("hit"));
        game.RunFrames(1);
        Assert.False(a.IsTriggerSet("hit"));
        // The trigger is used up as the fade starts, not when it ends: one frame in, Hit is only
        // the next state.
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Hit"));
        // Back in Idle, nothing sends it to Hit again.
        game.RunFrames(60);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        int hits = 0;
        // Looks at every frame for two more seconds, since a check at the end alone could miss a
        // short visit to Hit.
        for (int i = 0; i < 120; i++)
        {
            game.RunFrames(1);
            if (a.GetCurrentAnimatorStateInfo(0).IsName("Hit")) hits++;
        }
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Trigger_waits_in_a_state_without_a_transition_for_it()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        a.SetFloat("speed", 1f);
        game.RunFrames(30);
        a.SetTrigger("hit");
        game.RunFrames(10);
        Assert.True(a.IsTriggerSet("hit"));
        // Must come before the speed drops: Idle does have a transition on "hit", so a trigger
        // still waiting would send it on to Hit.
        a.ResetTrigger("hit");
        a.SetFloat("speed", 0f);
        game.RunFrames(30);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Cross_fade_blends_the_pose_and_reaches_the_target()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller(fade: 0.5f));
        game.RunFrames(2);
        a.SetFloat("speed", 1f);
        game.RunFrames(15, 1f / 60f); // a quarter second into a half-second fade
        Assert.True(a.IsInTransition(0));
        float mid = AnimatorFixture.SpinePitch(a);
        // Halfway from 0 to 40 is 20; the margin allows for a frame's offset or an eased curve.
        Assert.InRange(mid, 12f, 28f);
        game.RunFrames(20);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        Assert.Equal(40f, AnimatorFixture.SpinePitch(a), 1);
    }

    [Fact]
    public void CrossFade_by_name_and_any_state_interrupt_a_fade_without_a_jump()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller(fade: 0.5f));
        game.RunFrames(2);
        a.CrossFade("Hit", 0.5f);
        game.RunFrames(15);
        float before = AnimatorFixture.SpinePitch(a);
        a.SetBool("stunned", true);
        game.RunFrames(1);
        // The interrupted fade's pose is where the new fade starts.
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Stun"));
        // The pitch is near 40 when the fade is cut off. Going to -40 over 30 frames changes it by
        // under 3 degrees in one frame, whereas starting over from Idle's 0 or Hit's 80 would jump
        // by about 40.
        Assert.InRange(AnimatorFixture.SpinePitch(a), before - 6f, before + 1f);
        game.RunFrames(40);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Stun"));
        Assert.Equal(-40f, AnimatorFixture.SpinePitch(a), 1);
    }

    [Fact]
    public void Play_jumps_at_once_and_state_info_reports_time_and_length()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        game.RunFrames(1);
        a.Play("Hit", 0, 0.5f);
        game.RunFrames(6, 0.025f); // 0.15 s of a 0.5 s clip
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Hit"));
        Assert.True(info.IsName("Base.Hit"));
        Assert.Equal(0.5f, info.length, 4);
        // Starts at 0.5 and adds 0.15 / 0.5 = 0.3. That stays below the exit time of 1, so the
        // state has not begun to leave.
        Assert.Equal(0.8f, info.normalizedTime, 3);
        Assert.Equal(80f, AnimatorFixture.SpinePitch(a), 1);
    }

    [Fact]
    public void Speed_scales_time_and_damped_floats_ease()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        a.speed = 0.5f;
        game.RunFrames(30);
        // 30 frames are 0.5 s, halved by the speed to 0.25 s of Idle's 1 s clip.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        // Damping over 0.1 with a step of 0.1 closes 1 − e⁻¹, about 63 percent, of the distance
        // from 0 to 1.
        a.SetFloat("x", 1f, 0.1f, 0.1f);
        Assert.Equal(1f - MathF.Exp(-1f), a.GetFloat("x"), 4);
    }

    [Fact]
    public void Unknown_parameter_in_a_condition_is_refused_at_compile()
    {
        var c = new AnimatorController("bad").AddFloat("speed");
        var sm = c.AddLayer("Base").stateMachine;
        var a = sm.AddState("A", null);
        var b = sm.AddState("B", null);
        // The name differs from the declared "speed" on purpose. Adding the condition is accepted;
        // only Compile looks the name up, and its message must contain it.
        a.AddTransition(b).Greater("sped", 1f);
        var e = Assert.Throws<InvalidOperationException>(c.Compile);
        Assert.Contains("sped", e.Message);
    }
}
