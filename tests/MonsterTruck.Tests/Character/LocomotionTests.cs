/*
 * Measures how the character walks, runs, turns, jumps, crouches, climbs steps and handles slopes,
 * by holding keys in a headless world and comparing positions and controller state with expected
 * ranges. Most tests let the motion settle for a few seconds before they measure, because speed
 * eases in and out. Steps and ramps are built in the scenery callback of CharacterWorld.Flat, so
 * they exist before the settling frames. Assertions use ranges, since results depend on how
 * physics steps fall within frames.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Tests.Character;

/// <summary>
/// Speed is taken from distance covered and not from the body's velocity, so a character that
/// reports speed but is held back would fail.
/// </summary>
public class LocomotionTests
{
    /// <summary>
    /// Being armed lowers only the run, from 4.5 to 3 m/s; the walk stays at 1.5 m/s either way.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1.5f)]
    [InlineData(true, false, 4.5f)]
    [InlineData(true, true, 3.0f)]
    [InlineData(false, true, 1.5f)]
    public void Speed_on_flat_ground_settles_at_the_rule(bool run, bool armed, float expected)
    {
        var w = CharacterWorld.Flat();
        if (armed) Arm(w);
        w.Game.KeyDown(KeyCode.W);
        if (run) w.Game.KeyDown(KeyCode.LeftShift);
        // Three seconds take the easing out of the measurement; the next two give the average. For
        // an armed run the accepted band is 2.85 to 3.15 m/s.
        w.Run(3f);
        var p0 = w.Position;
        w.Run(2f);
        float measured = Vector3.Distance(p0, w.Position) / 2f;
        Assert.InRange(measured, expected * 0.95f, expected * 1.05f);
    }

    /// <summary>
    /// Puts a weapon in hand by writing the controller's state directly, with no key or pick-up
    /// involved. The list, the index and the weapon in use are set together so that they agree with
    /// one another.
    /// </summary>
    internal static void Arm(CharacterWorld w)
    {
        var slot = new GameObject("Weapon").AddComponent<WeaponState>();
        slot.AimMode = WeaponAimMode.CameraApproach;
        w.Tpc.Weapons = new[] { slot };
        w.Tpc.WeaponID = 0;
        w.Tpc.WeaponInUse = slot;
    }
}

public class MovementRuleTests
{
    /// <summary>
    /// The expected heading is the camera yaw plus the direction of the key: D adds 90 and A
    /// subtracts 90, so a camera at 180 with A gives 90.
    /// </summary>
    [Theory]
    [InlineData(0f, KeyCode.W, 0f)]
    [InlineData(90f, KeyCode.W, 90f)]
    [InlineData(0f, KeyCode.D, 90f)]
    [InlineData(180f, KeyCode.A, 90f)]
    public void Turns_toward_the_input_relative_to_the_camera_yaw(float cameraYaw, KeyCode key, float expectedYaw)
    {
        var w = CharacterWorld.Flat();
        w.C.CameraRig.rotY = cameraYaw;
        w.Game.KeyDown(key);
        w.Run(3f);
        // The shortest angle is compared because Yaw is wrapped to one turn: 359 against an
        // expected 0 is 1 degree off, not 359.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(w.Yaw, expectedYaw)), 0f, 3f);
        // It walks where it faces.
        var dir = Vector3.Normalize(new Vector3(w.Velocity.X, 0, w.Velocity.Z));
        // A dot product above 0.99 allows about 8 degrees between travel and facing.
        Assert.True(Vector3.Dot(dir, w.C.HumanPlayer.transform.forward) > 0.99f);
    }

    [Fact]
    public void Jump_lifts_grounds_only_after_half_a_second_and_lands()
    {
        var w = CharacterWorld.Flat();
        w.Game.TapKey(KeyCode.Space);
        w.Frames(1);
        Assert.True(w.Tpc.IsJumping);
        Assert.False(w.Tpc.IsGrounded);
        float peak = 0f;
        int framesJumping = 0;
        // Ninety frames are 1.5 s, long enough to rise, fall and land. The frame that took the tap
        // has already run, so the count of jumping frames starts one late.
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            peak = MathF.Max(peak, w.Position.Y);
            if (w.Tpc.IsJumping) { framesJumping++; Assert.False(w.Tpc.IsGrounded); }
        }
        // 0.5 s of scaled time at 60 frames a second, give or take the frame the call lands in.
        Assert.InRange(framesJumping, 28, 31);
        Assert.InRange(peak, 0.6f, 1.1f);
        Assert.True(w.Tpc.IsGrounded);
        Assert.InRange(w.Position.Y, -0.03f, 0.02f);
        // A second jump in the air is refused.
        w.Game.TapKey(KeyCode.Space);
        w.Frames(1);
        w.Game.TapKey(KeyCode.Space);
        // This is six frames, or 0.1 s, after the first tap was given; the height must still fit a
        // single jump.
        w.Frames(5);
        Assert.InRange(w.Position.Y, 0f, 0.6f);
    }

    [Fact]
    public void Crouch_holds_while_the_button_is_held_and_run_wins_until_a_frame_after_release()
    {
        var w = CharacterWorld.Flat();
        w.Game.KeyDown(KeyCode.C);
        w.Frames(1);
        Assert.True(w.Tpc.IsCrouched);
        Assert.True(w.Anim.GetBool("crouched"));
        w.Game.KeyUp(KeyCode.C);
        w.Frames(1);
        Assert.False(w.Tpc.IsCrouched);

        // Moving: with no input the movement step itself clears the run flag at once.
        w.Game.KeyDown(KeyCode.W);
        w.Game.KeyDown(KeyCode.LeftShift);
        // The run flag has to be set before C goes down, since the test is about a run already
        // under way.
        w.Frames(1);
        w.Game.KeyDown(KeyCode.C);
        w.Frames(3);
        Assert.False(w.Tpc.IsCrouched);
        w.Game.KeyUp(KeyCode.LeftShift);
        w.Frames(1);
        // The crouch lines ran before the run line saw the release.
        Assert.False(w.Tpc.IsCrouched);
        w.Frames(1);
        Assert.True(w.Tpc.IsCrouched);
        // Crouching does not slow the walk.
        w.Run(3f);
        Assert.InRange(w.HorizontalSpeed, 1.42f, 1.58f);
    }

    [Fact]
    public void Standing_still_the_speed_factor_and_velocity_ease_to_zero()
    {
        var w = CharacterWorld.Flat();
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        w.Game.KeyUp(KeyCode.W);
        w.Run(2f);
        // Both values are checked, because the speed factor and the body's velocity could come to
        // rest separately.
        Assert.InRange(w.Tpc.VelocityMultiplier, 0f, 0.001f);
        Assert.InRange(w.HorizontalSpeed, 0f, 0.01f);
        Assert.False(w.Tpc.IsMoving);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void Root_motion_walks_at_the_clips_speed_whatever_the_physics_step(float step)
    {
        // The character's own clips are needed here: the states of the test controller hold no
        // clip, so they give no motion to walk by.
        var w = CharacterWorld.Flat(ownAnimator: true);
        w.Game.Clock.fixedDeltaTime = step;
        w.Tpc.RootMotion = true;
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        // The distance is measured over exactly one second, so it can be compared directly with a
        // speed in metres per second.
        float z0 = w.Position.Z;
        w.Run(1f);
        Assert.InRange(w.Position.Z - z0, MonsterTruck.Game.Character.Rig.CharacterClips.WalkSpeed * 0.8f, MonsterTruck.Game.Character.Rig.CharacterClips.WalkSpeed * 1.2f);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)] // used to bob and stall in front of the step
    [InlineData(0.45f, true)]  // used to overshoot by about 0.2 m
    public void The_step_lift_ends_on_the_step(float stepHeight, bool running)
    {
        // The box is 10 m deep and centred at z = 9, so its front edge is at z = 4. Raising the
        // centre by half the height rests it on the ground, with its top at stepHeight.
        var w = CharacterWorld.Flat(s => CharacterWorld.Box("Step", new Vector3(0, stepHeight / 2f, 4f + 5f), new Vector3(4, stepHeight, 10)));
        if (running) w.Game.KeyDown(KeyCode.LeftShift);
        w.Game.KeyDown(KeyCode.W);
        float highest = 0f;
        // The loop ends 2.5 m past the edge or after 8 s, whichever comes first; the position
        // check below tells the two apart.
        for (int i = 0; i < 60 * 8 && w.Position.Z < 6.5f; i++)
        {
            w.Frames(1);
            highest = MathF.Max(highest, w.Position.Y);
        }
        Assert.True(w.Position.Z >= 6.5f, $"stuck at z {w.Position.Z}, height {w.Position.Y}");
        // Running used to go 0.2–0.25 m over the top.
        Assert.InRange(highest, stepHeight - 0.03f, stepHeight + 0.04f);
        Assert.False(w.Tpc.AdjustHeight, $"lift still on at height {w.Position.Y}, probe {w.Tpc.Step_Hit.point}, grounded {w.Tpc.IsGrounded}");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void Step_correction_lifts_the_walker_onto_a_step(float stepHeight)
    {
        var w = CharacterWorld.Flat(s => CharacterWorld.Box("Step", new Vector3(0, stepHeight / 2f, 4f + 5f), new Vector3(4, stepHeight, 10)));
        w.Game.KeyDown(KeyCode.W);
        w.Run(5f);
        Assert.True(w.Position.Z > 6f, $"stuck at z {w.Position.Z}");
        // While walking, up to 0.35 m of lift above the step is tolerated; the tight bound applies
        // only after two seconds of standing.
        Assert.InRange(w.Position.Y, stepHeight - 0.03f, stepHeight + 0.35f);
        w.Game.KeyUp(KeyCode.W);
        w.Run(2f);
        Assert.InRange(w.Position.Y, stepHeight - 0.03f, stepHeight + 0.03f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void Walking_down_a_slope_keeps_contact(float degrees)
    {
        var rot = MathX.Euler(degrees, 0f, 0f);
        // A long ramp falling away along +z from (0, 20, 0), well above the flat ground.
        var top = new Vector3(0, 20f, 0);
        // The offset of half the thickness and half the length is rotated with the box, so the
        // upper edge of its surface passes through top. The character starts slightly above the
        // surface, 1 m along it.
        var w = CharacterWorld.Flat(s => CharacterWorld.Box("Ramp", top + Vector3.Transform(new Vector3(0, -0.5f, 20f), rot), new Vector3(6, 1, 40), rot),
            start: top + new Vector3(0, 0.1f, 1f));
        w.Game.KeyDown(KeyCode.W);
        w.Game.KeyDown(KeyCode.LeftShift);
        int airborne = 0;
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            // Height of the surface under the character: for 20 degrees at z = 10 it is 20 - 0.364
            // × 10 = 16.36.
            float groundY = top.Y - MathF.Tan(degrees * MathX.Deg2Rad) * w.Position.Z;
            // The first metres are left out because the character is dropped onto the ramp and is
            // in the air there.
            if (w.Position.Z > 3f && w.Position.Y - groundY > 0.15f) airborne++;
        }
        // The slope rule sets the run factor (downhill as uphill); the body follows the ramp.
        Assert.InRange(w.Tpc.VelocityMultiplier, 1.5f - degrees / 40f - 0.02f, 1.5f - degrees / 40f + 0.02f);
        Assert.True(w.Position.Z > 5f);
        Assert.True(airborne < 6, $"{airborne} frames more than 15 cm above the ramp");
    }

    [Fact]
    public void Standing_on_a_steep_slope_slides_from_the_second_step()
    {
        var w = CharacterWorld.Flat();
        var tpc = w.Tpc;
        // A 60 degree face under the feet.
        var rot = MathX.Euler(-60f, 0f, 0f);
        CharacterWorld.Box("Cliff", new Vector3(0, 10f, 30f), new Vector3(10, 0.5f, 10), rot);
        // The character has already settled on the flat ground, so it is moved above the face and
        // falls onto it.
        w.C.Place(new Vector3(0, 14f, 30f), 0f);
        Assert.True(w.Game.RunUntil(() => tpc.GroundAngle > 45f, 200, CharacterWorld.Dt));
        Assert.True(tpc.IsSliding);
        // On the frame that first finds the steep angle the slide is flagged but has no speed yet;
        // the speed builds in the frames after.
        Assert.Equal(0f, tpc.SlidingVelocity);
        w.Frames(3);
        Assert.True(tpc.SlidingVelocity < -0.3f);
    }
}
