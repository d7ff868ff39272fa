using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The round map in the driving HUD's top-left corner, turning with the truck (its nose is
/// always up): the route ahead as dots, the checkpoints still to pass, the finish, the truck
/// in the middle and the ghost. Checkpoints and the finish beyond the rim sit on the rim, so
/// the map always says which way they are. Dots come from fixed pools placed each frame.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const float Radius = 96f;
    /// <summary>Metres per canvas unit.</summary>
    public const float Scale = 2.4f;
    public const float RouteSpacing = 14f;
    public const int RouteBehind = 6, RouteAhead = 40;

    public static readonly Color RouteColor = new(0.96f, 0.93f, 0.85f, 0.85f);
    public static readonly Color CheckpointColor = Color.Hex("#ff8a1f");
    public static readonly Color GhostColor = new(0.55f, 0.85f, 1f, 0.9f);

    public Transform? truck;
    /// <summary>Whether checkpoint i (driving order) is still to pass; all are, when nobody says.</summary>
    public Func<int, bool>? checkpointPending;
    public Transform? ghost;
    public RectTransform? map;
    public Vector2[] route = Array.Empty<Vector2>();
    public Vector2[] checkpointsXZ = Array.Empty<Vector2>();
    public Vector2 finishXZ;

    private Image[] routeDots = Array.Empty<Image>();
    private Image[] checkpointDots = Array.Empty<Image>();
    private Image? finishDot, ghostDot;
    private int progress = -1;

    /// <summary>Route point nearest the truck, as last found.</summary>
    public int Progress => progress;

    public static Minimap Build(Transform parent, IReadOnlyList<Vector3> waypoints, IReadOnlyList<Vector3> checkpoints, Vector3 finish)
    {
        var frame = Panel(parent, "Minimap", TopLeft, new Vector2(20, 92), new Vector2(Radius * 2 + 8, Radius * 2 + 8), Color.Hex("#1a2a22d9"), Radius + 4);
        frame.raycastTarget = false;
        var m = frame.gameObject.AddComponent<Minimap>();
        var mapGo = Element(frame.transform, "Map", Center, Vector2.Zero, Vector2.Zero);
        m.map = RectTransform.Of(mapGo);
        m.route = Resample(waypoints, RouteSpacing);
        m.checkpointsXZ = checkpoints.Select(c => new Vector2(c.X, c.Z)).ToArray();
        m.finishXZ = new Vector2(finish.X, finish.Z);
        m.routeDots = new Image[RouteBehind + RouteAhead + 1];
        for (int i = 0; i < m.routeDots.Length; i++) m.routeDots[i] = Dot(mapGo.transform, "Route", 7f, RouteColor);
        m.checkpointDots = new Image[m.checkpointsXZ.Length];
        for (int i = 0; i < m.checkpointDots.Length; i++)
        {
            var d = Dot(mapGo.transform, "Checkpoint", 14f, CheckpointColor);
            d.outlineWidth = 2f;
            d.outlineColor = Color.white;
            m.checkpointDots[i] = d;
        }
        var f = Dot(mapGo.transform, "Finish", 16f, Color.white);
        f.cornerRadius = 2f;
        f.outlineWidth = 3f;
        f.outlineColor = Color.Hex("#e63c2e");
        m.finishDot = f;
        m.ghostDot = Dot(mapGo.transform, "Ghost", 12f, GhostColor);
        // The truck: a marker pointing up, in the middle.
        var body = Dot(frame.transform, "Truck", 14f, Accent);
        body.cornerRadius = 3f;
        body.rectTransform.sizeDelta = new Vector2(12, 18);
        body.outlineWidth = 2f;
        body.outlineColor = Ink;
        var nose = Dot(body.transform, "Nose", 6f, Color.white);
        nose.rectTransform.anchoredPosition = new Vector2(0, -6);
        return m;
    }

    private static Image Dot(Transform parent, string name, float size, Color color)
    {
        var img = Element(parent, name, Center, Vector2.Zero, new Vector2(size, size)).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = size * 0.5f;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Points every <paramref name="spacing"/> metres along the waypoints, on the ground plane.</summary>
    public static Vector2[] Resample(IReadOnlyList<Vector3> waypoints, float spacing)
    {
        var pts = new List<Vector2>();
        if (waypoints.Count == 0) return pts.ToArray();
        var prev = new Vector2(waypoints[0].X, waypoints[0].Z);
        pts.Add(prev);
        float carry = 0f;
        for (int i = 1; i < waypoints.Count; i++)
        {
            var next = new Vector2(waypoints[i].X, waypoints[i].Z);
            float len = Vector2.Distance(prev, next);
            float at = spacing - carry;
            while (at <= len)
            {
                pts.Add(Vector2.Lerp(prev, next, at / len));
                at += spacing;
            }
            carry = len - (at - spacing);
            prev = next;
        }
        return pts.ToArray();
    }

    /// <summary>Where a ground point lands on the map for a truck at <paramref name="at"/> heading along <paramref name="forward"/> (canvas units, y down).</summary>
    public static Vector2 ToMap(Vector2 point, Vector2 at, Vector2 forward)
    {
        var d = point - at;
        var right = new Vector2(forward.Y, -forward.X);
        return new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, forward)) / Scale;
    }

    protected override void LateUpdate()
    {
        if (truck == null || map == null) return;
        var p3 = truck.position;
        var at = new Vector2(p3.X, p3.Z);
        var f3 = truck.forward;
        var fwd = new Vector2(f3.X, f3.Z);
        // Upside down or nose up: keep the last heading rather than spin.
        if (fwd.LengthSquared() > 0.01f) fwd = Vector2.Normalize(fwd); else fwd = Vector2.UnitY;

        progress = NearestRoutePoint(at);
        for (int k = 0; k < routeDots.Length; k++)
        {
            int i = progress - RouteBehind + k;
            var dot = routeDots[k];
            if (i < 0 || i >= route.Length) { dot.enabled = false; continue; }
            var m = ToMap(route[i], at, fwd);
            bool inside = m.LengthSquared() < (Radius - 6f) * (Radius - 6f);
            dot.enabled = inside;
            if (inside) dot.rectTransform.anchoredPosition = m;
        }
        for (int i = 0; i < checkpointDots.Length; i++)
        {
            bool pending = checkpointPending == null || checkpointPending(i);
            checkpointDots[i].enabled = pending;
            if (pending) checkpointDots[i].rectTransform.anchoredPosition = OnRim(ToMap(checkpointsXZ[i], at, fwd), 8f);
        }
        if (finishDot != null) finishDot.rectTransform.anchoredPosition = OnRim(ToMap(finishXZ, at, fwd), 9f);
        if (ghostDot != null)
        {
            bool show = ghost != null && ghost.gameObject.activeInHierarchy;
            ghostDot.enabled = show;
            if (show) ghostDot.rectTransform.anchoredPosition = OnRim(ToMap(new Vector2(ghost!.position.X, ghost.position.Z), at, fwd), 7f);
        }
    }

    private static Vector2 OnRim(Vector2 m, float inset)
    {
        float r = Radius - inset;
        float l2 = m.LengthSquared();
        return l2 > r * r ? m * (r / MathF.Sqrt(l2)) : m;
    }

    /// <summary>The route point nearest the truck: searched near the last one, over the whole route when the truck is far from it.</summary>
    private int NearestRoutePoint(Vector2 at)
    {
        if (route.Length == 0) return 0;
        int best = -1;
        float bestD = float.MaxValue;
        if (progress >= 0)
        {
            int from = Math.Max(0, progress - 10), to = Math.Min(route.Length - 1, progress + 30);
            for (int i = from; i <= to; i++)
            {
                float d = Vector2.DistanceSquared(route[i], at);
                if (d < bestD) { bestD = d; best = i; }
            }
            if (bestD < 40f * 40f) return best;
        }
        for (int i = 0; i < route.Length; i++)
        {
            float d = Vector2.DistanceSquared(route[i], at);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
