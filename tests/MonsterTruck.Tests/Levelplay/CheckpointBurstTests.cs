/*
 * Lets the autoplay bot drive a level and, frame by frame, counts the checkpoints gone inactive
 * and the CoinBurst objects present, until three are taken, the session is over or 200 seconds of
 * play have passed.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.World;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>The truck's several colliders all enter a checkpoint; the player sees one coin burst for it.</summary>
public class CheckpointBurstTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void One_coin_burst_for_each_checkpoint_the_truck_takes(int level)
    {
        using var game = Games.Real();
        game.Session().StartLevel(level);
        var session = new AutoplaySession(level);
        const float dt = 1f / 60f;
        game.RunFrames(1);
        // Only checkpoints active at the start are listed, so one found inactive later was taken
        // on the drive.
        var checkpoints = EngineObject.FindObjectsOfType<Transform>(includeInactive: true)
            .Select(t => t.gameObject).Where(g => g.CompareTag("CheckPoint") && g.activeSelf).ToList();
        int taken = 0, worst = 0;
        for (int i = 0; i < 200 * 60 && !session.Over && taken < 3; i++)
        {
            session.BeforeFrame(game.Host, dt);
            game.Host.Frame(dt);
            taken = checkpoints.Count(g => !g.activeSelf);
            // The peak is kept, so a second burst seen in just one frame still fails the test.
            if (taken > 0) worst = Math.Max(worst, EngineObject.FindObjectsOfType<CoinBurst>().Count);
        }
        Assert.True(taken > 0, "the bot took no checkpoint");
        Assert.Equal(1, worst);
    }
}
