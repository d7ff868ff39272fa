using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Props;

/// <summary>
/// Ready copies of one broken version. Copying a broken crate (six bodies with renderers) costs
/// about 300 µs, and a truck ploughing into a wall breaks nine in one frame; so the copies are
/// made while the level is built, and a break only places, wakes and launches one. A copy goes
/// back here when its time is up instead of being destroyed. A copy destroyed meanwhile (with
/// its scene, or by hand) is skipped and replaced.
/// </summary>
public sealed class BrokenPool
{
    public readonly GameObject Template;
    private readonly Stack<GameObject> free = new();

    public BrokenPool(GameObject template) => Template = template;

    /// <summary>Copies made so far, in the pool or out of it.</summary>
    public int Created { get; private set; }
    public int FreeCount => free.Count;

    /// <summary>Makes copies until at least <paramref name="count"/> wait in the pool.</summary>
    public void Grow(int count)
    {
        while (free.Count < count) free.Push(Make());
    }

    private GameObject Make()
    {
        var go = EngineObject.Instantiate(Template);
        go.SetActive(false);
        go.GetComponent<BrokenPieces>()!.TakeHome();
        Created++;
        return go;
    }

    /// <summary>An active copy at the pose with every piece back in its place and still.</summary>
    public GameObject Get(Vector3 position, Quaternion rotation)
    {
        GameObject? go = null;
        while (free.Count > 0)
        {
            var c = free.Pop();
            if (!c.IsDestroyed) { go = c; break; }
        }
        go ??= Make();
        // Posed while switched off: the bodies join the physics world where they belong, at rest.
        go.transform.SetPositionAndRotation(position, rotation);
        go.GetComponent<BrokenPieces>()!.ResetPieces();
        go.SetActive(true);
        return go;
    }

    internal void Return(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        go.SetActive(false);
        free.Push(go);
    }
}
