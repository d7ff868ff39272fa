using System.ComponentModel;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Weapons;

public enum BulletMovementType
{
    [Description("Physics: It is calculated by physics")] Physics = 0,
    [Description("Calculated: Follow a path between two points")] Calculated = 1,
    [Description("Teleport: It is teleported to the hit point.")] Teleport = 2,
}

/// <summary>
/// A projectile. It moves by one of three rules and finds what it hits by a line cast along
/// each step's motion, teleports included, so no wall is thin enough to slip through. There it
/// leaves an impact effect and (unless it is a physics bullet) a hole stuck to what it hit, and
/// is gone. It carries no rigid body: a line cast costs a few microseconds, a body tens.
/// Contacts with the player and with other bullets are passed through.
/// </summary>
public sealed class Bullet : Behaviour
{
    public const string BulletTag = "Bullet";
    public const float PendingDestroyDelay = 0.2f;
    public const float Tolerance = 1e-10f;

    public float BulletVelocity = 300f;
    public GameObject? DestroyBulletParticle;
    public GameObject? BulletHole;
    /// <summary>Surface normal at the aimed point, written by the weapon.</summary>
    public Vector3 DestroyBulletRotation;
    public BulletMovementType MovementType = BulletMovementType.Physics;
    /// <summary>The aimed hit point, written by the weapon; zero means none.</summary>
    public Vector3 FinalPoint;
    /// <summary>The bullet's own velocity (what a body would carry): set at start for physics bullets and when a target point is reached.</summary>
    public Vector3 Velocity;
    public bool UseGravity = true;
    /// <summary>What the line cast sees: everything solid but the character, its ragdoll, pick-ups and the UI.</summary>
    public int HitMask = DefaultHitMask;

    /// <summary>Pools of the weapon that fired it, for the effect and the hole (none: instantiate and destroy).</summary>
    [NoClone] internal TemplatePool? EffectPool, HolePool;

    private bool started, spent;
    private bool gravity;
    private float pendingDestroy = -1f;
    private Collider? ownCollider;

    public static int DefaultHitMask => Layers.Everything
        & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll) & ~(1 << Layers.IgnoreRaycast)
        & ~(1 << Layers.UI) & ~(1 << Layers.Weapon) & ~(1 << Layers.VehicleCollisionCopy);

    public bool IsDestroyPending => pendingDestroy >= 0f;
    /// <summary>Impacts so far (effects placed) by this copy, for tests and the bench.</summary>
    public int Impacts { get; private set; }

    internal static bool IsZero(Vector3 v) => v.LengthSquared() < Tolerance;

    /// <summary>A pooled copy starts over: a new shot, a new start-up. (A spent copy waits for that: its destroy may be deferred.)</summary>
    protected override void OnEnable()
    {
        started = false;
        spent = false;
        pendingDestroy = -1f;
    }

    protected override void Start() => StartUp();

    private void StartUp()
    {
        if (started || spent) return;
        started = true;
        ownCollider ??= GetComponent<Collider>();
        if (MovementType == BulletMovementType.Physics)
        {
            Velocity = transform.forward * BulletVelocity;
            gravity = UseGravity;
        }
        else
        {
            Velocity = Vector3.Zero;
            gravity = false;
        }
        if (MovementType == BulletMovementType.Teleport && !IsZero(FinalPoint))
        {
            var from = transform.position;
            transform.position = FinalPoint;
            Sweep(from, FinalPoint);
        }
    }

    protected override void Update()
    {
        if (!started) StartUp();
    }

    protected override void FixedUpdate()
    {
        if (!started) StartUp();
        if (spent) return;
        float dt = Time.fixedDeltaTime;
        var t = transform;
        var from = t.position;
        // First the motion a body would have made in the last physics step: gravity, then its velocity.
        if (gravity) Velocity += Physics.gravity * dt;
        var p = from + Velocity * dt;
        bool target = !IsZero(FinalPoint);
        if (MovementType == BulletMovementType.Calculated && target) p = MathX.MoveTowards(p, FinalPoint, BulletVelocity * dt);
        if (!target) p += t.forward * BulletVelocity * dt;
        t.position = p;
        if (Sweep(from, p)) return;
        if (target && Vector3.DistanceSquared(p, FinalPoint) < Tolerance && !IsDestroyPending)
        {
            pendingDestroy = PendingDestroyDelay;
            // On into whatever lies at the point.
            Velocity = t.forward * BulletVelocity;
        }
        else if (IsDestroyPending)
        {
            pendingDestroy -= dt;
            if (pendingDestroy <= 0f) DestroyBullet();
        }
    }

    /// <summary>Line cast over one motion (a hair longer, so a bullet that ends its step on a surface hits it); true when it hit.</summary>
    private bool Sweep(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return false;
        var dir = d / len;
        var start = from;
        float left = len + 0.02f;
        // Hits on the player and on other bullets are passed over, as contacts with them would be.
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(start, dir, out var hit, left, HitMask, QueryTriggerInteraction.Ignore) || hit.collider == null) return false;
            var other = hit.collider.gameObject;
            var owner = hit.collider.attachedRigidbody?.gameObject ?? other;
            if (other.CompareTag(BulletTag) || other.CompareTag("Player") || owner.CompareTag("Player"))
            {
                float step = hit.distance + 0.01f;
                start += dir * step;
                left -= step;
                if (left <= 0f) return false;
                continue;
            }
            Impact(hit, dir);
            return true;
        }
        return false;
    }

    private void Impact(RaycastHit hit, Vector3 dir)
    {
        var t = transform;
        if (IsZero(FinalPoint)) FinalPoint = hit.point;
        // The aimed point, unless what was aimed at has moved out of the way (a crate on a
        // rotator): then the point where this bullet met something, so the hole sits on it.
        var at = Vector3.DistanceSquared(FinalPoint, hit.point) < 0.05f * 0.05f ? FinalPoint : hit.point;
        var normal = !IsZero(DestroyBulletRotation) && at == FinalPoint ? DestroyBulletRotation : hit.normal;
        if (IsZero(normal)) normal = -dir;
        normal = Vector3.Normalize(normal);
        t.position = at;
        Impacts++;

        if (DestroyBulletParticle != null)
        {
            var rot = MathX.FromToRotation(t.forward, normal) * t.rotation;
            Spawn(DestroyBulletParticle, EffectPool, at, rot, 2f);
        }
        if (MovementType != BulletMovementType.Physics && BulletHole != null)
        {
            var rot = MathX.FromToRotation(t.up, normal) * t.rotation;
            var hole = Spawn(BulletHole, HolePool, at, rot, 10f);
            hole.transform.position += hole.transform.up * 0.001f;
            hole.transform.SetParent(hit.collider!.transform, true);
        }
        NotifyHit(hit.collider!);
        DestroyBullet();
    }

    private static GameObject Spawn(GameObject template, TemplatePool? pool, Vector3 at, Quaternion rot, float life)
    {
        if (pool != null) return pool.Get(at, rot, life);
        var go = Instantiate(template, at, rot);
        Destroy(go, life);
        return go;
    }

    /// <summary>
    /// What it hit hears of the bullet the way it hears a trigger: breakables check the bullet's
    /// tag on the collider handed to them (the bullet has no body to raise a real contact).
    /// </summary>
    private void NotifyHit(Collider hit)
    {
        if (ownCollider == null) return;
        Tell(hit.gameObject);
        var body = hit.attachedRigidbody;
        if (body != null && body.gameObject != hit.gameObject) Tell(body.gameObject);
    }

    private void Tell(GameObject target)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled) b.OnTriggerEnter(ownCollider!);
    }

    public void DestroyBullet()
    {
        if (spent) return;
        spent = true;
        pendingDestroy = -1f;
        PooledLife.Retire(gameObject);
    }
}
