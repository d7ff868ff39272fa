using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MonsterTruck.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Brings the dormant static meshes within <paramref name="radius"/> of a point into the world
    /// now. For something that will throw bodies about there later (a breakable prop): a terrain
    /// chunk joining costs about a millisecond, and it would otherwise join in the very step the
    /// pieces reach it.
    /// </summary>
    public void WakeStaticsAround(Vector3 centre, float radius)
    {
        if (!(radius > 0f)) return;
        var r = new Vector3(radius);
        WakeStatics(centre - r, centre + r);
        // The pieces come to rest on the ground here, each touching several of its triangles.
        nearPieces.Clear();
        var box = new JBoundingBox(centre - r, centre + r);
        world.DynamicTree.Query(nearPieces, box);
        foreach (var proxy in nearPieces)
            if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Static } body })
                JitterContacts.ReserveContacts(body, JitterContacts.DebrisGroundContactRoom);
        nearPieces.Clear();
    }

    private readonly List<IDynamicTreeProxy> nearPieces = new();
}
