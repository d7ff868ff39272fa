using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Truck;

/// <summary>The truck dropped onto level terrain (real chunk meshes with their seams and the ground guard) in any pose.</summary>
public class TruckDropTests
{
    public enum Ground { Flat, Slope30, ChunkSeam, MeshEdge }
    public enum Pose { Upright, OnItsSide, OnItsRoof }

    private static readonly float Tan30 = MathF.Tan(30f * MathF.PI / 180f);

    /// <summary>Heights of a small terrain; the mesh edge is a 25° ridge along x whose crest is a line of triangle edges.</summary>
    private static Func<float, float, float> Height(Ground g) => g switch
    {
        Ground.Slope30 => (x, z) => 20f + z * Tan30,
        Ground.MeshEdge => (x, z) => 20f - MathF.Abs(z) * MathF.Tan(25f * MathF.PI / 180f),
        _ => (x, z) => 0f,
    };

    internal static (HeadlessGame game, WorldTerrain terrain, GroundGuard guard) World(Func<float, float, float> height)
    {
        var game = HeadlessGame.Start();
        var terrain = new WorldTerrain(200f, 5f, height);
        terrain.Bake();
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        terrain.BuildChunks(ground, new Material(Color.white));
        var guard = ground.AddComponent<GroundGuard>();
        guard.Terrain = terrain;
        return (game, terrain, guard);
    }

    public static TheoryData<float, Ground, Pose> Cases()
    {
        var d = new TheoryData<float, Ground, Pose>();
        foreach (float h in new[] { 10f, 30f, 60f })
            foreach (Ground g in Enum.GetValues<Ground>())
                foreach (Pose p in Enum.GetValues<Pose>())
                    d.Add(h, g, p);
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_dropped_truck_ends_on_or_above_the_surface(float height, Ground ground, Pose pose)
    {
        var (game, terrain, guard) = World(Height(ground));
        var truck = TruckModel.Build();
        // Chunks are 40 m: x = 0 is a seam between four of them; elsewhere the truck lands inside one.
        float x = ground == Ground.ChunkSeam ? 0f : 12.5f, z = ground == Ground.MeshEdge ? 0f : 12.5f;
        float roll = pose switch { Pose.OnItsSide => 90f, Pose.OnItsRoof => 180f, _ => 0f };
        truck.root.transform.SetPositionAndRotation(new Vector3(x, terrain.Surface(x, z) + height, z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f));

        float worst = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            game.RunFrames(1, 0.02f);
            var c = truck.rigidbody!.worldCenterOfMass;
            if (terrain.Inside(c.X, c.Z)) worst = MathF.Min(worst, c.Y - terrain.Surface(c.X, c.Z));
        }
        var com = truck.rigidbody!.worldCenterOfMass;
        Assert.True(terrain.Inside(com.X, com.Z), $"slid off the test ground to {com}");
        float above = com.Y - terrain.Surface(com.X, com.Z);
        Assert.True(above > 0f, $"ended {above:F2} m from the surface (centre of mass {com})");
        Assert.True(worst > -GroundGuard.BelowMargin, $"dipped {-worst:F2} m under the surface on landing");
        // Swept collision holds it: the guard's lift is the net under it, not what catches it.
        Assert.Equal(0, guard.Lifts);
    }

    [Fact]
    public void A_body_found_under_the_ground_is_put_back_on_top_with_one_log_line()
    {
        var (game, terrain, guard) = World(Height(Ground.Slope30));
        var crate = new GameObject("Crate under the slope");
        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 50f;
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        crate.transform.position = new Vector3(3f, terrain.Surface(3f, 3f) - 4f, 3f);
        using var log = Log.Capture();
        game.RunFrames(50, 0.02f);
        // Lifted once, then it stays on the slope (sliding along it is fine).
        Assert.Equal(1, guard.Lifts);
        var p = rb.worldCenterOfMass;
        Assert.InRange(p.Y - terrain.Surface(p.X, p.Z), 0.3f, 1.2f);

        // Pushed under again: lifted again, but the log says it once.
        crate.transform.position = new Vector3(-3f, terrain.Surface(-3f, 3f) - 2f, 3f);
        game.RunFrames(3, 0.02f);
        Assert.Equal(2, guard.Lifts);
        Assert.Single(log.Messages, m => m.StartsWith("Crate under the slope was under the ground", StringComparison.Ordinal));
    }
}
