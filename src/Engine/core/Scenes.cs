namespace MonsterTruck.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    public int rootCount => roots.Count;
    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>
/// An entry of the build list: a scene's name and the code that fills it. A scene may also
/// give its build as steps (<see cref="Steps"/>), so it can be built over several frames
/// ahead of its load; each step is a short piece of work, and a step that yields a
/// <see cref="Task"/> waits for it (off the main thread) before the next one runs.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build)
{
    public Func<Scene, IEnumerable<object?>>? Steps { get; init; }
}

/// <summary>Runs a stepped build.</summary>
public static class SceneSteps
{
    /// <summary>All at once, waiting on each task a step hands back: a load nobody prepared, or headless.</summary>
    public static void RunNow(IEnumerable<object?> steps)
    {
        foreach (var step in steps)
            if (step is Task t) t.GetAwaiter().GetResult();
    }
}

/// <summary>
/// The build list and the loaded scene. Loads are applied at the end of the frame that asks
/// for them; objects marked to survive move to a persistent scene and stay.
/// </summary>
public sealed class SceneManagerState
{
    private readonly GameHost host;
    private readonly List<SceneDefinition> buildList = new();
    private readonly Scene persistent = new("DontDestroyOnLoad", -1);
    private Scene active;
    private int pendingLoad = -1;

    // A scene being built ahead: its objects exist (and are found by name and kind) but sleep
    // until the load opens it.
    private Scene? ahead;
    private IEnumerator<object?>? aheadSteps;
    private Task? aheadWait;
    private readonly GameHost.HeldBatch aheadBatch = new();
    private bool buildingAhead;

    /// <summary>
    /// Main-thread time a frame gives a scene built ahead, in milliseconds: what is left of
    /// <see cref="PreparationFrameMs"/> after the frame's own work, within these bounds.
    /// </summary>
    public double PreparationMinMs { get; set; } = 4.0;
    public double PreparationMaxMs { get; set; } = 12.0;

    /// <summary>The frame time a scene built ahead may bring the loaded scene up to (30 frames a second).</summary>
    public double PreparationFrameMs { get; set; } = 1000.0 / 30.0;

    private double lastSliceMs, longestStepMs;
    private int longestStep;
    private string? longestAfter;
    private int aheadStepNo;

    /// <summary>Where the last load's time went (the build ahead's slices, the opening frame's parts).</summary>
    public SceneLoadTimings LastLoad { get; } = new();

    // A scene built ahead that is being woken: its objects in creation order, and how far it got.
    private List<GameObject>? opening;
    private int openingNext;
    // After the waking, behind the curtain still: a frame for the memory collection, then one
    // that draws the scene once (the window copies its meshes and textures to the GPU); the
    // curtain goes at the start of the frame after, the scene's first.
    private enum OpeningPhase { Waking, Collect, Collected, Drawn }
    private OpeningPhase openingPhase;
    private readonly List<GameObject> keptWhileOpening = new();

    /// <summary>
    /// Most main-thread time one frame spends waking a scene built ahead, in milliseconds: a
    /// level's thousands of objects wake over a few frames that run nothing else (see
    /// <see cref="IsOpening"/>); 0 wakes them all in the frame that opens it.
    /// </summary>
    public double OpeningSliceMs { get; set; } = 30.0;

    /// <summary>
    /// Whether a scene built ahead is loaded but still waking. Its frames run no game code: no
    /// Start, Update, physics, coroutines, destroys or loads, and game time stands still, so what
    /// its Awake calls and its first frame see is what a load in one frame gives them.
    /// </summary>
    public bool IsOpening => opening != null;

    /// <summary>Whether the scene being opened is not to be drawn yet (objects still to wake, or its collection).</summary>
    public bool IsWaking => opening != null && openingPhase is not OpeningPhase.Drawn;

    /// <summary>Whether the scene being opened is awake and drawn: the next frame is its first.</summary>
    public bool IsOpeningDrawn => opening != null && openingPhase == OpeningPhase.Drawn;

    /// <summary>Every object of the loaded scenes, in creation order (for finds by kind and name).</summary>
    // Every live object in creation order. A destroyed one leaves a hole that is closed up once
    // holes are a quarter of the list: removing by search cost a level's whole list per object.
    internal readonly List<GameObject?> allObjects = new();
    private int holes;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloading;

    internal SceneManagerState(GameHost host)
    {
        this.host = host;
        active = new Scene("Untitled", -1);
    }

    public Scene ActiveScene => active;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public int sceneCountInBuildSettings => buildList.Count;
    public bool LoadPending => pendingLoad >= 0;

    public void AddToBuild(string name, Action<Scene> build) => buildList.Add(new SceneDefinition(name, build));

    /// <summary>A scene whose build comes in steps, so it can also be prepared over frames.</summary>
    public void AddToBuild(string name, Func<Scene, IEnumerable<object?>> steps) =>
        buildList.Add(new SceneDefinition(name, s => SceneSteps.RunNow(steps(s))) { Steps = steps });

    /// <summary>Whether a scene is being built ahead of its load.</summary>
    public bool IsPreparing => ahead != null;

    /// <summary>
    /// Whether the scene <paramref name="name"/> is being built ahead and still has steps to run:
    /// a load now would finish them in its one frame.
    /// </summary>
    public bool IsStillPreparing(string name) => ahead != null && aheadSteps != null && ahead.name == name;

    /// <summary>
    /// Gives the scene built ahead more of each frame from now on (what is left of a twentieth of
    /// a second, up to <see cref="PreparationHurriedMaxMs"/>): for a screen that is only waiting
    /// for it. A new preparation starts at the usual share again.
    /// </summary>
    public void HurryPreparation() => hurried = ahead != null;

    /// <summary>Most main-thread time a frame gives a hurried build ahead, in milliseconds.</summary>
    public double PreparationHurriedMaxMs { get; set; } = 35.0;

    /// <summary>The frame time a hurried build ahead may bring the loaded scene up to (20 frames a second).</summary>
    public double PreparationHurriedFrameMs { get; set; } = 50.0;

    private bool hurried;

    /// <summary>Inside a step of a scene built ahead (new objects go to it, not to the loaded scene).</summary>
    public bool IsBuildingAhead => buildingAhead;

    /// <summary>The scene new objects go to now: the one built ahead inside its steps, else the loaded one.</summary>
    public Scene SceneBeingBuilt => buildingAhead ? ahead! : active;

    /// <summary>
    /// Starts building a scene of the build list ahead of its load: a few milliseconds at the
    /// end of each frame, while the loaded scene goes on. A later <see cref="LoadScene(string)"/>
    /// of it finishes what is left and opens it; a load of another scene drops it. A scene
    /// without steps is simply built when it is loaded.
    /// </summary>
    public void PrepareScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return;
        }
        var def = buildList[i];
        if (def.Steps == null) return;
        if (ahead != null)
        {
            if (ahead.buildIndex == i) return;
            DropAhead();
        }
        ahead = new Scene(def.Name, i) { isLoaded = false };
        lastSliceMs = 0;
        hurried = false;
        aheadStepNo = 0;
        LastLoad.BeginAhead();
        aheadSteps = def.Steps(ahead).GetEnumerator();
        aheadWait = null;
    }

    /// <summary>One frame's share of the scene built ahead.</summary>
    internal void RunPreparationSlice(double lastFrameMs)
    {
        if (ahead == null || aheadSteps == null) return;
        if (aheadWait is { IsCompleted: false })
        {
            lastSliceMs = 0;
            LastLoad.Slices.Add(default);
            return;
        }
        // A busy frame (a loaded machine, a heavy screen) leaves less room for the build.
        double budget = hurried
            ? Math.Clamp(PreparationHurriedFrameMs - (lastFrameMs - lastSliceMs), PreparationMinMs, PreparationHurriedMaxMs)
            : Math.Clamp(PreparationFrameMs - (lastFrameMs - lastSliceMs), PreparationMinMs, PreparationMaxMs);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int stepsBefore = aheadStepNo;
        longestStepMs = 0;
        bool ok = RunAhead(() => clock.Elapsed.TotalMilliseconds < budget, waitForTasks: false);
        lastSliceMs = clock.Elapsed.TotalMilliseconds;
        LastLoad.Slices.Add(new SceneLoadTimings.Slice(lastSliceMs, aheadStepNo - stepsBefore, longestStepMs, longestStep, longestAfter, false));
        if (!ok) DropAhead();
    }

    // Runs steps while the condition holds; false when a step failed (the scene is dropped).
    private bool RunAhead(Func<bool> goOn, bool waitForTasks)
    {
        var previous = GameHost.Current;
        GameHost.Current = host;
        buildingAhead = true;
        host.BeginHeldBatch(aheadBatch);
        try
        {
            while (goOn())
            {
                if (aheadWait != null)
                {
                    if (!aheadWait.IsCompleted && !waitForTasks) return true;
                    aheadWait.GetAwaiter().GetResult();
                    aheadWait = null;
                }
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                bool more = aheadSteps!.MoveNext();
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > longestStepMs)
                {
                    longestStepMs = ms;
                    longestStep = aheadStepNo;
                    longestAfter = allObjects.Count > 0 ? allObjects[^1]?.name : null;
                }
                aheadStepNo++;
                if (!more)
                {
                    aheadSteps.Dispose();
                    aheadSteps = null;
                    return true;
                }
                if (aheadSteps.Current is Task t) aheadWait = t;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{ahead!.name}' ahead failed: {e}");
            return false;
        }
        finally
        {
            host.EndHeldBatch(aheadBatch);
            buildingAhead = false;
            GameHost.Current = previous ?? host;
        }
    }

    private void DropAhead()
    {
        var dropped = ahead;
        if (dropped == null) return;
        aheadSteps?.Dispose();
        aheadSteps = null;
        aheadWait = null;
        ahead = null;
        foreach (var root in dropped.roots.ToArray()) host.DestroyImmediate(root);
        dropped.roots.Clear();
        aheadBatch.objects.Clear();
        aheadBatch.set.Clear();
        foreach (var s in host.Systems) s.PreparedSceneDropped(dropped);
    }

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error($"scene index {buildIndex} is not in the build list");
            return;
        }
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return;
        }
        pendingLoad = i;
    }

    /// <summary>Loads at once (used to start the game or a test); inside a frame use <see cref="LoadScene(int)"/>.</summary>
    public void LoadImmediately(int buildIndex)
    {
        pendingLoad = buildIndex;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad < 0) return;
        int index = pendingLoad;
        pendingLoad = -1;
        // A scene still waking goes with the rest of the old one.
        opening = null;
        openingPhase = OpeningPhase.Waking;
        var old = active;
        LastLoad.BeginLoad();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneUnloading?.Invoke(old);
        CarryKeptObjects();
        DestroyRoots(old);
        old.isLoaded = false;
        host.OnSceneUnloaded(old);
        host.RestoreSceneClock();
        LastLoad.UnloadMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (ahead != null && ahead.buildIndex == index && OpenAhead()) return;
        DropAhead();
        var def = buildList[index];
        active = new Scene(def.Name, index);
        var previous = GameHost.Current;
        GameHost.Current = host;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            host.BeginBatch();
            def.Build(active);
            host.EndBatch();
        }
        finally { GameHost.Current = previous ?? host; }
        LastLoad.FinishBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        DropKeptObjects();
        SceneLoaded?.Invoke(active);
        host.SettleMemoryAfterLoad();
        LastLoad.CollectMs = host.LastLoadCollectMs;
    }

    // Apart, so the copy of the root list dies with this frame: a method that runs a few times a
    // session stays unoptimised, its temporaries live to its end, and this one would keep the
    // whole old scene alive through the collection at the end of the load.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DestroyRoots(Scene old)
    {
        foreach (var root in old.roots.ToArray()) host.DestroyImmediate(root);
        old.roots.Clear();
    }

    // The old scene is gone: finish what the build ahead has left, then wake it as the new one.
    private bool OpenAhead()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (aheadSteps != null && !RunAhead(static () => true, waitForTasks: true))
        {
            DropAhead();
            return false;
        }
        LastLoad.FinishBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastLoad.OpenedAhead = true;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var opened = ahead!;
        ahead = null;
        opened.isLoaded = true;
        active = opened;
        var previous = GameHost.Current;
        GameHost.Current = host;
        try
        {
            host.OnPreparedSceneOpened(opened);
            opening = new List<GameObject>(aheadBatch.objects);
            aheadBatch.objects.Clear();
            aheadBatch.set.Clear();
            openingNext = 0;
            LastLoad.WakeMs = 0;
        }
        finally { GameHost.Current = previous ?? host; }
        // The first share in this frame, with what the unload left of a slice.
        double left = OpeningSliceMs <= 0 ? double.PositiveInfinity
            : Math.Max(OpeningSliceMs - LastLoad.UnloadMs - System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Math.Min(2.0, OpeningSliceMs));
        RunOpeningSlice(left);
        return true;
    }

    /// <summary>
    /// One frame's share of waking the scene being opened; once it is awake, a frame for the
    /// memory collection (when the host asks for one), which ends the load.
    /// </summary>
    internal void RunOpeningSlice()
    {
        switch (openingPhase)
        {
            case OpeningPhase.Collect:
                host.SettleMemoryAfterLoad();
                LastLoad.CollectMs = host.LastLoadCollectMs;
                AfterCollection();
                return;
            case OpeningPhase.Collected:
                openingPhase = OpeningPhase.Drawn;
                return;
            case OpeningPhase.Drawn:
                FinishOpening();
                return;
            default:
                RunOpeningSlice(OpeningSliceMs <= 0 ? double.PositiveInfinity : OpeningSliceMs);
                return;
        }
    }

    // Headless nothing is drawn: the load ends with its collection.
    private void AfterCollection()
    {
        if (host.App.isHeadless || OpeningSliceMs <= 0) FinishOpening();
        else openingPhase = OpeningPhase.Collected;
    }

    internal void FinishOpening()
    {
        opening = null;
        openingPhase = OpeningPhase.Waking;
        DropKeptObjects();
    }

    private void RunOpeningSlice(double budgetMs)
    {
        if (opening == null) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long deadline = double.IsPositiveInfinity(budgetMs) ? long.MaxValue
            : t0 + (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        var previous = GameHost.Current;
        GameHost.Current = host;
        bool done;
        try { done = host.WakeInOrder(opening, ref openingNext, deadline); }
        finally { GameHost.Current = previous ?? host; }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastLoad.WakeMs += ms;
        LastLoad.Slices.Add(new SceneLoadTimings.Slice(ms, 0, 0, 0, null, true));
        if (!done) return;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneLoaded?.Invoke(active);
        LastLoad.LoadedEventMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The collection of a whole level and its first drawing are long stops: each a frame of
        // its own, the curtain still up, nothing on screen moving.
        if (host.CollectAfterSceneLoad && OpeningSliceMs > 0) openingPhase = OpeningPhase.Collect;
        else
        {
            host.SettleMemoryAfterLoad();
            LastLoad.CollectMs = host.LastLoadCollectMs;
            AfterCollection();
        }
    }

    internal void Register(GameObject go, Scene? scene)
    {
        go.host = host;
        go.scene = scene ?? (buildingAhead ? ahead! : active);
        go.scene.roots.Add(go);
        go.sceneSlot = allObjects.Count;
        allObjects.Add(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        var s = go.scene ?? (buildingAhead ? ahead! : active);
        if (go.transform.parent == null)
        {
            if (!s.roots.Contains(go)) s.roots.Add(go);
        }
        else
        {
            s.roots.Remove(go);
            SetSceneRecursive(go, go.transform.parent.gameObject.scene ?? (buildingAhead ? ahead! : active));
        }
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    internal void Unregister(GameObject go)
    {
        // Only a root is in its scene's root list.
        if (go.transform.parent == null) go.scene?.roots.Remove(go);
        int slot = go.sceneSlot;
        go.sceneSlot = -1;
        if (slot < 0 || slot >= allObjects.Count || !ReferenceEquals(allObjects[slot], go))
        {
            allObjects.Remove(go);
            return;
        }
        allObjects[slot] = null;
        holes++;
        if (holes > 256 && holes * 4 > allObjects.Count) CloseHoles();
    }

    private void CloseHoles()
    {
        int j = 0;
        for (int i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (go == null) continue;
            go.sceneSlot = j;
            allObjects[j++] = go;
        }
        allObjects.RemoveRange(j, allObjects.Count - j);
        holes = 0;
    }

    /// <summary>
    /// Keeps an object of the loaded scene (a loading screen's curtain) through the next load,
    /// hidden from finds, until the new scene is awake; then it is destroyed. Drawn meanwhile,
    /// it covers a scene that wakes over several frames.
    /// </summary>
    public void KeepWhileOpening(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (!keptWhileOpening.Contains(root)) keptWhileOpening.Add(root);
    }

    private void CarryKeptObjects()
    {
        foreach (var go in keptWhileOpening)
        {
            if (go.IsDestroyed) continue;
            DontDestroyOnLoad(go);
            Hide(go);
        }
    }

    private static void Hide(GameObject go)
    {
        go.hidden = true;
        foreach (var c in go.transform.children) Hide(c.gameObject);
    }

    private void DropKeptObjects()
    {
        if (keptWhileOpening.Count == 0) return;
        var kept = keptWhileOpening.ToArray();
        keptWhileOpening.Clear();
        foreach (var go in kept) host.DestroyImmediate(go);
    }

    public void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null) return;
        var root = go.transform.root.gameObject;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, persistent);
        persistent.roots.Add(root);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var go in allObjects)
        {
            if (go == null || go.IsDestroyed || go.hidden) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled)) return t;
            }
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in allObjects)
        {
            if (go == null || go.IsDestroyed || go.hidden) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in allObjects)
            {
                if (go == null || go.IsDestroyed || go.name != parts[0] || go.transform.parent != null) continue;
                var t = go.transform.Find(parts[1]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in allObjects)
            if (go != null && !go.IsDestroyed && !go.hidden && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var go in allObjects)
            if (go != null && !go.IsDestroyed && go.activeInHierarchy && go.CompareTag(tag)) return go;
        return null;
    }
}

/// <summary>Static view of the running host's scenes.</summary>
public static class SceneManager
{
    private static SceneManagerState S => GameHost.RequireCurrent.Scenes;

    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static void LoadScene(string name) => S.LoadScene(name);
    /// <summary>Builds a scene ahead over the coming frames; see <see cref="SceneManagerState.PrepareScene"/>.</summary>
    public static void PrepareScene(string name) => S.PrepareScene(name);
    /// <summary>Whether a scene built ahead still has steps to run; see <see cref="SceneManagerState.IsStillPreparing"/>.</summary>
    public static bool IsStillPreparing(string name) => S.IsStillPreparing(name);
    /// <summary>Gives the scene built ahead more of each frame; see <see cref="SceneManagerState.HurryPreparation"/>.</summary>
    public static void HurryPreparation() => S.HurryPreparation();
    /// <summary>Keeps an object through the next load until the new scene is awake; see <see cref="SceneManagerState.KeepWhileOpening"/>.</summary>
    public static void KeepWhileOpening(GameObject go) => S.KeepWhileOpening(go);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;
}
