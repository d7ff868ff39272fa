using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Game.World;

/// <summary>
/// Keeps the level's moving bodies (the truck, the character, vehicles, loose props) on the
/// terrain. Fast bodies get swept collision while they are fast: a 5 t truck landing on its
/// roof at 34 m/s went straight through a terrain triangle without it. A body whose centre of
/// mass is ever found under the terrain surface anyway is lifted back on top with its fall
/// stopped, and the first time for each body says so in the log.
/// </summary>
public sealed class GroundGuard : Behaviour
{
    /// <summary>Above this speed (m/s) a body is stepped with swept collision.</summary>
    public const float SweptSpeed = 20f;
    /// <summary>How far under the surface a centre of mass may be before the body counts as fallen through (landings dip a little).</summary>
    public const float BelowMargin = 0.3f;
    /// <summary>Gap left under a lifted body.</summary>
    public const float LiftClearance = 0.05f;

    /// <summary>How far around the pool's parking depth bodies are left alone (no level reaches anywhere near it).</summary>
    public const float ParkingReach = 500f;

    public WorldTerrain? Terrain;

    private readonly List<Rigidbody> bodies = new();
    private readonly HashSet<Rigidbody> reported = new();
    private readonly List<Collider> colliders = new();

    /// <summary>Bodies put back on top so far.</summary>
    public int Lifts { get; private set; }

    protected override void Start()
    {
        // Everything with a body is in the scene when the level is built; later arrivals call Track.
        foreach (var rb in FindObjectsOfType<Rigidbody>(true)) Track(rb);
    }

    public void Track(Rigidbody rb)
    {
        if (!bodies.Contains(rb)) bodies.Add(rb);
    }

    protected override void FixedUpdate()
    {
        var terrain = Terrain;
        if (terrain == null) return;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i];
            if (rb == null || rb.IsDestroyed) { bodies.RemoveAt(i); continue; }
            if (!rb.gameObject.activeInHierarchy || rb.isKinematic || rb.IsSleeping()) continue;
            var v = rb.velocity;
            bool fast = v.LengthSquared() > SweptSpeed * SweptSpeed;
            if (fast != rb.continuous) rb.continuous = fast;

            // From the transform, not the body: a body just placed by game code is moved there at the next step.
            var com = rb.transform.TransformPoint(rb.centerOfMass);
            if (!terrain.Inside(com.X, com.Z)) continue;
            // The broken-piece pool keeps its waiting copies far below the level on purpose; a
            // copy sent back there wakes for a step, and lifting it left its hidden pieces lying on
            // the ground in the middle of the map.
            if (com.Y < BrokenPool.Parking.Y + ParkingReach) continue;
            float surface = terrain.Surface(com.X, com.Z);
            if (com.Y >= surface - BelowMargin) continue;
            Lift(rb, com, surface, v);
        }
    }

    private void Lift(Rigidbody rb, Vector3 com, float surface, Vector3 v)
    {
        // Depth of the body's colliders under its centre of mass, measured on the body (its shapes' bounds follow it): that much goes above the surface.
        var bodyCom = rb.worldCenterOfMass;
        float low = bodyCom.Y;
        // Loose debris can be lifted many times in a drive: no array each time.
        rb.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
            if (c.enabled && !c.isTrigger && c.attachedRigidbody == rb) low = MathF.Min(low, c.bounds.min.Y);
        colliders.Clear();
        float rise = surface + LiftClearance + (bodyCom.Y - low) - com.Y;
        var t = rb.transform;
        t.position += new Vector3(0f, rise, 0f);
        if (v.Y < 0f) rb.velocity = new Vector3(v.X, 0f, v.Z);
        rb.ClearContacts();
        Lifts++;
        if (reported.Add(rb))
            Log.Warning($"{rb.gameObject.name} was under the ground at ({com.X:F1}, {com.Y:F1}, {com.Z:F1}), {surface - com.Y:F2} m below the surface; put back on top");
    }
}
