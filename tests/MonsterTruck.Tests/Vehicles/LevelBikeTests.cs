/*
 * Plays the walking part of a level with keys and mouse to check which levels offer a motorcycle
 * and what happens when it is ridden to the truck. The long test has two stages that share the
 * running game: the character walks to the bike and mounts it, then a simple steering loop follows
 * the level's walk path and finally aims at the truck. The truck's controller becoming enabled
 * marks the hand-over and ends the ride.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Vehicles;

public class LevelBikeTests
{
    private static HeadlessGame StartLevel(int level)
    {
        var game = Games.Level(level);
        game.RunFrames(30);
        return game;
    }

    /// <summary>
    /// Rows come from the game's own list, so a level added there is ridden here too.
    /// </summary>
    public static IEnumerable<object[]> BikeLevels => Game.Scenes.Levels.LevelBikes.Levels.Select(l => new object[] { l });

    [Fact]
    public void Only_the_long_walks_have_a_motorcycle()
    {
        foreach (int level in new[] { 1, 3 })
            using (var g = StartLevel(level)) Assert.Null(EngineObject.FindObjectOfType<Vehicle>());
    }

    // Ridden into the truck's hand-over volume: the truck is the player's, and the bike stays behind parked.
    [Theory]
    [MemberData(nameof(BikeLevels))]
    public void Riding_the_motorcycle_to_the_truck_hands_over_and_parks_the_bike(int level)
    {
        using var game = StartLevel(level);
        var bike = EngineObject.FindObjectOfType<Vehicle>();
        Assert.NotNull(bike);
        var h = GameplayScene.Last!;
        var me = h.HumanPlayer.transform;
        Assert.True(Vector3.Distance(me.position, bike!.transform.position) < 9f);
        var walk = h.World.WalkPath(level);

        // Step over to it and get on.
        var rig = EngineObject.FindObjectOfType<Game.CameraRig.CamPivotController>()!;
        // Walks until the controller offers the vehicle, for at most 600 frames; F would do
        // nothing earlier.
        for (int f = 0; f < 600 && !h.HumanPlayer.GetComponent<Game.Character.ThirdPersonController>()!.ToEnterVehicle; f++)
        {
            var to = bike.transform.position - me.position;
            float want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            // Wrapping picks the short way round: a wanted yaw of 170 with the camera at -170
            // gives -20 degrees, so -40 pixels rather than a spin the other way.
            game.Input.AddMouseDelta(new Vector2(Math.Clamp(MathX.WrapAngle(want - rig.rotY) * 2f, -60f, 60f), 0));
            game.KeyDown(KeyCode.W);
            game.RunFrames(1);
        }
        game.KeyUp(KeyCode.W);
        game.RunFrames(10);
        game.TapKey(KeyCode.F);
        game.RunFrames(5);
        Assert.True(bike.IsOn);

        var car = h.Truck.GetComponent<CarController>()!;
        int next = 1;
        var held = new HashSet<KeyCode>();
        // Sends a key event only when the state changes, so the loop can state its wishes every
        // frame.
        void Hold(KeyCode k, bool on) { if (on == held.Contains(k)) return; if (on) { held.Add(k); game.KeyDown(k); } else { held.Remove(k); game.KeyUp(k); } }
        var trail = new System.Text.StringBuilder(string.Join(" ", walk.Select(p => $"({p.X:F0},{p.Z:F0})")) + " |");
        for (int f = 0; f < 60 * 60 && !car.enabled; f++)
        {
            if (f % 60 == 0) trail.Append($" [{next}] {bike.transform.position.X:F0},{bike.transform.position.Y:F0},{bike.transform.position.Z:F0} {bike.rb!.velocity.Length() * 3.6f:F0} on {bike.IsOn};");
            // After the last path point the target is the truck itself, read again each frame.
            var target = next < walk.Count ? walk[next] : h.Truck.transform.position;
            var to = target - bike.transform.position;
            to.Y = 0;
            // Within 10 m a corner counts as reached. This uses up one count of the loop's limit
            // but no game frame.
            if (next < walk.Count && to.Length() < 10f) { next++; continue; }
            var fwd = bike.transform.forward; fwd.Y = 0;
            float err = MathX.SignedAngle(fwd, to, Vector3.UnitY);
            float kmh = bike.rb!.velocity.Length() * 3.6f;
            // Slows to 15 km/h when the target is more than 25 degrees off, or the bike would
            // swing wide of the corner.
            float want = MathF.Abs(err) > 25f ? 15f : 40f;
            Hold(KeyCode.D, err > 4f);
            Hold(KeyCode.A, err < -4f);
            Hold(KeyCode.W, kmh < want);
            Hold(KeyCode.Space, kmh > want + 10f);
            game.RunFrames(1);
        }
        // The trail holds the path and one position per second, to show where a failed ride went
        // wrong.
        Assert.True(car.enabled, $"never reached the truck; the bike is at {bike.transform.position}, the truck at {h.Truck.transform.position}: {trail}");
        game.RunFrames(30);
        Assert.False(h.HumanPlayer.activeSelf);
        Assert.False(bike.IsOn);
        Assert.All(bike.WheelColliders, w => Assert.Equal(0f, w.motorTorque));
    }
}
