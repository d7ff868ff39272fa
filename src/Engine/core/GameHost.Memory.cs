using System.Diagnostics;

namespace MonsterTruck.Engine.Core;

// What a scene load does about memory. A level is ~150 MB of objects and its build leaves as
// much garbage again; without help the collector keeps the emptied regions committed, and the
// process's resident size creeps up over the first restarts and stays there.
public sealed partial class GameHost
{
    /// <summary>
    /// After each scene load, a full compacting collection that also gives emptied memory back
    /// to the system: the old scene and the build's garbage go while the load's frame is long
    /// anyway. A scene built ahead has it in a frame of its own after it is awake and drawn once,
    /// still behind the loading curtain, where nothing on screen moves (a background collection
    /// would keep ~70 MB more resident for the whole level).
    /// Off by default (tests load hundreds of small scenes); the game turns it on.
    /// </summary>
    public bool CollectAfterSceneLoad { get; set; }

    /// <summary>
    /// Run after that collection: the platform hands the C heap's freed pages back too (the old
    /// level's native physics buffers). Null headless.
    /// </summary>
    public Action? TrimNativeMemory { get; set; }

    /// <summary>Milliseconds the last load's collection took (0 when none ran).</summary>
    public double LastLoadCollectMs { get; private set; }

    internal void OnSceneUnloaded(Scene old)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloaded(old);
        // Stopped coroutines and cancelled calls of the old objects would wait for the next frame to go.
        Coroutines.DropStopped();
        startSnapshot.Clear();
        Delayed.DropCancelled();
        // Destroyed objects still queued for a timed destroy would otherwise stay reachable until due.
        delayedDestroys.RemoveAll(static d => d.target.IsDestroyed);
        destroyQueue.RemoveAll(static t => t.IsDestroyed);
    }

    internal void SettleMemoryAfterLoad()
    {
        LastLoadCollectMs = 0;
        if (!CollectAfterSceneLoad) return;
        var sw = Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeMemory?.Invoke();
        LastLoadCollectMs = sw.Elapsed.TotalMilliseconds;
    }
}
