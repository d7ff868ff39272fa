using System.Numerics;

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
    }
}
