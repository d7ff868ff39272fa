using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Props;

/// <summary>
/// On the root of a broken version: its child pieces (each with its own rigid body) take part of
/// the impact's velocity and burst outward from the old centre, so a rammed crate sprays forward
/// and a shot barrel pops open, rather than the pieces dropping in place.
/// </summary>
public sealed class BrokenPieces : Behaviour
{
    /// <summary>Share of the impacting body's velocity the pieces carry away.</summary>
    public float ImpactShare = 0.55f;
    /// <summary>Cap on the inherited speed: a bullet at 150 m/s must not fire splinters across the map.</summary>
    public float MaxInheritedSpeed = 12f;
    /// <summary>Outward speed of each piece from the old centre.</summary>
    public float BurstSpeed = 2.2f;
    public float SpinRange = 6f;

    /// <summary>Sets every piece moving; called by the prop that broke, right after the pieces appear.</summary>
    public void Launch(Vector3 impact, Vector3 centre)
    {
        var carried = impact * ImpactShare;
        float len = carried.Length();
        if (len > MaxInheritedSpeed) carried *= MaxInheritedSpeed / len;
        // Seeded by place, so a replay of the same smash looks the same.
        var rng = new Random(HashCode.Combine((int)(centre.X * 10f), (int)(centre.Y * 10f), (int)(centre.Z * 10f)));
        var bodies = GetComponentsInChildren<Rigidbody>();
        foreach (var rb in bodies)
        {
            var away = rb.transform.position - centre;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            float k = 0.6f + 0.8f * rng.NextSingle();
            rb.velocity = carried + (away + Vector3.UnitY * 0.35f) * (BurstSpeed * k);
            rb.angularVelocity = new Vector3(Draw(rng), Draw(rng), Draw(rng)) * SpinRange;
        }
    }

    private static float Draw(Random rng) => rng.NextSingle() * 2f - 1f;
}
