using System.Collections;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// A part of a game object. Plain components (transform, renderers, colliders) have no
/// per-frame hooks; behaviours do.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectRef;

    public GameObject gameObject => gameObjectRef ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called when the component joins its object, before Awake; engine components register here.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Engine components hear activation changes of their object here (physics bodies, renderers).</summary>
    protected internal virtual void OnEngineEnable() { }
    protected internal virtual void OnEngineDisable() { }

    internal bool engineEnabled;

    internal void EngineEnable()
    {
        if (engineEnabled) return;
        engineEnabled = true;
        OnEngineEnable();
    }

    internal void EngineDisable()
    {
        if (!engineEnabled) return;
        engineEnabled = false;
        OnEngineDisable();
    }
    protected internal virtual void OnEngineDestroy() { }

    /// <summary>After a clone has had its fields copied and references remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Whether the component takes part in the frame: its object is active and, for behaviours, it is enabled.</summary>
    public virtual bool isActiveAndEnabled => !IsDestroyed && gameObjectRef != null && gameObjectRef.activeInHierarchy;
}

/// <summary>
/// A component with a lifecycle. Order, per object: Awake when created active (or first
/// activated), OnEnable, then Start before its first Update; then every frame FixedUpdate
/// (per physics step), Update, LateUpdate; OnDisable when disabled or its object goes
/// inactive, OnDestroy at the end of the frame it is destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal List<Coroutine>? coroutines;
    internal List<DelayedCall>? delayedCalls;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            var h = gameObjectRef?.host;
            if (h == null || gameObjectRef == null || !gameObjectRef.activeInHierarchy || !awoken) return;
            if (value) h.CallEnable(this);
            else GameHost.CallDisable(this);
        }
    }

    public override bool isActiveAndEnabled => enabledFlag && base.isActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Root-motion pass of an animator on this object (replaces applying root motion itself).</summary>
    public virtual void OnAnimatorMove() { }
    /// <summary>IK pass of an animator on this object, once per layer with IK enabled.</summary>
    public virtual void OnAnimatorIK(int layerIndex) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDestroy() => OnDestroy();

    // ---- coroutines -------------------------------------------------------------

    /// <summary>Runs a timed sequence owned by this behaviour; it stops when the object goes inactive or is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var host = GameHost.RequireCurrent;
        var co = new Coroutine(this, routine);
        (coroutines ??= new()).Add(co);
        host.Coroutines.Start(co);
        return co;
    }

    /// <summary>
    /// Runs a timed sequence exactly as <see cref="StartCoroutine"/> does, for a caller that
    /// never stops or waits on it by handle: the engine's bookkeeping for it is reused once it
    /// ends, so a sequence started per trigger entry allocates nothing of the engine's.
    /// </summary>
    public void RunCoroutine(IEnumerator routine)
    {
        var host = GameHost.RequireCurrent;
        // Not in the behaviour's own list (a list per breakable prop is garbage too): the
        // scheduler finds it by owner when the behaviour stops its coroutines.
        host.Coroutines.Start(host.Coroutines.Rent(this, routine));
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.Stop();
        coroutines?.Remove(co);
    }

    public void StopAllCoroutines()
    {
        gameObjectRef?.host?.Coroutines.StopRentedOf(this);
        if (coroutines == null) return;
        foreach (var c in coroutines) c.Stop();
        coroutines.Clear();
    }

    // ---- delayed calls by name --------------------------------------------------

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => GameHost.RequireCurrent.Delayed.Add(this, methodName, delay, -1f);

    /// <summary>Calls a method by name after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        GameHost.RequireCurrent.Delayed.Add(this, methodName, delay, repeatRate);
    }

    public bool IsInvoking(string methodName)
    {
        if (delayedCalls == null) return false;
        foreach (var d in delayedCalls) if (!d.cancelled && d.methodName == methodName) return true;
        return false;
    }

    public bool IsInvoking()
    {
        if (delayedCalls == null) return false;
        foreach (var d in delayedCalls) if (!d.cancelled) return true;
        return false;
    }

    public void CancelInvoke(string methodName)
    {
        if (delayedCalls == null) return;
        foreach (var d in delayedCalls) if (d.methodName == methodName) d.cancelled = true;
        delayedCalls.RemoveAll(d => d.cancelled);
    }

    public void CancelInvoke()
    {
        if (delayedCalls == null) return;
        foreach (var d in delayedCalls) d.cancelled = true;
        delayedCalls.Clear();
    }
}
