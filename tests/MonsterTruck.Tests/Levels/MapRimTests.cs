using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Levels;

/// <summary>A truck driven flat out at the edge of each map stays inside it, and is not thrown up the edge mountains.</summary>
public class MapRimTests
{
    public static TheoryData<int, float, float, float> Runs => new()
    {
        // mode, start x, start z, heading (degrees clockwise from +z)
        { 1, 200f, -600f, 180f },   // south across the meadows
        { 1, 600f, 300f, 90f },     // east out of the quarry
        { 1, -590f, 500f, -45f },   // at a corner, slanting
        { 2, 0f, -335f, 180f },     // across open snow
        { 2, -1f, -1f, 90f },       // outward from the snow road's hairpin apex, between its walls
    };

    [Theory, MemberData(nameof(Runs))]
    public void A_truck_driven_flat_out_at_the_rim_stays_on_the_map(int mode, float x, float z, float heading)
    {
        var game = HeadlessGame.Start();
        var world = WorldBuilder.Build(mode, mode == 1 ? 1 : 11);
        float rim = mode == 1 ? WorldBuilder.MissionRim : WorldBuilder.SnowRim;
        var terrain = world.Terrain;
        if (x == -1f)
        {
            // The hairpin apex: the road's point furthest east.
            var apex = terrain.Roads.Nearest(WorldBuilder.SnowHalf, -225f, 80f);
            var p = apex.Road!.PointAt(apex.S);
            x = p.X; z = p.Z;
        }
        var truck = TruckModel.Build();
        truck.root.transform.SetPositionAndRotation(new Vector3(x, terrain.Surface(x, z) + 0.3f, z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        game.RunFrames(20, 0.02f);
        game.KeyDown(KeyCode.W);
        float maxUp = 0f, furthest = 0f;
        for (int i = 0; i < 14 * 50; i++)
        {
            game.RunFrames(1, 0.02f);
            var q = truck.root.transform.position;
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Z)));
            maxUp = MathF.Max(maxUp, truck.rigidbody!.velocity.Y);
        }
        Assert.True(furthest > rim - 60f, $"never got near the rim: furthest {furthest:F0} m out");
        Assert.True(furthest < terrain.Half - 2f, $"got {furthest:F0} m out, the map ends at {terrain.Half} m");
        Assert.True(maxUp < 15f, $"thrown upward at {maxUp:F1} m/s");
    }
}
