using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Phys = MonsterTruck.Engine.Physics.Physics;

namespace MonsterTruck.Tests.Physics;

/// <summary>The broad-phase tree a built scene leaves: rebuilt once after the scene's first step, and still whole.</summary>
public class BroadPhaseTreeTests
{
    private const int Side = 10;

    private static Vector3 Spot(int i) => new((i % Side) * 1.5f - 7f, 0.5f, (i / Side) * 1.5f - 7f);

    // A ground and a grid of boxes dropped onto it: enough proxies for the rebuild.
    private static void Yard(Scene _)
    {
        PhysicsWorld.Ground(60f);
        for (int i = 0; i < Side * Side; i++) PhysicsWorld.Box(Spot(i), name: "Box" + i);
    }

    private static void AssertWhole()
    {
        // Every box still rests on the ground (its contacts survived) and a ray from above finds it.
        for (int i = 0; i < Side * Side; i++)
        {
            var p = Spot(i);
            Assert.True(Phys.Raycast(p + new Vector3(0, 5f, 0), -Vector3.UnitY, out var hit, 10f), $"box {i}");
            Assert.Equal("Box" + i, hit.collider!.name);
            Assert.Equal(1f, hit.point.Y, 0.05f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_scene_load_rebuilds_the_tree_once_after_its_first_step_and_leaves_the_scene_whole(bool builtAhead)
    {
        using var game = HeadlessGame.Start(new SceneDefinition("yard", Yard), new SceneDefinition("yard again", Yard));
        game.Clock.fixedDeltaTime = 0.02f;
        var physics = game.Host.GetSystem<PhysicsSystem>();
        int before = physics.treeRebuilds;
        game.Steps(1);
        Assert.Equal(before + 1, physics.treeRebuilds);
        game.Seconds(1f);
        Assert.Equal(before + 1, physics.treeRebuilds);
        AssertWhole();

        if (builtAhead)
        {
            SceneManager.PrepareScene("yard again");
            game.Steps(3);
        }
        game.LoadScene("yard again");
        game.Steps(1);
        Assert.Equal(before + 2, physics.treeRebuilds);
        game.Seconds(1f);
        Assert.Equal(before + 2, physics.treeRebuilds);
        AssertWhole();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_is_in_the_broad_phase_at_its_pose_before_any_step(bool resized)
    {
        using var game = PhysicsWorld.Start();
        var rb = PhysicsWorld.Box(new Vector3(20f, 3f, -10f));
        if (resized) rb.GetComponent<BoxCollider>()!.size = new Vector3(2f);
        float top = 3f + (resized ? 1f : 0.5f);
        Assert.True(Phys.Raycast(new Vector3(20f, 10f, -10f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(rb.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(top, hit.point.Y, 1e-3f);
        // Nothing was left behind at the world's origin.
        Assert.Empty(Phys.OverlapBox(Vector3.Zero, new Vector3(0.5f)));
    }

    // The wheel pass reads a body's world inertia before Jitter's step refreshes it: a body
    // placed before its shapes and mass went in must have it right already.
    [Fact]
    public void A_turned_body_has_its_world_inertia_before_its_first_step()
    {
        using var game = PhysicsWorld.Start();
        var go = new GameObject("Plank");
        go.transform.SetPositionAndRotation(new Vector3(0, 5f, 0), MathX.Euler(30, 90, 0));
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 4f);
        var rb = go.AddComponent<Rigidbody>(); // no mass set after: that would refresh it again
        var before = rb.jbody!.Data.InverseInertiaWorld;
        game.Steps(1);
        var after = rb.jbody!.Data.InverseInertiaWorld;
        Assert.Equal(after.M11, before.M11, 1e-6f);
        Assert.Equal(after.M22, before.M22, 1e-6f);
        Assert.Equal(after.M33, before.M33, 1e-6f);
        Assert.Equal(after.M12, before.M12, 1e-6f);
        Assert.Equal(after.M13, before.M13, 1e-6f);
        Assert.Equal(after.M23, before.M23, 1e-6f);
    }
}
