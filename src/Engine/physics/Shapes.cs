using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(Collider? owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    // Made ahead (MeshColliderData) a triangle has no owner until its collider takes it.
    public Collider Owner { get; internal set; } = owner!;
}

internal static class ShapeOwner
{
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
