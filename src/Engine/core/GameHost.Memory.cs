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
    /// anyway. A scene built ahead opens in a frame the player sees on time, so there the
    /// collection runs in the background instead (see <see cref="SettleMemoryAfterLoad"/>).
    /// Off by default (tests load hundreds of small scenes); the game turns it on.
    /// </summary>
    public bool CollectAfterSceneLoad { get; set; }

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

    // A compacting collection of a whole level stops every thread for 60-100 ms: fine in a load
    // that freezes anyway (restarts, the menu), a visible hitch in the frame that opens a level
    // built ahead. There the collector frees the old scene and the build's garbage on its own
    // thread; the space stays committed for reuse until the next load's compacting collection
    // hands it back.
    internal void SettleMemoryAfterLoad(bool openedAhead = false)
    {
        LastLoadCollectMs = 0;
        if (!CollectAfterSceneLoad) return;
        var sw = Stopwatch.StartNew();
        if (openedAhead) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastLoadCollectMs = sw.Elapsed.TotalMilliseconds;
    }
}
