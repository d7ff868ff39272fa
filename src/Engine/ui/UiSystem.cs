using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;

namespace MonsterTruck.Engine.UI;

/// <summary>One graphic to draw this frame, in draw order (later items on top).</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public RectTransform rectTransform;
    /// <summary>
    /// The graphic's rectangle on the window, in pixels, before it is turned: the graphic is
    /// drawn turned by <see cref="rotation"/> about this rectangle's centre.
    /// </summary>
    public Rect screenRect;
    /// <summary>Degrees clockwise on the window; 0 for an upright graphic.</summary>
    public float rotation;
    /// <summary>Window pixels per canvas unit (radii, outline widths and font sizes are in canvas units).</summary>
    public Vector2 scale;
    /// <summary>Canvas-group fade, multiplied down the hierarchy.</summary>
    public float alpha;
    /// <summary>When <see cref="clipped"/>: the window rectangle that masks the graphic.</summary>
    public Rect clip;
    public bool clipped;
    /// <summary>False under a canvas group that lets the pointer through.</summary>
    public bool blocksRaycasts;
    public int canvasIndex;
}

/// <summary>
/// Lays out the canvases of one host, keeps the draw list, and delivers pointer events. Runs
/// in the frame's input phase (after input is sampled, before the fixed steps): the mouse is
/// pointer −1, each touch its finger id. Events go to the topmost raycast target under the
/// pointer (later canvases and later siblings are on top) and bubble up the hierarchy to
/// the first active, enabled handler. A press and release within one frame delivers down,
/// up and click in that order. While the cursor is locked the mouse is not a UI pointer.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    // States of pointers that went away, reused by the next new finger (a tap is a new finger id).
    private readonly Stack<PointerState> spareStates = new();
    private readonly List<GameObject> chainScratch = new();
    private readonly List<int> goneScratch = new();
    private int serial;
    private int layoutFrame;
    private int layoutWidth = -1, layoutHeight = -1;

    /// <summary>Window pixels a pressed pointer must travel before a drag begins.</summary>
    public float dragThreshold = 10f;

    public override int Order => -100;

    /// <summary>
    /// The last layout lists the old scene's canvases and graphics; dropped at the load (the next
    /// draw lays out again) so they do not keep the old scene alive or take a pointer meant for the new one.
    /// </summary>
    public override void SceneUnloaded(Scene scene)
    {
        roots.Clear();
        drawList.Clear();
    }

    public static UiSystem Current => GameHost.RequireCurrent.GetSystem<UiSystem>();

    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    /// <summary>Root canvases in draw order, from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => roots;

    public int LayoutWidth => layoutWidth;
    public int LayoutHeight => layoutHeight;

    internal void Register(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        c.registrationSerial = ++serial;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        c.registered = false;
        canvases.Remove(c);
    }

    /// <summary>Keyboard and gamepad focus over the canvases.</summary>
    public UiNavigator Navigation => navigation ??= new UiNavigator(this);
    private UiNavigator? navigation;

    public override void EarlyUpdate()
    {
        Layout(Host.App.screenWidth, Host.App.screenHeight);
        DeliverPointerEvents();
        navigation?.Update(Host.Input, Host.Clock.unscaledDeltaTime);
    }

    // ---- layout --------------------------------------------------------------------

    /// <summary>Lays out every active canvas for a window size and rebuilds the draw list.</summary>
    public void Layout(int windowWidth, int windowHeight)
    {
        layoutWidth = windowWidth;
        layoutHeight = windowHeight;
        layoutFrame++;
        roots.Clear();
        // A scene still waking is not drawn, its panels no more than its 3D: a curtain kept from the old one covers it.
        var waking = Host.Scenes.IsWaking ? Host.Scenes.ActiveScene : null;
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas && (waking == null || c.gameObject.scene != waking)) roots.Add(c);
        roots.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationSerial.CompareTo(b.registrationSerial));
        drawList.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            float s = canvas.ScaleFor(windowWidth, windowHeight);
            var screen = new Rect(0, 0, windowWidth / s, windowHeight / s);
            var rt = canvas.GetComponent<RectTransform>();
            if (rt != null)
            {
                // A root canvas always covers the window.
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.sizeDelta = Vector2.Zero;
                rt.anchoredPosition = Vector2.Zero;
            }
            LayoutNode(canvas.gameObject, screen, new Vector2(s, s), Vector2.Zero, 0f, 1f, true, default, false, i);
        }
    }

    internal static void LayoutSubtree(RectTransform rt, Rect parent, Vector2 pScale, Vector2 pOffset, float pRotation, int frame)
    {
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        if (group != null && !group.enabled) group = null;
        group?.FitSize(rt, parent);
        rt.ApplyLayout(parent, pScale, pOffset, pRotation, frame);
        group?.Arrange(rt.localRect);
        var t = rt.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) LayoutSubtree(crt, rt.localRect, rt.mapScale, rt.mapOffset, rt.mapRotation, frame);
        }
    }

    private void LayoutNode(GameObject go, Rect parent, Vector2 pScale, Vector2 pOffset, float pRotation, float alpha, bool blocks, Rect clip, bool clipped, int canvasIndex)
    {
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        Rect own = parent;
        Vector2 scale = pScale, offset = pOffset;
        float rotation = pRotation;
        if (rt != null)
        {
            var group = go.GetComponent<LayoutGroup>();
            if (group != null && !group.enabled) group = null;
            group?.FitSize(rt, parent);
            rt.ApplyLayout(parent, pScale, pOffset, pRotation, layoutFrame);
            own = rt.localRect;
            scale = rt.mapScale;
            offset = rt.mapOffset;
            rotation = rt.mapRotation;
            group?.Arrange(own);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup cg && cg.enabled)
            {
                alpha *= Math.Clamp(cg.alpha, 0f, 1f);
                blocks &= cg.blocksRaycasts;
            }
        }
        Rect screen, bounds;
        if (rotation == 0f)
        {
            var a = own.position * scale + offset;
            var b = (own.position + own.size) * scale + offset;
            screen = bounds = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        else
        {
            // Upright box about the turned centre; the graphic is turned about that centre when drawn.
            var turn = RectTransform.Turn(rotation);
            var centre = RectTransform.Rotate(own.center * scale, turn) + offset;
            var size = Vector2.Abs(own.size * scale);
            screen = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
            float c = MathF.Abs(turn.X), sn = MathF.Abs(turn.Y);
            var half = new Vector2(c * size.X + sn * size.Y, sn * size.X + c * size.Y) * 0.5f;
            bounds = Rect.MinMax(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
            {
                drawList.Add(new UiDrawItem
                {
                    graphic = g, rectTransform = rt ?? RectTransform.Of(go), screenRect = screen, rotation = rotation, scale = scale, alpha = alpha,
                    clip = clip, clipped = clipped, blocksRaycasts = blocks, canvasIndex = canvasIndex,
                });
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.enabled)
            {
                // A turned mask clips to the box around it: clipping stays an upright scissor.
                clip = clipped ? Rect.Intersect(clip, bounds) : bounds;
                clipped = true;
            }
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
            LayoutNode(t.GetChild(i).gameObject, own, scale, offset, rotation, alpha, blocks, clip, clipped, canvasIndex);
    }

    // ---- hit testing ---------------------------------------------------------------

    /// <summary>The topmost raycast target under a window point, from the last layout.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var it = drawList[i];
            if (!it.graphic.raycastTarget || !it.blocksRaycasts) continue;
            if (!it.screenRect.Contains(it.rotation == 0f ? screenPoint : Unturn(screenPoint, it))) continue;
            if (it.clipped && !it.clip.Contains(screenPoint)) continue;
            if (it.graphic.IsDestroyed || !it.graphic.isActiveAndEnabled) continue;
            return it.graphic.gameObject;
        }
        return null;
    }

    // A window point in the upright frame of a turned draw item.
    private static Vector2 Unturn(Vector2 p, in UiDrawItem it)
    {
        var c = it.screenRect.center;
        var t = RectTransform.Turn(-it.rotation);
        return RectTransform.Rotate(p - c, t) + c;
    }

    /// <summary>Whether the pointer (mouse −1 or a finger id) is over a UI element that catches it.</summary>
    public bool IsPointerOverUi(int pointerId = PointerEventData.MousePointerId) =>
        pointers.TryGetValue(pointerId, out var st) && st.hoverTarget != null;

    /// <summary>
    /// Whether the pointer's press — from its down to its up — belongs to a UI element: game
    /// actions bound to the same button (a punch on the mouse button) leave it alone.
    /// </summary>
    public bool IsPressTakenByUi(int pointerId = PointerEventData.MousePointerId) =>
        pointers.TryGetValue(pointerId, out var st) && st.pressTaken;

    // ---- event delivery ------------------------------------------------------------

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public readonly List<GameObject> hovered = new();
        public GameObject? hoverTarget;
        public bool pressed;
        /// <summary>The current (or last) press began on a UI element: it is the UI's, not the game's.</summary>
        public bool pressTaken;
        public bool seen;
        public Vector2 lastPosition;

        /// <summary>Back to a fresh pointer's state for reuse.</summary>
        public PointerState Reset()
        {
            data.Reset();
            hovered.Clear();
            hoverTarget = null;
            pressed = seen = pressTaken = false;
            lastPosition = Vector2.Zero;
            return this;
        }
    }

    private PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var st))
        {
            st = spareStates.Count > 0 ? spareStates.Pop() : new PointerState();
            st.data.pointerId = id;
            pointers[id] = st;
        }
        return st;
    }

    private void DeliverPointerEvents()
    {
        var input = Host.Input;
        foreach (var st in pointers.Values) st.seen = false;

        if (input.mousePresent && !input.cursorLocked)
        {
            var st = State(PointerEventData.MousePointerId);
            st.seen = true;
            var pos = input.mousePosition;
            Move(st, pos);
            var hit = Raycast(pos);
            UpdateHover(st, hit);
            if (input.GetMouseButtonDown(0)) Press(st, hit);
            if (st.pressed) Drag(st);
            if (input.GetMouseButtonUp(0) && st.pressed) Release(st, hit, click: true);
            if (input.mouseWheel != 0f && hit != null)
            {
                st.data.scrollDelta = new Vector2(0, input.mouseWheel);
                ExecuteHierarchy<IScrollHandler>(hit, st.data, static (h, e) => h.OnScroll(e));
                st.data.scrollDelta = Vector2.Zero;
            }
        }

        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            bool known = pointers.TryGetValue(touch.fingerId, out var existing) && existing.pressed;
            var st = State(touch.fingerId);
            st.seen = true;
            Move(st, touch.position);
            var hit = Raycast(touch.position);
            UpdateHover(st, hit);
            // A finger we have not seen down yet (a tap that began and ended between frames) presses first.
            if (!known) Press(st, hit);
            else Drag(st);
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(st, hit, click: touch.phase == TouchPhase.Ended);
                UpdateHover(st, null);
                st.seen = false;
            }
        }

        // Pointers that went away (cursor locked, finger vanished) let go without a click.
        goneScratch.Clear();
        foreach (var (id, st) in pointers)
        {
            if (st.seen) continue;
            if (st.pressed) Release(st, null, click: false);
            UpdateHover(st, null);
            goneScratch.Add(id);
        }
        foreach (var id in goneScratch)
            if (pointers.Remove(id, out var gone)) spareStates.Push(gone.Reset());
    }

    private static void Move(PointerState st, Vector2 pos)
    {
        st.data.delta = pos - st.lastPosition;
        st.data.position = pos;
        st.lastPosition = pos;
    }

    private void UpdateHover(PointerState st, GameObject? hit)
    {
        st.data.pointerCurrentRaycast = hit;
        if (hit == st.hoverTarget) return;
        chainScratch.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) chainScratch.Add(t.gameObject);
        for (int i = 0; i < st.hovered.Count; i++)
        {
            var old = st.hovered[i];
            if (!chainScratch.Contains(old)) Execute<IPointerExitHandler>(old, st.data, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = chainScratch.Count - 1; i >= 0; i--)
        {
            var now = chainScratch[i];
            if (!st.hovered.Contains(now)) Execute<IPointerEnterHandler>(now, st.data, static (h, e) => h.OnPointerEnter(e));
        }
        st.hovered.Clear();
        st.hovered.AddRange(chainScratch);
        st.hoverTarget = hit;
    }

    private void Press(PointerState st, GameObject? hit)
    {
        var e = st.data;
        st.pressed = true;
        st.pressTaken = hit != null;
        e.pressPosition = e.position;
        e.delta = Vector2.Zero;
        e.dragging = false;
        e.eligibleForClick = true;
        e.used = false;
        e.pointerPress = null;
        e.pointerDrag = null;
        if (hit == null) return;
        var down = ExecuteHierarchy<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev));
        navigation?.PointerPressed(down);
        e.pointerPress = down ?? GetHandler<IPointerClickHandler>(hit);
        e.pointerDrag = GetHandler<IDragHandler>(hit);
    }

    private void Drag(PointerState st)
    {
        var e = st.data;
        var target = e.pointerDrag;
        if (target == null || target.IsDestroyed) return;
        if (!e.dragging && Vector2.Distance(e.position, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            Execute<IBeginDragHandler>(target, e, static (h, ev) => h.OnBeginDrag(ev));
            // A drag taken by something else (a scroll view under a button) cancels the press.
            if (e.pointerPress != null && e.pointerPress != target)
            {
                Execute<IPointerUpHandler>(e.pointerPress, e, static (h, ev) => h.OnPointerUp(ev));
                e.pointerPress = null;
                e.eligibleForClick = false;
            }
        }
        if (e.dragging && e.delta != Vector2.Zero)
            Execute<IDragHandler>(target, e, static (h, ev) => h.OnDrag(ev));
    }

    private static void Release(PointerState st, GameObject? hit, bool click)
    {
        var e = st.data;
        st.pressed = false;
        var press = e.pointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev));
        if (click && press != null && e.eligibleForClick && hit != null && GetHandler<IPointerClickHandler>(hit) == press)
        {
            e.clickCount++;
            Execute<IPointerClickHandler>(press, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.dragging && e.pointerDrag != null)
            Execute<IEndDragHandler>(e.pointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
        e.dragging = false;
        e.pointerPress = null;
        e.pointerDrag = null;
        e.eligibleForClick = false;
    }

    // ---- handler lookup ------------------------------------------------------------

    private static bool Receives(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.isActiveAndEnabled : c.gameObjectRef != null && c.gameObject.activeInHierarchy);

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Receives(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an active, enabled handler of the kind.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls the handler on every active, enabled component of the kind on one object; whether any ran.</summary>
    public static bool Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Receives(comps[i])) continue;
            any = true;
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} pointer handler on {go.name} failed: {ex}"); }
        }
        return any;
    }

    private static GameObject? ExecuteHierarchy<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = GetHandler<T>(go);
        if (target != null) Execute(target, e, call);
        return target;
    }
}
