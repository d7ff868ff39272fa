using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

/// <summary>What the breakable-prop tests stand on and shoot with.</summary>
internal static class PropStage
{
    /// <summary>A headless game at the given step over a flat 200 m ground box whose top is y = 0.</summary>
    public static HeadlessGame OnFlatGround(float dt)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = dt;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        return game;
    }

    /// <summary>A bullet-tagged shot: a small weightless sphere moving at <paramref name="velocity"/>.</summary>
    public static SphereCollider Bullet(Vector3 at, Vector3 velocity, bool kinematic = false)
    {
        var go = new GameObject("Shot") { tag = DestructibleObject.BulletTag };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.05f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.isKinematic = kinematic;
        rb.velocity = velocity;
        return c;
    }
}
