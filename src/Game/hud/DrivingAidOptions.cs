using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The driving aids' options, plain settings an options screen binds: the ghost of the best
/// run and the minimap (the speedometer's units are the game options' own). Kept in a small file of their own beside the
/// settings file ("driving-aids.txt", not the settings store's keys), saved at each change
/// through <see cref="DurableFile"/>; a damaged file is put aside and the defaults used.
/// One per session, beside the session's settings store (in memory when that store is).
/// </summary>
public sealed class DrivingAidOptions
{
    public const string FileName = "driving-aids.txt";
    public const string Header = "monstertruck-driving-aids 1";

    private bool ghost = true, minimap = true;
    private SettingsStore? beside;

    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);

    public DrivingAidOptions(string? directory)
    {
        Directory = directory;
        Load();
    }

    /// <summary>The options of the session of the host running on this thread.</summary>
    public static DrivingAidOptions Current => Of(GameSession.Current);

    public static DrivingAidOptions Of(GameSession session)
    {
        var store = session.Settings;
        var o = session.Get<DrivingAidOptions>();
        if (o == null || !ReferenceEquals(o.beside, store))
        {
            o = new DrivingAidOptions(store.Directory) { beside = store };
            session.Set(o);
        }
        return o;
    }

    /// <summary>The translucent truck of the level's best run. On by default.</summary>
    public bool GhostEnabled { get => ghost; set { if (ghost != value) { ghost = value; Save(); } } }
    /// <summary>The map in the driving HUD's corner. On by default.</summary>
    public bool MinimapEnabled { get => minimap; set { if (minimap != value) { minimap = value; Save(); } } }

    internal string Format()
    {
        string body = Header + "\n"
            + "ghost " + (ghost ? "1" : "0") + "\n"
            + "minimap " + (minimap ? "1" : "0") + "\n";
        return body + "end " + FileChecksum.Crc32(Encoding.ASCII.GetBytes(body)).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "\n";
    }

    /// <summary>All or nothing: a file that is not exactly one of ours changes no option.</summary>
    internal bool Parse(byte[] data)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (ArgumentException) { return false; }
        var lines = text.Split('\n');
        if (lines.Length != 5 || lines[0] != Header || lines[4].Length != 0) return false;
        string body = string.Join('\n', lines[..3]) + "\n";
        if (lines[3] != "end " + FileChecksum.Crc32(Encoding.ASCII.GetBytes(body)).ToString("x8", System.Globalization.CultureInfo.InvariantCulture)) return false;
        if (lines[1] is not ("ghost 0" or "ghost 1") || lines[2] is not ("minimap 0" or "minimap 1")) return false;
        ghost = lines[1] == "ghost 1";
        minimap = lines[2] == "minimap 1";
        return true;
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null) return;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var data = DurableFile.TryRead(path, 4096, out string problem, out bool fromBackup, out bool unreadable);
            string read = fromBackup ? path + DurableFile.BackupSuffix : path;
            if (data == null)
            {
                if (problem.Length == 0) return; // none saved yet
                if (unreadable) { Log.Warning($"driving aids: {read} {problem}; left as it is, using the defaults"); return; }
                Log.Warning($"driving aids: {read} is damaged ({problem}); {DurableFile.PutAside(read)}");
                if (fromBackup) return;
                continue;
            }
            if (Parse(data)) return;
            Log.Warning($"driving aids: {read} is damaged; {DurableFile.PutAside(read)}");
            if (fromBackup) return;
        }
    }

    private void Save()
    {
        var path = FilePath;
        // Not while the settings beside them are not saved (another copy holds the folder).
        if (path == null || beside?.NotSavingReason != null) return;
        if (!DurableFile.TryWrite(path, Encoding.ASCII.GetBytes(Format()), out string problem))
            Log.Warning($"driving aids: could not save {path} ({problem}); the choice holds until the game closes");
    }
}
