using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.CameraRig;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

public class BreakableTests
{
    private const float Dt = 0.02f;

    /// <summary>A floating crate (a fixed breakable, so only the mover's own speed is in play) and a kit to break it with.</summary>
    private sealed class Range
    {
        public readonly HeadlessGame Game = HeadlessGame.Start();
        public readonly BreakableKit Kit = new();
        public DestructibleObject Target = null!;

        public Range(bool linked = true, bool trigger = false)
        {
            Game.Clock.fixedDeltaTime = Dt;
            Target = Kit.Place(BreakableKind.ShedWall, new Vector3(0, 0, 0), Quaternion.Identity, name: "Target");
            if (trigger) Target.GetComponent<BoxCollider>()!.isTrigger = true;
            if (!linked) Target.FracturedObject = null;
        }

        /// <summary>A body without gravity or drag, 2 m in front of the wall, flying at it at <paramref name="speed"/>.</summary>
        public Rigidbody Shoot(float speed, string tag = "Untagged", float from = 2f)
        {
            var go = new GameObject("Mover") { tag = tag };
            go.transform.position = new Vector3(0, 1.2f, -from);
            go.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.mass = 0.5f;
            // As a bullet body flies: swept, or it skips through a plank between two steps.
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            Game.RunFrames(1, Dt);
            rb.velocity = new Vector3(0, 0, speed);
            return rb;
        }

        /// <summary>Broken versions out in the level (ready copies waiting in the pool are not).</summary>
        public static int BrokenVersions => EngineObject.FindObjectsOfType<BrokenPieces>().Count(b => !b.Parked);

        public void Run(float seconds) => Game.RunFrames((int)MathF.Round(seconds / Dt), Dt);
    }

    [Theory]
    // a plain body at exactly the threshold does not break it; just above it does
    [InlineData(5f, "Untagged", false)]
    [InlineData(5.01f, "Untagged", true)]
    [InlineData(12f, "Untagged", true)]
    // a bullet breaks it at any speed, through the tag
    [InlineData(1.5f, "Bullet", true)]
    [InlineData(40f, "Bullet", true)]
    // a tag that only looks like it counts for nothing
    [InlineData(1.5f, "bullet", false)]
    public void Breaks_on_bullets_and_on_bodies_faster_than_5(float speed, string tag, bool breaks)
    {
        var r = new Range();
        r.Shoot(speed, tag);
        r.Run(1.5f);
        Assert.Equal(breaks, r.Target.isFractured);
        Assert.Equal(breaks ? 1 : 0, Range.BrokenVersions);
        Assert.Equal(breaks, r.Target.IsDestroyed);
    }

    [Fact]
    public void Fast_bullet_starts_both_rules_but_spawns_one_broken_version()
    {
        // Without a broken version, each sequence that runs says so: two in the collision's first step.
        var unlinked = new Range(linked: false);
        using (var log = Log.Capture())
        {
            unlinked.Shoot(20f, "Bullet");
            unlinked.Game.RunUntil(() => log.Count(LogLevel.Warning) > 0, 100, Dt);
            Assert.Equal(2, log.Messages.Count(m => m == "There is no 'Fractured Object' linked in Target"));
        }
        Assert.False(unlinked.Target.IsDestroyed);

        var r = new Range();
        r.Shoot(20f, "Bullet");
        r.Run(1f);
        Assert.Equal(1, Range.BrokenVersions);
    }

    [Fact]
    public void Unlinked_prop_warns_on_every_bullet_contact_and_stays()
    {
        var r = new Range(linked: false);
        using var log = Log.Capture();
        // A slow bullet pushed against the wall keeps touching it: the stay rule fires each step.
        var b = r.Shoot(1f, "Bullet", from: 0.3f);
        for (int i = 0; i < 60; i++) { b.velocity = new Vector3(0, 0, 1f); r.Game.RunFrames(1, Dt); }
        int warnings = log.Messages.Count(m => m == "There is no 'Fractured Object' linked in Target");
        Assert.True(warnings > 10, $"{warnings} warnings");
        Assert.False(r.Target.IsDestroyed);
        Assert.Equal(0, Range.BrokenVersions);
    }

    [Theory]
    [InlineData("Bullet", true)]
    // a trigger has no collision: only the tag can break it
    [InlineData("Untagged", false)]
    public void Trigger_volume_breaks_on_bullets_only(string tag, bool breaks)
    {
        var r = new Range(trigger: true);
        r.Shoot(20f, tag);
        r.Run(1f);
        Assert.Equal(breaks, r.Target.isFractured);
    }

    [Theory]
    // a plain box flung at a resting barrel breaks it
    [InlineData(false, true)]
    // a barrel flung at a resting box does not break: the box was still (closing speed does not count)
    [InlineData(true, false)]
    public void Speed_is_the_other_bodys_own_not_the_closing_speed(bool barrelMoves, bool breaks)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = Dt;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var barrel = new BreakableKit().Place(BreakableKind.Barrel, new Vector3(0, 0.05f, barrelMoves ? -1f : 3f), Quaternion.Identity);
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 0.55f, barrelMoves ? 3f : -1f);
        box.AddComponent<BoxCollider>().size = Vector3.One;
        box.AddComponent<Rigidbody>().mass = 30f;
        game.RunFrames(1, Dt);
        var mover = barrelMoves ? barrel.GetComponent<Rigidbody>()! : box.GetComponent<Rigidbody>()!;
        mover.velocity = new Vector3(0, 0, 9f);
        game.RunFrames(50, Dt);
        Assert.Equal(breaks, barrel.isFractured);
    }

    [Fact]
    public void Pieces_fly_off_with_the_impact_sleep_and_go_after_15_s()
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = Dt;
        var kit = new BreakableKit();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var crate = kit.Place(BreakableKind.Crate, Vector3.Zero, Quaternion.Identity);
        game.RunFrames(60, Dt);
        var ram = new GameObject("Ram");
        ram.transform.position = new Vector3(0, 0.6f, -3f);
        ram.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 1f);
        var rb = ram.AddComponent<Rigidbody>();
        rb.mass = 2000f;
        rb.useGravity = false;
        game.RunFrames(1, Dt);
        rb.velocity = new Vector3(0, 0, 10f);
        Assert.True(game.RunUntil(() => crate.isFractured, 50, Dt));
        var broken = crate.brokenVersion!;
        var pieces = broken.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, pieces.Length);
        game.RunFrames(2, Dt);
        // Driven along +z, the pieces move along +z too.
        Assert.True(pieces.Average(p => p.velocity.Z) > 2f, "the pieces did not carry the impact");
        rb.velocity = Vector3.Zero;
        ram.SetActive(false);
        game.RunFrames((int)(12f / Dt) - 3, Dt);
        Assert.All(pieces, p => Assert.True(p.IsSleeping(), $"{p.name} still moving at {p.velocity.Length():F2} m/s"));
        var bits = broken.GetComponent<BrokenPieces>()!;
        Assert.False(bits.Parked);
        game.RunFrames((int)(3.1f / Dt), Dt);
        // Gone from the level: back in the pool, hidden far below it.
        Assert.True(bits.Parked);
        Assert.All(broken.GetComponentsInChildren<MonsterTruck.Engine.Render.MeshRenderer>(), r => Assert.False(r.enabled));
        Assert.True(broken.transform.position.Y < -1000f);
    }

    [Theory]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, true, false, 0)]
    // both options with the character in a jump: slow motion is asked for twice in the one step
    [InlineData(true, true, true, 2)]
    public void Slow_motion_on_break(bool always, bool whenJumping, bool jumping, int calls)
    {
        var r = new Range();
        var rig = new GameObject("Rig").AddComponent<CamPivotController>();
        var tpc = new GameObject("Man").AddComponent<ThirdPersonController>();
        r.Target.DoSlowmotionWhenDestroy = always;
        r.Target.DoSlowmotionWhenPlayerIsJumping = whenJumping;
        r.Game.RunFrames(2, Dt);
        tpc.IsJumping = jumping;
        r.Shoot(30f, "Bullet");
        int before = r.Game.Host.Delayed.Count;
        Assert.True(r.Game.RunUntil(() => r.Target.isFractured, 50, Dt));
        // Each slow motion schedules its own end.
        Assert.Equal(calls, r.Game.Host.Delayed.Count - before);
        // The rig eases its own time scale each frame: near 0.1, not exactly.
        if (calls > 0) Assert.InRange(r.Game.Clock.timeScale, 0.09f, 0.2f);
        else Assert.Equal(1f, r.Game.Clock.timeScale);
        _ = rig;
    }

    [Fact]
    public void Launch_impulse_is_in_the_bodys_own_axes_and_random_draws_stay_in_range()
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("Launched");
        go.transform.rotation = MathX.Euler(0, 90, 0);
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        rb.useGravity = false;
        var l = go.AddComponent<AddForceAndAngularVelocity>();
        l.Force = new Vector3(0, 0, 10f);
        l.AngularVelocity = new Vector3(0, 3f, 0);
        game.RunFrames(1, 0.02f);
        // Local forward of a body turned 90° about y is world +x; 10 N·s on 2 kg is 5 m/s.
        Assert.Equal(5f, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Z, 2);
        Assert.Equal(3f, rb.angularVelocity.Y, 2);
        Assert.Equal(new Vector3(0, 0, 10f), l.Force);

        var draws = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            var g = new GameObject("Random");
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>().useGravity = false;
            var a = g.AddComponent<AddForceAndAngularVelocity>();
            a.random = new Random(i);
            a.GenerateRandomForce = true;
            a.RandomForceRange = 3f;
            a.GenerateRandomAngularVelocity = true;
            a.RandomAngularVelocityRange = 0.5f;
            game.RunFrames(1, 0.02f);
            draws.AddRange([a.Force.X, a.Force.Y, a.Force.Z]);
            Assert.InRange(a.AngularVelocity.Length(), 0f, MathF.Sqrt(3) * 0.5f + 1e-4f);
        }
        Assert.All(draws, d => Assert.InRange(d, -3f, 3f));
        Assert.True(draws.Min() < -2.8f && draws.Max() > 2.8f, $"draws span {draws.Min():F2}..{draws.Max():F2}");
    }

    [Fact]
    public void Past_the_debris_budget_a_break_spawns_a_few_pieces_until_the_flying_ones_settle()
    {
        var game = PropStage.OnFlatGround(Dt);
        var kit = new BreakableKit();
        kit.Budget.Limit = 8;
        var walls = Enumerable.Range(0, 4).Select(i => kit.Place(BreakableKind.ShedWall, new Vector3(i * 6f, 0, 0), Quaternion.Identity)).ToArray();
        // What a player sees of a break: its pieces that are drawn and still near where it stood.
        int Live(DestructibleObject d) => d.brokenVersion!.GetComponentsInChildren<Rigidbody>()
            .Count(p => p.GetComponent<MonsterTruck.Engine.Render.MeshRenderer>()!.enabled && Vector3.Distance(p.transform.position, d.transform.position) < 20f);
        void Hit(DestructibleObject d)
        {
            var go = new GameObject("Shot") { tag = "Bullet" };
            go.transform.position = d.transform.position + new Vector3(0, 0, -0.4f);
            go.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            game.RunFrames(1, Dt);
            rb.velocity = new Vector3(0, 0, 10f);
        }
        for (int i = 0; i < 3; i++) Hit(walls[i]);
        game.RunFrames(20, Dt);
        Assert.All(walls.Take(3), w => Assert.True(w.isFractured));
        // 6 planks, then what is left of the 8, then the least a break gets.
        Assert.Equal(new[] { 6, 2, 2 }, walls.Take(3).Select(Live).ToArray());
        Assert.Equal(10, kit.Budget.InFlight);
        // The planks that sat the break out are not invisible walls: a box dropped there reaches the ground.
        var drop = new GameObject("Drop");
        drop.transform.position = walls[2].transform.position + new Vector3(0, 4f, 0);
        drop.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        drop.AddComponent<Rigidbody>();
        game.RunFrames(60, Dt);
        Assert.InRange(drop.transform.position.Y, 0f, 0.4f);
        game.RunFrames((int)(6f / Dt), Dt);
        Assert.Equal(0, kit.Budget.InFlight);
        Hit(walls[3]);
        game.RunFrames(20, Dt);
        Assert.Equal(6, Live(walls[3]));
    }
}
