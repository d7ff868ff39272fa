using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace MonsterTruck.Engine.Physics;

/// <summary>
/// Room reserved while a level loads for what Jitter allocates when contacts first form: an
/// arbiter per new shape pair (its pool starts empty), the pool's own stack as they come back,
/// the list of broken arbiters, a body's contact set and connection list, and the islands and
/// island sets that touching bodies merge into and split out of, the shards of the arbiter table, the
/// islands going to sleep together and the broad phase's list of moved proxies. Without it a truck smashing a
/// crate stack allocated a few kilobytes in the frames of the smash and 40 bytes per new pair
/// after. Jitter 2.13 has no call to reserve any of this; the fields are its own, and when they
/// are not found (<see cref="Supported"/> false, which a test watches) nothing is reserved.
/// </summary>
internal static class JitterContacts
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Inner);
    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Inner);
    private static readonly FieldInfo? BrokenArbiters = typeof(World).GetField("brokenArbiters", Inner);
    private static readonly FieldInfo? DeferredArbiters = typeof(World).GetField("deferredArbiters", Inner);
    private static readonly FieldInfo? Sleepers = typeof(World).GetField("inactivateIslands", Inner);
    private static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Inner);
    private static readonly FieldInfo? ArbiterTable = typeof(World).GetField("arbiters", Inner);
    private static readonly FieldInfo? TableShards = ArbiterTable?.FieldType.GetField("dictionaries", Inner);
    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Inner);
    private static readonly FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", Inner);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inner);

    /// <summary>Whether this Jitter build has the fields reserved here, of the types expected.</summary>
    public static bool Supported =>
        ArbiterPool?.FieldType == typeof(Stack<Arbiter>) && IslandPool?.FieldType == typeof(Stack<Island>)
        && TableShards?.FieldType == typeof(Dictionary<ArbiterKey, Arbiter>[])
        && Sleepers?.FieldType == typeof(Stack<(Island, bool)>) && BagGrow(MovedProxies) != null
        && BagGrow(BrokenArbiters) != null && BagGrow(DeferredArbiters) != null
        && BodyContacts?.FieldType == typeof(HashSet<Arbiter>) && BodyConnections?.FieldType == typeof(List<RigidBody>)
        && IslandBodies?.FieldType == typeof(HashSet<RigidBody>);

    /// <summary>Arbiters made ahead of play, and room in the world's lists for a smash's worth of them.</summary>
    public const int Arbiters = 512;
    /// <summary>Spare islands (a body knocked loose from a pile leaves in an island of its own).</summary>
    public const int Islands = 64;
    /// <summary>Bodies an island can hold before its set grows: a crate stack, its pieces and the truck.</summary>
    public const int IslandRoom = 32;
    /// <summary>Contacts a moving body can have before its set grows.</summary>
    public const int BodyContactRoom = 32;
    /// <summary>Moving bodies a moving body can touch before its list grows.</summary>
    public const int ConnectionRoom = 16;
    /// <summary>Contacts a static body can have: a chunk's triangles under a truck and a few bodies.</summary>
    public const int StaticContactRoom = 16;
    /// <summary>A static body under a breakable prop: every piece lying on it touches several of its triangles.</summary>
    public const int DebrisGroundContactRoom = 256;

    public static void ReserveWorld(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(4 * Arbiters);
            while (pool.Count < Arbiters) pool.Push(new Arbiter());
        }
        if (IslandPool?.GetValue(world) is Stack<Island> islands)
        {
            islands.EnsureCapacity(4 * Islands);
            while (islands.Count < Islands)
            {
                var island = new Island();
                ReserveIsland(island);
                islands.Push(island);
            }
        }
        // The arbiter table is split in shards by key; each grows on its own.
        if (ArbiterTable?.GetValue(world) is { } table && TableShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(4 * Arbiters / shards.Length);
        GrowBag(BrokenArbiters, world, 4 * Arbiters);
        // Islands falling asleep together (a smash settling), and the proxies of the bodies that moved.
        if (Sleepers?.GetValue(world) is Stack<(Island, bool)> sleepers) sleepers.EnsureCapacity(4 * Islands);
        GrowBag(MovedProxies, world.DynamicTree, 4 * Arbiters);
        GrowBag(DeferredArbiters, world, 4 * Arbiters);
    }

    /// <summary>Room for a moving body's contacts, connections and its island's bodies.</summary>
    public static void ReserveMoving(RigidBody body)
    {
        ReserveContacts(body, BodyContactRoom);
        if (BodyConnections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < ConnectionRoom)
            connections.Capacity = ConnectionRoom;
        ReserveIsland(body.Island);
    }

    public static void ReserveContacts(RigidBody body, int contacts)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
    }

    private static void ReserveIsland(Island? island)
    {
        if (island != null && IslandBodies?.GetValue(island) is HashSet<RigidBody> set) set.EnsureCapacity(IslandRoom);
    }

    /// <summary>
    /// Takes every shape off the body, last first. Jitter's own ClearShapes makes a copy of the
    /// list each call (about 200 bytes; a prop that breaks has its body rebuilt so); one by
    /// one it allocates nothing.
    /// </summary>
    public static void ClearShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static MethodInfo? BagGrow(FieldInfo? bag) =>
        bag?.FieldType.GetMethod("EnsureCapacity", Inner, [typeof(int)]);

    /// <summary>Jitter's bag grows its array by doubling and keeps it: grown here to the room asked.</summary>
    private static void GrowBag(FieldInfo? field, object owner, int room)
    {
        var bag = field?.GetValue(owner);
        if (bag != null) BagGrow(field)?.Invoke(bag, [room]);
    }
}
