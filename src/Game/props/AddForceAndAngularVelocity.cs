using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Props;

/// <summary>Launches its object's rigid body once, on its first frame: an impulse in the body's own axes and a spin, fixed or random.</summary>
public sealed class AddForceAndAngularVelocity : Behaviour
{
    public Vector3 Force;
    public Vector3 AngularVelocity;
    public bool GenerateRandomForce;
    public float RandomForceRange;
    public bool GenerateRandomAngularVelocity;
    public float RandomAngularVelocityRange;

    /// <summary>Where the random draws come from; one per component unless a test gives its own.</summary>
    public Random? random;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        var rng = random ?? new Random(Random.Shared.Next());
        if (GenerateRandomForce)
        {
            float x = Uniform(rng, RandomForceRange), y = Uniform(rng, RandomForceRange), z = Uniform(rng, RandomForceRange);
            Force = new Vector3(x, y, z);
        }
        if (GenerateRandomAngularVelocity)
        {
            float x = Uniform(rng, RandomAngularVelocityRange), y = Uniform(rng, RandomAngularVelocityRange), z = Uniform(rng, RandomAngularVelocityRange);
            AngularVelocity = new Vector3(x, y, z);
        }
        if (rb == null) return;
        rb.AddRelativeForce(Force, ForceMode.Impulse);
        rb.angularVelocity = AngularVelocity;
    }

    /// <summary>A draw from [−range, +range], both ends included.</summary>
    internal static float Uniform(Random rng, float range)
    {
        const int Steps = 1 << 24;
        float u = rng.Next(0, Steps + 1) / (float)Steps;
        return -range + 2f * range * u;
    }
}
