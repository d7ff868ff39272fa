/*
 * Drives a headless game one window frame at a time to check what losing focus does to the clock,
 * HUD and voices, and how volume options reach each voice's gain. The suspend tests go through a
 * FocusSuspend gate that can withhold the host's frame, while the volume tests run frames
 * directly. The tests share GameOptions.Current, so each one puts fresh options there first, then
 * calls ApplyTo after changing them and before the frames it measures.
 */
using MonsterTruck.Game.Controls;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Frontend;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Options;

/// <summary>A level suspended while the window is away, and the player's saved sound levels under the menu's sliders.</summary>
public class SuspendAndAudioTests
{
    /// <summary>
    /// Options are replaced before the level starts, so values set by an earlier test don't carry
    /// over. A test that wants other values must set them after this call.
    /// </summary>
    private static HeadlessGame Level(int level)
    {
        var game = Games.Real();
        GameOptions.Current = new GameOptions();
        game.Session().StartLevel(level);
        return game;
    }

    /// <summary>One window frame: the gate decides whether the host's frame runs, as the desktop loop does.</summary>
    private static void WindowFrames(HeadlessGame game, FocusSuspend gate, bool focused, int frames)
    {
        // The gate is stepped even on frames it withholds, which lets its return count advance
        // while the game clock stands still.
        for (int i = 0; i < frames; i++)
            if (gate.Step(game.Host, focused, 1f / 60f)) game.Host.Frame(1f / 60f);
    }

    [Fact]
    public void Ten_seconds_away_stop_the_clock_and_the_sound_then_a_count_gives_play_back()
    {
        var game = Level(2);
        var gate = new FocusSuspend();
        WindowFrames(game, gate, focused: true, 150);
        var label = GameplayScene.Last!.HudCanvas.transform.FindDeep("Time")!.GetComponent<Text>()!;
        var audio = game.Host.GetSystem<AudioSystem>();
        Assert.Contains(audio.Voices, v => !v.paused);
        string before = label.text;
        float clock = game.Clock.time;

        WindowFrames(game, gate, focused: false, 600);
        Assert.True(gate.Suspended);
        Assert.Equal("PAUSED", gate.Banner);
        Assert.Equal(before, label.text);
        Assert.Equal(clock, game.Clock.time);
        Assert.All(audio.Voices, v => Assert.True(v.paused));

        // Back: the count runs in real time while the level still stands.
        WindowFrames(game, gate, focused: true, 60);
        // 60 frames are one second of a three-second count, so two remain.
        Assert.Equal("GET READY  2", gate.Banner);
        Assert.Equal(before, label.text);
        Assert.All(audio.Voices, v => Assert.True(v.paused));
        // With the 60 before, this makes 181 frames, one past the 180 that fill three seconds, so
        // rounding in the summed 1/60 steps can't leave the count unfinished.
        WindowFrames(game, gate, focused: true, 121);
        Assert.False(gate.Suspended);
        Assert.Contains(audio.Voices, v => !v.paused);
        WindowFrames(game, gate, focused: true, 70);
        Assert.NotEqual(before, label.text);
    }

    [Fact]
    public void With_the_option_off_losing_the_focus_changes_nothing()
    {
        var game = Level(2);
        GameOptions.Current.SuspendOnFocusLoss = false;
        GameOptions.Current.ApplyTo(game.Host);
        var gate = new FocusSuspend();
        WindowFrames(game, gate, focused: true, 10);
        float clock = game.Clock.time;
        WindowFrames(game, gate, focused: false, 60);
        Assert.False(gate.Suspended);
        // 60 unfocused frames add about one second; 0.9 leaves room for rounding.
        Assert.True(game.Clock.time > clock + 0.9f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.3f, 1f, 0.3f)]     // the saved 30 % is heard on every visit
    [InlineData(0.3f, 0.5f, 0.15f)]  // the menu's slider scales the saved level
    [InlineData(0f, 1f, 0f)]
    public void The_menu_music_plays_at_the_saved_level_times_its_slider(float saved, float slider, float heard)
    {
        var store = SettingsStore.InMemory();
        GameOptions.Current = new GameOptions { MusicVolume = saved, MasterVolume = 1f };
        var game = MenuDriver.StartGame(store);
        GameOptions.Current.ApplyTo(game.Host);
        var menu = Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController.Instance!;
        menu.updatevolume(slider);
        game.RunFrames(2);
        // Single also demands that the music keeps exactly one voice when its level is 0.
        var music = game.Host.GetSystem<AudioSystem>().Voices.Single(v => v.source == menu.Music);
        Assert.Equal(heard, music.gain, 3);
    }

    [Fact]
    public void Effects_follow_the_effects_level_and_not_the_music_level()
    {
        var game = Level(2);
        GameOptions.Current.MusicVolume = 0f;
        GameOptions.Current.EffectsVolume = 0.5f;
        GameOptions.Current.MasterVolume = 0.5f;
        GameOptions.Current.ApplyTo(game.Host);
        game.RunFrames(30);
        var voices = game.Host.GetSystem<AudioSystem>().Voices;
        // Silent sources are left out because 0 = 0 would prove nothing, and spatial ones because
        // position may alter their gain.
        var loud = voices.Where(v => v.source != null && !v.source.isMusic && v.source.spatialBlend == 0f && v.source.volume > 0f).ToList();
        Assert.NotEmpty(loud);
        // 0.25 is effects 0.5 times master 0.5; if the music level of 0 were applied instead, the
        // gain would be 0.
        foreach (var v in loud) Assert.Equal(v.source!.volume * v.volumeScale * 0.25f * AudioListener.volume, v.gain, 3);
    }
}
