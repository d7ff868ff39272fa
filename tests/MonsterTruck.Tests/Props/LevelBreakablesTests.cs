/*
 * Drives trucks into breakable crates and fences, once at racing speed and once at a crawl. The
 * first class lets an autoplay session play a whole level, stepping the host frame by frame and
 * judging the first crate stack once the truck is well beyond it. The second builds a single stack
 * or fence in front of a bare truck rig and feeds the throttle by hand. Both read the outcome from
 * the DestructibleObject list that the level or the builder filled.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Props;

public class LevelBreakablesTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Bot_smashes_the_crate_stacks_and_drives_on_to_win(int level)
    {
        // The log switch is static and shared with other tests, so its value is kept here and put
        // back in the finally block even when an assertion throws.
        var keepLog = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            var session = new AutoplaySession(level);
            using var game = GameBuild.StartLevelHeadless(level);
            var placed = GameObject.Find(LevelBreakables.RootName)?.GetComponent<LevelBreakables.Placed>();
            Assert.NotNull(placed);
            // Six is the least the test can work with: the first six entries are taken below as
            // the stack standing at Spots[0].
            Assert.True(placed!.Stacks.Count >= 6, $"{placed.Stacks.Count} crates placed");
            var truck = GameplayScene.Last!.Truck.transform;

            // Drive until the truck is well past the first stack, noting its speed as it arrives.
            var first = placed.Spots[0];
            float speedIn = 0f;
            const float dt = 1f / 60f;
            int frames = 0;
            bool passed = false;
            int firstBreak = -1;
            // Runs on after the stack is passed, because the level must also be won. The cut-off
            // is 12 s beyond the session's limit: a limit of 100 would give 112 * 60 = 6720
            // frames.
            while (!session.Over && frames++ < (session.Limit + 12) * 60)
            {
                // The session acts before the host steps, so what it decides applies to this same
                // frame.
                session.BeforeFrame(game.Host, dt);
                game.Host.Frame(dt);
                if (firstBreak < 0 && placed.Stacks[0].isFractured) firstBreak = frames;
                float d = Vector3.Distance(truck.position, first);
                // Overwritten on each frame in which the stack is ahead and 6 to 12 m away, so it
                // ends as the last speed before contact; it stays 0 if no frame falls in that
                // band.
                if (d is > 6f and < 12f && Vector3.Dot(truck.forward, first - truck.position) > 0) speedIn = truck.GetComponent<Rigidbody>()!.velocity.Length();
                // The dot product is the distance travelled beyond the stack along the truck's
                // heading. At 30 m beyond and 10 m to the side it is 30 and d is about 31.6, which
                // counts; the 40 m bound rules out a truck that is far off elsewhere on the
                // course.
                if (!passed && d < 40f && Vector3.Dot(truck.forward, truck.position - first) > 25f)
                {
                    passed = true;
                    int broken = placed.Stacks.Take(6).Count(c => c.isFractured);
                    output.WriteLine($"level {level}: met the stack at {speedIn * 3.6f:F0} km/h (frame {firstBreak}), {broken} of 6 crates broken");
                    Assert.True(broken >= 3, $"only {broken} of 6 crates broke at {speedIn * 3.6f:F0} km/h");
                    // Real pieces, each a body of its own, and the truck still rolling on past them.
                    int pieces = placed.Stacks.Take(6).Where(c => c.brokenVersion != null).Sum(c => c.brokenVersion!.GetComponentsInChildren<Rigidbody>().Length);
                    // Each broken crate must give exactly six bodies, so four broken crates make
                    // 24; crates without a broken version add nothing.
                    Assert.Equal(broken * 6, pieces);
                    float speedOut = truck.GetComponent<Rigidbody>()!.velocity.Length();
                    Assert.True(speedOut > 20f / 3.6f, $"the truck slowed to {speedOut * 3.6f:F0} km/h");
                }
            }
            output.WriteLine(session.ResultLine());
            // The crate checks sit inside the loop and would be skipped if the truck never got by,
            // so that case has to fail here.
            Assert.True(passed, "the truck never got past the first stack: " + session.ResultLine());
            Assert.True(session.Won == true, session.ResultLine());
        }
        finally
        {
            Log.WriteToStandardError = keepLog;
        }
    }
}

public class CrawlThroughTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truck_at_a_crawl_shoves_through_a_stack_or_fence_without_being_stopped(bool fence)
    {
        var r = new MonsterTruck.Tests.Truck.TruckRig();
        var kit = new BreakableKit();
        var list = new List<DestructibleObject>();
        var centre = new Vector3(0, 0, 20f);
        if (fence) LevelBreakables.FenceAcross(kit, null, centre, Vector3.UnitZ, (_, _) => 0f, list);
        else LevelBreakables.CrateStack(kit, null, centre, Vector3.UnitZ, (_, _) => 0f, list);
        // Lets truck and props settle before the start positions are taken, so that settling is
        // not counted as being shoved.
        r.Run(1f);
        var start = list.Select(c => c.transform.position).ToArray();
        float topSpeed = 0f;
        // Creep: throttle in short taps, never above 4 m/s.
        for (int i = 0; i < 60 * 40 && r.Position.Z < 34f; i++)
        {
            // Switches the throttle around 10 km/h, about 2.8 m/s. Speed can still rise a little
            // after the release, which is why the later check allows up to 18 km/h.
            if (r.ForwardSpeedKmh < 10f) r.Press(MonsterTruck.Engine.Input.KeyCode.W);
            else r.Release(MonsterTruck.Engine.Input.KeyCode.W);
            r.Run(r.FrameTime);
            topSpeed = MathF.Max(topSpeed, r.ForwardSpeedKmh);
        }
        output.WriteLine($"truck at z {r.Position.Z:F1} after {r.Time:F1} s, top {topSpeed:F1} km/h, tilt {r.Tilt:F1}°, {list.Count(c => c.isFractured)} broken");
        // The stack is centred on z = 20, so 34 is 14 m beyond it. The loop also ends on its frame
        // count, and a truck that was stopped is caught here.
        Assert.True(r.Position.Z >= 34f, $"stopped at z {r.Position.Z:F1}");
        // It met them on the way: most were shoved (or broken by a falling neighbour).
        int moved = list.Where((c, i) => c.isFractured || Vector3.Distance(c.transform.position, start[i]) > 1f).Count();
        // At least half must be touched: with five props, three pass (6 >= 5) and two do not (4 <
        // 5).
        Assert.True(moved * 2 >= list.Count, $"only {moved} of {list.Count} were touched");
        Assert.InRange(topSpeed, 0f, 18f);
        Assert.InRange(r.Tilt, 0f, 15f);
    }
}
