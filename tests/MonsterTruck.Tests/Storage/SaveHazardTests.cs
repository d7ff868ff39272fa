/*
 * Puts one obstacle at a time in the way of saving, then compares what the store holds in memory,
 * what a freshly opened store reads from disk and which notices SaveProblem delivered. Outside a
 * batch each SetInt is a save of its own, and a second save keeps the previous contents as the
 * backup, which is why many tests save twice before the trouble starts. ScriptedFileSystem makes
 * renames fail or a file unreadable, and counts writes. Some of the later tests call DurableFile
 * directly, without a settings store.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

/// <summary>
/// Things planted or gone wrong around the save folder: links, folders at the save's names,
/// files the game may not read, a second copy of the game. Saving must go on or stop safely,
/// and the player is told once.
/// </summary>
public class SaveHazardTests
{
    [Fact]
    public void A_link_planted_at_the_temporary_name_is_never_written_through()
    {
        using var dir = new TempDir();
        string victim = Path.Combine(dir.Path, "someone-elses-file");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(Path.Combine(dir.Path, "settings.txt.tmp"), victim);
        File.CreateSymbolicLink(Path.Combine(dir.Path, "settings.txt.tmp-0000000000000000"), victim);

        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 5);
        // The first save finds no settings file and the second replaces one, so both ways of
        // putting the file in place run with the links planted.
        store.SetInt("coins", 6);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.True(store.IsSaved);
        Assert.Equal(6, SettingsStore.Open(dir.Path).GetInt("coins"));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "settings.txt.tmp*")); // stale names cleared, links only
    }

    [Theory]
    [InlineData(SettingsStore.FileName)]
    [InlineData(SettingsStore.BackupFileName)]
    [InlineData("settings.txt.tmp")]
    [InlineData(SettingsStore.LockFileName)]
    public void A_folder_at_a_save_name_is_moved_aside_and_saving_goes_on(string name)
    {
        using var dir = new TempDir();
        var first = SettingsStore.Open(dir.Path);
        first.SetInt("coins", 1);
        first.SetInt("coins", 2);
        // Gives up the folder; while this store held it, the one opened below would count as a
        // second copy and save nothing.
        first.Dispose();
        string obstacle = Path.Combine(dir.Path, name);
        // File.Delete does nothing when the name is absent, so the same line serves the temporary
        // name, which has no file after a finished save.
        File.Delete(obstacle);
        Directory.CreateDirectory(obstacle);
        File.WriteAllText(Path.Combine(obstacle, "inside"), "kept");
        using var capture = Log.Capture();

        var store = SettingsStore.Open(dir.Path);
        var told = new List<string>();
        store.SaveProblem += told.Add;
        for (int i = 3; i <= 5; i++) store.SetInt("coins", i);

        Assert.True(store.IsSaved);
        Assert.Empty(told);
        store.Dispose();
        Assert.Equal(5, SettingsStore.Open(dir.Path).GetInt("coins"));
        // Nothing of the folder is lost: it is renamed, contents and all (a folder at the old
        // temporary name is simply no longer in the way).
        string kept = Directory.GetDirectories(dir.Path).Single();
        // Single above also fails if a second folder was left behind, so the obstacle was moved
        // once and not copied.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside")));
    }

    [Fact]
    public void Saves_that_fail_are_told_once_per_outage_even_before_anyone_listens()
    {
        using var dir = new TempDir();
        // The new contents can still be written to a temporary file; the save fails at the step
        // that would give them their real name.
        var fs = new ScriptedFileSystem { Fail = FailAt.Renaming };
        var store = new SettingsStore(dir.Path, fs);
        store.SetInt("coins", 1); // nobody listens yet (start-up): kept for the first listener
        store.SetInt("coins", 2);

        var menu = new List<string>();
        // Subscribing hands over the notice kept from the two failed saves, so the failure of 3
        // below adds nothing to the list.
        store.SaveProblem += menu.Add;
        store.SetInt("coins", 3);
        store.SaveProblem -= menu.Add;
        var level = new List<string>();
        store.SaveProblem += level.Add; // the next scene's toast: already told
        store.SetInt("coins", 4);

        fs.Fail = FailAt.Nothing;
        // This save succeeds and so ends the outage. Without it the failure of 6 would belong to
        // the outage already told, and the level's list would stay empty.
        store.SetInt("coins", 5);
        fs.Fail = FailAt.Renaming;
        store.SetInt("coins", 6); // a new outage

        Assert.Equal([SettingsStore.SaveFailedNotice], menu);
        Assert.Equal([SettingsStore.SaveFailedNotice], level);
    }

    [Fact]
    public void A_file_that_may_not_be_read_is_left_in_place_and_never_saved_over()
    {
        using var dir = new TempDir();
        var good = SettingsStore.Open(dir.Path);
        good.SetInt("coins", 7000);
        // Leaves 7500 in the main file and 7000 in the backup, so the value read later shows which
        // of the two was used.
        good.SetInt("coins", 7500);
        good.Dispose();
        byte[] main = File.ReadAllBytes(dir.Settings);
        var fs = new ScriptedFileSystem { Unreadable = dir.Settings };
        using var capture = Log.Capture();

        var store = new SettingsStore(dir.Path, fs);
        Assert.Equal(7000, store.GetInt("coins")); // plays on from the backup
        var told = new List<string>();
        store.SaveProblem += told.Add;
        store.SetInt("coins", 100);
        store.SetInt("car1", 1);

        // An unreadable file may be perfectly good, so it must not be set aside as a corrupt one.
        Assert.Empty(dir.CorruptFiles());
        Assert.Equal(main, File.ReadAllBytes(dir.Settings));
        // Play continues on the values in memory even though neither change reached the disk.
        Assert.Equal((100, 1), (store.GetInt("coins"), store.GetInt("car1")));
        Assert.False(store.IsSaved);
        Assert.Equal([SettingsStore.UnreadableNotice], told);
        string warning = Assert.Single(capture.WarningsAbout(dir.Path));
        Assert.Contains("cannot be read", warning, StringComparison.Ordinal);
        Assert.Contains("not damaged", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_runs_without_saving()
    {
        using var dir = new TempDir();
        var first = SettingsStore.Open(dir.Path);
        var second = SettingsStore.Open(dir.Path);
        var told = new List<string>();
        second.SaveProblem += told.Add;

        // The first copy saves before the second tries to, so it is the one that holds the folder.
        first.SetInt("coins", 5000);
        second.SetInt("coins", 100);
        second.SetInt("car1", 1);
        first.SetInt("levels", 3);
        first.Dispose(); // the first copy quits: the second still must not put its stale view over it
        // The second copy loaded the folder while it was empty. If it saved now that the folder is
        // free, its view would replace coins 5000 and drop levels 3.
        second.SetInt("coins", 200);

        var onDisk = SettingsStore.Open(dir.Path);
        Assert.Equal(5000, onDisk.GetInt("coins"));
        Assert.Equal(3, onDisk.GetInt("levels"));
        Assert.False(onDisk.HasKey("car1"));
        // Three refused changes, the last after the first copy had quit, still give one notice.
        Assert.Equal([SettingsStore.OtherCopyNotice], told);
        Assert.NotNull(second.NotSavingReason);
        Assert.Null(first.NotSavingReason);
    }

    [Fact]
    public void A_second_copy_that_claims_the_folder_at_start_is_told_before_any_change()
    {
        using var dir = new TempDir();
        var first = SettingsStore.Open(dir.Path);
        first.ClaimFolder();
        var second = SettingsStore.Open(dir.Path);
        // The claim fails here, before anyone listens, so the notice has to wait for the
        // subscription below.
        second.ClaimFolder();
        var told = new List<string>();
        second.SaveProblem += told.Add; // the menu's toast, built after start-up
        Assert.Equal([SettingsStore.OtherCopyNotice], told);

        using var fresh = new TempDir();
        string notYet = Path.Combine(fresh.Path, "not-yet");
        SettingsStore.Open(notYet).ClaimFolder();
        Assert.False(Directory.Exists(notYet)); // claiming creates nothing
    }

    /// <summary>
    /// Follows the write count: 1 after the opening SetInt, still 1 after both changes in the
    /// batch, 2 once the outer batch is disposed. A purchase relies on this, since a game killed
    /// between two separate writes could leave the coins spent and the truck missing.
    /// </summary>
    [Fact]
    public void A_batch_reaches_the_disk_in_one_write()
    {
        using var dir = new TempDir();
        var fs = new ScriptedFileSystem();
        var store = new SettingsStore(dir.Path, fs);
        store.SetInt("coins", 20000);
        using (store.BeginBatch())
        {
            store.SetInt("coins", 15000);
            using (store.BeginBatch()) store.SetInt("car1", 1); // nested: still the one write
            Assert.Equal(1, fs.Writes);
            // A fresh store reads only what is on disk, so this shows that disposing the inner
            // batch wrote nothing.
            Assert.False(SettingsStore.Open(dir.Path).HasKey("car1"));
        }
        Assert.Equal(2, fs.Writes);
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal((15000, 1), (reopened.GetInt("coins"), reopened.GetInt("car1")));
    }

    /// <summary>Records the order of the steps that make a save durable.</summary>
    private sealed class StepRecorder : StoreFileSystem
    {
        /// <summary>
        /// Each override adds its step after the base call returns, so a step that throws is not
        /// listed. Move and Replace are both recorded as a rename, because a first save has nothing
        /// to replace while later ones do.
        /// </summary>
        public readonly List<string> Steps = [];
        public override void WriteDurably(string path, ReadOnlySpan<byte> data) { base.WriteDurably(path, data); Steps.Add("write"); }
        public override void Replace(string source, string destination, string backup) { base.Replace(source, destination, backup); Steps.Add("rename"); }
        public override void Move(string source, string destination) { base.Move(source, destination); Steps.Add("rename"); }
        public override void FlushDirectory(string directory) { base.FlushDirectory(directory); Steps.Add("flush folder"); }
    }

    /// <summary>
    /// A rename changes the folder's entry, which a power cut can undo until the folder itself is
    /// flushed. The expected list is therefore the same three steps for the first save and for the
    /// replacing one.
    /// </summary>
    [Fact]
    public void Every_rename_is_followed_by_a_flush_of_its_folder()
    {
        using var dir = new TempDir();
        var fs = new StepRecorder();
        var store = new SettingsStore(dir.Path, fs);
        store.SetInt("coins", 1);
        store.SetInt("coins", 2);
        Assert.Equal(["write", "rename", "flush folder", "write", "rename", "flush folder"], fs.Steps);
    }

    private sealed class UnflushableFolder : StoreFileSystem
    {
        /// <summary>
        /// Throws without calling the base, so the trouble comes after the file already has its
        /// final name.
        /// </summary>
        public override void FlushDirectory(string directory) => throw new IOException("cannot close the folder after flushing it (errno 5)");
    }

    [Fact]
    public void A_folder_that_will_not_flush_keeps_the_save_and_says_so()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "records.txt");
        using var capture = Log.Capture();

        // The result is true with an empty problem because the new contents are in place; only the
        // log carries the warning, with the path and the error.
        Assert.True(DurableFile.TryWrite(new UnflushableFolder(), path, "one"u8, out string problem));

        Assert.Equal("", problem);
        Assert.Equal("one", File.ReadAllText(path));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path) && e.Message.Contains("errno 5"));
    }

    [Theory]
    [InlineData("options.txt")]
    [InlineData("options.txt.bak")]
    public void The_shared_file_helper_never_saves_over_a_file_it_may_not_read(string unreadable)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "options.txt");
        Assert.True(DurableFile.TryWrite(path, "one"u8, out _));
        Assert.True(DurableFile.TryWrite(path, "two"u8, out _));
        // At this point options.txt holds "two" and its backup "one". Another save would replace
        // both, so either one being unreadable must be enough to refuse it.
        var fs = new ScriptedFileSystem { Unreadable = Path.Combine(dir.Path, unreadable) };

        Assert.False(DurableFile.TryWrite(fs, path, "three"u8, out string problem));

        Assert.Contains("cannot be read", problem, StringComparison.Ordinal);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
    }

    /// <summary>
    /// Age, taken from the last write time, separates the two files: one dated an hour back is
    /// cleared by the next save to the same path, while one written just now may belong to a copy
    /// still saving. Both names carry the temporary suffix and sixteen hex digits, so the name
    /// alone cannot tell them apart.
    /// </summary>
    [Fact]
    public void Temporary_files_abandoned_by_a_killed_game_are_cleared_young_ones_are_not()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "records.txt");
        string old = path + DurableFile.TempSuffix + "0123456789abcdef", young = path + DurableFile.TempSuffix + "fedcba9876543210";
        File.WriteAllText(old, "half");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(young, "another copy's save in flight");

        Assert.True(DurableFile.TryWrite(path, "x"u8, out _));

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
    }
}
