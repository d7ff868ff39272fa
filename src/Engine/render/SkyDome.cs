using System.Numerics;

namespace MonsterTruck.Engine.Render;

/// <summary>
/// The sphere the sky is drawn on: rings packed round the horizon, where the sky's colour
/// changes fastest, so that its colour worked out at the corners and blended between them
/// matches the colour worked out per pixel.
/// </summary>
public static class SkyDome
{
    /// <summary>Ring heights in degrees above the horizon; −11.54° is where the ground colour stops deepening (y = −0.2).</summary>
    private static readonly float[] Elevations =
        { -90f, -72f, -55f, -40f, -28f, -19f, -11.537f, -6f, -3f, -1.5f, 0f, 0.12f, 0.35f, 0.75f, 1.4f, 2.3f, 3.5f, 5f, 7f, 10f, 14f, 19f, 25f, 33f, 42f, 52f, 63f, 76f, 90f };

    public const int Segments = 24;

    /// <summary>A unit sphere of <see cref="Segments"/> sectors, its vertices the directions themselves.</summary>
    public static Mesh Build()
    {
        int rings = Elevations.Length, row = Segments + 1;
        var v = new Vector3[rings * row];
        for (int r = 0; r < rings; r++)
        {
            float e = Elevations[r] * MathF.PI / 180f;
            for (int s = 0; s <= Segments; s++)
            {
                float a = MathF.Tau * s / Segments;
                v[r * row + s] = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
            }
        }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * row + s, b = a + row;
                if (r > 0) tris.AddRange(new[] { a, b, a + 1 });
                if (r + 2 < rings) tris.AddRange(new[] { a + 1, b, b + 1 });
            }
        var m = new Mesh
        {
            name = "sky dome",
            vertices = v,
            normals = v.Select(p => -p).ToArray(),
            triangles = tris.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
