/*
 * Exercises the on-screen buttons, stick and look area by feeding mouse or touch events at their
 * screen positions and checking button flags, character motion and HUD appearance. The worlds are
 * built with touch controls on, which supplies the Hud. Events are set before the frame that
 * should see them, and a touch must be given a new phase for each stage of a gesture. FlagReader
 * samples a button once per Update, so edge flags that live for one frame can be compared as a
 * sequence.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Character;

/// <summary>Records a button's flags as a reader in Update sees them, frame by frame.</summary>
internal sealed class FlagReader : Behaviour
{
    public ButtonVirtual? Button;
    public readonly List<(bool held, bool down, bool up)> Seen = new();
    protected override void Update()
    {
        // Nothing is recorded until a button is assigned, so entries match frames only from that
        // point on.
        if (Button != null) Seen.Add((Button.IsPressed, Button.IsPressedDown, Button.IsPressedUp));
    }
}

public class TouchHudTests
{
    private static Vector2 Centre(ButtonVirtual b) => b.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// Leaves deltaPosition at zero, which is enough for presses; the look drag builds its touches
    /// by hand because it needs a delta.
    /// </summary>
    private static Touch Finger(int id, Vector2 at, TouchPhase phase) => new() { fingerId = id, position = at, phase = phase };

    [Fact]
    public void Press_edge_lasts_one_frame_and_release_edge_follows()
    {
        var w = CharacterWorld.Flat(touch: true);
        var jump = w.C.Hud!.JumpButton!;
        var reader = new GameObject("Reader").AddComponent<FlagReader>();
        reader.Button = jump;
        w.Frames(1);
        // Drops the warm-up frame, so the first entry is the frame that receives the press.
        reader.Seen.Clear();
        w.Game.Input.MoveMouseTo(Centre(jump));
        w.Game.MouseButton(0, true);
        w.Frames(3);
        w.Game.MouseButton(0, false);
        w.Frames(2);
        // Three frames with the button down and two after the release give five entries. The down
        // edge appears only in the first and the up edge only in the fourth.
        Assert.Equal(new[] { (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false) }, reader.Seen);
        Assert.True(w.Tpc.IsJumping);
    }

    [Fact]
    public void Press_and_release_in_one_frame_leave_only_the_release_edge()
    {
        var w = CharacterWorld.Flat(touch: true);
        var roll = w.C.Hud!.RollButton!;
        var reader = new GameObject("Reader").AddComponent<FlagReader>();
        reader.Button = roll;
        w.Frames(1);
        reader.Seen.Clear();
        // The touch arrives already ended, with no Began before it, so press and release fall in
        // the same frame.
        w.Game.Input.SetTouches(new[] { Finger(3, Centre(roll), TouchPhase.Ended) });
        w.Frames(2);
        Assert.Equal(new[] { (false, false, true), (false, false, false) }, reader.Seen);
        // Actions that wait for the press edge do not fire, since no reader in Update saw one.
        Assert.False(w.Anim.IsTriggerSet("roll"));
    }

    [Fact]
    public void A_second_finger_presses_again_and_either_release_lets_go()
    {
        var w = CharacterWorld.Flat(touch: true);
        var run = w.C.Hud!.RunButton!;
        var at = Centre(run);
        w.Game.Input.SetTouches(new[] { Finger(1, at, TouchPhase.Began) });
        w.Frames(2);
        Assert.True(run.IsPressed);
        // The finger is still down on the second frame, but its press edge is already over.
        Assert.False(run.IsPressedDown);
        // The second finger lands 5 pixels away, on the same button.
        w.Game.Input.SetTouches(new[] { Finger(1, at, TouchPhase.Stationary), Finger(2, at + new Vector2(5, 0), TouchPhase.Began) });
        var reader = new GameObject("Reader").AddComponent<FlagReader>();
        reader.Button = run;
        w.Frames(1);
        // The press edge is raised again although the button was already held.
        Assert.Equal((true, true, false), reader.Seen[0]);
        w.Game.Input.SetTouches(new[] { Finger(1, at, TouchPhase.Stationary), Finger(2, at + new Vector2(5, 0), TouchPhase.Ended) });
        w.Frames(1);
        // Finger 1 is still down, yet the button is released: the flag does not count fingers.
        Assert.False(run.IsPressed);
    }

    [Fact]
    public void Every_action_works_by_pointer_alone()
    {
        var w = CharacterWorld.Flat(touch: true);
        var hud = w.C.Hud!;
        // Stick: press and drag up-screen walks forward.
        var stick = hud.Joystick!.GetComponent<RectTransform>()!.screenRect.center;
        w.Game.Input.SetTouches(new[] { Finger(0, stick, TouchPhase.Began) });
        w.Frames(1);
        // Screen y grows downward, so an upward drag has a negative offset.
        w.Game.Input.SetTouches(new[] { Finger(0, stick + new Vector2(0, -200), TouchPhase.Moved) });
        w.Run(3f);
        Assert.True(hud.Joystick.Vertical > 0.99f, $"stick {hud.Joystick.Vertical}");
        Assert.InRange(w.HorizontalSpeed, 1.42f, 1.58f);
        // Holding run with a second finger.
        w.Game.Input.SetTouches(new[] { Finger(0, stick + new Vector2(0, -200), TouchPhase.Stationary), Finger(1, Centre(hud.RunButtonRight!), TouchPhase.Began) });
        w.Run(3f);
        Assert.InRange(w.HorizontalSpeed, 4.3f, 4.6f);
        w.Game.Input.SetTouches(Array.Empty<Touch>());
        // One second without fingers separates the movement checks from the tap that follows.
        w.Run(1f);
        // A tap on fire punches; a drag on the look area turns the camera.
        w.Game.Input.SetTouches(new[] { Finger(4, Centre(hud.ShotButton!), TouchPhase.Began) });
        // Press and release get a frame each; in a single frame the press edge would be lost and
        // no punch would follow.
        w.Frames(1);
        w.Game.Input.SetTouches(new[] { Finger(4, Centre(hud.ShotButton!), TouchPhase.Ended) });
        w.Frames(1);
        Assert.True(w.Anim.IsTriggerSet("punch"), "punch");
        float yaw = w.C.CameraRig.rotY;
        var look = new Vector2(640, 200);
        w.Game.Input.SetTouches(new[] { Finger(5, look, TouchPhase.Began) });
        w.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Position and delta have to agree: each frame moves the finger 10 pixels, 100 in
            // total.
            w.Game.Input.SetTouches(new[] { new Touch { fingerId = 5, position = look + new Vector2(10 * i, 0), deltaPosition = new Vector2(10, 0), phase = TouchPhase.Moved } });
            w.Frames(1);
        }
        Assert.True(w.C.CameraRig.rotY > yaw + 10f, $"yaw {yaw} -> {w.C.CameraRig.rotY}");
    }

    [Fact]
    public void Hud_animation_runs_on_unscaled_time_and_the_run_button_keeps_its_size()
    {
        var w = CharacterWorld.Flat(touch: true);
        var hud = w.C.Hud!;
        w.Run(2f);
        Time.timeScale = 0.1f;
        var jump = hud.JumpButton!;
        var run = hud.RunButton!;
        w.Game.Input.SetTouches(new[] { Finger(1, Centre(jump), TouchPhase.Began), Finger(2, Centre(run), TouchPhase.Began) });
        w.Frames(1);
        // t = 3 × 1/60 = 0.05 of the way from 1 to 1.15, whatever the time scale.
        Assert.Equal(1.0075f, jump.transform.localScale.X, 4);
        w.Game.Input.SetTouches(new[] { Finger(1, Centre(jump), TouchPhase.Stationary), Finger(2, Centre(run), TouchPhase.Stationary) });
        w.Frames(29);
        // Each frame closes 5% of the remaining gap, so after 30 frames 1 - 0.95^30 = 0.785 of the
        // way is done, a scale of about 1.118. On scaled time it would be only about 1.02.
        Assert.InRange(jump.transform.localScale.X, 1.115f, 1.13f);
        Assert.InRange(jump.GetComponent<Image>()!.color.a, 0.88f, 0.93f);
        w.Game.Input.SetTouches(new[] { Finger(1, Centre(jump), TouchPhase.Ended), Finger(2, Centre(run), TouchPhase.Ended) });
        w.Frames(120);
        Assert.InRange(jump.transform.localScale.X, 1f, 1.001f);
        // Two seconds after release the run button has kept its enlarged scale, while its alpha
        // has gone back to 0.5.
        Assert.InRange(run.transform.localScale.X, 1.115f, 1.13f);
        Assert.InRange(run.GetComponent<Image>()!.color.a, 0.5f, 0.51f);
        // The pick-up button is never animated.
        Assert.Equal(1f, hud.PickupButton!.transform.localScale.X);
    }
}
