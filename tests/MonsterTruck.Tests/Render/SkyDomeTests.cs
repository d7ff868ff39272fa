using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

/// <summary>
/// The sky's colour is worked out at the dome's corners and blended between them: the dome must
/// cover every direction, and its rings must sit close enough that the blend stays within a
/// colour step of the colour the sky has in that direction.
/// </summary>
public class SkyDomeTests
{
    // The sky's gradient as a blend factor: horizon to zenith by y^0.55 above, to the ground
    // colour by 5·|y| below (the sun's glows are worked out per pixel).
    private static float Gradient(Vector3 d) => d.Y >= 0 ? MathF.Pow(Math.Clamp(d.Y, 0f, 1f), 0.55f) : -Math.Clamp(-d.Y * 5f, 0f, 1f);

    private static (int tri, Vector3 bary)? Hit(Mesh m, Vector3 dir)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            Vector3 s = -a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < -1e-5f || u > 1 + 1e-5f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) * inv;
            if (w < -1e-5f || u + w > 1 + 1e-5f) continue;
            if (Vector3.Dot(e2, q) * inv <= 0) continue;
            return (i, new Vector3(1 - u - w, u, w));
        }
        return null;
    }

    [Fact]
    public void EveryDirectionMeetsTheDomeAndItsBlendedColourStaysWithinAColourStep()
    {
        var m = SkyDome.Build();
        var rng = new Random(7);
        float worst = 0;
        Vector3 worstDir = default;
        for (int k = 0; k < 3000; k++)
        {
            // Half the samples within 20° of the horizon, where the gradient is steepest.
            float y = k % 2 == 0 ? (float)(rng.NextDouble() * 2 - 1) : MathF.Sin((float)(rng.NextDouble() * 40 - 20) * MathF.PI / 180f);
            float a = (float)(rng.NextDouble() * MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1 - y * y));
            var d = new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a));
            var hit = Hit(m, d);
            Assert.True(hit != null, $"the direction {d} meets no triangle of the dome: the clear colour would show there");
            var (tri, bc) = hit!.Value;
            Vector3 p0 = m.vertices[m.triangles[tri]], p1 = m.vertices[m.triangles[tri + 1]], p2 = m.vertices[m.triangles[tri + 2]];
            float Blend(Func<Vector3, float> f) => bc.X * f(Vector3.Normalize(p0)) + bc.Y * f(Vector3.Normalize(p1)) + bc.Z * f(Vector3.Normalize(p2));
            // In colour: the zenith differs from the horizon (and the ground) by at most ~0.6 a channel.
            float err = 0.6f * MathF.Abs(Blend(Gradient) - Gradient(d));
            if (err > worst) { worst = err; worstDir = d; }
        }
        Assert.True(worst < 2f / 255f, $"the blended sky is {worst * 255f:F2} colour steps off at {worstDir}");
    }
}
