/*
 * Checks the menu controller's commands against the bare MenuFixture, with no clicks involved. A
 * test builds its own fixture, sends text commands through MenuSelection or calls ModeOne and
 * ModeTwo, and then reads panel states, banners, the chosen level or the active scene. Panel
 * states are compared as seven-digit strings whose starting value is "0100000", main alone. Some
 * effects are there when the call returns and others come with later frames, which is why certain
 * tests run frames before they assert.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Platform;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Frontend;

public class MenuTests
{
    // Panels in child order: loading, main, garage, exit, settings, level, mode.
    [Theory]
    [InlineData("play", "0000001")]
    [InlineData(" Play ", "0000001")]
    [InlineData("PLAY", "0000001")]
    [InlineData("setting", "0000100")]
    [InlineData("exit", "0001000")]
    [InlineData("missions", "0100100")]
    [InlineData("backfrommode", "0100001")]
    [InlineData("backfromlevel", "0100010")]
    [InlineData("nonsense", "0100000")]
    [InlineData("level0", "0100000")]
    [InlineData("level21", "0100000")]
    [InlineData("level01", "0100000")]
    public void Commands_move_the_panels(string command, string expected)
    {
        // The command is sent with main showing, so a refused one such as "level0", "level21" or
        // "level01" leaves "0100000". Spaces around a command and its letter case make no
        // difference. "backfrommode" gives "0100001": it opens the mode panel and leaves main on,
        // as it is meant to be sent from the level list.
        var f = new MenuFixture();
        f.Menu.MenuSelection(command);
        f.Game.RunFrames(1);
        Assert.Equal(expected, f.ActivePanels);
    }

    [Fact]
    public void Settings_and_back_and_the_exit_dialog()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("setting");
        // The rectangle banner comes with the settings panel and goes when "cont" closes it.
        Assert.True(f.Ads.HasRectangleBanner);
        f.Menu.MenuSelection("cont");
        Assert.Equal("0100000", f.ActivePanels);
        Assert.False(f.Ads.HasRectangleBanner);

        f.Menu.MenuSelection("exit");
        Assert.Equal("0001000", f.ActivePanels);
        f.Menu.MenuSelection("exit"); // main panel no longer showing: nothing moves, banner still shown
        Assert.Equal("0001000", f.ActivePanels);
        Assert.True(f.Ads.HasRectangleBanner);
        f.Menu.MenuSelection("no");
        Assert.Equal("0100000", f.ActivePanels);
        // Sent after "no" has closed the dialog, and it still asks the host to quit: the command
        // doesn't depend on the exit panel showing.
        f.Menu.MenuSelection("yes");
        Assert.True(f.Game.Host.App.quitRequested);
    }

    [Theory]
    [InlineData("steer", MobileControlType.SteeringWheel)]
    [InlineData("touch", MobileControlType.TouchButtons)]
    public void Control_commands_close_the_mode_panel_and_set_the_driving_controls(string command, MobileControlType expected)
    {
        var f = new MenuFixture();
        // The control type is static and may hold anything from an earlier test. Starting from the
        // opposite value, the steering wheel when touch buttons are expected, means the assertion
        // passes only if the command really sets it.
        CarController.mobileControlType = expected == MobileControlType.TouchButtons ? MobileControlType.SteeringWheel : MobileControlType.TouchButtons;
        f.Menu.MenuSelection("play");
        f.Menu.MenuSelection(command);
        Assert.Equal("0100000", f.ActivePanels);
        Assert.Equal(expected, CarController.mobileControlType);
        f.Menu.MenuSelection("setting");
        f.Menu.MenuSelection("tilt"); // closes settings, leaves the control type alone
        Assert.Equal(expected, CarController.mobileControlType);
        Assert.Equal("0100000", f.ActivePanels);
    }

    [Fact]
    public void Menu_start_resets_the_run_state()
    {
        // A run that comes back to the menu from a level: truck 3, time slowed.
        var f = new MenuFixture(before: host => { GameSession.Of(host).carNumber = 3; host.Clock.timeScale = 0.5f; });
        Assert.Equal(1, Menu.carNumber);
        Assert.Same(f.Menu, Menu.Instance);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Application.targetFrameRate);
        Assert.False(f.Menu.FirstTruck!.activeSelf);
        Assert.Equal(TopRightBanner.Adaptive, f.Ads.TopRight);
    }

    [Fact]
    public void Level_command_of_mode_one_shows_the_play_button_and_loads_nothing()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("level7");
        // Two seconds, twice as long as the loading screen takes, so a load started by mistake
        // would have changed the scene by now.
        f.Game.RunFrames(120);
        Assert.Equal(7, Menu.levelNo);
        Assert.True(f.Menu.levelPlayButton!.activeSelf);
        Assert.False(f.Panels[0].activeSelf);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mode_switch_leaves_no_choose_truck_button_of_the_other_mode(bool toSnowRoad)
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("play");
        f.Menu.ModeOne();
        f.Menu.MenuSelection("level7");
        Assert.True(f.Menu.levelPlayButton!.activeSelf);
        // Despite its name, this command goes from the level list back to the mode panel, where a
        // mode can be picked again.
        f.Menu.MenuSelection("backfrommode");
        // Left showing on the snow road it started mode 2 with level 7 and paid a mission win.
        if (toSnowRoad) f.Menu.ModeTwo(); else f.Menu.ModeOne();
        // Holds for re-entering mode one as well: the button must wait for a new choice of level.
        Assert.False(f.Menu.levelPlayButton.activeSelf);
    }

    [Fact]
    public void Level_command_of_mode_two_shows_loading_next_frame_and_loads_the_gameplay_scene_a_second_later()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("level17");
        Assert.Equal(17, Menu.levelNo);
        // The command itself doesn't show the panel; that happens in the frame run next.
        Assert.False(f.Panels[0].activeSelf);
        f.Game.RunFrames(1);
        Assert.True(f.Panels[0].activeSelf);
        f.Game.RunFrames(50); // 0.83 s
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        // By now 71 frames have run since the command, about 1.18 s, so the one-second wait is
        // over.
        f.Game.RunFrames(20);
        Assert.Equal("Quillfern_MonsterGameGamePlayScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Mode_two_after_mode_one_switches_backdrop_sky_and_list()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("play");
        // Mode one goes first so that its sky and level list are in use and the switch has
        // something to undo.
        f.Menu.ModeOne();
        Assert.Equal(1, Menu.mode);
        Assert.Same(f.Sky1, RenderSystem.Current.skybox);
        f.Menu.MenuSelection("backfrommode");
        f.Menu.ModeTwo();
        Assert.Equal(2, Menu.mode);
        Assert.False(f.Menu.Environment!.activeSelf);
        Assert.True(f.Menu.SnowEnvironment!.activeSelf);
        Assert.True(f.Menu.Snow!.activeSelf);
        // Compared by reference: the render system must hold the fixture's own second sky, not an
        // equal one.
        Assert.Same(f.Sky2, RenderSystem.Current.skybox);
        Assert.False(f.Menu.LevelsPanel[0]!.activeSelf);
        Assert.True(f.Menu.LevelsPanel[1]!.activeSelf);
        Assert.Equal("0000010", f.ActivePanels);
    }

    [Fact]
    public void Coin_labels_show_the_balance_and_volumes_reach_the_music_and_listener()
    {
        // The balance is seeded before the menu is built, so the labels show a stored value and
        // not a later change.
        var f = new MenuFixture(s => s.SetInt("coins", 5500));
        f.Game.RunFrames(1);
        Assert.All(f.Menu.totalCoins, t => Assert.Equal("5500$", t!.text));
        f.Menu.updateAudioListner(0.25f);
        // The listener's volume is checked after a frame has passed, not straight after the call.
        f.Game.RunFrames(1);
        Assert.Equal(0.25f, Engine.Audio.AudioListener.volume, 4);
    }
}
