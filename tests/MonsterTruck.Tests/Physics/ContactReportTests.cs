/*
 * Checks what a collision callback tells a body about the other one, and when stay callbacks stop
 * and resume. FirstHit sits on the bodies and keeps the velocities of its first enter plus a count
 * of stays. One test sends two weightless boxes at each other, the other lets a box fall asleep on
 * the ground and then wakes it.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Physics;

public class ContactReportTests
{
    private sealed class FirstHit : Behaviour
    {
        public Vector3? other, relative;
        public int stays;

        public override void OnCollisionEnter(Collision c)
        {
            // Only the first enter counts: a second one after the bounce would replace the
            // approach velocities.
            if (other != null) return;
            other = c.otherVelocity;
            relative = c.relativeVelocity;
        }

        public override void OnCollisionStay(Collision c) => stays++;
    }

    private static Rigidbody Floating(Vector3 at, Vector3 velocity, string name)
    {
        var rb = PhysicsWorld.Box(at, 1f, 10f, name);
        rb.useGravity = false;
        rb.drag = 0f;
        return rb;
    }

    [Fact]
    public void The_other_bodys_own_velocity_from_before_the_contact_is_reported_apart_from_the_closing_one()
    {
        var game = PhysicsWorld.Start();
        var a = Floating(new Vector3(-2, 5, 0), default, "A");
        var b = Floating(new Vector3(2, 5, 0), default, "B");
        var seenByA = a.gameObject.AddComponent<FirstHit>();
        var seenByB = b.gameObject.AddComponent<FirstHit>();
        game.Steps(1);
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-7, 0, 0);
        game.Steps(60);
        // The facing sides are 3 m apart and close at 10 m/s, so they meet after about 15 of the
        // 60 steps. The relative velocity is other minus own: -7 - 3 = -10.
        Assert.Equal(-7f, seenByA.other!.Value.X, 3);
        Assert.Equal(3f, seenByB.other!.Value.X, 3);
        Assert.Equal(-10f, seenByA.relative!.Value.X, 3);
    }

    [Fact]
    public void A_resting_pair_stops_hearing_stays_once_both_sleep()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0, 0.55f, 0));
        var seen = box.gameObject.AddComponent<FirstHit>();
        game.Seconds(3f);
        Assert.True(box.IsSleeping());
        // The count is taken once asleep, so any stay in the next 2 s shows up as a difference.
        int asleep = seen.stays;
        game.Seconds(2f);
        Assert.Equal(asleep, seen.stays);
        box.WakeUp();
        box.AddForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        game.Steps(10);
        Assert.True(seen.stays > asleep, "woken, it hears its contact again");
    }
}
