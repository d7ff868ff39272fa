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

/// <summary>An entry of the build list: a scene's name and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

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
        var old = active;
        SceneUnloading?.Invoke(old);
        DestroyRoots(old);
        old.isLoaded = false;
        host.OnSceneUnloaded(old);
        host.RestoreSceneClock();
        var def = buildList[index];
        active = new Scene(def.Name, index);
        var previous = GameHost.Current;
        GameHost.Current = host;
        try
        {
            host.BeginBatch();
            def.Build(active);
            host.EndBatch();
        }
        finally { GameHost.Current = previous ?? host; }
        SceneLoaded?.Invoke(active);
        host.SettleMemoryAfterLoad();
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

    internal void Register(GameObject go, Scene? scene)
    {
        go.host = host;
        go.scene = scene ?? active;
        go.scene.roots.Add(go);
        go.sceneSlot = allObjects.Count;
        allObjects.Add(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        var s = go.scene ?? active;
        if (go.transform.parent == null)
        {
            if (!s.roots.Contains(go)) s.roots.Add(go);
        }
        else
        {
            s.roots.Remove(go);
            SetSceneRecursive(go, go.transform.parent.gameObject.scene ?? active);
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
    public static Scene GetActiveScene() => S.ActiveScene;
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;
}
