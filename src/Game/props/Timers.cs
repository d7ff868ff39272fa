using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Props;

/// <summary>Destroys its object <see cref="SecondsToDestroy"/> game seconds after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float SecondsToDestroy;

    protected override void Start() => Destroy(gameObject, SecondsToDestroy);
}

/// <summary>Deactivates its object <see cref="SecondsToDisable"/> game seconds after its first frame; nothing turns it back on.</summary>
public sealed class AutoDisable : Behaviour
{
    public float SecondsToDisable;

    protected override void Start() => Invoke(nameof(Disable), SecondsToDisable);

    public void Disable() => gameObject.SetActive(false);
}

/// <summary>Spawns a template at its own place and rotation, once or repeatedly, starting <see cref="TimeToSpawn"/> s after its first frame.</summary>
public sealed class AutoInstantiate : Behaviour
{
    /// <summary>
    /// The shortest repeat used when the scene asks for none: delayed calls run at most once a
    /// frame, so anything this short spawns once a frame.
    /// </summary>
    public const float MinRepeatingTime = 0.001f;

    public GameObject? ObjectToSpawn;
    public float TimeToSpawn = 2f;
    public bool Repeat;
    public float RepeatingTime = 1f;

    protected override void Start()
    {
        if (!Repeat)
        {
            Invoke(nameof(Spawn), TimeToSpawn);
            return;
        }
        float every = RepeatingTime;
        // A repeat of 0 or below (or not a number) makes the repeating call throw: use the shortest one.
        if (!(every >= MinRepeatingTime))
        {
            Log.Warning($"AutoInstantiate on {name}: RepeatingTime {every} is too short; repeating every {MinRepeatingTime} s");
            every = MinRepeatingTime;
        }
        InvokeRepeating(nameof(Spawn), TimeToSpawn, every);
    }

    public void Spawn()
    {
        if (ObjectToSpawn == null) return;
        Instantiate(ObjectToSpawn, transform.position, transform.rotation);
    }
}

/// <summary>The axes <see cref="VellTPSAutoRotator"/> turns about.</summary>
public enum RotateSpace { World, Self }

/// <summary>Spins its object at a constant rate: <see cref="RotateAxis"/> × <see cref="Speed"/> degrees per second.</summary>
public sealed class VellTPSAutoRotator : Behaviour
{
    public float Speed = 1f;
    public System.Numerics.Vector3 RotateAxis;
    public RotateSpace Space = RotateSpace.World;

    protected override void Update() => transform.Rotate(RotateAxis * (Speed * Time.deltaTime), Space == RotateSpace.Self);
}
