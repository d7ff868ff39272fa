using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// Points the way to the next checkpoint (then the finish line): a marker with the distance
/// over it while it is in view, an arrow at the screen's edge pointing to it when it is not
/// (off to a side or behind).
/// </summary>
public sealed class CheckpointArrow : Behaviour
{
    /// <summary>Canvas units kept free along the screen's edges.</summary>
    public const float EdgeMargin = 90f;
    public const float MarkerHeight = 8f;
    private static readonly Vector2 MinimapClear = new(250f, 320f);
    /// <summary>How far from each screen edge the arrow stays: the right-hand buttons and the driving pads keep theirs.</summary>
    public const float InsetLeft = 90f, InsetTop = 90f, InsetRight = 200f, InsetBottom = 200f;
    private static readonly string[] Distances = Enumerable.Range(0, 301).Select(i => (i * 10).ToString(CultureInfo.InvariantCulture) + " m").ToArray();

    /// <summary>The checkpoint (or finish line) to show the way to, null for none.</summary>
    public Func<GameObject?>? target;
    public Transform? truck;
    public Canvas? canvas;
    public RectTransform? arrow, marker;
    public Text? arrowDistance, markerDistance;
    private int shownMetres = -1;

    /// <summary>True while the arrow (not the marker) shows.</summary>
    public bool PointingOffScreen => arrow != null && arrow.gameObject.activeSelf;

    public static CheckpointArrow Build(Transform parent, Canvas canvas)
    {
        var holder = Group(parent, "CheckpointGuide");
        var c = holder.AddComponent<CheckpointArrow>();
        c.canvas = canvas;

        // The arrow points along +x before it is turned; the distance stays upright beside it.
        var arrowGo = Element(holder.transform, "Arrow", TopLeft, Vector2.Zero, new Vector2(70, 70));
        c.arrow = RectTransform.Of(arrowGo);
        // Turned about its middle, placed by its middle.
        c.arrow.pivot = new Vector2(0.5f, 0.5f);
        var head = Element(arrowGo.transform, "Head", Center, Vector2.Zero, new Vector2(70, 70));
        Bar(head.transform, "Upper", new Vector2(12, -11), new Vector2(44, 15), 40f);
        Bar(head.transform, "Lower", new Vector2(12, 11), new Vector2(44, 15), -40f);
        Bar(head.transform, "Shaft", new Vector2(-8, 0), new Vector2(42, 13), 0f);
        c.arrowDistance = Label(holder.transform, "ArrowDistance", "", TopLeft, Vector2.Zero, new Vector2(120, 30), 22, bold: true, color: TextLight);
        c.arrowDistance.outlineColor = new Color(0, 0, 0, 0.6f);

        var markerGo = Element(holder.transform, "Marker", TopLeft, Vector2.Zero, new Vector2(120, 64));
        c.marker = RectTransform.Of(markerGo);
        var diamond = Element(markerGo.transform, "Diamond", Bottom, new Vector2(0, -4), new Vector2(22, 22)).AddComponent<Image>();
        diamond.color = Color.Hex("#ff8a1f");
        diamond.cornerRadius = 4;
        diamond.outlineWidth = 2.5f;
        diamond.outlineColor = Color.white;
        diamond.raycastTarget = false;
        diamond.rectTransform.rotation = 45f;
        c.markerDistance = Label(markerGo.transform, "Distance", "", Top, Vector2.Zero, new Vector2(120, 30), 22, bold: true, color: TextLight);
        c.markerDistance.outlineColor = new Color(0, 0, 0, 0.6f);
        arrowGo.SetActive(false);
        markerGo.SetActive(false);
        c.arrowDistance.gameObject.SetActive(false);
        return c;
    }

    private static void Bar(Transform parent, string name, Vector2 pos, Vector2 size, float turn)
    {
        var img = Element(parent, name, Center, pos, size).AddComponent<Image>();
        img.color = Color.Hex("#ff8a1f");
        img.cornerRadius = size.Y * 0.5f;
        img.outlineWidth = 2.5f;
        img.outlineColor = Color.white;
        img.raycastTarget = false;
        img.rectTransform.rotation = turn;
    }

    protected override void LateUpdate()
    {
        var next = target?.Invoke();
        var cam = Camera.main;
        if (next == null || cam == null || canvas == null || arrow == null || marker == null || !next.activeInHierarchy)
        {
            Show(false, false);
            return;
        }
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float s = canvas.ScaleFor(w, h);
        var size = new Vector2(w / s, h / s);
        var world = next.transform.position + new Vector3(0, MarkerHeight, 0);
        var sp = cam.WorldToScreenPoint(world, w, h);
        var pos = new Vector2(sp.X, sp.Y) / s;
        float metres = truck != null ? Vector3.Distance(truck.position, next.transform.position) : 0f;
        SetDistance((int)MathF.Round(metres / 10f));

        bool inView = sp.Z > 0f && pos.X > EdgeMargin * 0.5f && pos.X < size.X - EdgeMargin * 0.5f && pos.Y > EdgeMargin * 0.5f && pos.Y < size.Y - EdgeMargin * 0.5f;
        if (inView)
        {
            Show(false, true);
            marker.anchoredPosition = pos - new Vector2(60, 64);
            return;
        }
        // Behind the camera the projection flips: mirror it so the arrow still points the right way.
        var centre = size * 0.5f;
        var dir = pos - centre;
        if (sp.Z <= 0f) dir = -dir;
        if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
        dir = Vector2.Normalize(dir);
        // Out to the edge of the free middle of the screen (the buttons and pads sit outside it).
        float k = float.MaxValue;
        if (dir.X > 1e-5f) k = MathF.Min(k, (size.X - InsetRight - centre.X) / dir.X);
        if (dir.X < -1e-5f) k = MathF.Min(k, (InsetLeft - centre.X) / dir.X);
        if (dir.Y > 1e-5f) k = MathF.Min(k, (size.Y - InsetBottom - centre.Y) / dir.Y);
        if (dir.Y < -1e-5f) k = MathF.Min(k, (InsetTop - centre.Y) / dir.Y);
        var edge = centre + dir * MathF.Max(0f, k);
        // Keep clear of the minimap in the top-left corner.
        if (edge.X < MinimapClear.X && edge.Y < MinimapClear.Y) edge.X = MinimapClear.X;
        Show(true, false);
        arrow.anchoredPosition = edge;
        arrow.rotation = MathF.Atan2(dir.Y, dir.X) * MathX.Rad2Deg;
        if (arrowDistance != null) arrowDistance.rectTransform.anchoredPosition = edge - dir * 62f - new Vector2(60, 15);
    }

    private void SetDistance(int tens)
    {
        tens = Math.Clamp(tens, 0, Distances.Length - 1);
        if (tens == shownMetres) return;
        shownMetres = tens;
        if (arrowDistance != null) arrowDistance.text = Distances[tens];
        if (markerDistance != null) markerDistance.text = Distances[tens];
    }

    private void Show(bool showArrow, bool showMarker)
    {
        if (arrow != null && arrow.gameObject.activeSelf != showArrow) arrow.gameObject.SetActive(showArrow);
        if (arrowDistance != null && arrowDistance.gameObject.activeSelf != showArrow) arrowDistance.gameObject.SetActive(showArrow);
        if (marker != null && marker.gameObject.activeSelf != showMarker) marker.gameObject.SetActive(showMarker);
    }
}
