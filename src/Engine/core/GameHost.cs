using System.Reflection;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// Owns one running game: its scenes, clock, input and engine systems, and runs the frame loop.
///
/// One frame, in order: input and UI pointer events → Start of new behaviours → fixed steps
/// owed by scaled time (FixedUpdate, physics step with its callbacks, fixed-step waits) →
/// Update → coroutines and delayed calls → animator → LateUpdate → render → end-of-frame
/// waits → deferred destroys and scene loads.
///
/// Game code reaches the host running on its thread through <see cref="Current"/>.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? current;

    public static GameHost? Current
    {
        get => current;
        set => current = value;
    }

    public static GameHost RequireCurrent => current ?? throw new InvalidOperationException("no game host is running on this thread");

    public TimeState Clock { get; } = new();
    public SceneManagerState Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public DelayedCallScheduler Delayed { get; }
    public MonsterTruck.Engine.Input.InputState Input { get; } = new();
    public AppState App { get; } = new();

    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();

    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startSnapshot = new();
    // Room for a smash: a broken prop and its parts go together.
    private List<EngineObject> destroyQueue = new(64), destroyBatch = new(64);
    // Room for a smash's worth: each broken prop goes a moment after its pieces appear.
    private readonly List<(EngineObject target, float due)> delayedDestroys = new(64);
    // Objects that wake when the open batch ends; the set keeps the membership test cheap
    // (a level build puts thousands of objects in one batch).
    private List<GameObject> awakeBatch = new();
    private HashSet<GameObject> awakeBatchSet = new();
    private int batchDepth;
    private float fixedAccumulator;
    private bool sceneJustLoaded;

    /// <summary>
    /// Most game time one frame's fixed steps may pay off (5 steps of the default 0.02 s);
    /// beyond it the debt is dropped. A few steps ride out an ordinary late frame; paying a
    /// long hitch back in full would make the next frame late too (each step costs time),
    /// and so on. A time, not a count, so a finer step still keeps up with real time.
    /// </summary>
    public float MaxCatchUpSeconds { get; set; } = DefaultMaxCatchUpSeconds;
    public const float DefaultMaxCatchUpSeconds = 0.1f;

    /// <summary>The last frame's time per stage.</summary>
    public FrameStages Stages { get; } = new();

    public GameHost()
    {
        Scenes = new SceneManagerState(this);
        Coroutines = new CoroutineScheduler(this);
        Delayed = new DelayedCallScheduler(this);
        current = this;
    }

    /// <summary>Makes this host the one that static helpers reach on this thread.</summary>
    public void MakeCurrent() => current = this;

    public bool IsDisposed { get; private set; }

    /// <summary>Shuts every engine system down, last created first; the host runs no more frames.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (int i = systems.Count - 1; i >= 0; i--) systems[i].Shutdown();
        if (current == this) current = null;
    }

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Host = this };
        systemsByType[typeof(T)] = sys;
        systems.Add(sys);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<EngineSystem> Systems => systems;

    // ---- the frame -----------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Frame(float unscaledDt)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        current = this;
        var clock = Clock;
        clock.frameSerial++;
        if (unscaledDt < 0f) unscaledDt = 0f;
        clock.realtimeSinceStartup += unscaledDt;
        if (Scenes.IsOpening)
        {
            if (!Scenes.IsOpeningDrawn)
            {
                OpeningFrame();
                return;
            }
            // Awake and drawn once behind the curtain: this is the scene's first frame.
            Scenes.FinishOpening();
            EndOpening();
        }
        // The time a load took is not the new scene's: its first frame is at most one physics
        // step long (else it would open by paying the load off in catch-up steps).
        if (sceneJustLoaded) unscaledDt = MathF.Min(unscaledDt, clock.fixedDeltaTime);
        sceneJustLoaded = false;
        clock.unscaledDeltaTime = unscaledDt;
        clock.unscaledTime += unscaledDt;
        float dt = MathF.Min(unscaledDt, clock.maximumDeltaTime) * clock.timeScale;
        clock.deltaTime = dt;
        clock.time += dt;

        var stages = Stages;
        stages.Begin();
        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].EarlyUpdate();

        RunPendingStarts();
        stages.End(FrameStages.Stage.Input);

        fixedAccumulator += dt;
        int steps = 0;
        stages.DroppedDebt = false;
        while (fixedAccumulator >= clock.fixedDeltaTime - 1e-7f)
        {
            if ((steps + 1) * clock.fixedDeltaTime > MaxCatchUpSeconds + 1e-6f && steps > 0)
            {
                fixedAccumulator = 0f;
                stages.DroppedDebt = true;
                stages.DroppedFrames++;
                break;
            }
            float step = clock.fixedDeltaTime;
            fixedAccumulator -= step;
            clock.fixedTime += step;
            clock.inFixedStep = true;
            try
            {
                RunList(fixedUpdaters, Phase.Fixed);
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(step);
                Coroutines.RunAfterFixedStep();
            }
            finally { clock.inFixedStep = false; }
            steps++;
            RunPendingStarts();
        }
        if (fixedAccumulator < 0f) fixedAccumulator = 0f;
        stages.FixedSteps = steps;
        stages.End(FrameStages.Stage.Fixed);

        RunPendingStarts();
        RunList(updaters, Phase.Update);
        stages.End(FrameStages.Stage.Update);
        Coroutines.RunFramePhase();
        Delayed.Run();
        stages.End(FrameStages.Stage.Coroutines);
        for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate();
        stages.End(FrameStages.Stage.Animator);
        RunList(lateUpdaters, Phase.Late);
        stages.End(FrameStages.Stage.Late);
        for (int i = 0; i < systems.Count; i++) systems[i].Render();
        stages.End(FrameStages.Stage.Render);
        Coroutines.RunEndOfFrame();

        ProcessDestroys();
        if (Scenes.LoadPending)
        {
            foreach (var s in systems) s.SceneUnloading(Scenes.ActiveScene);
            Scenes.ApplyPendingLoad();
            fixedAccumulator = 0f;
            sceneJustLoaded = true;
        }
        else if (Scenes.IsPreparing) Scenes.RunPreparationSlice(unscaledDt * 1000.0);
        // A scene that goes on waking counts this frame once it is awake (its Awake calls all see this one).
        if (!Scenes.IsOpening) clock.frameCount++;
        stages.End(FrameStages.Stage.EndOfFrame);
    }

    // A frame of a scene built ahead that is still waking: only the waking runs. Game time, the
    // frame count and queued input wait for its first real frame, which is then what follows a
    // load in one frame.
    private void OpeningFrame()
    {
        Stages.Begin();
        Scenes.RunOpeningSlice();
        if (!Scenes.IsOpening) EndOpening();
        Stages.End(FrameStages.Stage.EndOfFrame);
    }

    // What the end of a load's frame does, once the scene opened is awake.
    private void EndOpening()
    {
        fixedAccumulator = 0f;
        sceneJustLoaded = true;
        Clock.frameCount++;
    }

    /// <summary>
    /// Wakes the objects of <paramref name="list"/> from <paramref name="next"/> on, in order, as the
    /// end of a batch does, until the clock reaches <paramref name="deadline"/> (a timestamp);
    /// true when all are awake.
    /// </summary>
    internal bool WakeInOrder(List<GameObject> list, ref int next, long deadline)
    {
        int start = next;
        while (next < list.Count)
        {
            // At least one object a share, however short the share.
            if (next > start && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
            var go = list[next++];
            if (!go.IsDestroyed && go.activeInHierarchy) AwakeAndEnable(go);
        }
        return true;
    }

    /// <summary>Loads a scene of the build list at once (before the first frame or in tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        current = this;
        if (Scenes.ActiveScene.rootCount > 0)
            foreach (var s in systems) s.SceneUnloading(Scenes.ActiveScene);
        Scenes.LoadImmediately(buildIndex);
    }

    /// <summary>Between the old scene's objects and the new scene's build.</summary>
    internal void RestoreSceneClock()
    {
        Clock.timeScale = 1f;
        Clock.fixedDeltaTime = Clock.sceneFixedDeltaTime;
    }

    public void LoadSceneNow(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"scene '{name}' is not in the build list");
        LoadSceneNow(i);
    }

    private enum Phase { Update, Fixed, Late }

    private static void RunList(List<Behaviour> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.started || !b.enabled || b.IsDestroyed) continue;
            var go = b.gameObjectRef;
            if (go == null || !go.activeInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.InvokeUpdate(); break;
                    case Phase.Fixed: b.InvokeFixedUpdate(); break;
                    default: b.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.{phase} on {go.name} failed: {e}");
            }
        }
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            startSnapshot.Clear();
            startSnapshot.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startSnapshot)
            {
                b.startQueued = false;
                if (b.started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
                b.started = true;
                Guard(b, "Start", static x => x.InvokeStart());
            }
        }
    }

    private static void Guard(Behaviour b, string what, Action<Behaviour> action)
    {
        try { action(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{what} on {b.gameObjectRef?.name} failed: {e}"); }
    }

    // ---- lifecycle bookkeeping ---------------------------------------------------

    /// <summary>While a batch is open (scene building, instantiation), Awake waits until every object exists.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        batchDepth = 0;
        var batch = awakeBatch.ToArray();
        awakeBatch.Clear();
        awakeBatchSet.Clear();
        foreach (var go in batch)
            if (!go.IsDestroyed && go.activeInHierarchy) AwakeAndEnable(go);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (c is Behaviour b) RegisterBehaviour(b);
        if (batchDepth > 0)
        {
            if (awakeBatchSet.Add(go)) awakeBatch.Add(go);
            return;
        }
        if (!go.activeInHierarchy) return;
        // Outside a batch a new component wakes at once.
        c.EngineEnable();
        if (c is Behaviour beh) WakeBehaviour(beh);
        go.awakened = true;
    }

    internal void OnObjectCreated(GameObject go)
    {
        if (batchDepth > 0 && awakeBatchSet.Add(go)) awakeBatch.Add(go);
    }

    private static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool late)> OverrideCache = new();

    private static (bool update, bool fixedUpdate, bool late) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var v)) return v;
            static bool Has(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                return m != null && m.DeclaringType != typeof(Behaviour);
            }
            v = (Has(t, "Update"), Has(t, "FixedUpdate"), Has(t, "LateUpdate"));
            OverrideCache[t] = v;
            return v;
        }
    }

    private void RegisterBehaviour(Behaviour b)
    {
        var (u, f, l) = Overrides(b.GetType());
        if (u) updaters.Add(b);
        if (f) fixedUpdaters.Add(b);
        if (l) lateUpdaters.Add(b);
    }

    private void UnregisterBehaviour(Behaviour b)
    {
        var (u, f, l) = Overrides(b.GetType());
        if (u) updaters.Remove(b);
        if (f) fixedUpdaters.Remove(b);
        if (l) lateUpdaters.Remove(b);
        pendingStart.Remove(b);
    }

    private void WakeBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Guard(b, "Awake", static x => x.InvokeAwake());
            if (b.IsDestroyed || b.gameObjectRef == null || !b.gameObjectRef.activeInHierarchy) return;
        }
        if (b.enabled) CallEnable(b);
    }

    internal void CallEnable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        Guard(b, "OnEnable", static x => x.InvokeOnEnable());
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    internal static void CallDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Guard(b, "OnDisable", static x => x.InvokeOnDisable());
    }

    private void AwakeAndEnable(GameObject go)
    {
        go.awakened = true;
        var comps = RentComponents(go);
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.EngineEnable();
                if (c is Behaviour b) WakeBehaviour(b);
                if (!go.activeInHierarchy) return;
            }
        }
        finally { Return(comps); }
    }

    // Switching objects on and off is steady work (pooled bullets and effects), so the scratch
    // lists are borrowed, not made. An OnEnable that switches another object borrows its own.
    private readonly Stack<List<GameObject>> objectLists = new();
    private readonly Stack<List<Component>> componentLists = new();

    private List<GameObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : new List<GameObject>();

    private void Return(List<GameObject> list)
    {
        list.Clear();
        objectLists.Push(list);
    }

    private List<Component> RentComponents(GameObject go)
    {
        var list = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        list.AddRange(go.components);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        componentLists.Push(list);
    }

    internal void OnHierarchyActivated(GameObject go)
    {
        if (batchDepth > 0)
        {
            CollectActive(go, awakeBatch, awakeBatchSet);
            return;
        }
        var list = RentObjects();
        try
        {
            CollectActive(go, list);
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsDestroyed && g.activeInHierarchy) AwakeAndEnable(g);
            }
        }
        finally { Return(list); }
    }

    private static void CollectActive(GameObject go, List<GameObject> into)
    {
        if (!go.activeSelf) return;
        if (!into.Contains(go)) into.Add(go);
        foreach (var c in go.transform.children) CollectActive(c.gameObject, into);
    }

    private static void CollectActive(GameObject go, List<GameObject> into, HashSet<GameObject> seen)
    {
        if (!go.activeSelf) return;
        if (seen.Add(go)) into.Add(go);
        foreach (var c in go.transform.children) CollectActive(c.gameObject, into, seen);
    }

    /// <summary>
    /// A batch whose waking is kept apart from the frame's own: a scene built over several
    /// frames gathers its objects here between slices, and they wake together when it opens.
    /// </summary>
    internal sealed class HeldBatch
    {
        internal List<GameObject> objects = new();
        internal HashSet<GameObject> set = new();
    }

    /// <summary>Tells the systems that a scene built ahead has just become the loaded one.</summary>
    internal void OnPreparedSceneOpened(Scene scene)
    {
        foreach (var s in systems) s.PreparedSceneOpened(scene);
    }

    /// <summary>Moves what <paramref name="held"/> gathered into the open batch, in its order.</summary>
    internal void AdoptHeld(HeldBatch held)
    {
        foreach (var go in held.objects)
            if (awakeBatchSet.Add(go)) awakeBatch.Add(go);
        held.objects.Clear();
        held.set.Clear();
    }

    internal void BeginHeldBatch(HeldBatch held)
    {
        (awakeBatch, held.objects) = (held.objects, awakeBatch);
        (awakeBatchSet, held.set) = (held.set, awakeBatchSet);
        batchDepth++;
    }

    /// <summary>Closes a slice without waking anything: the gathered objects go back into <paramref name="held"/>.</summary>
    internal void EndHeldBatch(HeldBatch held)
    {
        batchDepth--;
        (awakeBatch, held.objects) = (held.objects, awakeBatch);
        (awakeBatchSet, held.set) = (held.set, awakeBatchSet);
    }

    internal void OnHierarchyDeactivating(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var list = RentObjects();
        try
        {
            CollectActive(go, list);
            for (int i = 0; i < list.Count; i++) DisableObject(list[i]);
        }
        finally { Return(list); }
    }

    private void DisableObject(GameObject g)
    {
        var comps = RentComponents(g);
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b)
                {
                    if (b.enabled) CallDisable(b);
                    CoroutineScheduler.StopFor(b);
                }
                c.EngineDisable();
            }
        }
        finally { Return(comps); }
    }

    internal void OnParentChanged(GameObject go) => Scenes.OnParentChanged(go);

    // ---- destroy -------------------------------------------------------------------

    internal void Destroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Clock.time + delay));
            return;
        }
        if (target is GameObject g) { if (g.destroyQueued) return; g.destroyQueued = true; }
        destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            float now = Clock.time;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].due <= now)
                {
                    destroyQueue.Add(delayedDestroys[i].target);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        if (destroyQueue.Count == 0) return;
        // Swapped, not copied: a destroy that queues more lands in the other list, for next time.
        var batch = destroyQueue;
        destroyQueue = destroyBatch;
        destroyBatch = batch;
        try
        {
            for (int i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
        }
        finally { batch.Clear(); }
    }

    /// <summary>Destroys now: OnDisable and OnDestroy run, the object leaves every list.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                if (go.IsDestroyed) return;
                bool wasActive = go.activeInHierarchy;
                // Copies from a shared pool: the lists change under the destroys, and a copy each
                // was garbage on every destroyed object.
                int nc = go.transform.children.Count;
                if (nc > 0)
                {
                    var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(nc);
                    go.transform.children.CopyTo(kids);
                    try { for (int i = 0; i < nc; i++) DestroyImmediate(kids[i].gameObject); }
                    finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
                }
                int nm = go.components.Count;
                var parts = System.Buffers.ArrayPool<Component>.Shared.Rent(nm);
                go.components.CopyTo(parts);
                try { for (int i = 0; i < nm; i++) DestroyComponent(parts[i], wasActive); }
                finally { System.Buffers.ArrayPool<Component>.Shared.Return(parts, clearArray: true); }
                go.IsDestroyed = true;
                go.transform.parent?.children.Remove(go.transform);
                Scenes.Unregister(go);
                break;
            case Transform:
                DestroyImmediate(((Transform)target).gameObject);
                break;
            case Component c:
                if (c.IsDestroyed) return;
                DestroyComponent(c, c.gameObjectRef?.activeInHierarchy ?? false);
                c.gameObjectRef?.components.Remove(c);
                break;
        }
    }

    private void DestroyComponent(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (wasActive && b.enabled) CallDisable(b);
            CoroutineScheduler.StopFor(b);
            DelayedCallScheduler.CancelFor(b);
            if (b.awoken) Guard(b, "OnDestroy", static x => x.InvokeOnDestroy());
            UnregisterBehaviour(b);
        }
        if (wasActive) c.EngineDisable();
        c.OnEngineDestroy();
        c.IsDestroyed = true;
    }

    // ---- instantiate ---------------------------------------------------------------

    internal T Instantiate<T>(T template, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        current = this;
        GameObject sourceGo = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only game objects and components can be instantiated"),
        };
        BeginBatch();
        GameObject clone;
        Dictionary<EngineObject, EngineObject> map;
        try
        {
            (clone, map) = Cloner.Clone(sourceGo, this);
            if (parent != null) clone.transform.SetParent(parent, false);
            if (position.HasValue) clone.transform.position = position.Value;
            if (rotation.HasValue) clone.transform.rotation = rotation.Value;
        }
        finally { EndBatch(); }
        return (T)map[template];
    }
}

/// <summary>Application-level settings and requests that the desktop host carries out.</summary>
public sealed class AppState
{
    /// <summary>0 or below: as fast as the display allows.</summary>
    public int targetFrameRate = -1;
    public bool quitRequested;
    public int screenWidth = 1280;
    public int screenHeight = 720;
    /// <summary>Requested size of the 3D render target (0: native).</summary>
    public int renderWidth;
    public int renderHeight;
    public Action<string>? openUrl;
    /// <summary>Set by the game (the engine has no name of its own).</summary>
    public string productName = "";
    public bool isHeadless = true;
    /// <summary>The player's window and drawing options.</summary>
    public readonly DisplaySettings display = new();
}
