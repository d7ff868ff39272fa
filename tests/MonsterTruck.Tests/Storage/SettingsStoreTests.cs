/*
 * Covers the settings store when nothing goes wrong: values and keys surviving a save and reopen,
 * the exact file text, the backup, refused keys, the in-memory variant and the choice of data
 * folder. Most tests change a store with SetInt, which saves straight away, and then open a second
 * store on the same folder, so what they check came from disk and not from the first store's
 * memory. ScriptedFileSystem is used where writes have to be counted.
 */
using System.Text;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

public class SettingsStoreTests
{
    [Fact]
    public void Values_round_trip_and_survive_reopening()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        // An absent key reads as 0, so HasKey is what distinguishes it from a stored 0.
        Assert.False(store.HasKey("coins"));
        Assert.Equal(0, store.GetInt("coins"));

        store.SetInt("coins", 5000);
        store.SetInt("levels", 3);
        store.SetInt("Hood", 0); // present although 0
        // Both ends of the int range must pass through the text form, including the minus sign.
        store.SetInt("neg", int.MinValue);
        store.SetInt("max", int.MaxValue);
        Assert.Equal(5000, store.GetInt("coins"));

        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(5000, reopened.GetInt("coins"));
        Assert.Equal(3, reopened.GetInt("levels"));
        Assert.True(reopened.HasKey("Hood"));
        Assert.Equal(0, reopened.GetInt("Hood"));
        Assert.Equal(int.MinValue, reopened.GetInt("neg"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.False(reopened.HasKey("car1"));
        Assert.Equal(0, reopened.GetInt("car1"));
        Assert.False(reopened.HasKey("Coins")); // keys are case-sensitive
    }

    /// <summary>
    /// The last two keys look like the file's own end line and header. Unescaped they could be
    /// taken for structure, and their spaces alone would make the line invalid.
    /// </summary>
    [Theory]
    [InlineData("a=b")]
    [InlineData("with space")]
    [InlineData("100%")]
    [InlineData("грузовик")]
    [InlineData("truck🚚")]
    [InlineData("end 1 00000000")]
    [InlineData("monstertruck-settings 1")]
    public void Keys_that_need_escaping_round_trip(string key)
    {
        using var dir = new TempDir();
        SettingsStore.Open(dir.Path).SetInt(key, 42);
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(42, reopened.GetInt(key));
        // The file stays plain ASCII whatever the key.
        Assert.All(File.ReadAllBytes(dir.Settings), b => Assert.True(b == '\n' || (b >= 0x20 && b < 0x7F)));
    }

    [Fact]
    public void File_is_small_readable_and_versioned()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("levels", 3);
        store.SetInt("coins", 5000);

        // Levels was set first, yet coins comes first in the file, so the order follows the keys
        // and not the calls.
        string body = "monstertruck-settings 1\ncoins=5000\nlevels=3\n";
        // The end line holds the number of values, here 2, and the checksum in eight lowercase hex
        // digits. The checksum covers everything before it, header and newlines included.
        string expected = body + $"end 2 {StoreTestSupport.Crc(Encoding.ASCII.GetBytes(body)):x8}\n";
        Assert.Equal(expected, File.ReadAllText(dir.Settings));
    }

    [Fact]
    public void Backup_holds_the_previous_version()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 1);
        Assert.False(File.Exists(dir.Backup)); // nothing to back up on the first save
        store.SetInt("coins", 2);
        // Third save: the main file now has coins=2 and levels=7, and the backup has the state
        // after the second save, coins=2 alone.
        store.SetInt("levels", 7);

        using var backupOnly = new TempDir();
        // Placed under the main file's name in an empty folder, the backup is read as a normal
        // settings file, which shows that it is complete and valid by itself.
        File.Copy(dir.Backup, backupOnly.Settings);
        var previous = SettingsStore.Open(backupOnly.Path);
        Assert.Equal(2, previous.GetInt("coins"));
        Assert.False(previous.HasKey("levels"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "settings.txt.tmp")));
    }

    [Fact]
    public void Setting_the_value_a_key_already_has_does_not_write()
    {
        using var dir = new TempDir();
        var fs = new ScriptedFileSystem();
        var store = new SettingsStore(dir.Path, fs);
        store.SetInt("coins", 10);
        store.SetInt("coins", 10);
        store.SetInt("control", 0); // new key with value 0 still has to be written
        store.SetInt("control", 0);
        // Four calls, two writes: one for coins=10 and one for control=0. Comparing with GetInt
        // alone would miss the second, since an absent key also reads as 0.
        Assert.Equal(2, fs.Writes);
        Assert.True(SettingsStore.Open(dir.Path).HasKey("control"));
    }

    /// <summary>
    /// These keys are empty or hold control characters, which are refused instead of escaped.
    /// SetInt must throw before it saves, so the file is compared byte for byte afterwards.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tab\there")]
    [InlineData("new\nline")]
    [InlineData("nul\0")]
    public void Invalid_keys_are_refused_without_touching_the_file(string key)
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 1);
        byte[] before = File.ReadAllBytes(dir.Settings);
        Assert.Throws<ArgumentException>(() => store.SetInt(key, 5));
        Assert.Throws<ArgumentException>(() => store.SetInt(new string('k', SettingsStore.MaxKeyLength + 1), 5));
        // Half of a surrogate pair has no valid UTF-8 form, so it could not be read back as the
        // same key.
        Assert.Throws<ArgumentException>(() => store.SetInt("\ud800lonely", 5)); // not in InlineData: it would not survive serialization
        Assert.Equal(before, File.ReadAllBytes(dir.Settings));
        store.SetInt(new string('k', SettingsStore.MaxKeyLength), 5); // the limit itself is fine
    }

    [Fact]
    public void In_memory_store_keeps_values_and_writes_nothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.True(store.HasKey("coins"));
        // IsSaved is true although nothing reaches a disk, so callers do not see a failed save;
        // the null FilePath is what marks the store as memory only.
        Assert.True(store.IsSaved);
        Assert.Null(store.FilePath);
    }

    /// <summary>
    /// Columns are the override, XDG_DATA_HOME, HOME, the account's home folder and the expected
    /// result, tried in that order. The override is used as it stands, while the XDG and home
    /// folders get MonsterTruck appended. Empty values count as unset, and a relative XDG or HOME
    /// path is passed over.
    /// </summary>
    [Theory]
    [InlineData("/portable/data", "/xdg", "/home/p", "", "/portable/data")]
    [InlineData(null, "/xdg", "/home/p", "", "/xdg/MonsterTruck")]
    [InlineData(null, null, "/home/p", "", "/home/p/.local/share/MonsterTruck")]
    [InlineData(null, "relative/xdg", "/home/p", "", "/home/p/.local/share/MonsterTruck")] // ignored, as XDG says
    [InlineData("", "", "/home/p", "", "/home/p/.local/share/MonsterTruck")]
    // No HOME: the account's home folder, and without one a fixed folder beside the program,
    // never a path relative to wherever the game was started.
    [InlineData(null, null, null, "/home/acct", "/home/acct/.local/share/MonsterTruck")]
    [InlineData(null, null, null, "", "/opt/game/data")]
    [InlineData(null, null, "", "", "/opt/game/data")]
    [InlineData(null, null, "relative-home", "", "/opt/game/data")]
    public void Data_folder_resolution(string? overrideDir, string? xdg, string? home, string profile, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            [DataPaths.OverrideVariable] = overrideDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        // Environment, account folder and program folder are all passed in, so the result does not
        // depend on the machine running the test.
        Assert.Equal(expected, DataPaths.Resolve(name => env.GetValueOrDefault(name), () => profile, "/opt/game/"));
    }
}
