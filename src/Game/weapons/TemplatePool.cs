using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Weapons;

/// <summary>
/// Copies of one template, handed out and taken back instead of instantiated and destroyed:
/// a shot then costs no allocation once the pool has grown to the number in use at once.
/// A copy destroyed with what it was parented to (a hole in a broken crate) is simply replaced.
/// </summary>
public sealed class TemplatePool
{
    public readonly GameObject Template;
    private readonly Stack<GameObject> free = new();
    public int Created { get; private set; }

    public TemplatePool(GameObject template, int prewarm = 0)
    {
        Template = template;
        for (int i = 0; i < prewarm; i++) free.Push(Make());
    }

    public int FreeCount => free.Count;

    /// <summary>Makes copies until at least <paramref name="count"/> wait in the pool.</summary>
    public void Grow(int count)
    {
        while (free.Count < count) free.Push(Make());
    }

    private GameObject Make()
    {
        var go = EngineObject.Instantiate(Template);
        Created++;
        var life = go.GetComponent<PooledLife>() ?? go.AddComponent<PooledLife>();
        life.Pool = this;
        go.SetActive(false);
        return go;
    }

    /// <summary>An active copy at the pose, living <paramref name="lifetime"/> seconds (0: until released).</summary>
    public GameObject Get(Vector3 position, Quaternion rotation, float lifetime = 0f)
    {
        GameObject? go = null;
        while (free.Count > 0)
        {
            var c = free.Pop();
            if (!c.IsDestroyed) { go = c; break; }
        }
        go ??= Make();
        go.transform.SetPositionAndRotation(position, rotation);
        var life = go.GetComponent<PooledLife>()!;
        life.Remaining = lifetime;
        life.InUse = true;
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes a copy back (off whatever it was stuck to); a copy already back is left alone.</summary>
    public void Release(GameObject go)
    {
        if (go.IsDestroyed) return;
        var life = go.GetComponent<PooledLife>();
        if (life == null || !life.InUse) return;
        life.InUse = false;
        go.SetActive(false);
        if (go.transform.parent != null) go.transform.SetParent(null, false);
        free.Push(go);
    }
}

/// <summary>How long a pooled copy has left; at zero it goes back to its pool.</summary>
public sealed class PooledLife : Behaviour
{
    [NoClone] public TemplatePool? Pool;
    public float Remaining;
    public bool InUse;

    protected override void Update()
    {
        if (Remaining <= 0f) return;
        Remaining -= Time.deltaTime;
        if (Remaining <= 0f) Pool?.Release(gameObject);
    }

    /// <summary>Back to the pool if it came from one, else destroyed.</summary>
    public static void Retire(GameObject go, float delay = 0f)
    {
        var life = go.GetComponent<PooledLife>();
        if (life is { Pool: not null, InUse: true })
        {
            if (delay <= 0f) life.Pool.Release(go);
            else life.Remaining = delay;
        }
        else EngineObject.Destroy(go, delay);
    }
}
