/*
 * Checks that a store whose saves fail still serves the new values from memory, reports IsSaved as
 * false and logs one warning per outage. Failures come from a folder that cannot exist or from
 * ScriptedFileSystem, whose Fail property can be switched while the store is in use. The capture
 * must stay open across both outages, as the last check counts warnings from the two together.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

/// <summary>Saves that fail: the game keeps its values, the old file survives, one warning per outage.</summary>
public class SettingsWriteFailureTests
{
    [Fact]
    public void Folder_that_cannot_be_created_keeps_values_in_memory_with_one_warning()
    {
        using var dir = new TempDir();
        // A folder cannot be created beneath a regular file, so this fails whatever rights the
        // test runs with.
        string blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        string dataDir = Path.Combine(blocker, "MonsterTruck");
        using var capture = Log.Capture();

        var store = SettingsStore.Open(dataDir);
        for (int i = 1; i <= 50; i++) store.SetInt("coins", i * 100);
        store.SetInt("levels", 2);

        Assert.Equal(5000, store.GetInt("coins"));
        Assert.Equal(2, store.GetInt("levels"));
        Assert.False(store.IsSaved);
        Assert.Single(capture.WarningsAbout(dataDir));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData(FailAt.WritingTemp)]
    [InlineData(FailAt.Renaming)]
    public void Failing_saves_leave_the_previous_files_intact_and_resume_later(FailAt failAt)
    {
        using var dir = new TempDir();
        var fs = new ScriptedFileSystem();
        var store = new SettingsStore(dir.Path, fs);
        // Two saves are needed so that both files exist: main with coins=2, backup with coins=1.
        store.SetInt("coins", 1);
        store.SetInt("coins", 2);
        byte[] main = File.ReadAllBytes(dir.Settings);
        byte[] backup = File.ReadAllBytes(dir.Backup);
        using var capture = Log.Capture();

        fs.Fail = failAt;
        for (int i = 3; i <= 40; i++) store.SetInt("coins", i);
        store.SetInt("car1", 1);

        Assert.Equal(40, store.GetInt("coins"));
        Assert.Equal(1, store.GetInt("car1"));
        Assert.False(store.IsSaved);
        Assert.Single(capture.WarningsAbout(dir.Path));
        Assert.Equal(main, File.ReadAllBytes(dir.Settings));
        Assert.Equal(backup, File.ReadAllBytes(dir.Backup));
        // The lock file is expected to remain; a leftover temp file, half written or complete but
        // not renamed, would show up here as an extra name.
        Assert.Equal([SettingsStore.LockFileName, SettingsStore.FileName, SettingsStore.BackupFileName],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)); // half-written temp removed
        // A second store sees what a restart during the outage would: the last value saved, not
        // the 40 in memory.
        Assert.Equal(2, SettingsStore.Open(dir.Path).GetInt("coins"));

        // The disk recovers: the next change, even to a value memory already holds, saves everything.
        fs.Fail = FailAt.Nothing;
        store.SetInt("car1", 1);
        Assert.True(store.IsSaved);
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(40, reopened.GetInt("coins"));
        Assert.Equal(1, reopened.GetInt("car1"));

        // A later outage is a new event and is reported again, once.
        fs.Fail = failAt;
        store.SetInt("coins", 41);
        store.SetInt("coins", 42);
        // One warning from the first outage and one for 41; the failure for 42 adds none.
        Assert.Equal(2, capture.WarningsAbout(dir.Path).Length);
    }
}
