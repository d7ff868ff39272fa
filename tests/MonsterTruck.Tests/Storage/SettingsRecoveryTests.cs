/*
 * Checks what opening a settings folder does when the main file, its backup or both are unusable,
 * and that a missing file counts as a normal first start. The theory takes a case name from Cases,
 * builds that case's bytes through BadFiles, plants them in a fresh temporary folder and opens a
 * store on it. The tests then look at the values read, the warnings logged about that folder and
 * the files left on disk. Log.Capture has to be running before the Open under test, because the
 * warnings are read from it afterwards.
 */
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

/// <summary>Damaged and hostile files: never a crash, never silently discarded.</summary>
public class SettingsRecoveryTests
{
    /// <summary>
    /// Saves through the real store instead of assembling bytes, so the content is valid until a
    /// test damages it. For 777 it is the header, coins=777, levels=4 and an end line with count 2,
    /// 58 bytes in all.
    /// </summary>
    private static byte[] GoodFile(int coins)
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", coins);
        store.SetInt("levels", 4);
        return File.ReadAllBytes(dir.Settings);
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Runs each bad file once with a good backup and once without. Just the name goes into the
    /// theory data; the bytes are built inside the test, so the large cases stay out of the test
    /// names.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in BadFiles.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// Maps a case name to a builder for its bytes. Cases made with SignedFile carry a matching
    /// checksum, so another rule has to reject them. Halving GoodFile(777) keeps 29 of 58 bytes:
    /// the 24-byte header line and the word coins. The oversized case has 80,000 well-formed lines,
    /// about 1.35 million bytes.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> BadFiles = new()
    {
        ["empty"] = () => [],
        ["truncated half-way"] = () => GoodFile(777)[..(GoodFile(777).Length / 2)],
        ["truncated before final newline"] = () => GoodFile(777)[..^1],
        ["end line missing"] = () =>
        {
            // Cutting where the end line begins leaves the header and both values whole, with no
            // count or checksum to vouch for them.
            string text = Encoding.ASCII.GetString(GoodFile(777));
            return Ascii(text[..(text.LastIndexOf("end ", StringComparison.Ordinal))]);
        },
        ["value edited"] = () => Ascii(Encoding.ASCII.GetString(GoodFile(777)).Replace("coins=777", "coins=778", StringComparison.Ordinal)),
        ["header only"] = () => Ascii("monstertruck-settings 1\n"),
        ["other program's file"] = () => Ascii("[settings]\ncoins = 5\n"),
        ["future version"] = () => Ascii("monstertruck-settings 2\ncoins=5\nend 1 00000000\n"),
        ["zero bytes"] = () => new byte[4096],
        ["random binary"] = () =>
        {
            var bytes = new byte[10_000];
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(1234).NextBytes(bytes);
            return bytes;
        },
        ["deep nesting"] = () => Ascii(new string('[', 200_000) + new string(']', 200_000)),
        ["larger than the cap"] = () => StoreTestSupport.SignedFile(string.Concat(Enumerable.Range(0, 80_000).Select(i => $"key{i}=1234567\n"))),
        ["absurd line length"] = () => StoreTestSupport.SignedFile(new string('k', 900_000) + "=1\n"),
        ["key too long"] = () => StoreTestSupport.SignedFile(new string('k', SettingsStore.MaxKeyLength + 1) + "=1\n"),
        ["control character in key"] = () => StoreTestSupport.SignedFile("co\u0001ins=1\n"),
        ["escaped control character in key"] = () => StoreTestSupport.SignedFile("co%0Ains=1\n"),
        ["invalid UTF-8 in escaped key"] = () => StoreTestSupport.SignedFile("co%FFins=1\n"),
        ["space in line"] = () => StoreTestSupport.SignedFile("coins = 1\n"),
        ["non-ASCII byte"] = () => StoreTestSupport.SignedFile("münzen=1\n"),
        ["value beyond 32 bits"] = () => StoreTestSupport.SignedFile("coins=2147483648\n"),
        ["value not a number"] = () => StoreTestSupport.SignedFile("coins=lots\n"),
        ["empty key"] = () => StoreTestSupport.SignedFile("=5\n"),
        ["repeated key"] = () => StoreTestSupport.SignedFile("coins=1\ncoins=2\n"),
        ["count too small"] = () => StoreTestSupport.SignedFile("coins=1\nlevels=2\n", count: 1),
        ["count too large"] = () => StoreTestSupport.SignedFile("coins=1\n", count: 1000),
        ["text after end line"] = () => [.. GoodFile(777), .. Ascii("coins=999999\n")],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_file_falls_back_keeps_the_bad_file_and_warns_once(string name, bool goodBackup)
    {
        using var dir = new TempDir();
        byte[] bad = BadFiles[name]();
        File.WriteAllBytes(dir.Settings, bad);
        // 321 differs from the 777 in the damaged files, so reading 321 shows that the values came
        // from the backup.
        if (goodBackup) File.WriteAllBytes(dir.Backup, GoodFile(321));

        using var capture = Log.Capture();
        var store = SettingsStore.Open(dir.Path);

        // One warning is expected with or without a backup to fall back on.
        Assert.Single(capture.WarningsAbout(dir.Path));
        if (goodBackup)
        {
            Assert.Equal(321, store.GetInt("coins"));
            Assert.Equal(4, store.GetInt("levels"));
        }
        else
        {
            Assert.False(store.HasKey("coins"));
            Assert.False(store.HasKey("key too long"));
        }
        string aside = Assert.Single(dir.CorruptFiles());
        Assert.StartsWith("settings.txt.corrupt-", aside, StringComparison.Ordinal);
        // The file put aside must match byte for byte, so nothing of the player's data is lost or
        // rewritten.
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(dir.Path, aside)));
        // Opening moves the bad file away but does not write a new main file; that waits for the
        // next save.
        Assert.False(File.Exists(dir.Settings));
        // The good backup stays in place, since until that save it is the sole valid copy. Without
        // one, none is created.
        Assert.Equal(goodBackup, File.Exists(dir.Backup));
    }

    [Fact]
    public void After_recovery_the_store_saves_and_the_next_start_is_quiet()
    {
        using var dir = new TempDir();
        // Twenty bytes end inside the 24-byte header line, so not even the version can be read.
        File.WriteAllBytes(dir.Settings, GoodFile(777)[..20]);
        File.WriteAllBytes(dir.Backup, GoodFile(321));
        using var capture = Log.Capture();

        // Nothing saved yet: a second start still finds the backup and has nothing new to complain about.
        SettingsStore.Open(dir.Path);
        Assert.Equal(321, SettingsStore.Open(dir.Path).GetInt("coins"));

        // 322 is a real change from the recovered 321, so it triggers a save. That save must also
        // carry over levels=4, which was known from the backup alone.
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 322);
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(322, reopened.GetInt("coins"));
        Assert.Equal(4, reopened.GetInt("levels"));
        // One warning covers all four opens, because the damaged file was moved aside by the
        // first.
        Assert.Single(capture.WarningsAbout(dir.Path));
        Assert.Single(dir.CorruptFiles());
    }

    [Fact]
    public void Main_and_backup_both_damaged_starts_empty_and_keeps_both()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.Settings, Ascii("garbage"));
        // Dropping three bytes removes the final newline and two checksum digits, while the values
        // themselves stay readable.
        File.WriteAllBytes(dir.Backup, GoodFile(5)[..^3]);
        using var capture = Log.Capture();

        var store = SettingsStore.Open(dir.Path);

        Assert.False(store.HasKey("coins"));
        Assert.Single(capture.WarningsAbout(dir.Path));
        // The part after "corrupt-" varies, so names are cut right after it (8 characters) before
        // comparing. Main and backup keep their own prefixes, which tells them apart.
        Assert.Equal(["settings.txt.bak.corrupt-", "settings.txt.corrupt-"],
            dir.CorruptFiles().Select(n => n[..(n.IndexOf("corrupt-", StringComparison.Ordinal) + 8)]).Order());
    }

    [Fact]
    public void Missing_main_with_damaged_backup_keeps_the_backup_aside()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.Backup, Ascii("garbage"));
        using var capture = Log.Capture();

        var store = SettingsStore.Open(dir.Path);

        Assert.False(store.HasKey("coins"));
        Assert.Single(capture.WarningsAbout(dir.Path));
        Assert.StartsWith("settings.txt.bak.corrupt-", Assert.Single(dir.CorruptFiles()), StringComparison.Ordinal);
    }

    [Fact]
    public void Repeated_damage_gets_distinct_names_and_nothing_is_overwritten()
    {
        using var dir = new TempDir();
        for (int i = 0; i < 3; i++)
        {
            // The previous Open moved the last bad file aside, so this plants a new one under the
            // same name. Comparing contents instead of names shows that all three survived.
            File.WriteAllBytes(dir.Settings, Ascii("garbage " + i));
            SettingsStore.Open(dir.Path);
        }
        Assert.Equal(["garbage 0", "garbage 1", "garbage 2"],
            dir.CorruptFiles().Select(n => File.ReadAllText(Path.Combine(dir.Path, n))).Order());
    }

    [Fact]
    public void Missing_file_is_a_fresh_install_without_warnings()
    {
        using var dir = new TempDir();
        using var capture = Log.Capture();
        // The folder lies below dir.Path, so a warning naming it would still be matched by the
        // filter below.
        var store = SettingsStore.Open(Path.Combine(dir.Path, "not-yet-created"));
        Assert.False(store.HasKey("coins"));
        Assert.Empty(capture.WarningsAbout(dir.Path));
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "not-yet-created"))); // reading creates nothing
    }

    [Fact]
    public void Thousands_of_valid_keys_load()
    {
        using var dir = new TempDir();
        // Counterpart to the oversized case: about 249,000 bytes with distinct keys must still
        // load, so a size limit cannot be tightened below that unnoticed.
        File.WriteAllBytes(dir.Settings, StoreTestSupport.SignedFile(string.Concat(Enumerable.Range(0, 20_000).Select(i => $"k{i:D5}={i}\n"))));
        using var capture = Log.Capture();
        var store = SettingsStore.Open(dir.Path);
        Assert.Equal(19_999, store.GetInt("k19999"));
        Assert.Empty(capture.WarningsAbout(dir.Path));
    }
}
