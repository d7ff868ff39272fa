using System.Collections;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.CameraRig;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Game.Props;

/// <summary>
/// A prop that breaks: a bullet touching it, or any rigid body faster than 5 m/s hitting it,
/// swaps it for its broken version (a template of pieces), which is removed after
/// <see cref="TimeToDestroy"/>. Every qualifying contact starts its own destruction sequence;
/// only the first one that finds the prop intact spawns the pieces.
/// </summary>
public sealed class DestructibleObject : Behaviour
{
    public const string BulletTag = "Bullet";
    /// <summary>The other body must be faster than this (its own speed, not the closing speed).</summary>
    public const float BreakSpeed = 5f;
    public const float SlowMotionScale = 0.1f;
    public const float SlowMotionLength = 5f;
    /// <summary>The intact prop lingers this long after breaking (hidden and without colliders meanwhile).</summary>
    public const float RemoveAfter = 0.01f;

    public float Strength;
    public GameObject? FracturedObject;
    public Vector3 PositionOffset;
    public float TimeToDestroy = 15f;
    private bool IsFractured;
    public bool DoSlowmotionWhenDestroy;
    public bool DoSlowmotionWhenPlayerIsJumping;

    /// <summary>
    /// How far around the prop the ground is made solid for physics on its first frame: about
    /// as far as its pieces fly and slide, so the ground they land on never has to join the
    /// physics world in the frame of the smash (see <see cref="PhysicsSystem.WakeStaticsAround"/>).
    /// </summary>
    public const float PieceReach = 16f;

    public bool isFractured => IsFractured;
    /// <summary>The broken version this prop spawned, once it has broken.</summary>
    public GameObject? brokenVersion { get; private set; }

    protected override void Start()
    {
        // The truck, its tyre guards and flying pieces each touch the prop in the frame it breaks.
        while (spareBreaks.Count < 8) spareBreaks.Push(new BreakSequence(this));
        turnWait ??= new TurnWait(this);
        if (FracturedObject != null) GameHost.RequireCurrent.FindSystem<PhysicsSystem>()?.WakeStaticsAround(transform.position, PieceReach);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsBullet(other)) RunCoroutine(_DestroyObject(VelocityOf(other)));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Two independent rules: a fast bullet starts two sequences, and the second finds the prop broken.
        if (IsBullet(collision.collider)) RunCoroutine(_DestroyObject(collision.otherVelocity));
        if (collision.rigidbody != null && collision.otherVelocity.LengthSquared() > BreakSpeed * BreakSpeed)
            RunCoroutine(_DestroyObject(collision.otherVelocity));
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (IsBullet(collision.collider)) RunCoroutine(_DestroyObject(collision.otherVelocity));
    }

    private static bool IsBullet(Collider c) =>
        c.CompareTag(BulletTag) || (c.attachedRigidbody is { } rb && rb.gameObject != c.gameObject && rb.CompareTag(BulletTag));

    private static Vector3 VelocityOf(Collider c) => c.attachedRigidbody?.velocity ?? Vector3.Zero;

    /// <summary>The destruction sequence: its first step breaks the prop, then it waits for the end of the frame.</summary>
    private BreakSequence _DestroyObject(Vector3 impact) =>
        (spareBreaks.Count > 0 ? spareBreaks.Pop() : new BreakSequence(this)).For(impact);

    // A smash starts a sequence per qualifying contact, several per prop: they are reused.
    [NoClone] private readonly Stack<BreakSequence> spareBreaks = new();

    private sealed class BreakSequence(DestructibleObject owner) : IRecyclableRoutine
    {
        private Vector3 impact;
        private int step;

        public object? Current { get; private set; }

        public BreakSequence For(Vector3 hit)
        {
            impact = hit;
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (step++ != 0) return false;
            owner.Break(impact);
            Current = WaitForEndOfFrame.Instance;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Recycle()
        {
            Current = null;
            owner.spareBreaks.Push(this);
        }
    }

    private void Break(Vector3 impact)
    {
        if (IsFractured) return;
        if (FracturedObject != null)
        {
            IsFractured = true;
            var kind = FracturedObject.GetComponent<BrokenPieces>();
            if (kind?.budget is not { } budget || budget.TryLaunch(this, kind.PieceCount, Time.fixedTime, Gone)) Spawn(impact);
            else
            {
                LetThrough();
                RunCoroutine(SpawnInTurn(impact, budget, kind.PieceCount));
            }
        }
        else
        {
            Log.Warning("There is no 'Fractured Object' linked in " + name);
        }
        if (DoSlowmotionWhenDestroy) FindObjectOfType<CamPivotController>()?.DoSlowMotion(SlowMotionScale, SlowMotionLength);
        if (DoSlowmotionWhenPlayerIsJumping && FindObjectOfType<ThirdPersonController>() is { IsJumping: true })
            FindObjectOfType<CamPivotController>()?.DoSlowMotion(SlowMotionScale, SlowMotionLength);
    }

    private static readonly Func<object, bool> Gone = static w => w is DestructibleObject d && (d.IsDestroyed || !d.isActiveAndEnabled);

    /// <summary>In a smash of many at once, the prop waits a step or two for its turn, still whole.</summary>
    private TurnWait SpawnInTurn(Vector3 impact, DebrisBudget budget, int pieces) =>
        (turnWait ??= new TurnWait(this)).For(impact, budget, pieces);

    // A prop breaks once: one wait for its turn, made at start.
    [NoClone] private TurnWait? turnWait;

    private sealed class TurnWait(DestructibleObject owner) : IRecyclableRoutine
    {
        private Vector3 impact;
        private DebrisBudget? budget;
        private int pieces, step;

        public object? Current => WaitForFixedUpdate.Instance;

        public TurnWait For(Vector3 hit, DebrisBudget debris, int count)
        {
            impact = hit;
            budget = debris;
            pieces = count;
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // Waits a step before the first try, as a do-while does.
            if (step++ == 0) return true;
            if (budget == null) return false;
            if (!budget.TryLaunch(owner, pieces, Time.fixedTime, Gone)) return true;
            budget = null;
            owner.Spawn(impact);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Recycle() => budget = null;
    }

    private void Spawn(Vector3 impact)
    {
        if (FracturedObject == null) return;
        var kind = FracturedObject.GetComponent<BrokenPieces>();
        var pool = kind?.pool;
        var at = transform.position + PositionOffset;
        // A pooled copy only places the pieces the debris budget gives; the rest never leave its bay.
        int keep = pool != null && kind!.budget != null ? kind.budget.Take(Math.Max(kind.PieceCount, 1)) : -1;
        var broken = pool != null ? pool.Get(at, transform.rotation, keep < 0 ? int.MaxValue : keep) : Instantiate(FracturedObject, at, transform.rotation);
        // The pieces take the intact prop's place at once: left solid for the 0.01 s
        // before it goes, it would overlap them and blow them apart.
        Retire();
        var pieces = broken.GetComponent<BrokenPieces>();
        pieces?.Launch(impact, transform.position, keep);
        Destroy(gameObject, RemoveAfter);
        if (pieces is { Pooled: true }) pieces.ReturnAfter(TimeToDestroy);
        else Destroy(broken, TimeToDestroy);
        brokenVersion = broken;
    }

    /// <summary>
    /// A prop waiting its turn to burst goes on as loose debris does: it keeps its flight and
    /// the ground, but the truck and the other broken props pass through it. Left solid, the
    /// truck ploughing on crushed the waiting crates into each other (contacts half a metre
    /// deep, the dearest steps of a smash), and those crates break anyway.
    /// </summary>
    private void LetThrough()
    {
        GetComponentsInChildren(RetiredColliders);
        foreach (var c in RetiredColliders) c.gameObject.layer = Layers.Debris;
        RetiredColliders.Clear();
    }

    private void Retire()
    {
        // Lists kept for the next smash, not an array per broken prop.
        GetComponentsInChildren(RetiredColliders);
        foreach (var c in RetiredColliders) c.enabled = false;
        RetiredColliders.Clear();
        GetComponentsInChildren(RetiredRenderers);
        foreach (var r in RetiredRenderers) r.enabled = false;
        RetiredRenderers.Clear();
    }

    [ThreadStatic] private static List<Collider>? retiredColliders;
    [ThreadStatic] private static List<Engine.Render.MeshRenderer>? retiredRenderers;
    private static List<Collider> RetiredColliders => retiredColliders ??= new List<Collider>(8);
    private static List<Engine.Render.MeshRenderer> RetiredRenderers => retiredRenderers ??= new List<Engine.Render.MeshRenderer>(8);
}
