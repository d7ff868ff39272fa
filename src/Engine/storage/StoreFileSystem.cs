using System.Runtime.InteropServices;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The few file operations the saves make, behind one seam so tests can make them fail the
/// way a full disk, a read-only folder or an unreadable file would (root ignores permissions).
/// </summary>
internal class StoreFileSystem
{
    public static readonly StoreFileSystem Real = new();

    /// <summary>Null when the file (or its folder) does not exist.</summary>
    public virtual Stream? OpenRead(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    public virtual bool FileExists(string path) => File.Exists(path);

    /// <summary>A folder (or a link to one) sits at the name.</summary>
    public virtual bool IsDirectory(string path) => Directory.Exists(path);

    /// <summary>Anything at all at the name, a dangling link included.</summary>
    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Creates the file exclusively (a name that is taken, by a link or anything else, fails
    /// instead of being followed), writes it whole and forces it to the disk before returning.
    /// </summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Atomically puts <paramref name="source"/> in place of <paramref name="destination"/>,
    /// keeping the old destination as <paramref name="backup"/> (a hard link where the
    /// file system allows it, so the old bytes are never copied half-way).
    /// </summary>
    public virtual void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public virtual void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    /// <summary>Renames whatever sits at <paramref name="source"/>: a file, a link or a folder.</summary>
    public virtual void MoveAside(string source, string destination)
    {
        if (Directory.Exists(source) && new DirectoryInfo(source).LinkTarget == null) Directory.Move(source, destination);
        else File.Move(source, destination, overwrite: false);
    }

    public virtual void Delete(string path) => File.Delete(path);

    public virtual IEnumerable<string> Files(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory, pattern) : [];

    /// <summary>
    /// Makes the folder's entries (a rename) durable. A flushed file is not enough: a power cut
    /// can still lose the rename that put it in place. .NET has no call for it, so libc does it.
    /// </summary>
    public virtual void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"cannot open the folder {directory} to flush it (errno {Marshal.GetLastPInvokeError()})");
        int closeError = 0;
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder (EINVAL); there is nothing more to do there.
                if (errno != 22) throw new IOException($"cannot flush the folder {directory} (errno {errno})");
            }
        }
        finally
        {
            if (Native.close(fd) != 0) closeError = Marshal.GetLastPInvokeError();
        }
        // A network file system may only report a failed write-back at close (a flush error
        // above has already left with its own message).
        if (closeError != 0) throw new IOException($"cannot close the folder {directory} after flushing it (errno {closeError})");
    }

    /// <summary>
    /// Takes the folder's lock for the life of the returned handle, or null when another
    /// process (or another store in this one) holds it. The lock dies with its process.
    /// </summary>
    public virtual IDisposable? TryLock(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && !Directory.Exists(lockPath))
        {
            return null; // held
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
