/*
 * Stores road centrelines as evenly spaced samples and finds places on them, by distance along the
 * road or by map position. FromPolyline lays a RoadPath out flat; heights are then written into
 * its points, smoothed, and the distances recomputed. Queries by distance go through IndexAt and
 * PointAt, on which the tangent and turn measures build. RoadIndex files the segments of added
 * roads in a grid, so Nearest tests just those in cells around the point.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace MonsterTruck.Game.World;

/// <summary>
/// A road's centreline sampled about every 4 m: positions carry the road surface height,
/// with the distance along the road, and which samples are on a bridge deck.
/// </summary>
public sealed class RoadPath
{
    /// <summary>
    /// Points, Distance and Bridge are parallel: entry i of each describes the same sample, so a
    /// change in length must reach all three.
    /// </summary>
    public readonly List<Vector3> Points = new();
    public readonly List<float> Distance = new();
    public readonly List<bool> Bridge = new();
    public float HalfWidth;
    public string Name;

    public RoadPath(string name, float halfWidth) { Name = name; HalfWidth = halfWidth; }

    public float Length => Distance.Count == 0 ? 0f : Distance[^1];
    public int Count => Points.Count;

    /// <summary>Resamples a dense xz polyline at even spacing (y is filled in later by the terrain).</summary>
    public static RoadPath FromPolyline(string name, IReadOnlyList<Vector2> poly, float halfWidth, float spacing = 4f)
    {
        var r = new RoadPath(name, halfWidth);
        float carried = 0f;
        r.Add(new Vector3(poly[0].X, 0, poly[0].Y));
        for (int i = 1; i < poly.Count; i++)
        {
            var a = poly[i - 1]; var b = poly[i];
            float seg = Vector2.Distance(a, b);
            // carried is the length walked since the last sample, so the spacing runs on across
            // corners. With spacing 4 and a 10 m segment, samples fall at 4 and 8, t ends at 12
            // and carried becomes 10 - (12 - 4) = 2, putting the next sample 2 m into the
            // following segment.
            float t = spacing - carried;
            while (t <= seg)
            {
                var p = Vector2.Lerp(a, b, t / seg);
                r.Add(new Vector3(p.X, 0, p.Y));
                t += spacing;
            }
            carried = seg - (t - spacing);
        }
        var last = poly[^1];
        // The true end is added when more than 0.3 of a spacing remains (1.2 m at the default 4);
        // a shorter remainder is dropped, avoiding a tiny last segment.
        if (Vector2.Distance(last, new Vector2(r.Points[^1].X, r.Points[^1].Z)) > spacing * 0.3f) r.Add(new Vector3(last.X, 0, last.Y));
        return r;
    }

    private void Add(Vector3 p)
    {
        // Must run before Points.Add, while Points[^1] is still the previous sample.
        Distance.Add(Points.Count == 0 ? 0f : Distance[^1] + Vector2.Distance(new(p.X, p.Z), new(Points[^1].X, Points[^1].Z)));
        Points.Add(p);
        Bridge.Add(false);
    }

    /// <summary>
    /// Measures in 3D, so slopes lengthen the road, unlike the flat distances from Add. Run it
    /// after heights change; it needs at least one sample.
    /// </summary>
    public void RecomputeDistance()
    {
        Distance[0] = 0;
        for (int i = 1; i < Points.Count; i++) Distance[i] = Distance[i - 1] + Vector3.Distance(Points[i], Points[i - 1]);
    }

    public int IndexAt(float s)
    {
        int lo = 0, hi = Distance.Count - 1;
        if (s <= 0) return 0;
        if (s >= Length) return hi;
        // Keeps Distance[lo] <= s < Distance[hi], so distances must not decrease. With 0, 4, 8, 12
        // and s = 9, lo goes 0, 1, 2 and index 2 is returned.
        while (hi - lo > 1) { int m = (lo + hi) / 2; if (Distance[m] <= s) lo = m; else hi = m; }
        return lo;
    }

    public Vector3 PointAt(float s)
    {
        int i = IndexAt(s);
        if (i >= Points.Count - 1) return Points[^1];
        float seg = Distance[i + 1] - Distance[i];
        return Vector3.Lerp(Points[i], Points[i + 1], seg > 1e-5f ? (s - Distance[i]) / seg : 0f);
    }

    /// <summary>Horizontal unit direction of travel at distance s.</summary>
    public Vector3 TangentAt(float s)
    {
        var a = PointAt(MathF.Max(0, s - 3f)); var b = PointAt(MathF.Min(Length, s + 3f));
        var d = b - a; d.Y = 0;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Heading change in degrees over a window around s (small on straights).</summary>
    public float TurnAt(float s, float window = 20f)
    {
        var t0 = TangentAt(s - window); var t1 = TangentAt(s + window);
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // The angle is unsigned, so left and right turns read alike.
        return MathF.Acos(Math.Clamp(Vector3.Dot(t0, t1), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Smooths the heights with a moving average of ±<paramref name="radius"/> samples.</summary>
    public void SmoothHeights(int radius, int passes)
    {
        // Averages collect here first, so each pass reads its neighbours unaltered. The window
        // shrinks at the ends: heights 0, 0, 3 with radius 1 become 0, 1, 1.5.
        var h = new float[Points.Count];
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < Points.Count; i++)
            {
                float sum = 0; int n = 0;
                for (int k = Math.Max(0, i - radius); k <= Math.Min(Points.Count - 1, i + radius); k++) { sum += Points[k].Y; n++; }
                h[i] = sum / n;
            }
            for (int i = 0; i < Points.Count; i++) Points[i] = new Vector3(Points[i].X, h[i], Points[i].Z);
        }
    }
}

/// <summary>Finds the nearest road sample segment to a point quickly (grid of segments).</summary>
public sealed class RoadIndex
{
    private const float Cell = 16f;
    private readonly Dictionary<(int, int), List<(RoadPath road, int seg)>> grid = new();
    public readonly List<RoadPath> Roads = new();

    /// <summary>
    /// Files each segment under every cell its bounding box touches. The cells are fixed here, so
    /// points must not move in x or z afterwards; new heights do show, as Nearest reads them from
    /// the road.
    /// </summary>
    public void Add(RoadPath road)
    {
        Roads.Add(road);
        for (int i = 0; i + 1 < road.Count; i++)
        {
            var a = road.Points[i]; var b = road.Points[i + 1];
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / Cell);
            int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / Cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new();
                    list.Add((road, i));
                }
        }
    }

    public struct Hit
    {
        public RoadPath? Road;
        public float DistanceToCentre;
        public float Height;
        public bool OnBridge;
        public float S;
    }

    /// <summary>The nearest road within <paramref name="radius"/> metres (Road null when none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Hit Nearest(float x, float z, float radius)
    {
        var best = new Hit { DistanceToCentre = float.MaxValue };
        // Rounded up so the searched square covers the whole radius: 20 m gives 2 cells each way,
        // 25 in all.
        int r = (int)MathF.Ceiling(radius / Cell);
        int cx = (int)MathF.Floor(x / Cell), cz = (int)MathF.Floor(z / Cell);
        var p = new Vector2(x, z);
        for (int gx = cx - r; gx <= cx + r; gx++)
            for (int gz = cz - r; gz <= cz + r; gz++)
            {
                if (!grid.TryGetValue((gx, gz), out var list)) continue;
                foreach (var (road, i) in list)
                {
                    var a3 = road.Points[i]; var b3 = road.Points[i + 1];
                    var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    float d = Vector2.Distance(p, a + ab * t);
                    if (d < best.DistanceToCentre)
                    {
                        best.DistanceToCentre = d;
                        best.Road = road;
                        best.Height = a3.Y + (b3.Y - a3.Y) * t;
                        best.OnBridge = road.Bridge[i] || road.Bridge[i + 1];
                        best.S = road.Distance[i] + (road.Distance[i + 1] - road.Distance[i]) * t;
                    }
                }
            }
        // Only Road is cleared. The other fields may still describe a segment beyond the radius,
        // so check Road before using Height or S.
        if (best.DistanceToCentre > radius) best.Road = null;
        return best;
    }
}
