/*
 * Saves, loads and damages the options file in a temporary directory and checks what GameOptions
 * makes of it. The file is text: a header with a version, one key=value line per option, and an
 * end line giving the number of lines between. Load answers a missing file with defaults, and a
 * damaged one by moving it aside and using the backup if there is one, with the reason in
 * LastProblem. Save turns the former file into that backup. Serialize gives the whole state as
 * text, which the tests use to compare two sets of options at once.
 */
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Storage;

namespace MonsterTruck.Tests.Options;

/// <summary>The options file: what is saved comes back, a damaged file never stops the game and is kept, and the settings store is never touched.</summary>
public class OptionsFileTests
{
    /// <summary>
    /// Loading from the directory first ties the options to it, which is why Save needs no path
    /// later. An option left at its default here could get lost on loading without a test noticing.
    /// </summary>
    private static GameOptions Unusual(string dir)
    {
        var o = GameOptions.Load(dir);
        o.Bindings.SetKey(GameAction.Jump, 0, Control.Of(KeyCode.J));
        o.Bindings.SetKey(GameAction.Fire, 1, Control.MouseButton(2));
        o.Bindings.SetPad(GameAction.Throttle, Control.Of(GamepadButton.RightBumper));
        o.Bindings.SetPad(GameAction.Rescue, Control.None);
        o.Bindings.StickDeadZone = 0.3f;
        o.MouseSensitivity = 2.5f;
        o.LookSensitivity = 0.4f;
        o.InvertMouseY = true;
        // The numbers must be ones that loading accepts unchanged; a frame cap of 75, for example,
        // would come back as 60 and break the comparison.
        o.WindowWidth = 1600; o.WindowHeight = 900;
        o.Borderless = true; o.VSync = false; o.FrameCap = 144; o.RenderScale = 70;
        o.Quality = QualityPreset.Low; o.FieldOfView = 85f;
        o.MasterVolume = 0.8f; o.MusicVolume = 0.3f; o.EffectsVolume = 0.55f;
        o.CameraShake = false; o.SlowMotion = false; o.SpeedUnits = SpeedUnits.Mph; o.AdCards = false; o.SuspendOnFocusLoss = false;
        return o;
    }

    [Fact]
    public void Every_option_comes_back_after_a_save()
    {
        using var dir = new TempDir();
        var o = Unusual(dir.Path);
        Assert.True(o.Save());
        var back = GameOptions.Load(dir.Path);
        Assert.Equal("", back.LastProblem);
        Assert.Equal(o.Serialize(), back.Serialize());
        Assert.Equal(Control.Of(KeyCode.J), back.Bindings.Key(GameAction.Jump, 0));
        Assert.Equal(0.3f, back.Bindings.StickDeadZone, 3);
        // Guards the comparison above: had both sides been plain defaults, they would match
        // without anything having been restored.
        Assert.NotEqual(new GameOptions().Serialize(), back.Serialize());
    }

    [Fact]
    public void A_copy_takes_every_option_or_says_it_could_not()
    {
        using var dir = new TempDir();
        var source = Unusual(dir.Path);
        var copy = new GameOptions();
        copy.CopyFrom(source);
        Assert.Equal(source.Serialize(), copy.Serialize());

        // A value no options file may hold would stop the copy half-way: that is no copy.
        source.LookSensitivity = float.NaN;
        Assert.Throws<InvalidOperationException>(() => new GameOptions().CopyFrom(source));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_creates_nothing()
    {
        using var dir = new TempDir();
        var o = GameOptions.Load(dir.Path);
        Assert.Equal(new GameOptions().Serialize(), o.Serialize());
        // Loading only reads; the file first appears with a save.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// Each row pairs a name for the failure message with the file's content. Where a value or
    /// binding is the fault, the end line counts correctly, so nothing else can cause the refusal.
    /// A binding line holds the first key, the second key and the pad control, in that order.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "garbage", "\u0001\u0002 not an options file" },
        { "wrong header", "monster-truck-options 9\nvsync=0\nend 1\n" },
        { "cut short", "monster-truck-options 1\nvsync=0\nframeCap=30\n" },
        { "end line miscounts", "monster-truck-options 1\nvsync=0\nend 5\n" },
        { "bad value", "monster-truck-options 1\nvsync=maybe\nend 1\n" },
        { "bad binding", "monster-truck-options 1\nbind.Jump=key:Nope none pad:South\nend 1\n" },
        { "pad control in a key slot", "monster-truck-options 1\nbind.Jump=pad:South none pad:South\nend 1\n" },
        { "not key=value", "monster-truck-options 1\nvsync\nend 1\n" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_starts_with_defaults_and_is_kept_aside(string what, string content)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, GameOptions.FileName);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(content));
        var o = GameOptions.Load(dir.Path);
        Assert.True(o.LastProblem.Length > 0, what);
        // Loading is all or nothing: several rows hold a readable vsync=0, yet none of it may
        // reach the options. With no backup in the directory, the defaults are what remains.
        Assert.Equal(new GameOptions().Serialize(), o.Serialize());
        // The file is moved, not copied or deleted: its old name is free, and the one file set
        // aside holds the same text.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(dir.CorruptFiles());
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir.Path, aside)));
        // The next save writes a good file again.
        Assert.True(o.Save());
        Assert.Equal("", GameOptions.Load(dir.Path).LastProblem);
    }

    [Fact]
    public void A_damaged_file_falls_back_to_its_backup()
    {
        using var dir = new TempDir();
        var o = Unusual(dir.Path);
        Assert.True(o.Save());
        o.FrameCap = 30;
        Assert.True(o.Save()); // the 144 version is now the backup
        // Stands for a write that broke off in the middle, with neither a value nor an end line.
        File.WriteAllText(Path.Combine(dir.Path, GameOptions.FileName), "monster-truck-options 1\nframeCap=");
        var back = GameOptions.Load(dir.Path);
        // 144 can only come from the backup, since the damaged file had replaced the version with
        // 30.
        Assert.Equal(144, back.FrameCap);
        Assert.Equal(0.3f, back.MusicVolume, 3);
        Assert.Single(dir.CorruptFiles());
    }

    [Fact]
    public void Keys_of_a_newer_game_are_skipped_and_values_out_of_range_are_held_in_it()
    {
        var o = new GameOptions();
        // The end line counts unknown keys as well: two unknown plus three out of range make 5.
        // Unknown keys are no damage, so parsing succeeds, and the values are pulled to allowed
        // ones: 7 to 1, 75 to 60 and 20 to 50.
        var text = "monster-truck-options 1\nbind.Teleport=key:T none none\nhoverMode=1\nmusicVolume=7\nframeCap=75\nrenderScale=20\nend 5\n";
        Assert.True(o.TryParse(Encoding.UTF8.GetBytes(text), out var why), why);
        Assert.Equal(1f, o.MusicVolume);
        Assert.Equal(60, o.FrameCap);
        Assert.Equal(50, o.RenderScale);
    }

    [Fact]
    public void Saving_options_leaves_the_settings_store_alone()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt(SaveKeys.Coins, 1234);
        // The settings file as it stands on disk after the coins were set; saving and applying
        // options must leave each byte as it is.
        byte[] before = File.ReadAllBytes(dir.Settings);
        var o = Unusual(dir.Path);
        Assert.True(o.Save());
        o.ApplyTo(new GameHost());
        Assert.Equal(before, File.ReadAllBytes(dir.Settings));
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(1234, reopened.GetInt(SaveKeys.Coins));
        // Names from the options file are looked up in the store, to show that none was written
        // there as well.
        foreach (var key in new[] { "mouseSensitivity", "frameCap", "musicVolume", "bind.Jump", "options" })
            Assert.False(reopened.HasKey(key));
    }
}
