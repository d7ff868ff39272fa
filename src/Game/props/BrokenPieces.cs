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
    /// <summary>A piece this far below where it broke has fallen out of the world: it is switched off.</summary>
    public const float LostDepth = 30f;

    private Rigidbody[] pieces = Array.Empty<Rigidbody>();
    private float floor = float.MinValue;
    private int held;

    /// <summary>The scene's shared count of pieces in flight (set by the kit that made this template).</summary>
    public DebrisBudget? budget;
    /// <summary>Where copies of this broken version wait (set by the kit; shared by its copies).</summary>
    public BrokenPool? pool;
    /// <summary>Pieces a copy has (set by the kit), so a break can be weighed before it is spawned.</summary>
    public int PieceCount;

    // A pooled copy: every piece and its place in the broken version, taken when the copy was made.
    [NoClone] private Rigidbody[] all = Array.Empty<Rigidbody>();
    [NoClone] private Vector3[] homePosition = Array.Empty<Vector3>();
    [NoClone] private Quaternion[] homeRotation = Array.Empty<Quaternion>();
    [NoClone] private Engine.Render.MeshRenderer?[] looks = Array.Empty<Engine.Render.MeshRenderer?>();
    [NoClone] private bool gravity;
    // Pieces moved out of the bay since the copy was last parked.
    [NoClone] private bool[] outside = Array.Empty<bool>();
    [NoClone] private bool parked;
    [NoClone] private bool pooled;
    [NoClone] private float remaining;
    [NoClone] private float launchedAt = float.MinValue;
    /// <summary>Where a pooled copy waits (its root).</summary>
    [NoClone] internal Vector3 bay = BrokenPool.Parking;
    // Pieces of the last launch sent back to the parking spot, and whether some may still be awake there.
    [NoClone] private bool[] hidden = Array.Empty<bool>();
    [NoClone] private bool hiddenAwake;
    [NoClone] private float hiddenAt;

    /// <summary>True for a copy that goes back to its pool rather than being destroyed.</summary>
    public bool Pooled => pooled;
    /// <summary>True while a pooled copy waits, parked and hidden.</summary>
    public bool Parked => parked;
    /// <summary>Pieces the last launch set moving (fewer than the copy has when the budget was short).</summary>
    public int LaunchedCount { get; private set; }
    /// <summary>Pieces of the last launch switched off since because they fell out of the world.</summary>
    public int LostCount { get; private set; }
    /// <summary>Every piece of the last launch has fallen asleep or was lost.</summary>
    public bool Settled => LaunchedCount > 0 && held == 0;

    internal void TakeHome()
    {
        all = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        homePosition = new Vector3[all.Length];
        homeRotation = new Quaternion[all.Length];
        looks = new Engine.Render.MeshRenderer?[all.Length];
        outside = new bool[all.Length];
        hidden = new bool[all.Length];
        gravity = all.Length > 0 && all[0].useGravity;
        for (int i = 0; i < all.Length; i++)
        {
            looks[i] = all[i].GetComponent<Engine.Render.MeshRenderer>();
            homePosition[i] = all[i].transform.localPosition;
            homeRotation[i] = all[i].transform.localRotation;
            outside[i] = true;
        }
        pooled = true;
    }

    /// <summary>
    /// Every piece in its place in the bay, hidden, weightless and asleep: a copy waiting in its
    /// pool. Only pieces that left the bay are touched: moving a piece, even onto itself, is a
    /// teleport for the physics step.
    /// </summary>
    internal void Park()
    {
        for (int i = 0; i < all.Length; i++)
        {
            var rb = all[i];
            if (rb.IsDestroyed || !outside[i]) continue;
            rb.transform.localPosition = homePosition[i];
            rb.transform.localRotation = homeRotation[i];
            rb.useGravity = false;
            rb.Sleep();
            if (looks[i] is { } r) r.enabled = false;
            outside[i] = false;
        }
        remaining = 0f;
        parked = true;
    }

    /// <summary>
    /// The first <paramref name="count"/> pieces on, shown, falling and still, each placed as it
    /// sits in the broken version put at the pose; the others stay asleep in the bay, never moved.
    /// The copy's root stays in its bay too: only pieces are placed.
    /// </summary>
    internal void ResetPieces(Vector3 position, Quaternion rotation, int count)
    {
        count = Math.Clamp(count, 0, all.Length);
        for (int i = 0; i < count; i++)
        {
            var rb = all[i];
            if (rb.IsDestroyed) continue;
            // A piece switched off meanwhile (by a scene, say) comes back.
            if (!rb.gameObject.activeSelf) rb.gameObject.SetActive(true);
            rb.transform.SetPositionAndRotation(position + Vector3.Transform(homePosition[i], rotation), rotation * homeRotation[i]);
            rb.useGravity = gravity;
            rb.Sleep();
            if (looks[i] is { } r) r.enabled = true;
            outside[i] = true;
        }
        remaining = 0f;
        held = 0;
        LaunchedCount = 0;
        LostCount = 0;
        parked = false;
    }

    /// <summary>Back to the pool after <paramref name="seconds"/> game seconds, as a destroyed copy would go.</summary>
    public void ReturnAfter(float seconds) => remaining = MathF.Max(seconds, 1e-6f);

    /// <summary>
    /// Sets the pieces moving; called by the prop that broke, right after the pieces appear.
    /// <paramref name="keep"/> is how many the debris budget gave when the caller took them
    /// already; below 0 the launch takes them from the budget itself.
    /// </summary>
    public void Launch(Vector3 impact, Vector3 centre, int keep = -1)
    {
        var carried = impact * ImpactShare;
        float len = carried.Length();
        if (len > MaxInheritedSpeed) carried *= MaxInheritedSpeed / len;
        // Seeded by place, so a replay of the same smash looks the same.
        var rng = new PlaceRandom(HashCode.Combine((int)(centre.X * 10f), (int)(centre.Y * 10f), (int)(centre.Z * 10f)));
        // A pooled copy knows its pieces; those placed by its reset are on.
        var bodies = pieces = pooled ? all : GetComponentsInChildren<Rigidbody>();
        floor = centre.Y - LostDepth;
        launchedAt = Time.fixedTime;
        // Past the budget a prop breaks into its first few pieces only; the rest never appear.
        if (keep < 0) keep = budget?.Take(bodies.Length) ?? bodies.Length;
        keep = Math.Min(keep, bodies.Length);
        held = keep;
        LaunchedCount = keep;
        LostCount = 0;
        if (hidden.Length != bodies.Length) hidden = new bool[bodies.Length];
        else Array.Clear(hidden);
        for (int i = keep; i < bodies.Length; i++)
        {
            // Left in the bay by the reset: already hidden and asleep there.
            if (pooled && !outside[i]) hidden[i] = true;
            else Hide(i);
        }
        for (int i = 0; i < keep; i++)
        {
            var rb = bodies[i];
            var away = rb.transform.position - centre;
            // Never down: a piece driven into the ground can slip under it.
            away.Y = MathF.Max(away.Y, 0f);
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            float k = 0.6f + 0.8f * rng.NextSingle();
            rb.velocity = carried + (away + Vector3.UnitY * 0.35f) * (BurstSpeed * k);
            rb.angularVelocity = new Vector3(Draw(ref rng), Draw(ref rng), Draw(ref rng)) * SpinRange;
        }
    }

    protected override void Update()
    {
        if (parked)
        {
            // Moving a body wakes it at the next step: put the parked ones back to sleep, still.
            for (int i = 0; i < all.Length; i++)
                if (!all[i].IsDestroyed && !all[i].IsSleeping()) all[i].Sleep();
            return;
        }
        if (remaining > 0f)
        {
            remaining -= Time.deltaTime;
            if (remaining <= 0f)
            {
                Release();
                pool?.Return(gameObject);
                return;
            }
        }
        // A woken body reads as asleep until the next physics step: none has settled before that.
        if (hiddenAwake && Time.fixedTime > hiddenAt) SleepHidden();
        if (held == 0) return;
        if (Time.fixedTime <= launchedAt) return;
        int moving = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.IsDestroyed || !p.gameObject.activeSelf || hidden[i] || p.IsSleeping()) continue;
            // A splinter that slipped under the terrain would fall, awake, until the broken version goes.
            if (p.transform.position.Y < floor) { Hide(i); LostCount++; continue; }
            moving++;
        }
        if (moving == 0) Release();
    }

    protected override void OnDestroy() => Release();

    /// <summary>
    /// A piece that takes no part (lost under the ground, or past the budget in a copy that is
    /// not pooled). A pooled one goes back to its place in the copy's bay, hidden, weightless and
    /// asleep (switching it off would take its body out of the physics world, and the next break
    /// would build it again); there nothing meets it and no ray finds it. Another is switched off.
    /// </summary>
    private void Hide(int i)
    {
        var rb = pieces[i];
        hidden[i] = true;
        if (rb.IsDestroyed) return;
        if (!pooled) { rb.gameObject.SetActive(false); return; }
        rb.transform.localPosition = homePosition[i];
        rb.transform.localRotation = homeRotation[i];
        rb.useGravity = false;
        rb.Sleep();
        if (looks[i] is { } r) r.enabled = false;
        outside[i] = false;
        hiddenAwake = true;
        hiddenAt = Time.fixedTime;
    }

    // Moving a body wakes it at the next step: hidden ones are put back to sleep after it.
    private void SleepHidden()
    {
        hiddenAwake = false;
        for (int i = 0; i < pieces.Length; i++)
            if (hidden[i] && !pieces[i].IsDestroyed && !pieces[i].IsSleeping()) pieces[i].Sleep();
    }

    private void Release()
    {
        budget?.Give(held);
        held = 0;
    }

    private static float Draw(ref PlaceRandom rng) => rng.NextSingle() * 2f - 1f;

    /// <summary>
    /// A small seeded generator on the stack: a seeded System.Random allocates its state
    /// (a few hundred bytes) at every smash.
    /// </summary>
    private struct PlaceRandom(int seed)
    {
        private uint state = (uint)seed;

        /// <summary>In [0, 1), 24 bits, from a splitmix step.</summary>
        public float NextSingle()
        {
            uint z = state += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            return (z >> 8) * (1f / (1 << 24));
        }
    }
}

/// <summary>
/// How many loose pieces may be in flight at once in a scene. Loose pieces cost the physics
/// step while they move; a smash of dozens of crates in one go would otherwise stall frames.
/// Every break gets at least <see cref="Least"/> pieces.
/// </summary>
public sealed class DebrisBudget
{
    // Eight whole crates: a level's stack of six breaks in full; a wall of thirty still throws ninety-odd pieces.
    public int Limit = 48;
    public int Least = 2;
    public int InFlight { get; private set; }

    public int Take(int want)
    {
        int give = WouldGive(want);
        InFlight += give;
        return give;
    }

    public void Give(int count) => InFlight = Math.Max(0, InFlight - count);

    /// <summary>
    /// Pieces that may be set loose in one physics step. Each costs that step and the next (it
    /// joins the broad phase and touches the ground for the first time; its prop leaves the
    /// world); a truck through a wall breaks a dozen props in one step. Breaks past this wait
    /// their turn, in order, intact and solid meanwhile, for a step or a few; a break always
    /// goes when it is first in line, however many pieces it has. A break counts as
    /// <see cref="BreakWeight"/> pieces more for its own work (the prop retired and removed).
    /// </summary>
    public int PiecesPerStep = 16;
    public int BreakWeight = 2;

    // Room for a wall of props broken in one step, made with the budget.
    private readonly List<object> waiting = new(32);
    private float stepOfLaunches = float.NaN;
    private int piecesThisStep;

    /// <summary>Breaks waiting for their turn.</summary>
    public int Waiting => waiting.Count;

    /// <summary>How many of <paramref name="want"/> pieces a break would get now (see <see cref="Take"/>).</summary>
    public int WouldGive(int want) => Math.Clamp(Limit - InFlight, Math.Min(Least, want), want);

    /// <summary>
    /// True when <paramref name="who"/>, a break of <paramref name="want"/> pieces, may set them
    /// loose now (and counts them); otherwise it is put in line and asks again after the next
    /// step. <paramref name="gone"/> tells a waiter that will never ask again (its prop destroyed
    /// or switched off), so it does not hold up the line.
    /// </summary>
    public bool TryLaunch(object who, int want, float fixedTime, Func<object, bool> gone)
    {
        if (fixedTime != stepOfLaunches) { stepOfLaunches = fixedTime; piecesThisStep = 0; }
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i] != who && gone(waiting[i])) waiting.RemoveAt(i);
        int place = waiting.IndexOf(who);
        int give = WouldGive(Math.Max(want, 1)) + BreakWeight;
        bool first = place == 0 || (place < 0 && waiting.Count == 0);
        if (!first || (piecesThisStep > 0 && piecesThisStep + give > PiecesPerStep))
        {
            if (place < 0) waiting.Add(who);
            return false;
        }
        if (place == 0) waiting.RemoveAt(0);
        piecesThisStep += give;
        return true;
    }
}
