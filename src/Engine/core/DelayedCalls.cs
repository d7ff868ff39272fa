/*
 * Runs a behaviour's parameterless method, chosen by name, once a delay in scaled game time is
 * over. Add turns the name into a compiled delegate through MethodCache and puts one DelayedCall
 * in both the scheduler's list and its owner's. GameHost.Frame calls Run after Update and the
 * coroutines' frame phase. Cancelling only sets a flag that Run checks; Run's last step or
 * DropCancelled then takes the entry off the scheduler's list.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace MonsterTruck.Engine.Core;

/// <summary>Parameterless methods looked up by name once per type and kept as delegates.</summary>
public static class MethodCache
{
    /// <summary>
    /// A null value records a failed search, so a name the type lacks is not looked up again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string methodName) =>
        Cache.GetOrAdd((type, methodName), static key => Build(key.Item1, key.Item2));

    private static Action<object>? Build(Type type, string name)
    {
        // Climbs the base types one by one because reflection on a derived type does not return
        // private methods of its bases; the most derived declaration wins.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            var target = Expression.Parameter(typeof(object), "target");
            Expression call = Expression.Call(Expression.Convert(target, t), m);
            return Expression.Lambda<Action<object>>(call, target).Compile();
        }
        return null;
    }

    /// <summary>A method taking one argument of the given type, by name (for animation events with a parameter).</summary>
    public static Action<object, T>? Find<T>(Type type, string methodName)
    {
        // Unlike the parameterless lookup, this searches and compiles on each call, so a caller
        // should keep the delegate.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, new[] { typeof(T) });
            if (m == null) continue;
            var target = Expression.Parameter(typeof(object), "target");
            var arg = Expression.Parameter(typeof(T), "arg");
            return Expression.Lambda<Action<object, T>>(Expression.Call(Expression.Convert(target, t), m, arg), target, arg).Compile();
        }
        return null;
    }
}

internal sealed class DelayedCall
{
    internal Behaviour owner = null!;
    internal string methodName = "";
    internal Action<object>? call;
    internal float dueAt;
    /// <summary>
    /// Seconds between repeats; zero or less means the call runs once.
    /// </summary>
    internal float repeatRate;
    internal bool cancelled;
}

/// <summary>Calls of a behaviour's method by name after a delay in scaled time, once or repeating.</summary>
public sealed class DelayedCallScheduler
{
    private readonly GameHost host;
    private readonly List<DelayedCall> calls = new();
    /// <summary>
    /// Kept apart from calls so that an invoked method can add or cancel calls while Run loops.
    /// </summary>
    private readonly List<DelayedCall> due = new();

    internal DelayedCallScheduler(GameHost host) => this.host = host;

    public int Count => calls.Count;

    internal void Add(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        var call = MethodCache.Find(owner.GetType(), methodName);
        if (call == null)
        {
            Log.Warning($"delayed call: {owner.GetType().Name} has no method {methodName}");
            return;
        }
        var d = new DelayedCall
        {
            owner = owner,
            methodName = methodName,
            call = call,
            dueAt = host.Clock.time + MathF.Max(0f, delay),
            repeatRate = repeatRate,
        };
        calls.Add(d);
        (owner.delayedCalls ??= new()).Add(d);
    }

    /// <summary>Forgets cancelled calls and the last run's list now, not at the next run (a scene load).</summary>
    internal void DropCancelled()
    {
        due.Clear();
        calls.RemoveAll(static c => c.cancelled);
    }

    internal void Run()
    {
        if (calls.Count == 0) return;
        float now = host.Clock.time;
        due.Clear();
        foreach (var c in calls)
            if (!c.cancelled && c.dueAt <= now) due.Add(c);
        // Earliest first, so two calls due in one frame keep their order.
        if (due.Count > 1) due.Sort(static (a, b) => a.dueAt.CompareTo(b.dueAt));
        foreach (var c in due)
        {
            // A call made earlier in this loop may have cancelled this one.
            if (c.cancelled) continue;
            if (c.owner.IsDestroyed) { c.cancelled = true; continue; }
            // Moved on before the invoke, so the method can still cancel its own repeat. Counting
            // from dueAt avoids drift, and a late call runs once per Run: due 1.0, rate 0.5, now
            // 2.2 gives 1.5, overdue again next time.
            if (c.repeatRate > 0f) c.dueAt += c.repeatRate;
            else c.cancelled = true;
            try { c.call!(c.owner); }
            catch (Exception e) { Log.Error($"delayed call {c.methodName} on {c.owner.name} failed: {e}"); }
        }
        calls.RemoveAll(static c =>
        {
            if (!c.cancelled) return false;
            c.owner.delayedCalls?.Remove(c);
            return true;
        });
    }

    /// <summary>
    /// Entries stay in the scheduler's list, flagged, so this may run during Run's loop.
    /// </summary>
    internal static void CancelFor(Behaviour b)
    {
        if (b.delayedCalls == null) return;
        foreach (var d in b.delayedCalls) d.cancelled = true;
        b.delayedCalls.Clear();
    }
}
