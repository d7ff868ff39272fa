/*
 * Drives the real menu with pointer clicks, from the start-up scene to the garage and into a
 * level. MenuDriver starts the game, finds objects by path and clicks at their screen centres;
 * other test classes use it too. The tests open panels in the order a player must, because an
 * object on a closed panel can't be found or clicked. Results are read from the settings store,
 * the menu's static state, the active scene and, for the padlocks, the UI draw list.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Scenes;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Frontend;

/// <summary>Starts the real game at its start-up scene and clicks on its buttons as a player would.</summary>
internal static class MenuDriver
{
    /// <summary>
    /// Scene 0 leads to the menu by itself, so this waits for the change and then runs two more
    /// frames before handing the game over.
    /// </summary>
    public static HeadlessGame StartGame(SettingsStore store)
    {
        var game = Games.Real(store);
        game.LoadScene(0);
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 240));
        game.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Finds active objects only, so a path that is wrong or still switched off fails here with its
    /// name. To check that something is absent or inactive, use GameObject.Find or transform.Find
    /// instead.
    /// </summary>
    public static GameObject Find(string path) =>
        GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"no active object at {path}");

    /// <summary>A press and release at the centre of the element, as a player's click.</summary>
    public static void Click(HeadlessGame game, string path)
    {
        // The click goes to a point, not to the object: a button at x 100 and 40 wide is pressed
        // at x 120. Whatever lies on top there receives it.
        var rect = Find(path).GetComponent<RectTransform>()!.screenRect;
        game.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        // Gives the menu time to react, so the next path can be on a panel this click opened.
        game.RunFrames(2);
    }

}

/// <summary>The real menu scene, played with pointer clicks on its buttons.</summary>
public class MenuWalkthroughTests
{
    [Fact]
    public void A_locked_levels_number_is_hidden_under_its_padlock()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("levels", 3); // levels 1 to 3 open
        var game = MenuDriver.StartGame(store);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/Missions");
        // The list is in drawing order, so a later entry covers an earlier one.
        var draws = UiSystem.Current.DrawList;
        // How much of a level's number the graphics drawn after it cover at its centre.
        float Covered(int level)
        {
            var number = MenuDriver.Find($"MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot{level}/Level{level}/Number").GetComponent<Text>();
            // Stays -1 when the number isn't in the list, which would otherwise pass as uncovered.
            int at = -1;
            for (int i = 0; i < draws.Count; i++) if (draws[i].graphic == number) at = i;
            Assert.True(at >= 0, $"level {level}'s number is not drawn");
            var c = draws[at].screenRect.center;
            // The share of the number still visible. A cover multiplies it by one minus its
            // opacity: two covers of 0.5 leave 0.25, so 0.75 is covered. Text and images that miss
            // the centre don't count.
            float through = 1f;
            for (int i = at + 1; i < draws.Count; i++)
                if (draws[i].graphic is Image img && draws[i].screenRect.Contains(c)) through *= 1f - img.color.a * draws[i].alpha;
            return 1f - through;
        }
        // With progress 3, level 2 is open and must be clear, while level 4 is locked and must be
        // all but invisible.
        Assert.InRange(Covered(2), 0f, 0.05f);
        Assert.InRange(Covered(4), 0.98f, 1f); // the dim cover let the 4 show through
    }

    [Fact]
    public void Fresh_install_to_a_bought_truck_and_the_first_level()
    {
        var store = SettingsStore.InMemory();
        var game = MenuDriver.StartGame(store);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/Missions");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot1/Level1");
        Assert.Equal(1, Menu.levelNo);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/LevelPlay");
        // Next moves from truck 1 to truck 2, whose price is checked below.
        MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Next");
        Assert.Equal(2, Menu.carNumber);
        Assert.Equal("5000$", MenuDriver.Find("MenuCanvas/MainMenu/GaragePanel/Price/Label").GetComponent<Text>()!.text);

        // The balance is still zero, so this attempt must fail and show the message.
        MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Buy");
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/GaragePanel/NotEnoughMsg").activeSelf);
        // A reward pays 500 coins, so ten of them reach the price exactly.
        for (int i = 0; i < 10; i++) MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Reward");
        Assert.Equal(5000, store.GetInt("coins"));
        Assert.Equal("5000$", MenuDriver.Find("MenuCanvas/MainMenu/GaragePanel/Coins/Balance").GetComponent<Text>()!.text);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Buy");
        // The whole 5000 is spent, and "car1" records the second truck as bought.
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(1, store.GetInt("car1"));

        MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Start");
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/LoadingPanel").activeInHierarchy);
        // With the two frames run by the click this makes about 0.87 s, just short of the loading
        // screen's second. The scene must then change within the next 30 frames.
        game.RunFrames(50);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == GameBuild.GameplayName, 30));
        Assert.Equal(1, Menu.mode);
        Assert.Equal(1, Menu.levelNo);
        Assert.Equal(2, Menu.carNumber);
    }

    [Fact]
    public void Snow_road_level_goes_straight_to_loading()
    {
        var game = MenuDriver.StartGame(SettingsStore.InMemory());
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/SnowRoad");
        Assert.True(MenuDriver.Find("SnowEnvironment").activeSelf);
        // Level 11 is open on an empty store, and choosing it needs neither LevelPlay nor the
        // garage.
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/SnowLevels/Slot11/Level11");
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == GameBuild.GameplayName, 90));
        Assert.Equal(2, Menu.mode);
        Assert.Equal(11, Menu.levelNo);
    }

    [Fact]
    public void Locked_levels_stay_shut_until_won()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("levels", 3);
        var game = MenuDriver.StartGame(store);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/Missions");
        // MenuDriver.Find would throw here, since a missing lock is the expected result.
        Assert.Null(GameObject.Find("MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot2/Lock"));
        Assert.Null(GameObject.Find("MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot3/Lock"));
        Assert.NotNull(GameObject.Find("MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot4/Lock"));
        // A click on a locked level lands on its cover, not on the level.
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot4/Lock");
        Assert.NotEqual(4, Menu.levelNo);
        // transform.Find also reaches inactive children, so the hidden button can be checked.
        Assert.False(MenuDriver.Find("MenuCanvas/MainMenu/LevelPanel").transform.Find("LevelPlay")!.gameObject.activeSelf);
    }
}
