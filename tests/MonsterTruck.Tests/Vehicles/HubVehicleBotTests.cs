using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Hub;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>
/// A player in the yard, by keys and mouse only: walks from the spawn to a vehicle, reads the
/// prompt, gets in, drives, gets out beside it. The bot reads positions like a player's eyes.
/// </summary>
public class HubVehicleBotTests
{
    private sealed class Player(HeadlessGame game)
    {
        private readonly HashSet<KeyCode> held = new();

        public void Hold(KeyCode k, bool on)
        {
            if (on == held.Contains(k)) return;
            if (on) { held.Add(k); game.KeyDown(k); }
            else { held.Remove(k); game.KeyUp(k); }
        }

        public void ReleaseAll()
        {
            foreach (var k in held.ToArray()) Hold(k, false);
        }

        /// <summary>Turns the camera toward <paramref name="target"/> with the mouse (about 0.15° per pixel).</summary>
        public void LookAt(Vector3 from, Vector3 target, float cameraYaw)
        {
            float want = MathF.Atan2(target.X - from.X, target.Z - from.Z) * 180f / MathF.PI;
            float err = MathX.WrapAngle(want - cameraYaw);
            game.Input.AddMouseDelta(new Vector2(Math.Clamp(err / 0.15f * 0.3f, -60f, 60f), 0f));
        }

        public void Tap(KeyCode k)
        {
            ReleaseAll();
            game.KeyDown(k);
            game.RunFrames(1);
            game.KeyUp(k);
            game.RunFrames(1);
        }
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Motorcycle)]
    public void Walk_to_the_vehicle_get_in_drive_the_course_and_get_out_beside_it(VehicleType type)
    {
        using var game = HubSceneTests.StartHub();
        var hub = HubScene.Last!;
        var set = HubVehicles.Last!;
        var v = type == VehicleType.Car ? set.Car : set.Motorcycle;
        var c = hub.Character;
        var tpc = c.Controller;
        var me = c.HumanPlayer.transform;
        // The yard's shooter HUD gives the prompt (the vehicles' own stand-in stays off there).
        var hud = EngineObject.FindObjectOfType<GameManagerAndUI>()!;
        var standIn = EngineObject.FindObjectOfType<VehiclePrompt>()!.Prompt!;
        var player = new Player(game);
        game.RunFrames(30);

        // Walk (running) to the vehicle's left side until the prompt shows.
        bool offered = false;
        for (int f = 0; f < 60 * 60 && !offered; f++)
        {
            var goal = v.transform.position - v.transform.right * 1.5f;
            player.LookAt(me.position, goal, c.CameraRig.rotY);
            player.Hold(KeyCode.W, true);
            player.Hold(KeyCode.LeftShift, Vector3.Distance(me.position, goal) > 6f);
            game.RunFrames(1);
            offered = hud.InteractText!.text == GameManagerAndUI.DriveHint;
            Assert.False(standIn.activeInHierarchy, "two prompts on screen");
        }
        player.ReleaseAll();
        Assert.True(offered, $"no prompt; the character got to {me.position}, the vehicle is at {v.transform.position}");
        Assert.Same(v, tpc.VehicleInArea);
        game.RunFrames(20);
        player.Tap(KeyCode.F);
        game.RunFrames(5);
        Assert.True(tpc.IsDriving);
        Assert.Equal("", hud.InteractText!.text);

        // Drive the cone loop: steer at the next corner, ease off near it.
        float top = 0f, worstTilt = 0f;
        var course = set.CourseWaypoints;
        int next = 0;
        var trail = new System.Text.StringBuilder();
        for (int f = 0; f < 60 * 90 && next < course.Length; f++)
        {
            if (f % 120 == 0) trail.Append($" [{next}] {v.transform.position.X:F0},{v.transform.position.Z:F0} {v.rb!.velocity.Length() * 3.6f:F0}km/h;");
            var vt = v.transform;
            var to = course[next] - vt.position;
            to.Y = 0f;
            float dist = to.Length();
            if (dist < (type == VehicleType.Car ? 8f : 14f)) { next++; continue; }
            var fwd = vt.forward;
            fwd.Y = 0f;
            float err = MathX.SignedAngle(fwd, to, Vector3.UnitY);
            float speed = v.rb!.velocity.Length() * 3.6f;
            // The motorcycle turns wide (its front wheel steers a tenth of the full angle): slower.
            float want = MathF.Abs(err) > 25f ? 18f : type == VehicleType.Car ? (dist < 30f ? 25f : 70f) : (dist < 30f ? 25f : 66f);
            player.Hold(KeyCode.D, err > 4f);
            player.Hold(KeyCode.A, err < -4f);
            player.Hold(KeyCode.W, speed < want);
            player.Hold(KeyCode.Space, speed > want + 12f);
            game.RunFrames(1);
            top = MathF.Max(top, Vector3.Dot(v.rb.velocity, vt.forward) * 3.6f);
            worstTilt = MathF.Max(worstTilt, MathX.Angle(vt.up, Vector3.UnitY));
        }
        Assert.True(course.Length == next, $"stopped at corner {next}:{trail}");
        Assert.True(top >= 60f, $"top speed {top:F0} km/h");
        Assert.True(worstTilt < 35f, $"tilted {worstTilt:F0} degrees");

        // Brake to a stop and step out.
        player.ReleaseAll();
        player.Hold(KeyCode.Space, true);
        Assert.True(game.RunUntil(() => v.rb!.velocity.Length() < 0.2f, 60 * 10));
        player.Tap(KeyCode.F);
        game.RunFrames(30);
        Assert.False(tpc.IsDriving);
        Assert.False(v.IsOn);
        var local = v.transform.InverseTransformPoint(me.position);
        float side = type == VehicleType.Car ? ThirdPersonController.CarExitOffset : ThirdPersonController.MotorcycleExitOffset;
        Assert.InRange(local.X, -side - 0.3f, -side + 0.3f);
        Assert.InRange(me.position.Y - hub.GroundHeight(me.position.X, me.position.Z), -0.15f, 0.15f);
        Assert.True(tpc.IsGrounded);
    }
}
