using System.Globalization;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The game's persistent settings: 32-bit integers by string key, kept in one file
/// (<see cref="FileName"/>) in <see cref="DataPaths.DataDirectory"/>.
/// Every change is saved at once: the whole file is written to a temporary file, flushed to
/// the disk and renamed over the old one, whose previous version stays as <see cref="BackupFileName"/>.
/// A damaged file never stops the game: it is kept aside under a new name and the backup (or
/// nothing) is loaded instead. When saving fails the values live on in memory and saving is
/// retried on the next change; each of these events logs one warning.
/// Used from the main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.txt";
    public const string BackupFileName = FileName + ".bak";
    private const string TempFileName = FileName + ".tmp";
    private const string CorruptSuffix = ".corrupt-";
    public const int MaxKeyLength = SettingsFormat.MaxKeyLength;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly StoreFileSystem? files; // null: memory only
    private bool diskBehind;     // memory holds changes the file does not
    private bool saveFailing;    // warned about it; quiet until a save works again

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

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The folder of the file, or null for an in-memory store.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => Directory is null ? null : Path.Combine(Directory, BackupFileName);

    /// <summary>False while the last change could not be saved.</summary>
    public bool IsSaved => !diskBehind;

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
        Save();
    }

    private void Save()
    {
        if (files is null || Directory is null) { diskBehind = false; return; }
        string path = Path.Combine(Directory, FileName);
        string temp = Path.Combine(Directory, TempFileName);
        try
        {
            byte[] bytes = SettingsFormat.Encode(values);
            // Never write a file we would refuse to read back.
            if (bytes.Length > SettingsFormat.MaxFileBytes)
                throw new IOException($"settings would take {bytes.Length} bytes, more than the {SettingsFormat.MaxFileBytes} allowed");
            files.CreateDirectory(Directory);
            files.WriteDurably(temp, bytes);
            // The directory entry itself is not fsynced (no portable way without native calls);
            // rename keeps the old or the new file in place at every instant, never a mix.
            if (files.FileExists(path))
                files.Replace(temp, path, Path.Combine(Directory, BackupFileName));
            else
                files.Move(temp, path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            TryDelete(temp);
            if (!saveFailing)
            {
                saveFailing = true;
                Log.Warning($"settings: could not save {path} ({e.Message}); keeping the values in memory and retrying on the next change");
            }
            return;
        }
        diskBehind = false;
        if (saveFailing)
        {
            saveFailing = false;
            Log.Info($"settings: saving to {path} works again");
        }
    }

    private void Load()
    {
        string dir = Directory!;
        string path = Path.Combine(dir, FileName);
        string backup = Path.Combine(dir, BackupFileName);

        ReadResult main = Read(path);
        if (main.Values != null) { Adopt(main.Values); return; }

        if (main.Missing)
        {
            ReadResult bak = Read(backup);
            if (bak.Missing) return; // fresh install
            if (bak.Values != null)
            {
                // Left this way when a damaged file was put aside and nothing was saved since.
                Log.Info($"settings: {path} is missing; loaded the backup {backup}");
                Adopt(bak.Values);
                return;
            }
            Log.Warning($"settings: {path} is missing and the backup {backup} is damaged ({bak.Problem}); {PutAside(backup)}; starting with no saved settings");
            return;
        }

        string mainNote = $"settings: {path} is damaged ({main.Problem}); {PutAside(path)}";
        ReadResult fallback = Read(backup);
        if (fallback.Values != null)
        {
            Log.Warning($"{mainNote}; loaded the backup {backup}");
            Adopt(fallback.Values);
        }
        else if (fallback.Missing)
        {
            Log.Warning($"{mainNote}; there is no backup, starting with no saved settings");
        }
        else
        {
            Log.Warning($"{mainNote}; the backup {backup} is damaged too ({fallback.Problem}), {PutAside(backup)}; starting with no saved settings");
        }
    }

    private void Adopt(Dictionary<string, int> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
    }

    private readonly record struct ReadResult(bool Missing, Dictionary<string, int>? Values, string Problem);

    private ReadResult Read(string path)
    {
        byte[] data;
        try
        {
            using Stream? stream = files!.OpenRead(path);
            if (stream is null) return new ReadResult(true, null, "");
            // Read at most one byte past the cap: a huge file is refused without loading it.
            data = new byte[SettingsFormat.MaxFileBytes + 1];
            int total = 0, n;
            while (total < data.Length && (n = stream.Read(data, total, data.Length - total)) > 0)
                total += n;
            if (total > SettingsFormat.MaxFileBytes)
                return new ReadResult(false, null, $"larger than {SettingsFormat.MaxFileBytes} bytes");
            Array.Resize(ref data, total);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return new ReadResult(false, null, "cannot be read: " + e.Message);
        }
        return SettingsFormat.TryDecode(data, out var loaded, out string problem)
            ? new ReadResult(false, loaded, "")
            : new ReadResult(false, null, problem);
    }

    /// <summary>Renames a bad file out of the way so it is neither loaded again nor lost.</summary>
    private string PutAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = path + CorruptSuffix + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (files!.FileExists(target)) continue;
            try
            {
                files.Move(path, target);
                return $"kept it as {Path.GetFileName(target)}";
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                if (files.FileExists(target)) continue;
                return $"could not move it aside ({e.Message}), left it in place";
            }
        }
        return "could not find a free name to move it aside, left it in place";
    }

    private void TryDelete(string path)
    {
        try { files?.Delete(path); }
        catch (Exception e) when (IsFileProblem(e)) { }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static string Quote(string key) =>
        key.Length > 40 ? $"\"{key[..40]}…\" ({key.Length} chars)" : $"\"{key}\"";
}
