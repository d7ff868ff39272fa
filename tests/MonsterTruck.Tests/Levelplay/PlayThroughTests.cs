/*
 * Runs the game as a player would, through menu clicks, key taps and the bot's controls, and
 * checks the result in the store, the HUD panels and the mouse state. Where the bot plays, the
 * test steps the host itself, calling AutoplaySession.BeforeFrame ahead of every Frame so that the
 * inputs are in place when the frame reads them. GameplayScene.Last gives access to the scene that
 * was built most recently.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Tests.Frontend;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Controls;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>Whole levels played through the controls only: menu clicks, then the player bot on the sticks and pedals.</summary>
public class PlayThroughTests
{
    [Fact]
    public void Menu_to_a_won_first_level_pays_and_opens_the_next()
    {
        var store = SettingsStore.InMemory();
        var game = MenuDriver.StartGame(store);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/Missions");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/MissionLevels/Slot1/Level1");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/LevelPlay");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/GaragePanel/Start");
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == GameBuild.GameplayName, 120));

        using var log = Log.Capture();
        // The session is made only after the gameplay scene is up, because the menu clicks are
        // what set levelNo.
        var session = new AutoplaySession(MainMenu.levelNo);
        const float dt = 1f / 60f;
        // Allows the level's limit plus 10 s at 60 frames a second, so a bot that gets stuck ends
        // the loop and fails the check below with its result line.
        for (int i = 0; i < (session.Limit + 10) * 60 && !session.Over; i++)
        {
            session.BeforeFrame(game.Host, dt);
            game.Host.Frame(dt);
        }
        Assert.True(session.Won == true, session.ResultLine());
        Assert.Equal(5000, store.GetInt("coins"));
        Assert.Equal(2, store.GetInt("levels"));
        var complete = GameplayScene.Last!.HudCanvas.transform.FindDeep("LevelCompletePanel")!.gameObject;
        Assert.True(complete.activeInHierarchy);
        game.RunSeconds(1f);
        // The extra second before this gives a second crossing the chance to log again; exactly
        // one message may exist.
        Assert.Single(log.Messages, m => m == "Finish Line");
        Assert.Equal("+5,000$", complete.transform.FindDeep("Paid")!.GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void Standing_still_runs_out_the_clock_and_shows_the_fail_panel()
    {
        var store = SettingsStore.InMemory();
        using var game = Games.Level(4, store);
        var fail = GameplayScene.Last!.HudCanvas.transform.FindDeep("LevelFailPanel")!.gameObject;
        // The two runs bracket the time-out: the panel must be hidden after 299 s and shown by 301
        // s.
        game.RunFrames(299 * 60);
        Assert.False(fail.activeInHierarchy);
        game.RunFrames(2 * 60);
        Assert.True(fail.activeInHierarchy);
        Assert.False(GameplayScene.Last!.Truck.activeSelf);
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(0, store.GetInt("levels"));
    }
}

public class DesktopPauseTests
{
    [Fact]
    public void Escape_pauses_and_frees_the_mouse_then_resumes_and_gives_it_back()
    {
        using var game = Games.Level(2);
        game.RunFrames(10);
        var pause = GameplayScene.Last!.HudCanvas.transform.FindDeep("PausePanel")!.gameObject;
        Assert.True(game.Input.cursorLocked); // walking: the camera has the mouse
        // The same key both opens and closes the pause, and two frames are run after each tap so
        // that the tap has taken effect before the checks.
        game.TapKey(Engine.Input.KeyCode.Escape);
        game.RunFrames(2);
        Assert.True(pause.activeInHierarchy);
        Assert.False(game.Input.cursorLocked);
        Assert.True(game.Input.cursorVisible);
        game.TapKey(Engine.Input.KeyCode.Escape);
        game.RunFrames(2);
        Assert.False(pause.activeInHierarchy);
        Assert.True(game.Input.cursorLocked);
    }

    [Fact]
    public void The_mouse_is_free_for_the_on_screen_buttons_once_the_truck_is_handed_over()
    {
        var session = new AutoplaySession(1);
        using var game = Games.Level(1);
        // Gives the bot two minutes to reach the truck. Bot may still be null at first; the
        // null-conditional comparison then counts as not driving, and the loop goes on.
        for (int i = 0; i < 60 * 120 && session.Bot?.State != PlayerBot.Phase.Driving; i++)
        {
            session.BeforeFrame(game.Host, 1f / 60f);
            game.Host.Frame(1f / 60f);
        }
        Assert.Equal(PlayerBot.Phase.Driving, session.Bot!.State);
        // Two more frames let the cursor state follow the hand-over.
        game.RunFrames(2);
        Assert.False(game.Input.cursorLocked);
        Assert.True(game.Input.cursorVisible);
    }
}
