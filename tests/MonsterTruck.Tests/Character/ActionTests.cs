/*
 * Tests what the third-person character does besides walking: punches, rolls, movement locks,
 * death, ragdoll and footsteps. Each test builds a flat CharacterWorld, acts through simulated
 * keys and mouse or by calling the controller directly, then steps time with Frames or Run and
 * reads the controller's state. ActionTests calls the punch and roll event methods itself where it
 * needs them. OwnAnimatorTests builds the world with the character's own animator and waits for
 * the clips to send those events.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Character;

public class ActionTests
{
    /// <summary>
    /// The last number serves twice, as the forward speed the punch gives and as the strength of
    /// the camera kick. At a factor of 0.5, uppunch kicks by 2, Rpunch by 1.5 and Lpunch by 1.
    /// </summary>
    [Theory]
    [InlineData("uppunch", "Attacked with a punch up", 4f)]
    [InlineData("Rpunch", "Attacked with a right punch", 3f)]
    [InlineData("Lpunch", "Attacked with a left punch", 2f)]
    public void Punch_events_log_lunge_and_shake_only_on_a_hit(string evt, string line, float lunge)
    {
        var w = CharacterWorld.Flat();
        using var log = Log.Capture();
        var rig = w.C.CameraRig;
        float pitch = rig.rotX;
        MethodCache.Find(typeof(ThirdPersonController), evt)!(w.Tpc);
        Assert.Contains(line, log.Messages);
        Assert.InRange(Vector3.Dot(w.Velocity, w.C.HumanPlayer.transform.forward), lunge - 0.01f, lunge + 0.01f);
        Assert.True(w.Tpc.IsAttacking);
        // Nothing stands in reach yet, so the pitch has to be exactly what it was.
        Assert.Equal(pitch, rig.rotX);

        // With a wall in reach the camera kicks by sensitivity × strength.
        // The fist ray starts half a metre behind the chest and reaches 0.95 m.
        CharacterWorld.Box("Wall", w.Position + new Vector3(0, 1, 0.43f), new Vector3(4, 3, 0.2f));
        w.Frames(1);
        // The pitch is read again after the frame, so that the comparison below measures just the
        // kick of the second punch.
        pitch = rig.rotX;
        MethodCache.Find(typeof(ThirdPersonController), evt)!(w.Tpc);
        Assert.Equal(pitch + 0.5f * lunge, rig.rotX, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // clicking the pause button used to throw a punch too
    public void A_click_punches_unless_an_on_screen_button_takes_it(bool onButton, bool punches)
    {
        var w = CharacterWorld.Flat();
        var canvas = MonsterTruck.Engine.UI.Ui.Canvas("HUD");
        var button = MonsterTruck.Engine.UI.Ui.Button(canvas, "Pause", "II");
        var rt = MonsterTruck.Engine.UI.RectTransform.Of(button.gameObject);
        // The left half of the window is the button.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero;
        // With no size or offset of its own the rect is set by the anchors alone, so it covers
        // half the window at any resolution.
        rt.sizeDelta = Vector2.Zero;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        w.Game.Input.cursorLocked = false; // a free mouse, as over the pause button
        w.Frames(1);
        var r = rt.screenRect;
        // The other case aims 200 pixels to the right of the button's edge, clear of it.
        w.Game.MouseMove(onButton ? r.center : new Vector2(r.xMax + 200, r.center.Y));
        w.Frames(1);
        // Press and release each get their own frame, so that the input is seen going down and
        // then up.
        w.Game.MouseButton(0, true);
        w.Frames(1);
        w.Game.MouseButton(0, false);
        w.Frames(1);
        Assert.Equal(onButton ? 1 : 0, clicks);
        Assert.Equal(punches, w.Tpc.IsAttacking);
    }

    [Fact]
    public void Fire_punches_when_unarmed_and_the_window_closes_after_0_7_s()
    {
        var w = CharacterWorld.Flat();
        // Crouching first lets the test show that a punch also ends the crouch.
        w.Game.KeyDown(KeyCode.C);
        w.Frames(1);
        w.Game.MouseButton(0, true);
        w.Frames(1);
        w.Game.MouseButton(0, false);
        Assert.True(w.Tpc.IsAttacking);
        Assert.True(w.Anim.IsTriggerSet("punch"));
        Assert.False(w.Tpc.IsCrouched);
        // While the window is open the character does not turn.
        w.C.CameraRig.rotY = 90f;
        w.Game.KeyDown(KeyCode.W);
        // W with the camera turned to 90° asks for a turn. After 0.6 s the 0.7 s window is still
        // open and the yaw stays at 0; the next 0.2 s pass its end, and the held key then turns
        // the character.
        w.Run(0.6f);
        Assert.InRange(w.Yaw, 0f, 0.01f);
        w.Run(0.2f);
        Assert.False(w.Tpc.IsAttacking);
        w.Run(1f);
        Assert.True(w.Yaw > 20f);
    }

    [Fact]
    public void Roll_moves_forward_locks_ground_movement_and_ends_by_the_delayed_call()
    {
        var w = CharacterWorld.Flat();
        w.Game.TapKey(KeyCode.V);
        w.Frames(1);
        Assert.True(w.Anim.IsTriggerSet("roll"));
        // The key has only set the animator trigger; the roll itself begins with this event
        // method, which the test calls by hand.
        w.Tpc.roll();
        var z0 = w.Position.Z;
        w.Run(0.5f);
        Assert.True(w.Tpc.IsRolling);
        Assert.False(w.Tpc.CanMove);
        Assert.False(w.Tpc.InverseKinematics);
        // 4 m/s pushed along the facing.
        Assert.InRange(w.Position.Z - z0, 1.8f, 2.2f);
        // Together with the 0.5 s before, this makes 1.05 s, just past the delayed call at 1 s.
        w.Run(0.55f);
        // No rollout event: the 1 s delayed call ends it; CanMove comes back with the next grounded step.
        Assert.False(w.Tpc.IsRolling);
        Assert.True(w.Tpc.CanMove);
        Assert.False(w.Tpc.InverseKinematics);
        // The two endings differ: after the delayed call InverseKinematics is still off, while
        // rollout turns it back on.
        w.Tpc.roll();
        w.Tpc.rollout();
        Assert.True(w.Tpc.InverseKinematics);
    }

    [Fact]
    public void Nomove_pins_the_walker_until_move()
    {
        var w = CharacterWorld.Flat();
        w.Game.KeyDown(KeyCode.W);
        w.Run(1f);
        w.Tpc.DisableLocomotion();
        // W stays held throughout, so the stop comes from the lock, and the walk resumes after
        // move without a new key press.
        w.Run(1f);
        Assert.InRange(w.HorizontalSpeed, 0f, 0.05f);
        w.Tpc.move();
        w.Run(1f);
        Assert.True(w.HorizontalSpeed > 1.3f);
    }

    /// <summary>
    /// The first lock ends at 2 s and the second, set at 1 s, would end at 6 s. The character is
    /// still locked at 1.95 s and free at 2.05 s, so a longer lock set later does not put off an
    /// earlier release.
    /// </summary>
    [Fact]
    public void Each_timed_lock_schedules_its_own_release()
    {
        var w = CharacterWorld.Flat();
        w.Tpc.DisableLocomotionForTime(2f);
        w.Run(1f);
        w.Tpc.DisableLocomotionForTime(5f);
        w.Run(0.95f);
        Assert.True(w.Tpc.DisableAllMove);
        w.Run(0.1f);
        Assert.False(w.Tpc.DisableAllMove);
    }

    [Fact]
    public void Death_is_noticed_only_unlocked_fires_die_once_and_holds()
    {
        var w = CharacterWorld.Flat();
        // Health reaches 0 under the lock, and five frames pass without a death; it is noticed in
        // the first frame after EnableMove.
        w.Tpc.DisableLocomotion();
        w.Tpc.Health = 0f;
        w.Frames(5);
        Assert.False(w.Tpc.IsDead);
        Assert.False(w.Anim.IsTriggerSet("die"));
        w.Tpc.EnableMove();
        w.Frames(1);
        Assert.True(w.Tpc.IsDead);
        Assert.True(w.Anim.IsTriggerSet("die"));
        // Clearing the trigger makes a second firing visible during the second that follows, while
        // movement and jump keys are pressed.
        w.Anim.ResetTrigger("die");
        w.Game.KeyDown(KeyCode.W);
        w.Game.TapKey(KeyCode.Space);
        w.Run(1f);
        Assert.False(w.Anim.IsTriggerSet("die"));
        // A dead character reports not grounded although its height shows that it still rests on
        // the floor.
        Assert.False(w.Tpc.IsGrounded);
        Assert.False(w.Tpc.IsJumping);
        Assert.InRange(w.HorizontalSpeed, 0f, 0.01f);
        Assert.InRange(w.Position.Y, -0.03f, 0.02f);
        Assert.Equal(0f, w.Tpc.Health);
    }

    [Fact]
    public void Ragdoll_at_death_lets_the_body_fall_and_a_ragdoll_zone_style_knock_gets_up()
    {
        var w = CharacterWorld.Flat();
        var ragdoll = w.C.HumanPlayer.GetComponent<MonsterTruck.Game.Character.Ragdoll>()!;
        // With 2 s on the ground, the check at 1.5 s finds the body still down, and the one at 3 s
        // leaves a second for getting up.
        ragdoll.GetUpTime = 2f;
        ragdoll.State = MonsterTruck.Game.Character.RagdollState.Ragdolled;
        Assert.True(w.Tpc.DisableAllMove);
        w.Run(1.5f);
        // Toppled: the root's up axis is far from vertical and the hips are near the ground.
        Assert.True(Vector3.Dot(w.C.HumanPlayer.transform.up, Vector3.UnitY) < 0.5f);
        w.Run(1.5f);
        Assert.Equal(MonsterTruck.Game.Character.RagdollState.Animated, ragdoll.State);
        Assert.False(w.Tpc.DisableAllMove);
        Assert.True(Vector3.Dot(w.C.HumanPlayer.transform.up, Vector3.UnitY) > 0.999f);
        Assert.False(w.C.Body.isKinematic);
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        Assert.True(w.HorizontalSpeed > 1.3f);

        // The second world covers death: here the ragdoll is started by the controller, and its
        // get-up time of 900 s keeps the body down.
        var w2 = CharacterWorld.Flat();
        w2.Tpc.RagdollWhenDie = true;
        w2.Tpc.Health = 0f;
        w2.Run(3f);
        var r2 = w2.C.HumanPlayer.GetComponent<MonsterTruck.Game.Character.Ragdoll>()!;
        Assert.Equal(MonsterTruck.Game.Character.RagdollState.Ragdolled, r2.State);
        Assert.Equal(900f, r2.GetUpTime);
    }

    [Fact]
    public void Footsteps_play_per_surface_tag_at_the_interval()
    {
        // The grass reaches from x -5 to 5 and from z 5 to 35, so a start at x = 20 is off it and
        // a start at z = 8 is on it with room to walk ahead.
        var w = CharacterWorld.Flat(s => CharacterWorld.Box("Grass", new Vector3(0, -0.05f, 20f), new Vector3(10, 0.1f, 30f), tag: "Grass"));
        var grass = new AudioClip("grass", new short[441], 1, 44100);
        w.Tpc.FootstepAudioClips.Add(new FootstepAudios { SurfaceTag = "Grass", AudioClips = { grass } });
        w.Tpc.FootstepAudioClips.Add(new FootstepAudios { SurfaceTag = "Grass", AudioClips = { grass } });
        // On the untagged ground nothing plays.
        w.C.Place(new Vector3(20, 0, 0), 0f);
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        Assert.Equal(0, w.Tpc.FootstepsPlayed);
        w.Game.KeyUp(KeyCode.W);
        // The character comes to rest before it is moved, so the second walk starts from a
        // standstill.
        w.Run(1f);
        w.C.Place(new Vector3(0, 0, 8), 0f);
        w.Game.KeyDown(KeyCode.W);
        w.Run(1.5f);
        // The count starts after 1.5 s of walking to leave out the start. The following 4.5 s hold
        // 5 intervals of 0.9 s, and two entries for each give 10.
        int before = w.Tpc.FootstepsPlayed;
        w.Run(4.5f);
        // Walking (factor 0.5) the interval is 0.9 s; both entries play at every step.
        Assert.Equal(10, w.Tpc.FootstepsPlayed - before);
        Assert.Same(grass, w.Tpc.LastFootstepClip);
    }
}

public class OwnAnimatorTests
{
    [Fact]
    public void The_characters_clips_drive_punch_and_roll_through_their_events()
    {
        var w = CharacterWorld.Flat(ownAnimator: true);
        using var log = Log.Capture();
        w.Game.KeyDown(KeyCode.W);
        w.Game.KeyDown(KeyCode.LeftShift);
        w.Run(3f);
        // Sprinting is checked first, to show that this animator leaves movement working before
        // the attack and roll are tried.
        Assert.InRange(w.HorizontalSpeed, 4.3f, 4.6f);
        w.Game.KeyUp(KeyCode.LeftShift);
        w.Game.KeyUp(KeyCode.W);
        w.Run(1f);
        w.Game.MouseButton(0, true);
        w.Frames(1);
        w.Game.MouseButton(0, false);
        // The log line comes from the punch event inside the clip, so the clip needs time to play
        // up to it.
        w.Run(1.5f);
        Assert.Contains(log.Messages, m => m.StartsWith("Attacked with a", StringComparison.Ordinal));
        w.Run(1f);
        w.Game.TapKey(KeyCode.V);
        // RunUntil steps by Dt and gives up after 40 steps, so a clip that never sends its event
        // fails the test instead of hanging it.
        Assert.True(w.Game.RunUntil(() => w.Tpc.IsRolling, 40, CharacterWorld.Dt), "the roll clip sends its start event");
        Assert.True(w.Game.RunUntil(() => !w.Tpc.IsRolling, 80, CharacterWorld.Dt));
        // CanMove returns with a grounded step after the roll has ended, so a little more time
        // runs before it is checked.
        w.Run(0.5f);
        Assert.True(w.Tpc.CanMove);
    }
}
