using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace MonsterTruck.Engine.Physics;

/// <summary>
/// Room reserved in Jitter's own growing arrays while a level loads. Jitter grows them by
/// doubling as shapes join the world (a static body's shape list, the broad-phase tree's
/// nodes and proxy set) and has no call to reserve room, so a terrain chunk joining the world
/// mid-drive allocated its list growth there and then, and now and then a tree doubling of
/// megabytes. The fields are Jitter 2.13's; when they are not found nothing is reserved and
/// the arrays simply grow as before.
/// </summary>
internal static class JitterCapacity
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? BodyShapes = typeof(RigidBody).GetField("InternalShapes", Inner);
    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Inner);
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", Inner);
    private static readonly FieldInfo? TreeProxies = typeof(DynamicTree).GetField("proxies", Inner);
    private static readonly FieldInfo? SetElements = TreeProxies?.FieldType.GetField("elements", Inner);

    /// <summary>Whether this Jitter build has the fields reserved here.</summary>
    public static bool Supported =>
        BodyShapes?.FieldType == typeof(List<RigidBodyShape>) && BodyContacts?.FieldType == typeof(HashSet<Arbiter>)
        && TreeNodes?.FieldType == typeof(DynamicTree.Node[]) && SetElements?.FieldType == typeof(IDynamicTreeProxy[]);

    /// <summary>Room for this many shapes on the body, and for its first contacts.</summary>
    public static void ReserveShapes(RigidBody body, int shapes)
    {
        if (BodyShapes?.GetValue(body) is List<RigidBodyShape> list) list.EnsureCapacity(shapes);
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(4);
    }

    /// <summary>Room in the broad-phase tree for this many proxies in all.</summary>
    public static void ReserveProxies(DynamicTree tree, int proxies)
    {
        if (proxies <= 0) return;
        // A binary tree of n leaves has 2n − 1 nodes.
        if (TreeNodes?.GetValue(tree) is DynamicTree.Node[] nodes && nodes.Length < 2 * proxies)
        {
            Array.Resize(ref nodes, 2 * proxies);
            TreeNodes.SetValue(tree, nodes);
        }
        var set = TreeProxies?.GetValue(tree);
        if (set != null && SetElements?.GetValue(set) is IDynamicTreeProxy[] elements && elements.Length < proxies)
        {
            Array.Resize(ref elements, proxies);
            SetElements.SetValue(set, elements);
        }
    }
}
