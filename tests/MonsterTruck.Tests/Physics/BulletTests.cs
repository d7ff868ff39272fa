using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

public class BulletTests
{
    // A 0.05 m bullet at 150 m/s covers 3 m per 0.02 s step, fifteen times the wall's thickness.
    [Theory]
    [InlineData(0.02f, 0.0f)]
    [InlineData(0.02f, 0.7f)]
    [InlineData(0.02f, 1.3f)]
    [InlineData(0.02f, 2.1f)]
    [InlineData(0.02f, 2.9f)]
    [InlineData(0.04f, 1.1f)]
    [InlineData(0.002f, 0.05f)]
    public void FastSmallBodyDoesNotPassThroughAThinWall(float dt, float startOffset)
    {
        var game = PhysicsWorld.Start(dt);
        PhysicsWorld.StaticBox(new Vector3(0, 1, 20), new Vector3(4, 4, 0.2f), Layers.Walls, "Wall");
        var bullet = new GameObject("Bullet") { tag = "Bullet" };
        bullet.transform.position = new Vector3(0, 1, startOffset);
        bullet.AddComponent<SphereCollider>().radius = 0.025f;
        var rb = bullet.AddComponent<Rigidbody>();
        rb.mass = 0.01f;
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var events = bullet.AddComponent<EventRecorder>();
        rb.velocity = new Vector3(0, 0, 150f);
        game.Seconds(0.5f);
        Assert.True(bullet.transform.position.Z < 19.9f, $"passed through: z = {bullet.transform.position.Z}");
        // The hit is reported (a stopped bullet may touch the wall again later).
        Assert.True(events.collisionEnter >= 1);
    }
}
