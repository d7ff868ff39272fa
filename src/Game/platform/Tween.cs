using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Platform;

/// <summary>Integer counters that run on text labels; they advance once per frame on scaled time.</summary>
public static class Tween
{
    /// <summary>
    /// Rewrites the label's text from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="seconds"/> with a smooth ease, ending exactly on the target; then calls back.
    /// </summary>
    public static TweenCounter CountTo(Text label, int from, int to, float seconds, bool thousandsGrouping, Action? onComplete)
    {
        var system = GameHost.RequireCurrent.GetSystem<TweenSystem>();
        var t = new TweenCounter(label, from, to, MathF.Max(0f, seconds), thousandsGrouping, onComplete);
        label.text = t.Format(from);
        system.Add(t);
        return t;
    }

    /// <summary>Whole number with a comma between thousands when asked, whatever the machine's language.</summary>
    public static string FormatCount(int value, bool thousandsGrouping) =>
        value.ToString(thousandsGrouping ? "#,0" : "0", CultureInfo.InvariantCulture);

    /// <summary>Smooth start and end; 0 at 0 and exactly 1 at 1.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

public sealed class TweenCounter
{
    private readonly Text label;
    private readonly int from, to;
    private readonly float seconds;
    private readonly bool grouping;
    private readonly Action? onComplete;
    private float elapsed;
    private int shown;

    public bool IsDone { get; private set; }

    internal TweenCounter(Text label, int from, int to, float seconds, bool grouping, Action? onComplete)
    {
        this.label = label;
        this.from = from;
        this.to = to;
        this.seconds = seconds;
        this.grouping = grouping;
        this.onComplete = onComplete;
        shown = from;
    }

    internal string Format(int v) => Tween.FormatCount(v, grouping);

    public void Kill() => IsDone = true;

    internal void Step(float dt)
    {
        if (IsDone) return;
        if (label.IsDestroyed) { IsDone = true; return; }
        elapsed += dt;
        int value = elapsed >= seconds ? to : (int)MathF.Round(from + (to - from) * Tween.EaseInOut(elapsed / seconds));
        if (value != shown)
        {
            shown = value;
            label.text = Format(value);
        }
        if (elapsed >= seconds)
        {
            label.text = Format(to);
            IsDone = true;
            onComplete?.Invoke();
        }
    }
}

/// <summary>Advances the running counters after Update; a scene load drops them with their labels.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenCounter> running = new();

    public int Count => running.Count;

    internal void Add(TweenCounter t) => running.Add(t);

    public override void AfterUpdate()
    {
        if (running.Count == 0) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < running.Count; i++) running[i].Step(dt);
        running.RemoveAll(static t => t.IsDone);
    }

    public override void SceneUnloading(Scene scene) => running.Clear();
}
