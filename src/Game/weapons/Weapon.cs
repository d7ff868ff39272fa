using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Weapons;

/// <summary>
/// A weapon in the character's hand (or lying in the world as a pick-up): it fires at what lies
/// under the screen centre, with a spread that grows with each shot and settles, spawns the
/// bullets from a pool, kicks, flashes, sounds and throws out its cases.
/// </summary>
public class Weapon : WeaponState
{
    /// <summary>How far the aim ray looks for what lies under the screen centre.</summary>
    public const float AimRange = 500f;
    public const float BulletLifetime = 10f;
    public const float CasingLifetime = 5f;

    public GameObject? BulletTemplate;
    public Transform? Muzzle;
    /// <summary>Where the cases fly out.</summary>
    public Transform? EjectionPort;
    public GameObject? MuzzleFlash;
    public AudioClip? ShotSound, ReloadSound;
    /// <summary>Size of the muzzle flash while the holder aims along the weapon, against its size from behind.</summary>
    public const float AimedFlashScale = 0.45f;
    /// <summary>Pellets in one shotgun shot.</summary>
    public const int ShotgunPellets = 6;
    /// <summary>Inaccuracy at rest, added per shot, the most it reaches, and how fast it settles (per second).</summary>
    public float RestError = 0.02f, ErrorPerShot = 0.06f, MaxError = 0.35f, ErrorRecovery = 0.6f;
    /// <summary>Cone half-angle (degrees) at an inaccuracy of 1.</summary>
    public float SpreadDegrees = 8f;
    /// <summary>Kick and camera shake on each shot.</summary>
    public bool ProceduralAnimation = true;
    /// <summary>What the aim ray ignores: the shooter, its ragdoll, pick-ups, ignore-raycast volumes (triggers are skipped too).</summary>
    public int AimMask = Bullet.DefaultHitMask;
    /// <summary>Copies the weapon's pools have made so far (bullets, effects, holes, cases): flat once they have grown.</summary>
    public int PoolCopies => (bulletPool?.Created ?? 0) + (effectPool?.Created ?? 0) + (holePool?.Created ?? 0) + (casingPool?.Created ?? 0);
    /// <summary>Shots fired by this weapon (for the bench and tests).</summary>
    public int ShotsFired { get; private set; }

    private TemplatePool? bulletPool, effectPool, holePool, casingPool;
    private Camera? aimCamera;
    private IWeaponHolder? holder;
    private Transform? modelRoot;
    private Vector3 modelRest;
    private float kick, flashLeft;
    private AudioSource? audioSource;
    private readonly Random random = new(1234);

    protected override void Start()
    {
        ShotErrorProbability = RestError;
        modelRoot = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (modelRoot != null) modelRest = modelRoot.localPosition;
        audioSource = GetComponent<AudioSource>();
        if (MuzzleFlash != null) MuzzleFlash.SetActive(false);
    }

    private void EnsurePools()
    {
        if (bulletPool != null || BulletTemplate == null) return;
        bulletPool = new TemplatePool(BulletTemplate);
        var b = BulletTemplate.GetComponent<Bullet>();
        if (b?.DestroyBulletParticle != null) effectPool = new TemplatePool(b.DestroyBulletParticle);
        if (b?.BulletHole != null) holePool = new TemplatePool(b.BulletHole);
    }

    /// <summary>Grows the pools ahead of a fight, so the first burst allocates nothing.</summary>
    public void Prewarm(int bullets, int effects, int holes, int casings)
    {
        EnsurePools();
        if (CasingTemplate != null) casingPool ??= new TemplatePool(CasingTemplate);
        bulletPool?.Grow(bullets);
        effectPool?.Grow(effects);
        holePool?.Grow(holes);
        casingPool?.Grow(casings);
    }

    protected override void Update()
    {
        base.Update();
        float dt = Time.deltaTime;
        ShotErrorProbability = MathX.MoveTowards(ShotErrorProbability, RestError, ErrorRecovery * dt);
        if (modelRoot != null)
        {
            kick = MathX.Ease(kick, 0f, 14f, dt);
            modelRoot.localPosition = modelRest - Vector3.UnitZ * kick;
            modelRoot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -kick / MathF.Max(RecoilDistance, 1e-4f) * RecoilAngle * MathX.Deg2Rad);
        }
        if (flashLeft > 0f)
        {
            flashLeft -= dt;
            if (flashLeft <= 0f && MuzzleFlash != null) MuzzleFlash.SetActive(false);
        }
    }

    public override void Fire()
    {
        base.Fire();
        ShotsFired++;
        EnsurePools();
        aimCamera ??= Camera.main;
        holder ??= GetComponentInParent<IWeaponHolder>();

        var muzzle = Muzzle ?? transform;
        var from = muzzle.position;
        // What lies under the screen centre, else a point far along the view.
        Vector3 aimPoint;
        if (aimCamera != null)
        {
            var cam = aimCamera.transform;
            aimPoint = Physics.Raycast(cam.position, cam.forward, out var aimHit, AimRange, AimMask, QueryTriggerInteraction.Ignore)
                ? aimHit.point
                : cam.position + cam.forward * AimRange;
        }
        else aimPoint = from + muzzle.forward * AimRange;
        var aimDir = aimPoint - from;
        aimDir = aimDir.LengthSquared() > 1e-8f ? Vector3.Normalize(aimDir) : muzzle.forward;

        int count = FireMode == WeaponFireMode.Shotgun ? ShotgunPellets : 1;
        for (int i = 0; i < count; i++) SpawnBullet(from, Spread(aimDir, count > 1));

        if (FireMode is WeaponFireMode.Automatic or WeaponFireMode.SemiAutomatic) EjectCasing();
        ShotErrorProbability = MathF.Min(MaxError, ShotErrorProbability + ErrorPerShot);
        if (ProceduralAnimation)
        {
            kick = MathF.Min(kick + RecoilDistance, RecoilDistance * 2.5f);
            holder?.ShakeCamera(20f * RecoilDistance);
        }
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(true);
            MuzzleFlash.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)random.NextDouble() * MathF.Tau);
            // Aimed, the camera sits just behind the muzzle: a full-size flash would fill the view.
            float size = holder?.IsAimingWeapon == true ? AimedFlashScale : 1f;
            MuzzleFlash.transform.localScale = new Vector3(size, size, size);
            flashLeft = 0.05f;
        }
        if (ShotSound != null) audioSource?.PlayOneShot(ShotSound, 0.9f);
    }

    /// <summary>The aim direction turned by a random angle inside the spread cone (a shotgun's pellets always spread).</summary>
    private Vector3 Spread(Vector3 dir, bool pellets)
    {
        float cone = SpreadDegrees * (pellets ? MathF.Max(ShotErrorProbability, 0.5f) : ShotErrorProbability) * MathX.Deg2Rad;
        float a = (float)random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt((float)random.NextDouble()) * cone;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY, dir));
        var up = Vector3.Cross(dir, side);
        return Vector3.Normalize(dir + (side * MathF.Cos(a) + up * MathF.Sin(a)) * MathF.Tan(r));
    }

    private void SpawnBullet(Vector3 from, Vector3 dir)
    {
        if (bulletPool == null) return;
        var go = bulletPool.Get(from, MathX.LookRotation(dir), BulletLifetime);
        var b = go.GetComponent<Bullet>();
        if (b == null) return;
        b.EffectPool = effectPool;
        b.HolePool = holePool;
        // Each bullet's own ray says where it will land.
        if (Physics.Raycast(from, dir, out var hit, AimRange, AimMask, QueryTriggerInteraction.Ignore) && hit.collider != null)
        {
            b.FinalPoint = hit.point;
            b.DestroyBulletRotation = hit.normal;
        }
        else
        {
            b.FinalPoint = Vector3.Zero;
            b.DestroyBulletRotation = Vector3.Zero;
        }
    }

    public override void EjectCasing()
    {
        if (CasingTemplate == null) return;
        casingPool ??= new TemplatePool(CasingTemplate);
        var port = EjectionPort ?? transform;
        var go = casingPool.Get(port.position, port.rotation, CasingLifetime);
        var motion = go.GetComponent<CasingMotion>();
        if (motion != null)
        {
            float j = (float)random.NextDouble();
            // Out to the right and a little forward, away from a camera over the shoulder.
            motion.Throw(port.right * (1.2f + j * 0.6f) + port.up * (1.5f + j * 0.5f) + port.forward * 0.9f, new Vector3(14f + 6f * j, 9f, 4f));
        }
    }

    protected override void PlayReloadSound()
    {
        if (ReloadSound != null) audioSource?.PlayOneShot(ReloadSound, 0.8f);
    }
}
