using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Levels;

public class PlayerBotTests
{
    public static TheoryData<int> Levels => new() { 1, 6, 11 };

    [Theory, MemberData(nameof(Levels))]
    public void The_bot_wins_the_level_inside_its_time_limit(int level)
    {
        var s = AutoplaySession.RunHeadless(level);
        Assert.True(s.Won == true, s.ResultLine());
        Assert.NotNull(s.FinishTime);
        Assert.InRange(s.FinishTime!.Value, 0.3f * s.Limit, 0.85f * s.Limit);
        Assert.StartsWith($"level {level}: won in ", s.ResultLine());
    }

    [Fact]
    public void Without_a_truck_to_reach_the_bot_reports_a_failure_with_where_it_got_to()
    {
        // The finish never fires and no panel shows: the session runs out and says so.
        var s = new AutoplaySession(3);
        Assert.False(s.Over);
        Assert.StartsWith("level 3: failed after 0.0 s of 410 s, never started", s.ResultLine());
    }

    [Fact]
    public void The_bot_only_touches_the_controls()
    {
        // Walking: it sets the sticks and run key on the input state and nothing else.
        var game = HeadlessGame.Start();
        var man = new GameObject("Man") { tag = "Player" };
        var truck = new GameObject("Truck");
        truck.transform.position = new System.Numerics.Vector3(0, 0, 20);
        var walk = new List<System.Numerics.Vector3> { man.transform.position, new(0, 0, 17) };
        var bot = new PlayerBot(game.Input, walk, new List<System.Numerics.Vector3> { truck.transform.position }, () => man, () => null, truck.transform, () => false);
        var manBefore = man.transform.position; var truckBefore = truck.transform.position;
        // The first waypoint is where the character stands: passed at once, then on to the next.
        bot.Tick(1f / 60f);
        bot.Tick(1f / 60f);
        game.RunFrames(1);
        Assert.Equal(1, bot.WalkIndex);
        Assert.Equal(manBefore, man.transform.position);
        Assert.Equal(truckBefore, truck.transform.position);
        // Straight ahead of the character, with no camera: stick fully forward (up on the pad is negative y).
        Assert.Equal(0f, game.Input.GetGamepadAxis(GamepadAxis.LeftX), 3);
        Assert.Equal(-1f, game.Input.GetGamepadAxis(GamepadAxis.LeftY), 3);
        Assert.True(game.Input.GetKey(KeyCode.LeftShift));
        Assert.Equal(PlayerBot.Phase.Walking, bot.State);
        // Once the character is gone (handed over) it lets go of the walking controls and drives.
        man.SetActive(false);
        bot.Tick(1f / 60f);
        game.RunFrames(1);
        Assert.Equal(PlayerBot.Phase.Driving, bot.State);
        Assert.False(game.Input.GetKey(KeyCode.LeftShift));
    }
}

public class DeterminismTests
{
    // Same level, same start, same input: the same run to the bit. A difference means some
    // state leaks between runs or something reads the wall clock or an unseeded random.
    [Fact]
    public void The_same_level_played_twice_by_the_bot_finishes_identically()
    {
        var a = AutoplaySession.RunHeadless(11);
        var b = AutoplaySession.RunHeadless(11);
        Assert.True(a.Won == true, a.ResultLine());
        Assert.NotNull(a.TruckAtFinish);
        Assert.Equal(BitConverter.SingleToInt32Bits(a.FinishTime!.Value), BitConverter.SingleToInt32Bits(b.FinishTime!.Value));
        var (pa, ra) = a.TruckAtFinish!.Value;
        var (pb, rb) = b.TruckAtFinish!.Value;
        Assert.Equal(Bits(pa.X, pa.Y, pa.Z, ra.X, ra.Y, ra.Z, ra.W), Bits(pb.X, pb.Y, pb.Z, rb.X, rb.Y, rb.Z, rb.W));
    }

    private static int[] Bits(params float[] v) => v.Select(BitConverter.SingleToInt32Bits).ToArray();
}
