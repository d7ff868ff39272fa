using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Truck;
using Outcome = MonsterTruck.Game.Levelplay.Quillfern_MonsterTruckGamePlayManagerScriptController;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>The end of a level: the finish sequence, what a win pays and shows, and what outlives the level.</summary>
public class LevelEndTests
{
    [Fact]
    public void Pausing_during_the_finish_sequence_cannot_turn_a_win_into_a_fail()
    {
        var f = new LevelFixture(1, 1);
        f.DriveToFinish();
        // A few seconds were left when the line was crossed; pause and resume by key.
        f.Countdown.timer = 2f;
        f.Game.TapKey(KeyCode.Escape);
        f.Game.RunFrames(2);
        Assert.False(f.Outcome.pausePanel!.activeSelf);
        f.Game.TapKey(KeyCode.Escape);
        f.Game.RunFrames(2);
        Assert.False(f.Controls.activeSelf); // the countdown stays stopped with the control buttons
        Assert.True(f.Game.RunUntil(() => f.Outcome.levelCompletePanel!.activeSelf, 60 * 6));
        Assert.False(f.Outcome.levelFailPanel!.activeSelf);
        Assert.True(f.Truck.activeSelf);
        Assert.Equal(5000, f.Store.GetInt("coins"));
    }

    [Theory]
    // stored progress of mode 1 before, coins before, coins after, progress after, paid line
    [InlineData(0, 0, 5000, 2, "+5,000$")]
    [InlineData(2, 300, 300, 2, Outcome.ReplayPaidText)]   // a replay of level 1 pays nothing
    [InlineData(7, 300, 300, 7, Outcome.ReplayPaidText)]
    public void A_win_pays_once_and_says_what_it_paid_while_the_counters_run_the_same(int levels, int coins, int coinsAfter, int levelsAfter, string paid)
    {
        var f = new LevelFixture(1, 1, seed: s => { s.SetInt("levels", levels); s.SetInt("coins", coins); });
        f.DriveToFinish();
        Assert.True(f.Game.RunUntil(() => f.Outcome.levelCompletePanel!.activeSelf, 60 * 6));
        Assert.Equal(coinsAfter, f.Store.GetInt("coins"));
        Assert.Equal(levelsAfter, f.Store.GetInt("levels"));
        Assert.Equal(paid, f.Outcome.Paid!.text);
        f.Game.RunSeconds(2.1f);
        Assert.Equal(new[] { "1,000", "500", "1,500" }, new[] { f.Outcome.Earning!.text, f.Outcome.Bonus!.text, f.Outcome.Reward!.text });
    }

    [Fact]
    public void The_finish_line_completes_the_level_with_no_checkpoint_passed()
    {
        var f = new LevelFixture(1, 1);
        // Checkpoints are not a condition of the finish: move them off the truck's way.
        var set = f.Sets[0].transform;
        for (int i = 0; i < set.childCount; i++)
            if (set.GetChild(i).gameObject.CompareTag("CheckPoint")) set.GetChild(i).localPosition += new Vector3(100, 0, 0);
        f.DriveToFinish();
        Assert.True(f.FirstCheckpoint.activeSelf);
        Assert.True(f.Game.RunUntil(() => f.Outcome.levelCompletePanel!.activeSelf, 60 * 6));
        Assert.Equal(2, f.Store.GetInt("levels"));
    }

    [Fact]
    public void Mode_two_hands_over_without_a_checkpoint_set_or_a_freeze()
    {
        var f = new LevelFixture(2, 14);
        f.Game.RunSeconds(2.2f);
        Assert.False(f.TruckBody.isKinematic);
        f.WalkPlayerTo(f.Truck.transform.position);
        f.Game.RunFrames(3);
        Assert.False(f.Player.activeSelf);
        Assert.True(f.TruckControls.activeSelf);
        Assert.True(f.Truck.GetComponent<CarController>()!.enabled);
        Assert.All(f.Sets, s => Assert.False(s.activeSelf));
    }

    [Fact]
    public void The_horn_button_sounds_the_horn()
    {
        var f = new LevelFixture(1, 1);
        f.Game.RunFrames(1);
        Assert.False(f.Outcome.Horn!.isPlaying);
        f.Outcome.HornPlay();
        f.Game.RunFrames(1);
        Assert.True(f.Outcome.Horn.isPlaying);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("menu")]
    [InlineData("next")]
    public void Slow_motion_ends_with_its_scene(string exit)
    {
        var f = new LevelFixture(1, 3);
        f.Game.RunFrames(2);
        // What the camera rig's slow-motion key leaves behind while it is held.
        Time.timeScale = 0.1f;
        Time.fixedDeltaTime = 0.002f;
        switch (exit)
        {
            case "restart": f.Outcome.Restart(); break;
            case "menu": f.Outcome.Menu(); break;
            default: f.Outcome.Next(); break;
        }
        // Only the time scale is put back by the buttons themselves.
        f.Game.Clock.timeScale = 0.1f;
        f.Game.RunFrames(1);
        Assert.Equal(1f, f.Game.Clock.timeScale);
        Assert.Equal(0.02f, f.Game.Clock.fixedDeltaTime);
    }
}
