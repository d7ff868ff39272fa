using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

// Jitter shapes that know the collider they came from, so filters and queries map a proxy
// back to game objects without a dictionary look-up.
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public QueryBits Bits;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public QueryBits Bits;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public QueryBits Bits;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public QueryBits Bits;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public QueryBits Bits;
}

/// <summary>
/// A shape's copy of what the query filters test: its collider's layer bit and trigger flag.
/// A ray visits several shapes and each test read shape → collider → game object; the copy
/// is one read. Stale whenever any layer or trigger flag changed since it was taken.
/// </summary>
internal struct QueryBits
{
    private int layerEpoch, colliderEpoch, layerBit;
    private bool trigger, taken;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Passes(Collider owner, int mask, bool triggers)
    {
        if (!taken || layerEpoch != GameObject.layerEpoch || colliderEpoch != Collider.filterEpoch) Take(owner);
        return (layerBit & mask) != 0 && (triggers || !trigger);
    }

    private void Take(Collider owner)
    {
        layerEpoch = GameObject.layerEpoch;
        colliderEpoch = Collider.filterEpoch;
        var go = owner.gameObjectRef;
        layerBit = go == null ? 0 : 1 << go.layer;
        trigger = owner.isTrigger;
        taken = true;
    }
}

internal static class ShapeOwner
{
    /// <summary>Whether a query with this layer mask (and triggers or not) takes the shape.</summary>
    public static bool Passes(IDynamicTreeProxy proxy, int mask, bool triggers) => proxy switch
    {
        OwnedBox b => b.Bits.Passes(b.Owner, mask, triggers),
        OwnedTriangle t => t.Bits.Passes(t.Owner, mask, triggers),
        OwnedTransformed x => x.Bits.Passes(x.Owner, mask, triggers),
        OwnedSphere s => s.Bits.Passes(s.Owner, mask, triggers),
        OwnedCapsule c => c.Bits.Passes(c.Owner, mask, triggers),
        _ => Of(proxy) is { gameObjectRef: { } go } owner && ((1 << go.layer) & mask) != 0 && (triggers || !owner.isTrigger),
    };

    // Exact type tests on the sealed shapes are cheaper than an interface cast; this runs for
    // every proxy a ray or filter visits.
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        OwnedBox b => b.Owner,
        OwnedTriangle t => t.Owner,
        OwnedTransformed x => x.Owner,
        OwnedSphere s => s.Owner,
        OwnedCapsule c => c.Owner,
        _ => (proxy as IOwnedShape)?.Owner,
    };
}
