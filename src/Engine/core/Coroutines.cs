using System.Collections;

namespace MonsterTruck.Engine.Core;

/// <summary>Yield this to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to wait a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to resume after every Update, LateUpdate and the render of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to resume once the predicate holds (checked each frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>
/// A hand-written sequence that can run again: the scheduler calls <see cref="Recycle"/> once
/// its coroutine has ended (finished, stopped, failed, or its object went inactive) and holds
/// it no longer, so the sequence can go back to its owner's pool for the next start. Sequences
/// started per trigger entry or per hit use it to allocate nothing in play.
/// </summary>
public interface IRecyclableRoutine : IEnumerator
{
    void Recycle();
}

/// <summary>A running timed sequence. It belongs to its behaviour and dies with it.</summary>
public sealed class Coroutine
{
    internal Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>Started by <see cref="Behaviour.RunCoroutine"/>: no handle left the engine, so it is reused once it ends.</summary>
    internal bool pooled;
    internal enum WaitKind { Frame, Seconds, RealSeconds, EndOfFrame, FixedStep, Until, Routine }
    internal WaitKind wait;
    internal float resumeAt;
    internal Func<bool>? until;
    internal Coroutine? waitingOn;
    internal long startedFrame;
    public bool IsDone { get; internal set; }

    /// <summary>A spare, for the host's pool: <see cref="Reset"/> gives it its owner.</summary>
    internal Coroutine() => owner = null!;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal void Reset(Behaviour newOwner, IEnumerator routine)
    {
        owner = newOwner;
        stack.Clear();
        stack.Push(routine);
        wait = WaitKind.Frame;
        resumeAt = 0f;
        until = null;
        waitingOn = null;
        IsDone = false;
    }

    internal void Stop() => IsDone = true;
}

/// <summary>Steps the coroutines of one host at the points of the frame where each kind of wait ends.</summary>
public sealed class CoroutineScheduler
{
    private readonly GameHost host;
    private readonly List<Coroutine> active = new();
    private readonly List<Coroutine> snapshot = new();
    // Ended coroutines of RunCoroutine, with their stacks, for the next start.
    private readonly Stack<Coroutine> spare = new();

    /// <summary>Coroutines made with the host for <see cref="Behaviour.RunCoroutine"/>: a smash starts a few dozen at once.</summary>
    public const int Stocked = 64;

    internal CoroutineScheduler(GameHost host)
    {
        this.host = host;
        active.Capacity = snapshot.Capacity = 2 * Stocked;
        spare.EnsureCapacity(2 * Stocked);
        for (int i = 0; i < Stocked; i++)
        {
            var co = new Coroutine { pooled = true };
            // Room for a sequence inside a sequence; the stack keeps its array when cleared.
            co.stack.EnsureCapacity(4);
            spare.Push(co);
        }
    }

    public int Count => active.Count;

    /// <summary>A coroutine for a caller that keeps no handle: an ended one when there is one.</summary>
    internal Coroutine Rent(Behaviour owner, IEnumerator routine)
    {
        if (spare.Count == 0) return new Coroutine(owner, routine) { pooled = true };
        var co = spare.Pop();
        co.Reset(owner, routine);
        return co;
    }

    internal void Start(Coroutine co)
    {
        active.Add(co);
        co.startedFrame = host.Clock.frameSerial;
        // The body runs at once up to its first yield.
        Advance(co);
    }

    /// <summary>After Update: next-frame waits, elapsed second waits and predicates.</summary>
    internal void RunFramePhase() => Run(Phase.Frame);
    internal void RunEndOfFrame() => Run(Phase.EndOfFrame);
    internal void RunAfterFixedStep() => Run(Phase.Fixed);

    private enum Phase { Frame, EndOfFrame, Fixed }

    private void Run(Phase phase)
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        var clock = host.Clock;
        foreach (var co in snapshot)
        {
            if (co.IsDone) continue;
            if (!Alive(co)) { co.IsDone = true; continue; }
            bool ready = phase switch
            {
                Phase.Frame => co.wait switch
                {
                    _ when co.startedFrame == clock.frameSerial => false,
                    Coroutine.WaitKind.Frame => true,
                    Coroutine.WaitKind.Seconds => clock.time >= co.resumeAt,
                    Coroutine.WaitKind.RealSeconds => clock.unscaledTime >= co.resumeAt,
                    Coroutine.WaitKind.Until => co.until!(),
                    Coroutine.WaitKind.Routine => co.waitingOn!.IsDone,
                    _ => false,
                },
                Phase.EndOfFrame => co.wait == Coroutine.WaitKind.EndOfFrame,
                Phase.Fixed => co.wait == Coroutine.WaitKind.FixedStep,
                _ => false,
            };
            if (ready) Advance(co);
        }
        RemoveEnded();
    }

    /// <summary>
    /// Drops ended coroutines from the active list; from here on the scheduler holds them no
    /// longer, so their recyclable sequences and pooled coroutines go back for reuse.
    /// </summary>
    private void RemoveEnded()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (!co.IsDone) { active[kept++] = co; continue; }
            Release(co);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    private void Release(Coroutine co)
    {
        // A stopped coroutine still holds the sequences it was in (a finished one holds none).
        while (co.stack.Count > 0)
            if (co.stack.Pop() is IRecyclableRoutine r) r.Recycle();
        co.until = null;
        co.waitingOn = null;
        if (!co.pooled) return;
        co.owner = null!; // a spare keeps no behaviour alive
        spare.Push(co);
    }

    /// <summary>Forgets stopped coroutines and the last run's list now, not at the next run (a scene load).</summary>
    internal void DropStopped()
    {
        snapshot.Clear();
        RemoveEnded();
    }

    private static bool Alive(Coroutine co) =>
        !co.owner.IsDestroyed && co.owner.gameObjectRef != null && co.owner.gameObjectRef.activeInHierarchy;

    private void Advance(Coroutine co)
    {
        var clock = host.Clock;
        while (true)
        {
            if (co.IsDone) return;
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"coroutine on {co.owner.name} failed: {e}");
                Finish(co);
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                // Ended: nothing here holds the sequence any more.
                if (top is IRecyclableRoutine done) done.Recycle();
                continue;
            }
            // Every wait lasts at least until the next frame, even a wait of zero seconds.
            co.startedFrame = clock.frameSerial;
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.WaitKind.Frame; return;
                case WaitForSeconds w:
                    co.wait = Coroutine.WaitKind.Seconds; co.resumeAt = clock.time + w.seconds; return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.WaitKind.RealSeconds; co.resumeAt = clock.unscaledTime + r.seconds; return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.WaitKind.FixedStep; return;
                case WaitUntil u:
                    if (u.predicate()) continue;
                    co.wait = Coroutine.WaitKind.Until; co.until = u.predicate; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.wait = Coroutine.WaitKind.Routine; co.waitingOn = other; return;
                default:
                    co.wait = Coroutine.WaitKind.Frame; return;
            }
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsDone = true;
        if (!co.pooled) co.owner.coroutines?.Remove(co);
    }

    /// <summary>Stops the running coroutines of <see cref="Behaviour.RunCoroutine"/> that <paramref name="b"/> owns.</summary>
    internal void StopRentedOf(Behaviour b)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (co.pooled && co.owner == b) co.IsDone = true;
        }
    }

    internal static void StopFor(Behaviour b)
    {
        b.gameObjectRef?.host?.Coroutines.StopRentedOf(b);
        if (b.coroutines == null) return;
        foreach (var c in b.coroutines) c.IsDone = true;
        b.coroutines.Clear();
    }
}
