using System.Numerics;
using Jitter2.Collision;

namespace MonsterTruck.Engine.Physics;

/// <summary>One ray cast through the physics system, as a bench replays it.</summary>
internal readonly record struct CastRecord(
    Vector3 Origin, Vector3 Direction, float MaxDistance, int Mask, bool HitTriggers, CastKind Kind, Rigidbody? Self, float MinMass);

internal enum CastKind { Nearest, All, Wheel }

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// When set, every ray cast (scene queries and wheel rays) is appended here, so a bench
    /// can cast the same rays through bare Jitter on the same world. Off in the game.
    /// </summary>
    internal List<CastRecord>? castLog;

    /// <summary>The scene rays' own filters, set for a mask, so a bench can time them apart from the call around them.</summary>
    internal (DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post) RayFilters(int mask, bool triggers)
    {
        queryMask = mask;
        queryTriggers = triggers;
        return (rayPre, rayPost);
    }
}
