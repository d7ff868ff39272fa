using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Levels;

/// <summary>The river's deep channel: a truck in it is held back by the water, so its steep walls cannot throw it.</summary>
public class RiverTests
{
    [Theory]
    // z along the river, which bank (A = west, D = east)
    [InlineData(-200f, KeyCode.A)]   // the run that left the west wall at 15.5 m/s upward with no water
    [InlineData(-200f, KeyCode.D)]   // 13.5 m/s off the east wall
    public void A_truck_at_top_speed_in_the_riverbed_is_not_thrown_off_its_wall(float z, KeyCode towardBank)
    {
        var game = HeadlessGame.Start();
        var world = WorldBuilder.Build(1, 1);
        float x = WorldBuilder.RiverX(z);
        var along = Vector3.Normalize(new Vector3(WorldBuilder.RiverX(z + 5f) - x, 0f, 5f));
        var truck = TruckModel.Build();
        truck.root.transform.SetPositionAndRotation(new Vector3(x, world.Terrain.Surface(x, z) + 0.3f, z), MathX.LookRotation(along));
        game.RunFrames(20, 0.02f);
        // Flat out down the bed at 126 km/h, then turned hard at the wall for 1.7 s.
        truck.rigidbody!.velocity = along * 35f;
        game.KeyDown(KeyCode.W);
        game.RunFrames(25, 0.02f);
        game.KeyDown(towardBank);
        float maxUp = 0f;
        for (int i = 0; i < 300; i++)
        {
            if (i == 85) game.KeyUp(towardBank);
            game.RunFrames(1, 0.02f);
            maxUp = MathF.Max(maxUp, truck.rigidbody.velocity.Y);
        }
        Assert.True(maxUp < 10f, $"thrown upward at {maxUp:F1} m/s");
    }
}
