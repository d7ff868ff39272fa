/*
 * Checks how the vehicles behave on shapes that upset them: a jump, a curved wall and a fall onto
 * the side. The two motorcycle tests go through Seated, which starts the yard, moves the bike to a
 * chosen spot and puts the rider on it; they then hold W and sample the bike after each frame,
 * because the extremes they judge come and go during the ride. The car test needs no driver and
 * builds its own flat ground instead of the yard.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Hub;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>The vehicles on the yard's own ramp and half-pipe, and a car left on its side.</summary>
public class DrivingFeelTests(ITestOutputHelper output)
{
    /// <summary>
    /// The callback runs after the scene has settled for 10 frames, so it can read the ramp and
    /// pipe from the set. The rider is placed 1 m to the bike's left, within reach of F. The caller
    /// owns the returned game and must dispose it.
    /// </summary>
    private static (HeadlessGame game, HubVehicleSet set, CharacterObjects c) Seated(Func<HubVehicleSet, (Vector3 at, float yaw)> where)
    {
        var game = HubSceneTests.StartHub();
        var set = HubVehicles.Last!;
        var c = HubScene.Last!.Character;
        game.RunFrames(10);
        var (at, yaw) = where(set);
        var bike = set.Motorcycle;
        bike.transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        c.Place(at - bike.transform.right * 1f, yaw);
        game.RunFrames(10);
        game.TapKey(KeyCode.F);
        game.RunFrames(3);
        Assert.True(c.Controller.IsDriving);
        return (game, set, c);
    }

    [Fact]
    public void Motorcycle_jumps_the_ramp_and_lands_upright()
    {
        var (game, set, c) = Seated(s =>
        {
            // Going back from the lip by the ramp's length and 30 m more leaves a run-up before
            // the climb.
            var foot = s.RampLip - s.RampDirection * (HubVehicles.RampLength + 30f);
            foot.Y = HubScene.Last!.GroundHeight(foot.X, foot.Z) + 0.05f;
            return (foot, MathX.ToEuler(MathX.LookRotation(s.RampDirection)).Y);
        });
        using var _ = game;
        var bike = set.Motorcycle;
        game.KeyDown(KeyCode.W);
        bool flew = false;
        float peak = 0f, worstTilt = 0f, lean = 0f;
        for (int f = 0; f < 60 * 7; f++)
        {
            game.RunFrames(1);
            var p = bike.transform.position;
            float above = p.Y - HubScene.Last!.GroundHeight(p.X, p.Z);
            // Both conditions are needed: a small hop also lifts the wheels, and height alone says
            // nothing about contact.
            if (bike.WheelColliders.All(w => !w.isGrounded) && above > 1f) flew = true;
            peak = MathF.Max(peak, above);
            worstTilt = MathF.Max(worstTilt, MathX.Angle(bike.transform.up, Vector3.UnitY));
            // Wrapped first, so a roll of 350 degrees counts as 10 degrees of lean.
            lean = MathF.Max(lean, MathF.Abs(MathX.WrapAngle(bike.transform.eulerAngles.Z)));
        }
        output.WriteLine($"peak {peak:F2} m, worst tilt {worstTilt:F1}, lean {lean:F1}");
        Assert.True(flew, $"never airborne (peak {peak:F2} m)");
        // Tilt is judged at the end of the seven seconds; the worst value during the flight is
        // only printed.
        Assert.True(MathX.Angle(bike.transform.up, Vector3.UnitY) < 12f, "not upright after landing");
        Assert.True(bike.OnFloor);
        Assert.False(c.Controller.IsDead);
        Assert.True(Vector3.Dot(bike.rb!.velocity, set.RampDirection) > 8f);
        Assert.True(lean <= 30.5f);
    }

    [Fact]
    public void Motorcycle_rides_up_the_half_pipe_wall_and_back_without_leaning()
    {
        var (game, set, c) = Seated(s =>
        {
            var at = s.PipeBottom - s.PipeAxis * (HubVehicles.PipeLength * 0.5f - 1.5f);
            // Starting 1.5 m inside the pipe's end and turned 28 degrees off its axis, the bike
            // climbs the wall instead of riding along the bottom.
            float yaw = MathX.ToEuler(MathX.LookRotation(s.PipeAxis)).Y + 28f;
            return (at + Vector3.UnitY * 0.05f, yaw);
        });
        using var _ = game;
        var bike = set.Motorcycle;
        game.KeyDown(KeyCode.W);
        float high = 0f, lean = 0f;
        bool loop = false;
        for (int f = 0; f < 60 * 3; f++)
        {
            game.RunFrames(1);
            high = MathF.Max(high, bike.transform.position.Y - set.PipeBottom.Y);
            // Lean is sampled only while ControllRotation is off. The loop flag proves that this
            // happened, otherwise a lean of zero would mean nothing.
            if (!bike.ControllRotation) { loop = true; lean = MathF.Max(lean, MathF.Abs(bike.LeanAngle)); }
        }
        game.KeyUp(KeyCode.W);
        game.RunFrames(60 * 3);
        output.WriteLine($"high {high:F2} m");
        Assert.True(loop);
        Assert.Equal(0f, lean);
        Assert.True(high > 1.5f, $"reached only {high:F2} m up the wall");
        // Back down on the planks, wheels on them, the rider still on.
        Assert.True(bike.transform.position.Y - set.PipeBottom.Y < 1.2f);
        Assert.True(bike.OnFloor);
        Assert.True(c.Controller.IsDriving);
        Assert.True(Vector3.Dot(bike.transform.up, bike.GroundHit.normal) > 0.9f);
    }

    [Fact]
    public void Car_left_on_its_side_rights_itself()
    {
        using var game = HeadlessGame.Start();
        var ground = Character.CharacterWorld.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        ground.layer = Layers.Terrain;
        var car = KitVehicles.BuildCar();
        car.transform.SetPositionAndRotation(new Vector3(0, 0.9f, 0), MathX.Euler(0, 0, 88f));
        game.RunSeconds(0.2f);
        Assert.True(car.IsOverturned);
        // Allows up to 1800 frames, then two more seconds to settle before the wheels are checked.
        Assert.True(game.RunUntil(() => MathX.Angle(car.transform.up, Vector3.UnitY) < 5f, 60 * 30));
        game.RunSeconds(2f);
        Assert.False(car.IsOverturned);
        Assert.True(car.WheelColliders.All(w => w.isGrounded));
    }
}
