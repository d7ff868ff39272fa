using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

/// <summary>
/// One pointer's event. The mouse is pointer <see cref="MousePointerId"/>; each touch uses its
/// finger id. Positions are window pixels, origin top left.
/// </summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel movement (y positive: away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>The raycast target under the pointer.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The object that took the pointer-down (and will get its pointer-up).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    /// <summary>Set by a handler to stop the event travelling further (bubbling stops at the first handler anyway).</summary>
    public bool used;

    public void Use() => used = true;

    internal void Reset()
    {
        pointerId = 0;
        position = delta = pressPosition = scrollDelta = Vector2.Zero;
        pointerCurrentRaycast = pointerPress = pointerDrag = null;
        dragging = eligibleForClick = used = false;
        clickCount = 0;
    }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>How a bound method gets its argument.</summary>
public enum BoundArgument
{
    /// <summary>A method without parameters.</summary>
    None,
    /// <summary>The value the event carries (a slider's float, a toggle's bool).</summary>
    Dynamic,
    String,
    Float,
    Int,
    Bool,
}

/// <summary>
/// A method bound by name on a scene object or component, with a fixed argument or the
/// event's own value. Resolved on first call and kept as a delegate.
/// </summary>
public sealed class BoundCall
{
    public EngineObject? target;
    public string methodName = "";
    public BoundArgument argument;
    public string stringArgument = "";
    public float floatArgument;
    public int intArgument;
    public bool boolArgument;

    private Type? resolvedFor;
    private Delegate? resolved;
    private bool reportedMissing;

    public BoundCall Copy(Func<EngineObject, EngineObject> remap) => new()
    {
        target = target == null ? null : remap(target),
        methodName = methodName, argument = argument, stringArgument = stringArgument,
        floatArgument = floatArgument, intArgument = intArgument, boolArgument = boolArgument,
    };

    internal void Invoke<T>(T value)
    {
        if (target == null || target.IsDestroyed) return;
        var type = target.GetType();
        if (resolvedFor != type) { resolved = Resolve<T>(type); resolvedFor = type; }
        try
        {
            switch (resolved)
            {
                case Action<object> a0: a0(target); break;
                case Action<object, string> s: s(target, stringArgument); break;
                case Action<object, float> f: f(target, argument == BoundArgument.Dynamic && value is float fv ? fv : floatArgument); break;
                case Action<object, int> i: i(target, argument == BoundArgument.Dynamic && value is int iv ? iv : intArgument); break;
                case Action<object, bool> b: b(target, argument == BoundArgument.Dynamic && value is bool bv ? bv : boolArgument); break;
                case Action<object, T> d: d(target, value); break;
                default:
                    if (!reportedMissing)
                    {
                        reportedMissing = true;
                        Log.Warning($"UI binding: {type.Name} has no method {methodName}({ArgumentTypeName<T>()})");
                    }
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"UI binding {type.Name}.{methodName} failed: {e}");
        }
    }

    private string ArgumentTypeName<T>() => argument switch
    {
        BoundArgument.None => "",
        BoundArgument.Dynamic => typeof(T).Name,
        _ => argument.ToString().ToLowerInvariant(),
    };

    private Delegate? Resolve<T>(Type type) => argument switch
    {
        BoundArgument.None => MethodCache.Find(type, methodName),
        BoundArgument.String => MethodCache.Find<string>(type, methodName),
        BoundArgument.Float => MethodCache.Find<float>(type, methodName),
        BoundArgument.Int => MethodCache.Find<int>(type, methodName),
        BoundArgument.Bool => MethodCache.Find<bool>(type, methodName),
        _ => (Delegate?)MethodCache.Find<T>(type, methodName) ?? MethodCache.Find(type, methodName),
    };
}

/// <summary>
/// A UI event: methods bound by name (copied into clones, with their targets remapped) and
/// code listeners (not copied). Bound methods run first, in the order they were added.
/// </summary>
public abstract class UiEventBase : ICloneRemappable
{
    public readonly List<BoundCall> boundCalls = new();

    public int boundCallCount => boundCalls.Count;

    /// <summary>Binds a method without parameters, e.g. <c>button.onClick.Bind(menu, "TruckSelect")</c>.</summary>
    public BoundCall Bind(EngineObject target, string methodName) => Add(new BoundCall { target = target, methodName = methodName });

    /// <summary>Binds a method with a fixed text argument, e.g. <c>Bind(menu, "MenuSelection", "play")</c>.</summary>
    public BoundCall Bind(EngineObject target, string methodName, string argument) =>
        Add(new BoundCall { target = target, methodName = methodName, argument = BoundArgument.String, stringArgument = argument });

    public BoundCall Bind(EngineObject target, string methodName, float argument) =>
        Add(new BoundCall { target = target, methodName = methodName, argument = BoundArgument.Float, floatArgument = argument });

    public BoundCall Bind(EngineObject target, string methodName, int argument) =>
        Add(new BoundCall { target = target, methodName = methodName, argument = BoundArgument.Int, intArgument = argument });

    public BoundCall Bind(EngineObject target, string methodName, bool argument) =>
        Add(new BoundCall { target = target, methodName = methodName, argument = BoundArgument.Bool, boolArgument = argument });

    private BoundCall Add(BoundCall c)
    {
        boundCalls.Add(c);
        return c;
    }

    public void UnbindAll() => boundCalls.Clear();

    object ICloneRemappable.CloneRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = CreateEmpty();
        foreach (var c in boundCalls) copy.boundCalls.Add(c.Copy(remap));
        return copy;
    }

    private protected abstract UiEventBase CreateEmpty();
}

/// <summary>An event without a value (button clicks).</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < boundCalls.Count; i++) boundCalls[i].Invoke<object?>(null);
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    private protected override UiEventBase CreateEmpty() => new UiEvent();
}

/// <summary>An event carrying a value (slider and scroll bar floats, toggle bools).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Binds a method that receives the event's value, e.g. <c>slider.onValueChanged.BindDynamic(menu, "updatevolume")</c>.</summary>
    public BoundCall BindDynamic(EngineObject target, string methodName)
    {
        var c = new BoundCall { target = target, methodName = methodName, argument = BoundArgument.Dynamic };
        boundCalls.Add(c);
        return c;
    }

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < boundCalls.Count; i++) boundCalls[i].Invoke(value);
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    private protected override UiEventBase CreateEmpty() => new UiEvent<T>();
}
