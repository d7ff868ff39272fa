using System.Numerics;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// A scene object: a transform, a list of components, a name, tag and layer, and an
/// active flag. An inactive parent silences its whole subtree.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Scene? scene { get; internal set; }

    /// <summary>Hidden helper objects are not returned by name or kind searches.</summary>
    public bool hidden { get; set; }

    internal GameHost? host;

    /// <summary>The game this object lives in (null for templates).</summary>
    public GameHost? Host => host;
    internal bool awakened;
    internal bool destroyQueued;
    // Where the scene list holds this object, so leaving it costs no search.
    internal int sceneSlot = -1;

    public GameObject(string name = "GameObject") : this(name, detached: false)
    {
    }

    private GameObject(string name, bool detached)
    {
        this.name = name;
        transform = new Transform();
        transform.gameObjectRef = this;
        components.Add(transform);
        isTemplate = detached;
        var h = detached ? null : GameHost.Current;
        if (h != null) h.Scenes.Register(this, null);
    }

    /// <summary>
    /// An object outside every scene, used only as the source of <see cref="EngineObject.Instantiate{T}(T)"/>.
    /// It never wakes, updates, collides or draws; its clones do.
    /// </summary>
    public static GameObject NewTemplate(string name) => new(name, detached: true);

    public bool isTemplate { get; }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        if (!parentActive)
        {
            activeSelfFlag = value;
            return;
        }
        if (value)
        {
            activeSelfFlag = true;
            host?.OnHierarchyActivated(this);
        }
        else
        {
            if (host != null) host.OnHierarchyDeactivating(this);
            activeSelfFlag = false;
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a game object has exactly one transform");
        c.gameObjectRef = this;
        components.Add(c);
        c.OnAttached();
        host?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array: for paths that run every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Active object with this name in the loaded scenes; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => GameHost.RequireCurrent.Scenes.FindByName(name);

    public static GameObject? FindWithTag(string tag) => GameHost.RequireCurrent.Scenes.FindByTag(tag);

    /// <summary>Sends to every behaviour of this object a method call by name (resolved once per type).</summary>
    public void SendMessage(string methodName, bool requireReceiver = false)
    {
        bool any = false;
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b && !c.IsDestroyed)
            {
                var call = MethodCache.Find(c.GetType(), methodName);
                if (call != null) { any = true; call(b); }
            }
        }
        if (!any && requireReceiver) Log.Warning($"SendMessage {methodName} has no receiver on {name}");
    }

    /// <summary>Convenience: a child object with a local position.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition = default)
    {
        var go = new GameObject(childName, isTemplate);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
