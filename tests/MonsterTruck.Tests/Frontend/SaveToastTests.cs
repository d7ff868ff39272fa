/*
 * Makes saving impossible and checks that the player is told once, while the game plays on with
 * the coins held in memory. The real menu is clicked through to the garage, where a reward
 * triggers a save that fails and brings up the toast. After its display time the toast must hide,
 * and a second failure must not bring it back.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Hud;
using MonsterTruck.Tests.Storage;

namespace MonsterTruck.Tests.Frontend;

public class SaveToastTests
{
    private const string Menu = "MenuCanvas/MainMenu/";

    [Fact]
    public void A_save_that_fails_in_the_garage_is_shown_once_then_goes()
    {
        using var dir = new TempDir();
        // A plain file stands where a folder is needed, so the data folder below it can't be
        // created.
        string blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var store = SettingsStore.Open(Path.Combine(blocker, "data")); // a folder that can never be made
        using var game = MenuDriver.StartGame(store);
        var toast = EngineObject.FindObjectOfType<SaveToast>(includeInactive: true)!;
        Assert.False(toast.strip!.activeSelf);

        MenuDriver.Click(game, Menu + "MainPanel/Play");
        MenuDriver.Click(game, Menu + "ModePanel/Missions");
        MenuDriver.Click(game, Menu + "LevelPanel/MissionLevels/Slot1/Level1");
        MenuDriver.Click(game, Menu + "LevelPanel/LevelPlay");
        MenuDriver.Click(game, Menu + "GaragePanel/Reward");

        Assert.Equal(500, store.GetInt("coins"));
        Assert.True(toast.strip.activeSelf);
        Assert.Equal(SettingsStore.SaveFailedNotice, toast.label!.text);
        // ShowSeconds in frames at 60 a second, with ten to spare.
        game.RunFrames((int)(SaveToast.ShowSeconds * 60) + 10);
        Assert.False(toast.strip.activeSelf);

        MenuDriver.Click(game, Menu + "GaragePanel/Reward"); // the same outage: not told again
        Assert.Equal(1000, store.GetInt("coins"));
        Assert.Equal(1, toast.TimesShown);
        Assert.False(toast.strip.activeSelf);
    }
}
