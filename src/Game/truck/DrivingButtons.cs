using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using InputApi = MonsterTruck.Engine.Input.Input;
using MonsterTruck.Game.Truck;

using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Truck;

/// <summary>
/// An on-screen pedal or button held by any number of pointers (the mouse counts as one
/// touch). It reads as pressed while at least one pointer that went down on it is still down.
/// </summary>
public sealed class DrivingPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> pointers = new();
    private Image? image;
    private Color idle;

    public bool pressed => pointers.Count > 0;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        idle = image?.color ?? Color.white;
    }

    public void OnPointerDown(PointerEventData e)
    {
        pointers.Add(e.pointerId);
        if (image != null) image.tint = new Color(0.75f, 0.75f, 0.75f);
    }

    public void OnPointerUp(PointerEventData e)
    {
        pointers.Remove(e.pointerId);
        if (!pressed && image != null) image.tint = Color.white;
    }

    /// <summary>Forgets every pointer (the controls were hidden while held).</summary>
    public void Release()
    {
        pointers.Clear();
        if (image != null) image.tint = Color.white;
    }

    protected override void OnDisable() => Release();

    internal Color IdleColor => idle;
}

/// <summary>
/// A steering wheel turned by dragging a pointer round its centre. It turns up to
/// <see cref="maxAngle"/> either way and springs back to straight when let go; its
/// <see cref="face"/> (spokes, hub and the mark at the top) turns with it.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float maxAngle = 135f;
    /// <summary>Degrees per second the wheel returns at once released.</summary>
    public float returnRate = 420f;
    /// <summary>The part of the wheel's graphic that turns (a child; the wheel itself stays upright to catch the pointer).</summary>
    public RectTransform? face;

    private int pointer = int.MinValue;
    private float grabAngle;
    private float grabPointerAngle;
    private Vector2 pointerPos;

    /// <summary>Degrees, positive clockwise on screen (a right turn).</summary>
    public float angle { get; private set; }
    public bool held => pointer != int.MinValue;
    /// <summary>−1 (full left) to 1 (full right).</summary>
    public float steer => maxAngle > 0f ? Math.Clamp(angle / maxAngle, -1f, 1f) : 0f;

    private Vector2 Centre
    {
        get
        {
            var r = RectTransform.Of(gameObject).screenRect;
            return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
    }

    // Screen y points down, so atan2 of (x, −y) is clockwise from straight up.
    private float PointerAngle(Vector2 p)
    {
        var d = p - Centre;
        return MathF.Atan2(d.X, -d.Y) * MathX.Rad2Deg;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (held) return;
        pointer = e.pointerId;
        pointerPos = e.position;
        grabAngle = angle;
        grabPointerAngle = PointerAngle(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == pointer) pointerPos = e.position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == pointer) pointer = int.MinValue;
    }

    public void Release() => pointer = int.MinValue;

    protected override void OnDisable()
    {
        Release();
        angle = 0f;
        TurnFace();
    }

    protected override void Update()
    {
        if (held)
        {
            // Follow the pointer itself too: a drag only starts past the UI's threshold.
            if (pointer == PointerEventData.MousePointerId) pointerPos = InputApi.mousePosition;
            else
                for (int i = 0; i < InputApi.touchCount; i++)
                    if (InputApi.GetTouch(i).fingerId == pointer) pointerPos = InputApi.GetTouch(i).position;
            float turned = MathX.WrapAngle(PointerAngle(pointerPos) - grabPointerAngle);
            float target = Math.Clamp(grabAngle + turned, -maxAngle, maxAngle);
            // Past the stop, re-grab so pulling back turns the wheel straight away.
            if (MathF.Abs(grabAngle + turned) > maxAngle)
            {
                grabAngle = target;
                grabPointerAngle = PointerAngle(pointerPos);
            }
            angle = target;
        }
        else angle = MathX.MoveTowards(angle, 0f, returnRate * Time.deltaTime);
        TurnFace();
    }

    private void TurnFace()
    {
        if (face != null) face.rotation = angle;
    }
}

/// <summary>
/// The on-screen driving controls on the level's HUD controller. Touch buttons (forward,
/// back, left, right, brake) or a steering wheel with gas and brake pedals, following
/// <see cref="CarController.mobileControlType"/> live. Each frame it writes its state into
/// the truck's controller; disabling it hides the controls and lets go of the truck.
/// </summary>
public sealed class DrivingButtons : Behaviour
{
    public CarController? car;
    /// <summary>Parent of both layouts (what the HUD hides at the finish line).</summary>
    public RectTransform? root;
    public GameObject? touchLayout;
    public GameObject? wheelLayout;
    public DrivingPad? forward, back, left, right, brake;
    public DrivingPad? gas, brakePedal;
    public SteeringWheelControl? wheel;

    private MobileControlType shown = (MobileControlType)(-1);

    /// <summary>The state written last frame (what the truck hears from the screen).</summary>
    public DriveInput current { get; private set; }

    /// <summary>Builds both layouts under <paramref name="canvasParent"/> and puts the component on <paramref name="host"/>.</summary>
    public static DrivingButtons Build(GameObject host, Component canvasParent, CarController? car = null)
    {
        var root = Ui.Node(canvasParent, "DrivingControls");
        root.Stretch();
        var b = host.AddComponent<DrivingButtons>();
        b.car = car;
        b.root = root;

        var touch = Ui.Node(root, "TouchButtons");
        touch.Stretch();
        b.touchLayout = touch.gameObject;
        b.left = Pad(touch, "Left", Anchors.BottomLeft, new Vector2(40, -40), new Vector2(130, 130), "<");
        b.right = Pad(touch, "Right", Anchors.BottomLeft, new Vector2(190, -40), new Vector2(130, 130), ">");
        b.forward = Pad(touch, "Forward", Anchors.BottomRight, new Vector2(-40, -190), new Vector2(130, 130), "^", UiTheme.Good);
        b.back = Pad(touch, "Back", Anchors.BottomRight, new Vector2(-40, -40), new Vector2(130, 130), "v", UiTheme.AccentDark);
        b.brake = Pad(touch, "Brake", Anchors.BottomRight, new Vector2(-190, -40), new Vector2(130, 130), "BRAKE", UiTheme.AccentDark);

        var wheelL = Ui.Node(root, "SteeringWheel");
        wheelL.Stretch();
        b.wheelLayout = wheelL.gameObject;
        // The ring catches the pointer and stays upright; the face on it turns with the wheel.
        var ring = Ui.Image(wheelL, "Wheel", new Color(0.12f, 0.12f, 0.14f, 0.7f), 110f);
        ring.Rt().Place(Anchors.BottomLeft, new Vector2(40, -40), new Vector2(220, 220));
        ring.outlineWidth = 16f;
        ring.outlineColor = new Color(0.2f, 0.2f, 0.22f, 0.95f);
        var face = Ui.Node(ring, "Face");
        face.Stretch();
        var spokeColor = new Color(0.78f, 0.78f, 0.82f, 0.95f);
        Part(face, "SpokeAcross", spokeColor, 9f, Vector2.Zero, new Vector2(196, 20));
        Part(face, "SpokeDown", spokeColor, 9f, new Vector2(0, 48), new Vector2(20, 96));
        var hub = Part(face, "Hub", new Color(0.75f, 0.1f, 0.1f, 0.95f), 30f, Vector2.Zero, new Vector2(62, 62));
        hub.outlineWidth = 3f;
        hub.outlineColor = new Color(0.2f, 0.2f, 0.22f, 0.95f);
        // Where the top of the rim points: straight up when driving straight.
        Part(face, "TopMark", UiTheme.Gold, 5f, new Vector2(0, -101), new Vector2(34, 18));
        b.wheel = ring.gameObject.AddComponent<SteeringWheelControl>();
        b.wheel.face = face;
        b.gas = Pad(wheelL, "Gas", Anchors.BottomRight, new Vector2(-40, -40), new Vector2(110, 190), "GAS", UiTheme.Good);
        b.brakePedal = Pad(wheelL, "BrakePedal", Anchors.BottomRight, new Vector2(-170, -40), new Vector2(110, 140), "BRAKE", UiTheme.AccentDark);
        return b;
    }

    private static Image Part(Component parent, string name, Color color, float radius, Vector2 pos, Vector2 size)
    {
        var img = Ui.Image(parent, name, color, radius);
        img.raycastTarget = false;
        img.Rt().Place(Anchors.Center, pos, size);
        return img;
    }

    private static DrivingPad Pad(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color? color = null)
    {
        var img = Ui.Image(parent, name, (color ?? UiTheme.Blue).WithAlpha(0.75f), 24f);
        img.Rt().Place(anchor, pos, size);
        var text = Ui.Label(img, "Label", label, label.Length > 1 ? 26 : 48);
        text.raycastTarget = false;
        return img.gameObject.AddComponent<DrivingPad>();
    }

    protected override void Start()
    {
        car ??= FindObjectOfType<CarController>();
        Show(CarController.mobileControlType);
    }

    protected override void OnEnable()
    {
        shown = (MobileControlType)(-1);
        if (root != null) root.gameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Hidden controls must not keep driving: drop every held pointer and the truck's screen input.
        if (touchLayout != null) touchLayout.SetActive(false);
        if (wheelLayout != null) wheelLayout.SetActive(false);
        shown = (MobileControlType)(-1);
        current = DriveInput.None;
        if (car != null && !car.IsDestroyed) car.screenInput = DriveInput.None;
    }

    private void Show(MobileControlType type)
    {
        if (type == shown) return;
        shown = type;
        bool wheelMode = type == MobileControlType.SteeringWheel;
        touchLayout?.SetActive(!wheelMode);
        wheelLayout?.SetActive(wheelMode);
    }

    private static bool Down(DrivingPad? p) => p != null && p.pressed && p.isActiveAndEnabled;

    /// <summary>What the visible controls ask for right now.</summary>
    public DriveInput Read()
    {
        if (shown == MobileControlType.SteeringWheel)
        {
            float steer = wheel != null && wheel.isActiveAndEnabled ? wheel.steer : 0f;
            return new DriveInput(Down(gas) ? 1f : 0f, Down(brakePedal) ? 1f : 0f, steer);
        }
        float s = (Down(right) ? 1f : 0f) - (Down(left) ? 1f : 0f);
        return new DriveInput(Down(forward) ? 1f : 0f, Down(back) ? 1f : 0f, s, Down(brake));
    }

    protected override void Update()
    {
        Show(CarController.mobileControlType);
        if (car == null || car.IsDestroyed) car = FindObjectOfType<CarController>();
        current = Read();
        if (car != null) car.screenInput = current;
    }
}
