using System.Globalization;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// Whole-file saves with the settings store's durability, for the game's own files beside it
/// (options, best times, ghosts): write a temporary file, flush it to the disk, rename it over
/// the old one and keep the previous version as "<c>name.bak</c>". Loading falls back to the
/// backup; a damaged file is renamed aside ("<c>name.corrupt-STAMP</c>"), never deleted.
/// Callers decode the bytes themselves and call <see cref="PutAside"/> when they do not parse.
/// </summary>
public static class DurableFile
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>Saves <paramref name="data"/> as <paramref name="path"/>. False (with the reason) when it could not be saved; the old file is then untouched.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string problem) =>
        TryWrite(StoreFileSystem.Real, path, data, out problem);

    internal static bool TryWrite(StoreFileSystem files, string path, ReadOnlySpan<byte> data, out string problem)
    {
        path = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(path)!;
        string temp = path + ".tmp";
        try
        {
            files.CreateDirectory(dir);
            files.WriteDurably(temp, data);
            if (files.FileExists(path))
                files.Replace(temp, path, path + BackupSuffix);
            else
                files.Move(temp, path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            try { files.Delete(temp); } catch (Exception e2) when (IsFileProblem(e2)) { }
            problem = e.Message;
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Reads the file, or its backup when the file itself is missing. Null when neither exists
    /// or cannot be read (see <paramref name="problem"/>); files over <paramref name="maxBytes"/>
    /// are refused unread.
    /// </summary>
    public static byte[]? TryRead(string path, int maxBytes, out string problem, out bool fromBackup)
    {
        fromBackup = false;
        byte[]? data = ReadOne(path, maxBytes, out problem, out bool missing);
        if (data != null || !missing) return data;
        data = ReadOne(path + BackupSuffix, maxBytes, out problem, out missing);
        fromBackup = data != null;
        if (missing) problem = "";
        return data;
    }

    private static byte[]? ReadOne(string path, int maxBytes, out string problem, out bool missing)
    {
        problem = "";
        missing = false;
        try
        {
            using Stream? stream = StoreFileSystem.Real.OpenRead(path);
            if (stream is null) { missing = true; return null; }
            var data = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < data.Length && (n = stream.Read(data, total, data.Length - total)) > 0) total += n;
            if (total > maxBytes) { problem = $"larger than {maxBytes} bytes"; return null; }
            Array.Resize(ref data, total);
            return data;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Renames a bad file out of the way so it is neither loaded again nor lost; says what it did.</summary>
    public static string PutAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = path + CorruptSuffix + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return $"kept it as {Path.GetFileName(target)}";
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                if (File.Exists(target)) continue;
                return $"could not move it aside ({e.Message}), left it in place";
            }
        }
        return "could not find a free name to move it aside, left it in place";
    }

    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
