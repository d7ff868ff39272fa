using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Props;

/// <summary>
/// Ready copies of one broken version. Copying a broken crate (six bodies with renderers) costs
/// about 300 µs, and a truck ploughing into a wall breaks nine in one frame; so the copies are
/// made while the level is built, and a break only places, wakes and launches the pieces it gets. Switching a
/// copy off and on would cost nearly as much (its bodies leave the physics world and are built
/// again), so a waiting copy stays on, parked far below the level: hidden, weightless and
/// asleep, each in a bay of its own.
/// A copy goes back here when its time is up instead of being destroyed. A copy destroyed
/// meanwhile (with its scene, or by hand) is skipped and replaced.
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

    /// <summary>Where waiting copies lie, well below any level's ground.</summary>
    public static readonly Vector3 Parking = new(0f, -5000f, 0f);

    /// <summary>
    /// Each copy waits in a bay of its own, a few metres from the next. Piled on one spot, a few
    /// hundred boxes the same size make the broad phase's tree degenerate there: moving one
    /// piece in or out of the pile cost 40–70 µs (on a busy machine), and a smash moves dozens.
    /// </summary>
    public const float BaySpacing = 8f;
    private const int BaysPerRow = 32;
    // Bays are counted per scene, so a level lays its copies out the same however it was
    // reached and whatever else ran in the process.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, System.Runtime.CompilerServices.StrongBox<int>> baysTaken = new();

    /// <summary>The bay of the next copy made in the scene being built (any pool; bays are reused after a thousand).</summary>
    internal static Vector3 NextBay()
    {
        var taken = baysTaken.GetValue(GameHost.RequireCurrent.Scenes.SceneBeingBuilt, static _ => new System.Runtime.CompilerServices.StrongBox<int>());
        int n = taken.Value++ & (BaysPerRow * BaysPerRow - 1);
        return Parking + new Vector3(n % BaysPerRow * BaySpacing, 0f, n / BaysPerRow * BaySpacing);
    }

    private GameObject Make()
    {
        var bay = NextBay();
        var go = EngineObject.Instantiate(Template, bay, Quaternion.Identity);
        var pieces = go.GetComponent<BrokenPieces>()!;
        pieces.bay = bay;
        pieces.TakeHome();
        pieces.Park();
        Created++;
        return go;
    }

    /// <summary>
    /// A copy with its first <paramref name="pieces"/> pieces placed as the broken version put at
    /// the pose would hold them, shown and still; its other pieces (and its root) stay in the bay.
    /// </summary>
    public GameObject Get(Vector3 position, Quaternion rotation, int pieces = int.MaxValue)
    {
        GameObject? go = null;
        while (free.Count > 0)
        {
            var c = free.Pop();
            if (!c.IsDestroyed) { go = c; break; }
        }
        go ??= Make();
        go.GetComponent<BrokenPieces>()!.ResetPieces(position, rotation, pieces);
        return go;
    }

    internal void Return(GameObject go)
    {
        if (go.IsDestroyed) return;
        var pieces = go.GetComponent<BrokenPieces>()!;
        if (pieces.Parked) return;
        // Moved only if something else moved it: a root set onto itself would still teleport every piece.
        if (go.transform.position != pieces.bay || go.transform.rotation != Quaternion.Identity)
            go.transform.SetPositionAndRotation(pieces.bay, Quaternion.Identity);
        pieces.Park();
        free.Push(go);
    }
}
