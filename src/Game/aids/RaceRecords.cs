using System.Globalization;
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Aids;

/// <summary>A won run: its finish time and the time at each checkpoint, in milliseconds on the level's clock.</summary>
public sealed class RunTimes
{
    /// <summary>A checkpoint the run did not pass.</summary>
    public const int Missed = -1;

    public readonly int Mode, Level, Truck;
    public readonly int FinishMs;
    /// <summary>Per checkpoint in driving order; <see cref="Missed"/> where it was not passed.</summary>
    public readonly int[] SplitsMs;

    public RunTimes(int mode, int level, int truck, int finishMs, int[] splitsMs)
    {
        Mode = mode; Level = level; Truck = truck; FinishMs = finishMs; SplitsMs = splitsMs;
    }

    public int Split(int checkpoint) => checkpoint >= 0 && checkpoint < SplitsMs.Length ? SplitsMs[checkpoint] : Missed;

    /// <summary>
    /// How far <paramref name="ms"/> at a checkpoint is behind this run's time there (negative:
    /// ahead); null when this run did not pass it.
    /// </summary>
    public int? DeltaAt(int checkpoint, int ms)
    {
        int best = Split(checkpoint);
        return best == Missed || ms < 0 ? null : ms - best;
    }
}

/// <summary>
/// The player's best times with their splits and the ghosts of those runs, kept in files of their own beside the settings file ("records.txt" and one
/// "ghost-M-LL.bin" per level), through <see cref="DurableFile"/>. A damaged file is put
/// aside and logged once, never loaded and never a crash; with no folder everything stays in
/// memory (tests, the headless bot).
/// </summary>
public sealed class RaceRecords
{
    public const string FileName = "records.txt";
    public const string Header = "monstertruck-records 1";
    public const int MaxFileBytes = 1 << 16;

    private readonly Dictionary<(int mode, int level), RunTimes> best = new();
    private readonly Dictionary<(int mode, int level), GhostRecording?> ghosts = new();

    /// <summary>The folder of the files, or null when nothing is written.</summary>
    public string? Directory { get; }

    /// <summary>The settings store these records sit beside (null when made on their own).</summary>
    private SettingsStore? beside;

    /// <summary>The records of the session of the host running on this thread.</summary>
    public static RaceRecords Current => Of(GameSession.Current);

    /// <summary>The records beside a session's settings store; a store given to the session later gets its own.</summary>
    public static RaceRecords Of(GameSession session)
    {
        var store = session.Settings;
        var r = session.Get<RaceRecords>();
        if (r == null || !ReferenceEquals(r.beside, store))
        {
            r = new RaceRecords(store.Directory) { beside = store };
            session.Set(r);
        }
        return r;
    }

    public RaceRecords(string? directory)
    {
        Directory = directory;
        Load();
    }

    public static RaceRecords InMemory() => new(null);

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);

    public string? GhostPath(int mode, int level) =>
        Directory == null ? null : Path.Combine(Directory, string.Create(CultureInfo.InvariantCulture, $"ghost-{mode}-{level:00}.bin"));

    // ---- best runs -------------------------------------------------------------------------

    public RunTimes? Best(int mode, int level) => best.TryGetValue((mode, level), out var r) ? r : null;

    /// <summary>
    /// Keeps a won run when it beats the stored best of its level and mode (a tie does not), with
    /// its ghost when one was recorded. True when it became the new best.
    /// </summary>
    public bool Offer(RunTimes run, GhostRecording? ghost)
    {
        if (run.FinishMs <= 0) return false;
        var key = (run.Mode, run.Level);
        if (best.TryGetValue(key, out var old) && old.FinishMs <= run.FinishMs) return false;
        best[key] = run;
        Save();
        if (ghost != null && ghost.Count > 1) KeepGhost(run.Mode, run.Level, ghost);
        return true;
    }

    /// <summary>The ghost of the best run of a level, or null when there is none or its file is damaged (then kept aside).</summary>
    public GhostRecording? Ghost(int mode, int level)
    {
        var key = (mode, level);
        if (ghosts.TryGetValue(key, out var g)) return g;
        g = LoadGhost(mode, level);
        ghosts[key] = g;
        return g;
    }

    /// <summary>Keeps <paramref name="ghost"/> as the ghost of a level (the best run's; also for tools and the bench).</summary>
    public void KeepGhost(int mode, int level, GhostRecording ghost)
    {
        ghosts[(mode, level)] = ghost;
        var path = GhostPath(mode, level);
        if (path == null || !Saving) return;
        if (!DurableFile.TryWrite(path, ghost.Encode(), out string problem))
            Log.Warning($"records: could not save the ghost {path} ({problem})");
    }

    private GhostRecording? LoadGhost(int mode, int level)
    {
        var path = GhostPath(mode, level);
        if (path == null) return null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var data = DurableFile.TryRead(path, GhostRecording.FileSize(GhostRecording.MaxSamples), out string problem, out bool fromBackup, out bool unreadable);
            string read = fromBackup ? path + DurableFile.BackupSuffix : path;
            if (data == null)
            {
                if (problem.Length == 0) return null; // none saved yet
                if (unreadable) { Log.Warning($"records: ghost {read} {problem}; left as it is, no ghost this time"); return null; }
                // Too large to be one of ours.
                Log.Warning($"records: ghost {read} is damaged ({problem}); {DurableFile.PutAside(read)}");
                if (fromBackup) return null;
                continue;
            }
            var g = GhostRecording.Decode(data, out problem);
            if (g != null && (g.Mode != mode || g.Level != level)) { problem = $"belongs to mode {g.Mode} level {g.Level}"; g = null; }
            if (g != null) return g;
            Log.Warning($"records: ghost {read} is damaged ({problem}); {DurableFile.PutAside(read)}");
            if (fromBackup) return null;
        }
        return null;
    }

    // ---- the records file ------------------------------------------------------------------

    /// <summary>
    /// Plain ASCII lines: the header, "best MODE LEVEL TRUCK MS COUNT SPLIT..." per level,
    /// and "end LINES CRC" with the CRC-32 of every byte before it.
    /// </summary>
    internal string Format()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        int lines = 0;
        foreach (var r in best.Values.OrderBy(r => r.Mode).ThenBy(r => r.Level))
        {
            sb.Append(inv, $"best {r.Mode} {r.Level} {r.Truck} {r.FinishMs} {r.SplitsMs.Length}");
            foreach (int s in r.SplitsMs) sb.Append(' ').Append(s.ToString(inv));
            sb.Append('\n');
            lines++;
        }
        string body = sb.ToString();
        return body + string.Create(inv, $"end {lines} {FileChecksum.Crc32(Encoding.ASCII.GetBytes(body)):x8}\n");
    }

    /// <summary>Reads a records file; false (with the reason) when it is not one, whole and undamaged. Nothing is half-loaded.</summary>
    internal bool Parse(byte[] data, out string problem)
    {
        var inv = CultureInfo.InvariantCulture;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (ArgumentException) { problem = "not text"; return false; }
        if (!text.EndsWith('\n')) { problem = "cut short"; return false; }
        int endAt = text.LastIndexOf("end ", StringComparison.Ordinal);
        if (endAt < 0 || (endAt > 0 && text[endAt - 1] != '\n')) { problem = "no end line"; return false; }
        var endParts = text[endAt..].TrimEnd('\n').Split(' ');
        string body = text[..endAt];
        if (endParts.Length != 3 || !int.TryParse(endParts[1], NumberStyles.None, inv, out int count)
            || endParts[2] != FileChecksum.Crc32(Encoding.ASCII.GetBytes(body)).ToString("x8", inv))
        { problem = "end line or checksum does not match"; return false; }
        var lines = body.Split('\n');
        if (lines.Length < 2 || lines[0] != Header || lines[^1].Length != 0 || lines.Length - 2 != count)
        { problem = "header or line count does not match"; return false; }

        var found = new Dictionary<(int, int), RunTimes>();
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var p = lines[i].Split(' ');
            if (p[0] == "best" && p.Length >= 6 && Ints(p, 1, 5, out var v) && v[4] >= 0 && v[4] <= 64 && p.Length == 6 + v[4]
                && v[3] > 0 && Ints(p, 6, v[4], out var splits) && splits.All(s => s >= RunTimes.Missed))
            {
                if (!found.TryAdd((v[0], v[1]), new RunTimes(v[0], v[1], v[2], v[3], splits))) { problem = $"line {i + 1}: level listed twice"; return false; }
            }
            else { problem = $"line {i + 1} is not understood"; return false; }
        }
        best.Clear();
        foreach (var kv in found) best[kv.Key] = kv.Value;
        problem = "";
        return true;
    }

    private static bool Ints(string[] p, int from, int n, out int[] values)
    {
        values = new int[n];
        for (int i = 0; i < n; i++)
            if (!int.TryParse(p[from + i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null) return;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var data = DurableFile.TryRead(path, MaxFileBytes, out string problem, out bool fromBackup, out bool unreadable);
            string read = fromBackup ? path + DurableFile.BackupSuffix : path;
            if (data == null)
            {
                if (problem.Length == 0) return; // none saved yet
                // One we may not read stays as it is (and is never saved over); one too large is damaged.
                if (unreadable) { Log.Warning($"records: {read} {problem}; left as it is, best times not kept this time"); return; }
                Log.Warning($"records: {read} is damaged ({problem}); {DurableFile.PutAside(read)}");
                if (fromBackup) return;
                continue;
            }
            if (Parse(data, out problem))
            {
                if (fromBackup) Log.Info($"records: {path} is missing; loaded the backup");
                return;
            }
            // Put aside, then the next read finds the backup (or nothing).
            Log.Warning($"records: {read} is damaged ({problem}); {DurableFile.PutAside(read)}");
            if (fromBackup) return;
        }
    }

    /// <summary>
    /// False while the settings store beside them does not save (another copy of the game holds
    /// the folder, or its file may not be read): the records then live in memory only, as the
    /// progress does, rather than two copies taking turns to overwrite them.
    /// </summary>
    public bool Saving => beside?.NotSavingReason == null;

    private void Save()
    {
        var path = FilePath;
        if (path == null || !Saving) return;
        if (!DurableFile.TryWrite(path, Encoding.ASCII.GetBytes(Format()), out string problem))
            Log.Warning($"records: could not save {path} ({problem}); best times kept in memory for now");
    }
}
