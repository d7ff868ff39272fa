using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next physics step; uses the mass.</summary>
    Force,
    /// <summary>Instant change of momentum in N·s; uses the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity; ignores the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration over the next physics step; ignores the mass.</summary>
    Acceleration,
}

/// <summary>Axes a rigid body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept tests for fast bodies (bullets); about twice the cost per body.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or line cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The hit rigid body's transform, or the collider's when it has none.</summary>
    public Transform? transform => collider == null ? null : (collider.attachedRigidbody?.transform ?? collider.transform);
}

/// <summary>What a collision callback hears about the other side. The instance is reused: read it inside the callback.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>A contact point in world space.</summary>
    public Vector3 point;
    /// <summary>Contact normal pointing from the other collider toward the receiver.</summary>
    public Vector3 normal;
    /// <summary>The other body's velocity minus the receiver's, taken at the start of the step.</summary>
    public Vector3 relativeVelocity;
    /// <summary>
    /// The other body's own velocity at the start of the step, before this contact pushed it
    /// (zero for a static collider). Unlike <see cref="relativeVelocity"/>, the receiver's own
    /// motion plays no part: a crate hit by a fast truck and a fast crate hitting a parked truck differ.
    /// </summary>
    public Vector3 otherVelocity;
    /// <summary>Total normal impulse of the contact in the last step (N·s).</summary>
    public float impulse;
    public int contactCount;
}
