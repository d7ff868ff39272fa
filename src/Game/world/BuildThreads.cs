using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.World;

/// <summary>
/// The world build's plain-data loops, spread over a fixed set of long-lived worker threads.
/// On the thread pool, every load's loops blocked pool threads waiting for their parts and the
/// pool answered by adding threads, 12 to 20 more over ten restarts (each with its stack and the
/// runtime's data for it): these threads are made once, at the first build, and only wait between
/// builds. How many of them a loop uses: built ahead, it runs while the loading screen is drawn,
/// and the drawing (and the software rasteriser's own threads) needs cores too: on all of them,
/// the screen stuttered. Built at once, nothing else is waiting.
/// </summary>
public sealed class BuildThreads
{
    public static readonly BuildThreads All = new(Environment.ProcessorCount);
    public static readonly BuildThreads BesideDrawing = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>For work started now on the main thread.</summary>
    public static BuildThreads ForThisBuild() => GameHost.Current?.Scenes.IsBuildingAhead == true ? BesideDrawing : All;

    /// <summary>Threads a loop runs on at most, the calling thread included.</summary>
    public int Width { get; }

    private BuildThreads(int width) => Width = width;

    /// <summary>
    /// Runs <paramref name="body"/> for every index in [from, to) and returns when all are done;
    /// the calling thread takes its share. Loops may nest and run side by side: a caller only ever
    /// waits for indices already running, never for a worker to come free. An exception stops
    /// handing out indices and is thrown here once the running ones are done.
    /// </summary>
    public void For(int from, int to, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        int count = to - from;
        if (count <= 0) return;
        var loop = new Loop(from, to, body);
        int helpers = Math.Min(Width, count) - 1;
        if (helpers > 0) Workers.Lend(loop, helpers);
        loop.Run();
        loop.WaitForRunningParts();
        loop.Release();
        loop.ThrowIfFailed();
    }

    /// <summary>One loop: indices handed out one at a time, and who is still inside it.</summary>
    private sealed class Loop(int from, int to, Action<int> body)
    {
        // Let go once the loop is done: a lent worker may still hold the loop a moment, and the
        // body holds the whole level's ground.
        private Action<int>? body = body;
        private int next = from;
        // The caller counts itself from the start, so this reaches 0 only once it is done too.
        private int inside = 1;
        private ExceptionDispatchInfo? failure;

        /// <summary>A worker's share: a lent worker that comes late finds nothing left and leaves.</summary>
        public void Help()
        {
            Interlocked.Increment(ref inside);
            Take();
            Leave();
        }

        /// <summary>The caller's share (it entered at construction).</summary>
        public void Run()
        {
            Take();
            Leave();
        }

        private void Take()
        {
            // Whoever claims an index is already counted inside, so a caller that sees the count at
            // zero after every index was claimed knows every claimed index has finished.
            for (int i; (i = Interlocked.Increment(ref next) - 1) < to;)
            {
                try { body!(i); }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                    Volatile.Write(ref next, to);
                }
            }
        }

        private void Leave()
        {
            if (Interlocked.Decrement(ref inside) != 0) return;
            lock (this) Monitor.PulseAll(this);
        }

        public void WaitForRunningParts()
        {
            if (Volatile.Read(ref inside) == 0) return;
            lock (this)
                while (Volatile.Read(ref inside) != 0) Monitor.Wait(this);
        }

        public void Release() => body = null;

        public void ThrowIfFailed() => Volatile.Read(ref failure)?.Throw();
    }

    /// <summary>The shared workers, started at the first loop that wants help.</summary>
    private static class Workers
    {
        private static readonly BlockingCollection<Loop> Queue = new(new ConcurrentQueue<Loop>());
        private static readonly object StartLock = new();
        private static bool started;

        public static void Lend(Loop loop, int helpers)
        {
            if (!Volatile.Read(ref started)) Start();
            for (int i = 0; i < helpers; i++) Queue.Add(loop);
        }

        private static void Start()
        {
            lock (StartLock)
            {
                if (started) return;
                // One fewer than the cores: the caller of a loop is the last one.
                for (int i = 0; i < Math.Max(1, Environment.ProcessorCount - 1); i++)
                    new Thread(Serve) { IsBackground = true, Name = "world build " + (i + 1) }.Start();
                Volatile.Write(ref started, true);
            }
        }

        private static void Serve()
        {
            // Not a foreach: its enumerator would hold the last loop while the worker waits.
            while (true) Queue.Take().Help();
        }
    }
}
