using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Weapons;

/// <summary>The impact puff swells and sinks away over a third of a second, then hides until its copy is reused.</summary>
public sealed class ImpactPuffMotion : Behaviour
{
    private float age;
    private Transform? dust, spark;

    protected override void OnEnable()
    {
        age = 0f;
        dust ??= transform.Find("Dust");
        spark ??= transform.Find("Spark");
        Apply();
    }

    protected override void Update()
    {
        if (age > 0.6f) return;
        age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        float s = age < 0.35f ? 0.6f + age / 0.35f * 0.9f : MathF.Max(0f, 1.5f - (age - 0.35f) * 6f);
        if (dust != null) dust.localScale = new Vector3(s);
        if (spark != null) spark.localScale = new Vector3(age < 0.06f ? 1f : 0f);
    }
}

/// <summary>A spent case: thrown out with a spin, falls, stops on the floor under where it was thrown.</summary>
public sealed class CasingMotion : Behaviour
{
    public Vector3 Velocity;
    public Vector3 Spin;
    private float floor = float.NegativeInfinity;
    private bool resting;

    /// <summary>Called by the weapon each time a copy is thrown.</summary>
    public void Throw(Vector3 velocity, Vector3 spin)
    {
        Velocity = velocity;
        Spin = spin;
        resting = false;
        var p = transform.position;
        floor = Physics.Raycast(p, -Vector3.UnitY, out var hit, 4f, Bullet.DefaultHitMask, QueryTriggerInteraction.Ignore) ? hit.point.Y + 0.006f : p.Y - 4f;
    }

    protected override void Update()
    {
        if (resting) return;
        float dt = Time.deltaTime;
        Velocity += Physics.gravity * dt;
        var t = transform;
        var p = t.position + Velocity * dt;
        if (p.Y <= floor)
        {
            p.Y = floor;
            if (MathF.Abs(Velocity.Y) < 1f) resting = true;
            Velocity = new Vector3(Velocity.X * 0.4f, -Velocity.Y * 0.3f, Velocity.Z * 0.4f);
            Spin *= 0.4f;
        }
        t.position = p;
        t.rotation = Quaternion.Normalize(t.rotation * Quaternion.CreateFromYawPitchRoll(Spin.Y * dt, Spin.X * dt, Spin.Z * dt));
    }
}
