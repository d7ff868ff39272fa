/*
 * Plays the real game from the start-up scene with one input device at a time and checks where the
 * menu focus lands after each step. NavDevice turns the six menu actions into key taps or pad
 * presses, and its actions also run the frames that let the menu react. Both theories get a device
 * name, look the device up and start the game through MenuDriver. The first walks from the menu to
 * a won level and on to the next, handing the driving to an AutoplaySession; the second backs out
 * of the panels one by one. The steps depend on the focus left by the step before, so their order
 * can't be changed freely.
 */
using MonsterTruck.Game.Controls;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Tests.Frontend;

/// <summary>One way of steering the menus: the keyboard or the gamepad, never the mouse.</summary>
public sealed class NavDevice
{
    public string Name = "";
    /// <summary>
    /// These start as null!, so a new device must assign all six or a test fails with a null
    /// reference when it uses the missing one.
    /// </summary>
    public Action<HeadlessGame> Up = null!, Down = null!, Left = null!, Right = null!, Accept = null!, Back = null!;
    public override string ToString() => Name;

    public static readonly NavDevice Keyboard = new()
    {
        Name = "keyboard",
        Up = g => Key(g, KeyCode.UpArrow), Down = g => Key(g, KeyCode.DownArrow),
        Left = g => Key(g, KeyCode.LeftArrow), Right = g => Key(g, KeyCode.RightArrow),
        Accept = g => Key(g, KeyCode.Return), Back = g => Key(g, KeyCode.Escape),
    };

    public static readonly NavDevice Gamepad = new()
    {
        Name = "gamepad",
        Up = g => Pad(g, GamepadButton.DpadUp), Down = g => Pad(g, GamepadButton.DpadDown),
        Left = g => Pad(g, GamepadButton.DpadLeft), Right = g => Pad(g, GamepadButton.DpadRight),
        Accept = g => Pad(g, GamepadButton.South), Back = g => Pad(g, GamepadButton.East),
    };

    /// <summary>
    /// The theories pass names rather than NavDevice objects, and Named turns them back into the
    /// shared instances.
    /// </summary>
    public static TheoryData<string> Both => new() { "keyboard", "gamepad" };
    /// <summary>
    /// Any name but "keyboard" gives the gamepad, so a misspelt name would run the pad test without
    /// an error.
    /// </summary>
    public static NavDevice Named(string n) => n == "keyboard" ? Keyboard : Gamepad;

    private static void Key(HeadlessGame g, KeyCode k)
    {
        g.TapKey(k);
        g.RunFrames(2);
    }

    /// <summary>
    /// The button is held for one frame and released for another. Without the released frame, two
    /// presses in a row would look like one long hold. Together that is two frames, as many as Key
    /// runs after its tap.
    /// </summary>
    private static void Pad(HeadlessGame g, GamepadButton b)
    {
        g.Input.SetGamepadButton(b, true);
        g.RunFrames(1);
        g.Input.SetGamepadButton(b, false);
        g.RunFrames(1);
    }
}

/// <summary>The real scenes, played without the mouse: menu to a won level and on to the next, by keys only and by pad buttons only.</summary>
public class KeyboardPadFlowTests
{
    /// <summary>
    /// Read afresh on each use, so it follows whichever UI system is current after a scene change.
    /// </summary>
    private static Selectable? Focused => UiSystem.Current.Navigation.Focused;

    private static string FocusName => Focused?.gameObject.name ?? "(nothing)";

    /// <summary>Shows the highlight if it is hidden (the first key only shows it), then checks where it is.</summary>
    private static void ExpectFocus(HeadlessGame game, NavDevice d, string name)
    {
        // With the highlight already showing, no key is sent and the focus stays where the game
        // put it.
        if (!UiSystem.Current.Navigation.HighlightVisible) d.Up(game);
        Assert.True(UiSystem.Current.Navigation.HighlightVisible);
        Assert.Equal(name, FocusName);
    }

    [Theory]
    [MemberData(nameof(NavDevice.Both), MemberType = typeof(NavDevice))]
    public void Menu_to_a_won_level_and_on_to_the_next_without_the_mouse(string device)
    {
        var d = NavDevice.Named(device);
        var store = SettingsStore.InMemory();
        // The options are static, so a new set keeps another test's choices out of this one.
        GameOptions.Current = new GameOptions();
        var game = MenuDriver.StartGame(store);

        ExpectFocus(game, d, "Play");
        d.Accept(game);
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/ModePanel").activeInHierarchy);
        // The panel is already active here; the focus is read one frame later.
        game.RunFrames(1);
        Assert.Equal("Missions", FocusName);
        d.Accept(game);
        game.RunFrames(1);
        // Level 1 is the only open level; the locked ones are skipped.
        Assert.Equal("Level1", FocusName);
        d.Accept(game);
        Assert.Equal(1, Menu.levelNo);
        // Accepting Level1 has only chosen the level. The button that carries on is LevelPlay, one
        // step to the right.
        d.Right(game);
        Assert.Equal("LevelPlay", FocusName);
        d.Accept(game);
        game.RunFrames(1);
        Assert.Equal("Start", FocusName);
        d.Accept(game);
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == GameBuild.GameplayName, 240));

        var session = new AutoplaySession(Menu.levelNo);
        const float dt = 1f / 60f;
        // The cap is Limit plus ten seconds at 60 frames a second: a Limit of 100 would give 6600
        // frames. A session that never ends therefore fails at the assertion below instead of
        // hanging.
        for (int i = 0; i < (session.Limit + 10) * 60 && !session.Over; i++)
        {
            // The session acts before the frame it is meant to steer, with the same time step.
            session.BeforeFrame(game.Host, dt);
            game.Host.Frame(dt);
        }
        Assert.True(session.Won == true, session.ResultLine());
        // FindDeep searches from the HUD canvas by name, so the panel's full path isn't needed.
        var complete = GameplayScene.Last!.HudCanvas.transform.FindDeep("LevelCompletePanel")!.gameObject;
        Assert.True(complete.activeInHierarchy);
        game.RunFrames(2);

        ExpectFocus(game, d, "Next");
        d.Accept(game);
        game.RunFrames(2);
        Assert.Equal(2, Menu.levelNo);
        Assert.Equal(GameBuild.GameplayName, SceneManager.GetActiveScene().name);
        // The panel is looked up again through Last, not taken from the variable above, so the
        // check is on the HUD now in play.
        Assert.False(GameplayScene.Last!.HudCanvas.transform.FindDeep("LevelCompletePanel")!.gameObject.activeInHierarchy);
        // Winning level 1 on an empty store moves the progress to 2, which opens level 2.
        Assert.Equal(2, store.GetInt(SaveKeys.Levels));
    }

    [Theory]
    [MemberData(nameof(NavDevice.Both), MemberType = typeof(NavDevice))]
    public void Back_leaves_each_menu_panel_and_opens_the_exit_question_on_the_main_one(string device)
    {
        var d = NavDevice.Named(device);
        GameOptions.Current = new GameOptions();
        var game = MenuDriver.StartGame(SettingsStore.InMemory());
        ExpectFocus(game, d, "Play");
        d.Accept(game);
        // The second accept needs no focus move, because the mode panel opens with Missions
        // focused.
        d.Accept(game); // missions
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/LevelPanel").activeInHierarchy);
        d.Back(game);
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/ModePanel").activeInHierarchy);
        d.Back(game);
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/MainPanel").activeInHierarchy);
        d.Back(game);
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/ExitPanel").activeInHierarchy);
        game.RunFrames(1);
        // The safe answer has the focus, and back is "no".
        Assert.Equal("No", FocusName);
        d.Back(game);
        Assert.True(MenuDriver.Find("MenuCanvas/MainMenu/MainPanel").activeInHierarchy);
        // Backing out of the question must not count as a yes.
        Assert.False(game.Host.App.quitRequested);
    }
}
