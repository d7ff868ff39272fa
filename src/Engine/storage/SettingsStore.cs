using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The game's persistent settings: 32-bit integers by string key, kept in one file
/// (<see cref="FileName"/>) in <see cref="DataPaths.DataDirectory"/>.
/// Every change is saved at once through <see cref="DurableFile"/> (own temporary file, flush,
/// rename, folder flush, the previous version kept as <see cref="BackupFileName"/>); changes
/// made inside <see cref="BeginBatch"/> reach the disk together in one write, all or nothing.
/// A damaged file never stops the game: it is kept aside under a new name and the backup (or
/// nothing) is loaded instead. A file that cannot be read is not damaged: it stays where it is
/// and this store never saves over it. The first save takes the folder's lock
/// (<see cref="LockFileName"/>) for the store's life, so a second copy of the game on the same
/// folder cannot lose the first one's saves: it plays on without saving.
/// When saving fails the values live on in memory and saving is retried on the next change.
/// Each of these events logs one warning and raises <see cref="SaveProblem"/> once.
/// Used from the main thread only.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.txt";
    public const string BackupFileName = FileName + ".bak";
    public const string LockFileName = "settings.lock";
    public const int MaxKeyLength = SettingsFormat.MaxKeyLength;

    /// <summary>What the player is told when a save could not be made.</summary>
    public const string SaveFailedNotice = "Progress could not be saved. It is kept while the game runs; saving is tried again at the next change.";
    public const string OtherCopyNotice = "Another copy of the game holds the saves: this one does not save.";
    public const string UnreadableNotice = "The save file cannot be read. It is left as it is, and this run does not save.";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly StoreFileSystem? files; // null: memory only
    private bool diskBehind;     // memory holds changes the file does not
    private bool saveFailing;    // warned about it; quiet until a save works again
    private string? notSaving;   // why this store never writes (unreadable file, folder in use); null: it saves
    private IDisposable? folderLock;
    private int batchDepth;
    private Action<string>? problemHandlers;
    private string? untoldProblem; // raised while nobody listened: told to the next listener

    /// <summary>Opens (or starts) the store kept in <paramref name="directory"/>.</summary>
    public SettingsStore(string directory) : this(directory, StoreFileSystem.Real) { }

    internal SettingsStore(string directory, StoreFileSystem files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        this.files = files;
        Load();
    }

    private SettingsStore() { }

    public static SettingsStore Open(string directory) => new(directory);

    /// <summary>The store a running game plays with: opened and its folder claimed at once (see <see cref="ClaimFolder"/>).</summary>
    public static SettingsStore OpenForGame(string directory)
    {
        var store = new SettingsStore(directory);
        store.ClaimFolder();
        return store;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The folder of the file, or null for an in-memory store.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => Directory is null ? null : Path.Combine(Directory, BackupFileName);

    /// <summary>False while the last change could not be saved.</summary>
    public bool IsSaved => !diskBehind;

    /// <summary>Why this store does not save at all (an unreadable file, another copy holding the folder), or null.</summary>
    public string? NotSavingReason => notSaving;

    /// <summary>
    /// Raised with a line for the player when a save could not be made: once per outage, and
    /// once when the store decides not to save at all. Raised before anyone listened (at start-up,
    /// between scenes), it goes to the next listener, so it is told exactly once.
    /// </summary>
    public event Action<string> SaveProblem
    {
        add
        {
            problemHandlers += value;
            if (untoldProblem is { } told)
            {
                untoldProblem = null;
                value(told);
            }
        }
        remove => problemHandlers -= value;
    }

    private void Tell(string notice)
    {
        if (problemHandlers is { } handlers) handlers(notice);
        else untoldProblem = notice;
    }

    /// <summary>
    /// Groups changes into one save: every <see cref="SetInt"/> until the returned batch is
    /// disposed stays in memory, then all of them reach the disk in one write. Batches nest;
    /// the outermost one saves.
    /// </summary>
    public SettingsBatch BeginBatch()
    {
        batchDepth++;
        return new SettingsBatch(this);
    }

    internal void EndBatch()
    {
        if (--batchDepth == 0 && diskBehind) Save();
    }

    /// <summary>
    /// Takes the folder's lock now rather than at the first save, so a second copy of the game
    /// says at start that it will not save. A folder that does not exist yet is left uncreated.
    /// </summary>
    public void ClaimFolder()
    {
        if (files is null || Directory is null || notSaving != null || !files.IsDirectory(Directory)) return;
        TakeFolderLock(out _);
    }

    /// <summary>Gives the folder's lock back (the store keeps its values and re-takes the lock at its next save).</summary>
    public void Dispose()
    {
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>The stored value, or 0 when the key was never set.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : 0;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>
    /// Sets the value and saves at once. Keys are 1 to <see cref="MaxKeyLength"/> characters
    /// without control characters; anything else is a programming error.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? problem = SettingsFormat.CheckKey(key);
        if (problem != null) throw new ArgumentException($"Settings key {Quote(key)}: {problem}.", nameof(key));

        if (values.TryGetValue(key, out int old) && old == value && !diskBehind) return;
        values[key] = value;
        diskBehind = true;
        if (batchDepth == 0) Save();
    }

    private void Save()
    {
        if (files is null || Directory is null) { diskBehind = false; return; }
        if (notSaving != null) return;
        string path = Path.Combine(Directory, FileName);
        string problem;
        byte[] bytes = SettingsFormat.Encode(values);
        // Never write a file we would refuse to read back.
        if (bytes.Length > SettingsFormat.MaxFileBytes)
            problem = $"settings would take {bytes.Length} bytes, more than the {SettingsFormat.MaxFileBytes} allowed";
        else if (!TakeFolderLock(out problem)) { if (notSaving != null) return; }
        else if (DurableFile.TryWrite(files, path, bytes, out problem))
        {
            diskBehind = false;
            if (saveFailing)
            {
                saveFailing = false;
                Log.Info($"settings: saving to {path} works again");
            }
            return;
        }
        if (!saveFailing)
        {
            saveFailing = true;
            Log.Warning($"settings: could not save {path} ({problem}); keeping the values in memory and retrying on the next change");
            Tell(SaveFailedNotice);
        }
    }

    /// <summary>
    /// True when this store holds the folder's lock. Held by someone else: the store stops
    /// saving for good (saving later would put this copy's values over the other's) and says so.
    /// </summary>
    private bool TakeFolderLock(out string problem)
    {
        problem = "";
        if (folderLock != null) return true;
        string dir = Directory!;
        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            files!.CreateDirectory(dir);
            if (files.Exists(lockPath) && !files.FileExists(lockPath))
                Log.Warning($"settings: {lockPath} is not a file; {DurableFile.PutAside(files, lockPath, DurableFile.InTheWaySuffix)}");
            folderLock = files.TryLock(lockPath);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = $"cannot take the lock {lockPath}: {e.Message}";
            return false;
        }
        if (folderLock == null)
        {
            notSaving = $"another copy of the game is using {dir}";
            Log.Warning($"settings: {notSaving}; this copy will not save, so it cannot overwrite or lose that copy's saves");
            Tell(OtherCopyNotice);
            return false;
        }
        // Temporary files of copies killed half-way through a save; nobody else writes here now.
        foreach (string stale in files.Files(dir, FileName + ".tmp*").ToArray())
            TryDelete(stale);
        return true;
    }

    private void Load()
    {
        string dir = Directory!;
        string path = Path.Combine(dir, FileName);
        string backup = Path.Combine(dir, BackupFileName);

        Loaded main = Read(path);
        if (main.Values != null) { Adopt(main.Values); return; }
        if (main.Kind == DurableFile.ReadKind.Unreadable)
        {
            Loaded kept = Read(backup);
            if (kept.Values != null) Adopt(kept.Values);
            StopSaving(path, main.Problem, kept.Values != null ? $"loaded the backup {backup}" : "starting with no saved settings");
            return;
        }

        string? mainNote = null;
        if (main.Kind == DurableFile.ReadKind.NotAFile)
            mainNote = $"settings: {path} is a folder, not a save; it will be moved out of the way at the next save";
        else if (main.Kind != DurableFile.ReadKind.Missing)
            mainNote = $"settings: {path} is damaged ({main.Problem}); {PutAside(path)}";

        Loaded bak = Read(backup);
        if (bak.Values != null)
        {
            // Without a note: left this way when a damaged file was put aside and nothing was saved since.
            if (mainNote == null) Log.Info($"settings: {path} is missing; loaded the backup {backup}");
            else Log.Warning($"{mainNote}; loaded the backup {backup}");
            Adopt(bak.Values);
            return;
        }
        if (bak.Kind == DurableFile.ReadKind.Unreadable)
        {
            if (mainNote != null) Log.Warning(mainNote);
            StopSaving(backup, bak.Problem, "starting with no saved settings");
            return;
        }
        if (bak.Kind is DurableFile.ReadKind.Missing or DurableFile.ReadKind.NotAFile)
        {
            if (mainNote != null) Log.Warning($"{mainNote}; there is no backup, starting with no saved settings");
            return; // else a fresh install
        }
        string bakNote = $"the backup {backup} is damaged ({bak.Problem}), {PutAside(backup)}; starting with no saved settings";
        Log.Warning(mainNote == null ? $"settings: {path} is missing and {bakNote}" : $"{mainNote}; {bakNote}");
    }

    private void StopSaving(string path, string problem, string loaded)
    {
        notSaving = $"{path} {problem}";
        Log.Warning($"settings: {path} {problem}. It is not damaged, so it stays where it is; {loaded}, and this run will not save over it (fix its permissions to save again)");
        Tell(UnreadableNotice);
    }

    private void Adopt(Dictionary<string, int> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
    }

    private readonly record struct Loaded(DurableFile.ReadKind Kind, Dictionary<string, int>? Values, string Problem);

    private Loaded Read(string path)
    {
        var r = DurableFile.ReadOne(files!, path, SettingsFormat.MaxFileBytes);
        if (r.Data == null) return new Loaded(r.Kind, null, r.Problem);
        return SettingsFormat.TryDecode(r.Data, out var loaded, out string problem)
            ? new Loaded(r.Kind, loaded, "")
            : new Loaded(r.Kind, null, problem);
    }

    /// <summary>Renames a bad file out of the way so it is neither loaded again nor lost.</summary>
    private string PutAside(string path) => DurableFile.PutAside(files!, path, DurableFile.CorruptSuffix);

    private void TryDelete(string path)
    {
        try { files?.Delete(path); }
        catch (Exception e) when (IsFileProblem(e)) { }
    }

    private static bool IsFileProblem(Exception e) => DurableFile.IsFileProblem(e);

    private static string Quote(string key) =>
        key.Length > 40 ? $"\"{key[..40]}…\" ({key.Length} chars)" : $"\"{key}\"";
}

/// <summary>Changes made while it is open are saved together when it is disposed (see <see cref="SettingsStore.BeginBatch"/>).</summary>
public sealed class SettingsBatch : IDisposable
{
    private SettingsStore? store;

    internal SettingsBatch(SettingsStore store) => this.store = store;

    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}
