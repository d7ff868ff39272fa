namespace MonsterTruck.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. The static helpers reach the host that is
/// running on this thread, so component code can call them as plain methods.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    public static T Instantiate<T>(T template) where T : EngineObject =>
        GameHost.RequireCurrent.Instantiate(template, null, null, null);

    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject =>
        GameHost.RequireCurrent.Instantiate(template, null, null, parent);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        GameHost.RequireCurrent.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys a game object (with its subtree) or a component, at the end of the frame or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target == null) return;
        GameHost.RequireCurrent.Destroy(target, delay);
    }

    public static void DontDestroyOnLoad(EngineObject target) => GameHost.RequireCurrent.Scenes.DontDestroyOnLoad(target);

    /// <summary>First active, enabled component of the kind in the loaded scenes, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameHost.RequireCurrent.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameHost.RequireCurrent.Scenes.FindAll<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({name})";
}
