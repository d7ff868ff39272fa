using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Physics;

namespace MonsterTruck.Tests.Weapons;

/// <summary>Bullets on their own: the three ways of moving, the target point, what they hit and what they leave.</summary>
public class BulletFlightTests
{
    /// <summary>Counts the bullets a collider was told about.</summary>
    private sealed class HitCounter : Behaviour
    {
        public int Hits;
        public override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(Bullet.BulletTag)) Hits++;
        }
    }

    private static Bullet Fire(BulletMovementType type, Vector3 from, Vector3 dir, float speed, Vector3 finalPoint = default, Vector3 normal = default)
    {
        var template = WeaponEffects.BulletTemplate("Test bullet", speed, type, Color.white);
        var go = EngineObject.Instantiate(template, from, MathX.LookRotation(dir));
        var b = go.GetComponent<Bullet>()!;
        b.FinalPoint = finalPoint;
        b.DestroyBulletRotation = normal;
        b.UseGravity = false;
        return b;
    }

    private static GameObject Wall(float z, float thickness = 0.2f, string tag = "Untagged")
    {
        var w = PhysicsWorld.StaticBox(new Vector3(0, 1, z), new Vector3(6, 6, thickness), MonsterTruck.Game.Layers.Walls, "Wall");
        w.tag = tag;
        w.AddComponent<HitCounter>();
        return w;
    }

    private static int Holes(GameObject on)
    {
        int n = 0;
        for (int i = 0; i < on.transform.childCount; i++) if (on.transform.GetChild(i).name.StartsWith("BulletHole", StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Calculated_bullet_at_100_per_second_lands_exactly_and_goes_0_2_s_later()
    {
        var game = PhysicsWorld.Start(0.02f);
        var target = new Vector3(0, 1, 10);
        var b = Fire(BulletMovementType.Calculated, new Vector3(0, 1, 0), Vector3.UnitZ, 100f, target);
        game.Steps(4);
        Assert.Equal(8f, b.transform.position.Z, 4);
        Assert.False(b.IsDestroyPending);
        game.Steps(1);
        Assert.Equal(target, b.transform.position);
        Assert.True(b.IsDestroyPending);
        // Each return to the point while the destroy is pending schedules no second one: gone 0.2 s after the first arrival.
        game.Steps(9);
        Assert.False(b.IsDestroyed);
        game.Steps(2);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Teleport_bullet_is_on_its_point_at_once_then_flies_on_and_goes()
    {
        var game = PhysicsWorld.Start(0.02f);
        var target = new Vector3(0, 1, 50);
        var b = Fire(BulletMovementType.Teleport, new Vector3(0, 1, 0), Vector3.UnitZ, 300f, target);
        game.RunFrames(1, 0.001f);
        Assert.Equal(target, b.transform.position);
        game.Steps(1);
        Assert.True(b.IsDestroyPending);
        game.Steps(1);
        Assert.True(b.transform.position.Z > target.Z, "carries on past the point");
        game.Steps(10);
        Assert.True(b.IsDestroyed);
    }

    [Theory]
    // A target point at the world origin is no target: the bullet flies straight on.
    [InlineData(BulletMovementType.Calculated)]
    [InlineData(BulletMovementType.Teleport)]
    public void A_target_at_the_world_origin_counts_as_none(BulletMovementType type)
    {
        var game = PhysicsWorld.Start(0.02f);
        var b = Fire(type, new Vector3(5, 1, 5), Vector3.UnitX, 50f, Vector3.Zero);
        game.Steps(3);
        Assert.Equal(new Vector3(8, 1, 5), b.transform.position);
        Assert.False(b.IsDestroyPending);
    }

    [Theory]
    [InlineData(BulletMovementType.Physics, 0)]
    [InlineData(BulletMovementType.Calculated, 1)]
    [InlineData(BulletMovementType.Teleport, 1)]
    public void Impact_leaves_an_effect_and_a_hole_except_from_a_physics_bullet(BulletMovementType type, int holes)
    {
        var game = PhysicsWorld.Start(0.02f);
        var wall = Wall(20f);
        var aimed = new Vector3(0, 1, 19.9f);
        var b = Fire(type, new Vector3(0, 1, 0), Vector3.UnitZ, 300f, type == BulletMovementType.Physics ? default : aimed, -Vector3.UnitZ);
        game.Steps(10);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, wall.GetComponent<HitCounter>()!.Hits);
        Assert.Equal(holes, Holes(wall));
        var effect = GameObject.Find("BulletImpact(Clone)") ?? GameObject.Find("BulletImpact");
        Assert.NotNull(effect);
        // Without an aimed point the effect sits where the bullet met the wall.
        Assert.InRange(effect!.transform.position.Z, 19.85f, 19.92f);
    }

    [Fact]
    public void Hits_on_the_player_and_on_bullets_are_passed_through()
    {
        var game = PhysicsWorld.Start(0.02f);
        var player = PhysicsWorld.StaticBox(new Vector3(0, 1, 8), new Vector3(2, 2, 1), Layers.Default, "Stand-in");
        player.tag = "Player";
        var other = PhysicsWorld.StaticBox(new Vector3(0, 1, 12), new Vector3(2, 2, 0.1f), Layers.Default, "Stuck bullet");
        other.tag = Bullet.BulletTag;
        var wall = Wall(20f);
        var b = Fire(BulletMovementType.Calculated, new Vector3(0, 1, 0), Vector3.UnitZ, 300f);
        game.Steps(10);
        Assert.Equal(1, wall.GetComponent<HitCounter>()!.Hits);
        Assert.Equal(0, Holes(player) + Holes(other));
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_hole_rides_on_what_it_hit()
    {
        var game = PhysicsWorld.Start(0.02f);
        var crate = Wall(15f, 1f);
        Fire(BulletMovementType.Calculated, new Vector3(0.5f, 1.2f, 0), Vector3.UnitZ, 300f, new Vector3(0.5f, 1.2f, 14.5f), -Vector3.UnitZ);
        game.Steps(5);
        Assert.Equal(1, Holes(crate));
        var hole = crate.transform.GetChild(0);
        var before = hole.position;
        crate.transform.position += new Vector3(3, 0, 0);
        Assert.Equal(before + new Vector3(3, 0, 0), hole.position);
        // Lying on the face it was shot into, its up axis along the face's normal.
        Assert.True(Vector3.Dot(hole.up, -Vector3.UnitZ) > 0.99f);
    }

    /// <summary>
    /// 100 rifle rounds at 300 m/s (6 m a step) at a 0.2 m wall, started at spread offsets. The
    /// aimed point lies behind the wall, as when the wall slid in after the shot was aimed: the
    /// teleport and the path toward the point must still meet it.
    /// </summary>
    [Theory]
    [InlineData(BulletMovementType.Physics)]
    [InlineData(BulletMovementType.Calculated)]
    [InlineData(BulletMovementType.Teleport)]
    public void No_round_passes_a_thin_wall_whatever_its_movement(BulletMovementType type)
    {
        var game = PhysicsWorld.Start(0.02f);
        var wall = Wall(40f);
        var bullets = new List<Bullet>();
        for (int i = 0; i < 100; i++)
        {
            float start = i * 0.061f;
            var aim = type == BulletMovementType.Physics ? default : new Vector3(0, 1, 70f);
            bullets.Add(Fire(type, new Vector3(0, 1, start), Vector3.UnitZ, 300f, aim));
        }
        game.Steps(30);
        Assert.Equal(100, wall.GetComponent<HitCounter>()!.Hits);
        Assert.All(bullets, b => Assert.True(b.IsDestroyed));
    }
}
