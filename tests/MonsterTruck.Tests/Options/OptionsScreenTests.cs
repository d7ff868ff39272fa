/*
 * Plays through the options screen with key taps and pad presses in a headless game, mostly the
 * way a player would. The helpers send one input and run the frames it needs, and UiNavigator
 * tells where the focus is. Choosing a binding slot starts a capture: Capturing holds the action
 * and slot until the next press becomes the binding or Escape gives up. Changes act on
 * GameOptions.Current at once, but reach the file only when the screen closes. Tests that check
 * the file load their options from a temporary directory, so the save goes there.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Frontend;
using MonsterTruck.Tests.Support;
using MonsterTruck.Tests.Storage;

namespace MonsterTruck.Tests.Options;

/// <summary>The options screen in a level, used from the keyboard: a rebound key works in play, in the prompts and after a restart of the game.</summary>
public class OptionsScreenTests
{
    /// <summary>
    /// Looked up on each use, because every test starts a game with a UI system of its own.
    /// </summary>
    private static UiNavigator Nav => UiSystem.Current.Navigation;

    private static void Key(HeadlessGame g, KeyCode k)
    {
        // Two frames let the tap be seen and whatever it opens or closes settle before the next
        // step.
        g.TapKey(k);
        g.RunFrames(2);
    }

    /// <summary>Presses Down until the focus is on <paramref name="name"/> (under <paramref name="parent"/>, if given).</summary>
    private static void DownTo(HeadlessGame g, string name, string? parent = null)
    {
        // The number of presses is capped, so a control that cannot be reached ends in a failure
        // naming the current focus instead of an endless loop.
        for (int i = 0; i < 16; i++)
        {
            var f = Nav.Focused;
            // A focus without its highlight does not count, as the player could not see it. The
            // parent is needed where rows repeat a name, such as Key1 in each action's row.
            if (Nav.HighlightVisible && f != null && f.gameObject.name == name && (parent == null || f.transform.parent?.gameObject.name == parent)) return;
            Key(g, KeyCode.DownArrow);
        }
        Assert.Fail($"Down never reached {parent}/{name}; the focus is on {Nav.Focused?.transform.parent?.gameObject.name}/{Nav.Focused?.gameObject.name}");
    }

    private static HeadlessGame StartLevel(string dir)
    {
        var game = Games.Real(SettingsStore.Open(dir));
        // Options and settings store share the directory, as in a real start. The options are put
        // in place before the level begins.
        GameOptions.Current = GameOptions.Load(dir);
        game.Session().StartLevel(1);
        // Gives the player time to come to rest on the ground; a jump key tried in the air would
        // prove nothing.
        game.RunFrames(90);
        return game;
    }

    [Fact]
    public void Rebinding_jump_by_pressing_the_new_key_from_the_pause_panel()
    {
        using var dir = new TempDir();
        var game = StartLevel(dir.Path);
        var man = GameplayScene.Last!.HumanPlayer.GetComponent<ThirdPersonController>()!;
        Assert.True(man.IsGrounded);

        Key(game, KeyCode.Escape);
        var pause = GameplayScene.Last!.HudCanvas.transform.FindDeep("PausePanel")!.gameObject;
        Assert.True(pause.activeInHierarchy);
        DownTo(game, "Options");
        Key(game, KeyCode.Return);
        Assert.NotNull(OptionsScreen.Find());
        game.RunFrames(1);
        Assert.Equal("KEYS", Nav.Focused?.gameObject.name);
        DownTo(game, "Key1", parent: "Jump");
        Key(game, KeyCode.Return);
        // Slot 0 is the action's first key. The Return that opened the wait has not been taken as
        // the new binding.
        Assert.Equal((GameAction.Jump, 0), OptionsScreen.Find()!.Capturing);
        Key(game, KeyCode.J);
        Assert.Null(OptionsScreen.Find()!.Capturing);
        Assert.Equal(Control.Of(KeyCode.J), GameOptions.Current.Bindings.Key(GameAction.Jump, 0));
        Assert.Equal("J", Bindings.PromptFor(GameAction.Jump));

        // Back closes the options, then the pause panel; the old key no longer jumps, the new one does.
        Key(game, KeyCode.Escape);
        Assert.Null(OptionsScreen.Find());
        Assert.True(pause.activeInHierarchy);
        Key(game, KeyCode.Escape);
        Assert.False(pause.activeInHierarchy);
        // Lets play run on after the pause before the two jump keys are tried.
        game.RunFrames(30);
        Key(game, KeyCode.Space);
        Assert.False(man.IsJumping);
        Key(game, KeyCode.J);
        Assert.True(man.IsJumping);

        // Kept for the next start, and nothing of it in the settings store.
        Assert.Equal(Control.Of(KeyCode.J), GameOptions.Load(dir.Path).Bindings.Key(GameAction.Jump, 0));
        var store = SettingsStore.Open(dir.Path);
        Assert.False(store.HasKey("bind.Jump"));
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_gives_up_and_keeps_the_old_binding()
    {
        using var dir = new TempDir();
        var game = StartLevel(dir.Path);
        Key(game, KeyCode.Escape);
        OptionsScreen.Open();
        game.RunFrames(2);
        var screen = OptionsScreen.Find()!;
        // Starts the wait directly instead of walking the focus to the row; what matters here is
        // where the following Escape goes.
        screen.BeginCapture(GameAction.Roll, 0);
        game.RunFrames(1);
        Key(game, KeyCode.Escape);
        Assert.Null(screen.Capturing);
        // V is the shipped key for Roll, so giving up has left the slot as it was.
        Assert.Equal(Control.Of(KeyCode.V), GameOptions.Current.Bindings.Key(GameAction.Roll, 0));
        // The screen and the pause panel are both still up: the Escape went to the key wait only.
        Assert.NotNull(OptionsScreen.Find());
        Assert.True(GameplayScene.Last!.HudCanvas.transform.FindDeep("PausePanel")!.gameObject.activeInHierarchy);
    }

    private static void Pad(HeadlessGame g, GamepadButton b)
    {
        // One frame down and one frame up, so that the same button sent twice in a row counts as
        // two presses.
        g.Input.SetGamepadButton(b, true);
        g.RunFrames(1);
        g.Input.SetGamepadButton(b, false);
        g.RunFrames(1);
    }

    [Fact]
    public void Rebinding_a_pad_button_with_the_pad_alone_and_the_clash_is_shown()
    {
        GameOptions.Current = new GameOptions();
        var game = MenuDriver.StartGame(SettingsStore.InMemory());
        OptionsScreen.Open();
        game.RunFrames(2);
        Pad(game, GamepadButton.DpadDown); // shows the focus on the first tab
        Assert.Equal("KEYS", Nav.Focused?.gameObject.name);
        // Both walks are capped, and the assertion after them reports where the focus ended if the
        // cell was not reached.
        for (int i = 0; i < 12 && Nav.Focused?.transform.parent?.gameObject.name != "Jump"; i++) Pad(game, GamepadButton.DpadDown);
        for (int i = 0; i < 3 && Nav.Focused?.gameObject.name != "Pad"; i++) Pad(game, GamepadButton.DpadRight);
        Assert.Equal("Jump/Pad", Nav.Focused?.transform.parent?.gameObject.name + "/" + Nav.Focused?.gameObject.name);
        Pad(game, GamepadButton.South);
        // Slots 0 and 1 are the keys and 2 is the pad. South, which started the wait, has been
        // released by now and was not captured itself.
        Assert.Equal((GameAction.Jump, 2), OptionsScreen.Find()!.Capturing);
        Pad(game, GamepadButton.West);
        Assert.Null(OptionsScreen.Find()!.Capturing);
        Assert.Equal(Control.Of(GamepadButton.West), GameOptions.Current.Bindings.Pad(GameAction.Jump));
        // West is reload's too: both walking actions, so the screen names the clash.
        var line = GameObject.Find("OptionsCanvas/Dialog/Conflicts")!.GetComponent<Text>()!;
        Assert.Equal("Pad west is bound to both Jump and Reload", line.text);
        // East closes the screen.
        Pad(game, GamepadButton.East);
        Assert.Null(OptionsScreen.Find());
    }

    [Fact]
    public void A_sound_level_set_by_keys_is_heard_at_once_and_saved_when_the_screen_closes()
    {
        using var dir = new TempDir();
        GameOptions.Current = GameOptions.Load(dir.Path);
        var game = MenuDriver.StartGame(SettingsStore.Open(dir.Path));
        OptionsScreen.Open();
        game.RunFrames(2);
        OptionsScreen.Find()!.ShowPage(3);
        game.RunFrames(2);
        // Focuses the slider directly, once its page has been shown.
        Nav.Focus(GameObject.Find("OptionsCanvas/Dialog/PageAUDIO/Music/Slider")!.GetComponent<Selectable>());
        Key(game, KeyCode.LeftArrow);
        Key(game, KeyCode.LeftArrow);
        // Two steps of 0.05 down from 1 give 0.9, and the audio system has the new level while the
        // screen is still open.
        Assert.Equal(0.9f, game.Host.GetSystem<Engine.Audio.AudioSystem>().musicLevel, 3);
        // Nothing has been saved yet, so loading from the directory still gives the default of 1.
        Assert.Equal(1f, GameOptions.Load(dir.Path).MusicVolume);
        Key(game, KeyCode.Escape);
        Assert.Null(OptionsScreen.Find());
        Assert.Equal(0.9f, GameOptions.Load(dir.Path).MusicVolume, 3);
    }
}
