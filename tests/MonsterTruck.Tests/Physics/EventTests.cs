using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Physics;

public class EventTests
{
    private static (GameObject zone, EventRecorder zoneEvents) TriggerZone(Vector3 at, Vector3 size)
    {
        var zone = PhysicsWorld.StaticBox(at, size, name: "Zone");
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        return (zone, zone.AddComponent<EventRecorder>());
    }

    // A ball falling through a trigger: one enter, stays while inside, one exit, and no push.
    [Fact]
    public void TriggerReportsEnterStayExitOnceAndNeverPushes()
    {
        var game = PhysicsWorld.Start();
        var (_, zoneEvents) = TriggerZone(new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.angularDrag = 0f;
        var ballEvents = ball.AddComponent<EventRecorder>();
        game.Seconds(2f);

        Assert.Equal(1, zoneEvents.triggerEnter);
        Assert.Equal(1, zoneEvents.triggerExit);
        Assert.True(zoneEvents.triggerStay > 3);
        Assert.Equal(1, ballEvents.triggerEnter);
        Assert.Equal(1, ballEvents.triggerExit);
        Assert.Equal("Zone", ballEvents.lastOther!.name);
        // Free fall for 2 s (minus the first step): nothing slowed it.
        Assert.Equal(-9.81f * 2f, rb.velocity.Y, 0.25f);
        Assert.Equal(0f, rb.velocity.X, 1e-4f);
    }

    // A crate resting inside a trigger falls asleep; that must not read as leaving.
    [Fact]
    public void SleepingBodyInsideATriggerDoesNotExit()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var (_, zoneEvents) = TriggerZone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        game.Seconds(5f);
        Assert.True(box.IsSleeping());
        Assert.Equal(1, zoneEvents.triggerEnter);
        Assert.Equal(0, zoneEvents.triggerExit);
        int stays = zoneEvents.triggerStay;
        game.Seconds(1f);
        Assert.Equal(stays + 50, zoneEvents.triggerStay);
    }

    // The character turns its collider into a trigger to sit in the truck: the ground must let go.
    [Fact]
    public void SwitchingToTriggerMidContactEndsThePush()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        var events = box.gameObject.AddComponent<EventRecorder>();
        game.Seconds(2f);
        Assert.Equal(1, events.collisionEnter);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);

        box.GetComponent<BoxCollider>()!.isTrigger = true;
        game.Seconds(1f);
        Assert.True(box.transform.position.Y < -2f, $"still held at {box.transform.position.Y}");
        Assert.Equal(1, events.triggerEnter);

        // And back: a fresh box resting again after switching back outside the ground.
        box.GetComponent<BoxCollider>()!.isTrigger = false;
        box.transform.position = new Vector3(0, 2f, 0);
        box.velocity = Vector3.Zero;
        game.Seconds(2f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void CollisionEventsCarryTheOtherColliderPointNormalAndSpeed()
    {
        var game = PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        ground.tag = "Floor";
        var groundEvents = ground.AddComponent<EventRecorder>();
        var box = PhysicsWorld.Box(new Vector3(0, 3f, 0));
        var events = box.gameObject.AddComponent<EventRecorder>();
        game.Seconds(2f);

        Assert.Equal(1, events.collisionEnter);
        Assert.True(events.collisionStay > 10);
        Assert.Equal(0, events.collisionExit);
        Assert.Equal("Floor", events.lastOther!.tag);
        Assert.True(events.lastNormal.Y > 0.99f, $"normal {events.lastNormal}");      // toward the box
        Assert.Equal(0f, events.lastPoint.Y, 0.05f);
        Assert.True(events.lastRelativeVelocity.Y > 6f, $"rel {events.lastRelativeVelocity}"); // ground seen rushing up
        Assert.Equal(1, groundEvents.collisionEnter);
        Assert.True(groundEvents.lastNormal.Y < -0.99f);

        box.velocity = new Vector3(0, 8f, 0);
        game.Seconds(0.5f);
        Assert.Equal(1, events.collisionExit);
    }

    private sealed class EntersOnly : Behaviour
    {
        public int enters;
        public override void OnCollisionEnter(Collision c) => enters++;
    }

    private sealed class StaysOnly : Behaviour
    {
        public int stays;
        public override void OnCollisionStay(Collision c) => stays++;
    }

    private sealed class ExitsOnly : Behaviour
    {
        public int exits;
        public Vector3 lastNormal;
        public override void OnCollisionExit(Collision c) { exits++; lastNormal = c.normal; }
    }

    // Each side hears only what it overrides, whatever the other side listens to; a listener
    // added while the two already touch hears from its first step on.
    [Fact]
    public void EachCallbackReachesWhoeverOverridesItEvenWhenAddedMidContact()
    {
        var game = PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        var exits = ground.AddComponent<ExitsOnly>();
        var box = PhysicsWorld.Box(new Vector3(0, 3f, 0));
        var enters = box.gameObject.AddComponent<EntersOnly>();
        game.Seconds(1f);
        Assert.Equal(1, enters.enters);

        var stays = box.gameObject.AddComponent<StaysOnly>();
        game.Steps(10);
        Assert.Equal(10, stays.stays);

        box.velocity = new Vector3(0, 8f, 0);
        game.Seconds(0.5f);
        Assert.Equal(1, exits.exits);
        Assert.Equal(1, enters.enters);
    }

    // Colliders on children of a body report to the child and to the body's object.
    [Fact]
    public void ChildColliderEventsReachTheBodyObjectToo()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var root = new GameObject("Truck");
        root.transform.position = new Vector3(0, 2, 0);
        var child = root.CreateChild("Chassis");
        child.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 3);
        var childEvents = child.AddComponent<EventRecorder>();
        root.AddComponent<Rigidbody>().mass = 100f;
        var rootEvents = root.AddComponent<EventRecorder>();
        game.Seconds(2f);
        Assert.Equal(1, childEvents.collisionEnter);
        Assert.Equal(1, rootEvents.collisionEnter);
        Assert.InRange(root.transform.position.Y, 0.2f, 0.26f);
    }
}
