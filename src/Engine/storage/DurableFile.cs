using System.Globalization;
using System.Security.Cryptography;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// Whole-file saves for the game's own files (the settings file, options, best times, ghosts):
/// write a temporary file of its own (created exclusively, so a link planted at its name is
/// never followed), flush it to the disk, rename it over the old one keeping the previous
/// version as "<c>name.bak</c>", then flush the folder so the rename survives a power cut.
/// A folder or dangling link squatting at the file's or the backup's name is moved aside
/// ("<c>name.in-the-way-STAMP</c>") instead of failing every save from then on.
/// Loading falls back to the backup; a damaged file is renamed aside ("<c>name.corrupt-STAMP</c>"),
/// never deleted. A file that cannot be read (permissions, I/O errors) is not damaged: callers
/// should leave it where it is and not save over it.
/// Callers decode the bytes themselves and call <see cref="PutAside"/> when they do not parse.
/// </summary>
public static class DurableFile
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";
    public const string InTheWaySuffix = ".in-the-way-";
    /// <summary>Temporary files are "<c>name.tmp-RANDOM</c>": one name per write.</summary>
    public const string TempSuffix = ".tmp-";

    /// <summary>
    /// Saves <paramref name="data"/> as <paramref name="path"/>. False (with the reason) when it
    /// could not be saved; the old file is then untouched. A file or backup that cannot be read is
    /// never saved over.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string problem) =>
        TryWrite(StoreFileSystem.Real, path, data, out problem);

    internal static bool TryWrite(StoreFileSystem files, string path, ReadOnlySpan<byte> data, out string problem)
    {
        path = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(path)!;
        string backup = path + BackupSuffix;
        string temp = path + TempSuffix + RandomHex();
        try
        {
            files.CreateDirectory(dir);
            ClearObstacle(files, path);
            ClearObstacle(files, backup);
            // The save would replace the file and drop the old backup: never one we may not read.
            RefuseUnreadable(files, path);
            RefuseUnreadable(files, backup);
            files.WriteDurably(temp, data);
            if (files.FileExists(path))
                files.Replace(temp, path, backup);
            else
                files.Move(temp, path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // Our own name, so whatever is there is our half-written file (unlinking never follows a link).
            try { files.Delete(temp); } catch (Exception e2) when (IsFileProblem(e2)) { }
            problem = e.Message;
            return false;
        }
        // The new file is in place either way; a folder that cannot be flushed only leaves it
        // as safe as the file system makes renames on its own.
        try { files.FlushDirectory(dir); }
        catch (Exception e) when (IsFileProblem(e)) { Log.Warning($"saves: {path} is written, but its folder could not be flushed ({e.Message}); a power cut now may bring back the previous version"); }
        ClearAbandonedTemps(files, path);
        problem = "";
        return true;
    }

    /// <summary>
    /// Temporary files left by a game killed half-way through a save. Only old ones: a write takes
    /// milliseconds, and a young one may be another copy's save in flight.
    /// </summary>
    private static void ClearAbandonedTemps(StoreFileSystem files, string path)
    {
        try
        {
            var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(1);
            foreach (string temp in files.Files(Path.GetDirectoryName(path)!, Path.GetFileName(path) + TempSuffix + "*").ToArray())
                if (File.GetLastWriteTimeUtc(temp) < cutoff) files.Delete(temp);
        }
        catch (Exception e) when (IsFileProblem(e)) { }
    }

    /// <summary>
    /// Reads the file, or its backup when the file itself is missing (or a folder stands at its
    /// name). Null when neither exists or the one found cannot be used (see
    /// <paramref name="problem"/>); files over <paramref name="maxBytes"/> are refused unread.
    /// </summary>
    public static byte[]? TryRead(string path, int maxBytes, out string problem, out bool fromBackup) =>
        TryRead(path, maxBytes, out problem, out fromBackup, out _);

    /// <summary>
    /// As <see cref="TryRead(string,int,out string,out bool)"/>; <paramref name="unreadable"/>
    /// tells a file that may not be read (leave it alone, do not save over it) from a damaged one.
    /// </summary>
    public static byte[]? TryRead(string path, int maxBytes, out string problem, out bool fromBackup, out bool unreadable)
    {
        fromBackup = false;
        unreadable = false;
        var main = ReadOne(StoreFileSystem.Real, path, maxBytes);
        if (main.Kind is not (ReadKind.Missing or ReadKind.NotAFile))
        {
            problem = main.Problem;
            unreadable = main.Kind == ReadKind.Unreadable;
            return main.Data;
        }
        var bak = ReadOne(StoreFileSystem.Real, path + BackupSuffix, maxBytes);
        fromBackup = bak.Data != null || bak.Kind is ReadKind.TooLarge or ReadKind.Unreadable;
        unreadable = bak.Kind == ReadKind.Unreadable;
        problem = bak.Kind is ReadKind.Missing or ReadKind.NotAFile ? "" : bak.Problem;
        return bak.Data;
    }

    internal enum ReadKind { Read, Missing, NotAFile, TooLarge, Unreadable }

    internal readonly record struct ReadResult(ReadKind Kind, byte[]? Data, string Problem);

    internal static ReadResult ReadOne(StoreFileSystem files, string path, int maxBytes)
    {
        try
        {
            if (files.IsDirectory(path)) return new ReadResult(ReadKind.NotAFile, null, "is a folder, not a file");
            using Stream? stream = files.OpenRead(path);
            if (stream is null) return new ReadResult(ReadKind.Missing, null, "");
            // Read at most one byte past the cap: a huge file is refused without loading it.
            var data = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < data.Length && (n = stream.Read(data, total, data.Length - total)) > 0) total += n;
            if (total > maxBytes) return new ReadResult(ReadKind.TooLarge, null, $"larger than {maxBytes} bytes");
            Array.Resize(ref data, total);
            return new ReadResult(ReadKind.Read, data, "");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return new ReadResult(ReadKind.Unreadable, null, "cannot be read: " + e.Message);
        }
    }

    /// <summary>Renames a bad file out of the way so it is neither loaded again nor lost; says what it did.</summary>
    public static string PutAside(string path) => PutAside(StoreFileSystem.Real, path, CorruptSuffix);

    internal static string PutAside(StoreFileSystem files, string path, string suffix)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = path + suffix + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (files.Exists(target)) continue;
            try
            {
                files.MoveAside(path, target);
                return $"kept it as {Path.GetFileName(target)}";
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                if (files.Exists(target)) continue;
                return $"could not move it aside ({e.Message}), left it in place";
            }
        }
        return "could not find a free name to move it aside, left it in place";
    }

    /// <summary>
    /// A folder, a dangling link or anything else that is not a file at a save's name would make
    /// this save and every later one fail; it is renamed aside, never deleted.
    /// </summary>
    private static void ClearObstacle(StoreFileSystem files, string path)
    {
        if (!files.Exists(path) || files.FileExists(path)) return;
        string note = PutAside(files, path, InTheWaySuffix);
        Log.Warning($"saves: {path} is not a file; {note}");
    }

    private static void RefuseUnreadable(StoreFileSystem files, string path)
    {
        try { files.OpenRead(path)?.Dispose(); }
        catch (Exception e) when (IsFileProblem(e))
        {
            throw new IOException($"{path} cannot be read ({e.Message}); not saving over it", e);
        }
    }

    private static string RandomHex()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
