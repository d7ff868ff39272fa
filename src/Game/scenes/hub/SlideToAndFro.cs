using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>Moves its object back and forth along an axis (each physics step, so its collider moves with it).</summary>
public sealed class SlideToAndFro : Behaviour
{
    public const float DefaultReach = 6f;
    public Vector3 Axis = Vector3.UnitX;
    public float Reach = DefaultReach;
    /// <summary>Seconds for a full there-and-back.</summary>
    public float Period = 8f;
    private Vector3 centre;
    private float t;
    private bool placed;

    protected override void FixedUpdate()
    {
        if (!placed) { centre = transform.position; placed = true; }
        t += Time.fixedDeltaTime;
        transform.position = centre + Axis * (Reach * MathF.Sin(t * MathF.Tau / Period));
    }
}
