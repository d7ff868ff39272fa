/*
 * Checks that pooled copies can stand in for newly made ones: a break or coin burst reuses a ready
 * copy with little allocation, a returned copy matches a fresh Instantiate in pose, state and
 * launch, and a parked copy stays down. The tests call OnTriggerEnter themselves instead of
 * waiting for a bullet to arrive, so the break happens at a known moment. Frames are then run to
 * let the pieces fly, time out and go back to the pool.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Props;

public class BrokenPoolTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The high budget keeps the debris limit from trimming a break, so every copy flies with its
    /// full set of pieces.
    /// </summary>
    private static (HeadlessGame game, BreakableKit kit) Yard(float timeToDestroy = 15f)
    {
        var game = PropStage.OnFlatGround(Dt);
        var kit = new BreakableKit { TimeToDestroy = timeToDestroy };
        kit.Budget.Limit = 1000;
        return (game, kit);
    }

    private static SphereCollider Bullet(Vector3 at, Vector3 velocity) => PropStage.Bullet(at, velocity);

    /// <summary>
    /// The pool is reached through the kind's broken template, whose BrokenPieces holds the
    /// reference to it.
    /// </summary>
    private static BrokenPool PoolOf(BreakableKit kit) => kit.BrokenTemplate(BreakableKind.Crate).GetComponent<BrokenPieces>()!.pool!;

    [Fact]
    public void A_break_after_warm_up_takes_a_ready_copy_and_allocates_almost_nothing()
    {
        var (game, kit) = Yard();
        var first = kit.Place(BreakableKind.Crate, new Vector3(-10, 0, 0), Quaternion.Identity);
        var second = kit.Place(BreakableKind.Crate, new Vector3(10, 0, 0), Quaternion.Identity);
        var pool = PoolOf(kit);
        // Two copies exist before anything has broken, so placing the crates is what fills the
        // pool.
        Assert.Equal(2, pool.Created);
        game.RunFrames(30, Dt);
        var shot = Bullet(new Vector3(0, 5, 0), new Vector3(0, 0, 40));
        // The first break takes the one-time costs, such as compiling the methods, so that they do
        // not count against the measured one.
        first.OnTriggerEnter(shot);
        game.RunFrames(2, Dt);
        Assert.True(first.isFractured);

        // The counter covers this thread only, and nothing but the second break runs between the
        // two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.OnTriggerEnter(shot);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(second.isFractured);
        // A fresh copy of a broken crate is tens of kilobytes; what is left is the break's
        // coroutine and the intact crate's collider list.
        Assert.True(bytes < 4096, $"a warm break allocated {bytes} bytes");
        Assert.Equal(2, pool.Created);
        Assert.NotSame(first.brokenVersion, second.brokenVersion);
    }

    /// <summary>
    /// False takes a copy that has never been used; true takes one that has been broken, has lost a
    /// piece and has been parked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_copy_is_placed_and_launched_as_a_fresh_copy(bool reused)
    {
        var (game, kit) = Yard(timeToDestroy: 1f);
        var crate = kit.Place(BreakableKind.Crate, Vector3.Zero, Quaternion.Identity);
        var pool = PoolOf(kit);
        game.RunFrames(30, Dt);
        GameObject? before = null;
        if (reused)
        {
            crate.OnTriggerEnter(Bullet(new Vector3(0, 5, 0), new Vector3(0, 0, 40)));
            before = crate.brokenVersion!;
            game.RunFrames(3, Dt);
            // One piece lost on the way (as under the ground): it must come back.
            before.transform.GetChild(2).gameObject.SetActive(false);
            // About 60 frames on top of the 3 already run make some 1.26 s, past the 1 s lifetime.
            game.RunFrames((int)(1.2f / Dt), Dt);
            Assert.True(before.GetComponent<BrokenPieces>()!.Parked);
            Assert.Equal(0, kit.Budget.InFlight);
            // Waiting costs the physics step nothing: asleep and still.
            Assert.All(before.GetComponentsInChildren<Rigidbody>(), p => Assert.True(p.IsSleeping() && p.velocity == Vector3.Zero, $"{p.name} parked at {p.velocity} asleep {p.IsSleeping()} y {p.transform.position.Y} grav {p.useGravity}"));
        }

        // Away from the origin and turned, so a pose left over from the earlier break or from
        // parking would show up below.
        var at = new Vector3(20, 1, 5);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var copy = pool.Get(at, turn);
        if (reused) Assert.Same(before, copy);
        var fresh = EngineObject.Instantiate(pool.Template, at, turn);
        // Inactive pieces are included so that one left switched off is still paired with its twin
        // and reported by name. Both copies come from one template, so equal indexes mean the same
        // piece.
        var a = copy.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        var b = fresh.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        Assert.Equal(b.Length, a.Length);
        Assert.True(copy.activeInHierarchy);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(a[i].gameObject.activeSelf, $"{a[i].name} is off");
            Assert.True(a[i].GetComponent<MeshRenderer>()!.enabled, $"{a[i].name} is hidden");
            Assert.True(a[i].useGravity);
            Assert.True(a[i].velocity == Vector3.Zero && a[i].angularVelocity == Vector3.Zero, $"{a[i].name} starts at {a[i].velocity}, spinning {a[i].angularVelocity}");
            Assert.True(Vector3.Distance(b[i].transform.position, a[i].transform.position) < 1e-4f, $"{a[i].name} at {a[i].transform.position}, not {b[i].transform.position}");
            // The absolute value is needed because q and -q are the same rotation; 0.9999 allows
            // about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(b[i].transform.rotation, a[i].transform.rotation)) > 0.9999f);
        }

        var impact = new Vector3(3, 0, 14);
        // Both are launched with no step in between. They stand in the same place, so a step would
        // let contacts and gravity blur the comparison of the bare launch speeds.
        copy.GetComponent<BrokenPieces>()!.Launch(impact, at);
        fresh.GetComponent<BrokenPieces>()!.Launch(impact, at);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(Vector3.Distance(b[i].velocity, a[i].velocity) < 1e-4f, $"{a[i].name} leaves at {a[i].velocity}, not {b[i].velocity}");
            Assert.True(Vector3.Distance(b[i].angularVelocity, a[i].angularVelocity) < 1e-4f);
        }
        EngineObject.Destroy(fresh);
        game.RunFrames(1, Dt);
        // Moving, not left asleep from its wait in the pool.
        Assert.Contains(a, p => !p.IsSleeping());
    }

    [Fact]
    public void The_coin_burst_shows_at_each_checkpoint_from_one_copy_and_goes_after_two_seconds()
    {
        var game = HeadlessGame.Start();
        var pool = new CoinBurstPool(Effects.CoinEffect(), ready: 1);
        // The second place differs in height and lies far off, so a burst that kept its old
        // position or its finished animation would fail on the second pass.
        foreach (var at in new[] { new Vector3(5, 2, 5), new Vector3(-40, 7, 90) })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var burst = pool.Show(at);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes < 512, $"showing a burst allocated {bytes} bytes");
            Assert.True(burst.activeInHierarchy);
            game.RunSeconds(0.5f);
            var coins = Enumerable.Range(0, burst.transform.childCount).Select(i => burst.transform.GetChild(i)).ToList();
            Assert.True(coins.Count >= 5);
            // Rising from where this checkpoint was passed, not from the last one.
            Assert.All(coins, c => Assert.InRange(c.position.Y - at.Y, 1f, 4f));
            Assert.All(coins, c => Assert.True(Vector2.Distance(new Vector2(c.position.X, c.position.Z), new Vector2(at.X, at.Z)) < 3f));
            Assert.All(coins, c => Assert.True(c.localScale.X > 0.99f));
            // This brings the burst to 1.9 s, when it must still show; the next 0.2 s takes it to
            // 2.1 s, when it must be gone.
            game.RunSeconds(1.4f);
            Assert.True(burst.activeSelf);
            game.RunSeconds(0.2f);
            Assert.False(burst.activeSelf);
        }
        Assert.Equal(1, pool.Created);
    }

    [Fact]
    public void A_copy_back_in_the_pool_stays_parked_over_the_terrain_guard()
    {
        // The parking spot lies under the middle of the map, where the ground guard watches.
        var (game, terrain, guard) = Truck.TruckDropTests.World((x, z) => 0f);
        game.Clock.fixedDeltaTime = Dt;
        var kit = new BreakableKit { TimeToDestroy = 0.5f };
        var crate = kit.Place(BreakableKind.Crate, new Vector3(30, terrain.Surface(30, 30), 30), Quaternion.Identity);
        game.RunFrames(10, Dt);
        crate.OnTriggerEnter(Bullet(new Vector3(30, 5, 30), new Vector3(0, 0, 40)));
        // Taken right after the break so the same copy can be followed into the pool.
        var copy = crate.brokenVersion!;
        // About 75 frames, three times the 0.5 s lifetime, so the copy has been parked for a
        // while.
        game.RunFrames((int)(1.5f / Dt), Dt);
        Assert.True(copy.GetComponent<BrokenPieces>()!.Parked);
        // More steps with the copy parked give the guard time to act on it if it is going to.
        game.RunFrames(20, Dt);
        Assert.All(copy.GetComponentsInChildren<Rigidbody>(includeInactive: true),
            p => Assert.True(p.transform.position.Y < BrokenPool.Parking.Y + 10f, $"{p.name} left the pool for {p.transform.position}"));
        // The positions alone could miss a piece that was lifted and then parked again; the count
        // would not.
        Assert.Equal(0, guard.Lifts);
    }
}
