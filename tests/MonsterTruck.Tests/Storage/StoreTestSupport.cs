using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mt-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Settings => System.IO.Path.Combine(Path, SettingsStore.FileName);
    public string Backup => System.IO.Path.Combine(Path, SettingsStore.BackupFileName);

    /// <summary>Files put aside as damaged, by name.</summary>
    public string[] CorruptFiles() =>
        Directory.GetFiles(Path, "*.corrupt-*").Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class StoreTestSupport
{
    /// <summary>
    /// Warnings about this folder only: the log is process-wide and other tests run in parallel.
    /// </summary>
    public static string[] WarningsAbout(this LogCapture capture, string dir) =>
        capture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(dir, StringComparison.Ordinal))
            .Select(e => e.Message).ToArray();

    /// <summary>
    /// Builds a file by the documented layout, with a correct end line, so a test can show
    /// that a rule other than the checksum rejects it. Bitwise CRC, independent of the engine's table.
    /// </summary>
    public static byte[] SignedFile(string body, int? count = null)
    {
        string text = "monstertruck-settings 1\n" + body;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        int lines = count ?? text.Count(c => c == '\n') - 1;
        byte[] end = Encoding.ASCII.GetBytes($"end {lines} {Crc(bytes):x8}\n");
        return [.. bytes, .. end];
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}

public enum FailAt { Nothing, WritingTemp, Renaming }

/// <summary>The real file system, with saves that can be made to fail like a full disk.</summary>
internal sealed class ScriptedFileSystem : StoreFileSystem
{
    public int Writes { get; private set; }
    public FailAt Fail { get; set; }
    /// <summary>A file the game is not allowed to read (as for a non-root player).</summary>
    public string? Unreadable { get; set; }

    public override Stream? OpenRead(string path) =>
        path == Unreadable ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.OpenRead(path);

    public override void WriteDurably(string path, ReadOnlySpan<byte> data)
    {
        Writes++;
        if (Fail != FailAt.WritingTemp)
        {
            base.WriteDurably(path, data);
            return;
        }
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
            stream.Write(data[..(data.Length / 2)]);
        throw new IOException("No space left on device");
    }

    public override void Replace(string source, string destination, string backup)
    {
        if (Fail == FailAt.Renaming) throw new UnauthorizedAccessException("Access to the path is denied");
        base.Replace(source, destination, backup);
    }
}
