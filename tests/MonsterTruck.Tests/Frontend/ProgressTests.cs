/*
 * Covers the rules that turn a win into coins and open levels, and two scene components that need
 * few objects. The progress tests call SaveKeys on an in-memory store and compare the numbers left
 * in it. Mode one keeps its progress under "levels" and mode two, with levels 11 to 20, under
 * "levels1". The lock test runs the lock controller for a frame over plain objects, and the camera
 * test checks an orbit by position.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Frontend;

public class ProgressTests
{
    [Theory]
    // mode, level, stored progress, coins before → progress after, coins after
    [InlineData(1, 1, 0, 0, 2, 5000)]
    [InlineData(1, 4, 4, 100, 5, 5100)]
    [InlineData(1, 3, 6, 100, 6, 100)]      // a replay pays nothing and never lowers progress
    [InlineData(1, 10, 10, 0, 11, 5000)]
    [InlineData(2, 11, 0, 0, 12, 5000)]
    [InlineData(2, 19, 19, 0, 20, 5000)]
    [InlineData(2, 20, 20, 0, 20, 0)]
    [InlineData(3, 1, 0, 0, 0, 0)]          // no such mode: nothing happens
    public void A_win_pays_once_and_opens_the_next_level(int mode, int level, int stored, int coins, int progressAfter, int coinsAfter)
    {
        var store = SettingsStore.InMemory();
        var key = mode == 2 ? "levels1" : "levels";
        // A zero is left unwritten, so these rows test a store with no such key, as on a first
        // start.
        if (stored != 0) store.SetInt(key, stored);
        store.SetInt("coins", coins);
        // Level 4 at progress 4 gives progress 5 and 100 + 5000 = 5100 coins. Level 3 at progress
        // 6 was won before and changes nothing. Level 20 at progress 20 has no level after it, so
        // neither number moves.
        SaveKeys.ApplyProgressRule(store, mode, level);
        Assert.Equal(progressAfter, store.GetInt(key));
        Assert.Equal(coinsAfter, store.GetInt("coins"));
    }

    [Fact]
    public void Coins_saturate_instead_of_wrapping()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("coins", int.MaxValue - 100);
        // The sum is 4900 past the largest int; plain addition would wrap to a negative balance.
        SaveKeys.AddCoins(store, 5000);
        Assert.Equal(int.MaxValue, store.GetInt("coins"));
    }

    [Theory]
    [InlineData(0, 0, "000000000", "0000000000000000000")]
    [InlineData(2, 0, "100000000", "0000000000000000000")]
    [InlineData(11, 0, "111111111", "0000000000000000000")]
    [InlineData(0, 12, "000000000", "1111111111100000000")]
    [InlineData(99, 99, "111111111", "1111111111111111111")]
    public void Lock_display_opens_levels_up_to_the_progress(int levels, int levels1, string openOne, string openTwo)
    {
        var store = SettingsStore.InMemory();
        if (levels != 0) store.SetInt("levels", levels);
        if (levels1 != 0) store.SetInt("levels1", levels1);
        var game = HeadlessGame.Start();
        GameSession.Of(game.Host).Settings = store;
        var c = new GameObject("locks").AddComponent<Quillfern_MonsterTruckGameMainMenuLevelLockScriptController>();
        GameObject?[] Make(int n) => Enumerable.Range(0, n).Select(i => new GameObject("o" + i)).ToArray<GameObject?>();
        // The first level of a mode has no lock, so entry i stands for level i + 2 in mode one and
        // i + 12 in mode two. Progress 12 in "levels1" opens entry 0 by that count, and the row
        // for it shows how far the display really goes.
        c.LockImage = Make(9); c.SelectedImage = Make(9);
        c.LockImageTwo = Make(19); c.SelectedImageTwo = Make(19);
        game.RunFrames(1);
        // An open level is one whose object has been switched off, hence '1' for inactive.
        string Opened(GameObject?[] a) => string.Concat(a.Select(o => o!.activeSelf ? '0' : '1'));
        Assert.Equal(openOne, Opened(c.LockImage));
        Assert.Equal(openOne, Opened(c.SelectedImage));
        Assert.Equal(openTwo, Opened(c.LockImageTwo));
        Assert.Equal(openTwo, Opened(c.SelectedImageTwo));
    }

    [Fact]
    public void Orbit_camera_circles_in_nine_seconds_clockwise_and_stops_when_cleared()
    {
        var game = HeadlessGame.Start();
        var target = new GameObject("target").transform;
        var cam = new GameObject("cam").transform;
        cam.position = new System.Numerics.Vector3(0, 2, -10);
        var orbit = new GameObject("orbit").AddComponent<CameraRotateAround>();
        orbit.RotateCamera = cam; orbit.Player = target; orbit.CheckForRotate = true;
        // A quarter of nine seconds is 90 degrees, which takes the camera from (0, 2, -10) to
        // (-10, 2, 0) with its height and distance of 10 unchanged.
        game.RunSeconds(2.25f, 0.01f); // a quarter turn
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(-10, 2, 0), cam.position) < 0.1f, cam.position.ToString());
        orbit.CheckForRotate = false;
        // Taken after the flag is cleared, so any later movement shows as a difference.
        var p = cam.position;
        game.RunSeconds(1f);
        Assert.Equal(p, cam.position);
    }
}
