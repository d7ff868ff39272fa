namespace MonsterTruck.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Developer log lines. Written to standard error; tests attach a sink to read them.
/// Process-wide because the game's own classes log from static contexts too.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>? sinks;

    /// <summary>When false, lines go only to sinks (tests keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogEntry>? s;
        lock (Gate) s = sinks;
        s?.Invoke(new LogEntry(level, message));
        if (WriteToStandardError)
        {
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
    }

    /// <summary>
    /// Captures the lines written on this thread until the returned handle is disposed; with
    /// <paramref name="allThreads"/>, every thread's. A host runs on one thread, so hosts running
    /// side by side (tests in parallel) do not read each other's lines.
    /// </summary>
    public static LogCapture Capture(bool allThreads = false) => new(allThreads ? -1 : Environment.CurrentManagedThreadId);

    internal static void AddSink(Action<LogEntry> sink) { lock (Gate) sinks += sink; }
    internal static void RemoveSink(Action<LogEntry> sink) { lock (Gate) sinks -= sink; }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly Action<LogEntry> sink;

    internal LogCapture(int thread)
    {
        sink = e =>
        {
            if (thread >= 0 && Environment.CurrentManagedThreadId != thread) return;
            lock (entries) entries.Add(e);
        };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);
    public void Dispose() => Log.RemoveSink(sink);
}
