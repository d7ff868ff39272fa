using System.Numerics;

namespace MonsterTruck.Engine.Animation;

public enum BlendTreeType
{
    /// <summary>One float; the two children whose thresholds bracket it share the weight.</summary>
    Simple1D,
    /// <summary>Two floats; children at distinct directions around an optional centre child.</summary>
    SimpleDirectional2D,
    /// <summary>Two floats; children anywhere (several per direction), gradient-band weights.</summary>
    FreeformCartesian2D,
}

public struct ChildMotion
{
    public Motion motion;
    public float threshold;
    public Vector2 position;
    /// <summary>Playback rate of this child relative to the tree.</summary>
    public float timeScale;
}

/// <summary>
/// Blends child motions by one or two float parameters. All children share the tree's
/// normalised time, so cycles stay in step; the tree's length is the weighted child length.
/// </summary>
public sealed class BlendTree : Motion
{
    public BlendTreeType blendType;
    public string blendParameter = "";
    public string blendParameterY = "";
    internal readonly List<ChildMotion> children = new();
    internal int hashX, hashY;

    public BlendTree(string name, BlendTreeType type, string parameter, string parameterY = "")
    {
        this.name = name;
        blendType = type;
        blendParameter = parameter;
        blendParameterY = parameterY;
        hashX = Animator.StringToHash(parameter);
        hashY = Animator.StringToHash(parameterY);
        if (type != BlendTreeType.Simple1D && string.IsNullOrEmpty(parameterY))
            throw new ArgumentException("a 2D blend tree needs two parameters");
    }

    public IReadOnlyList<ChildMotion> Children => children;

    public override bool isLooping => children.Count > 0 && children[0].motion.isLooping;

    /// <summary>A child of a 1D tree at a threshold (kept sorted by threshold).</summary>
    public BlendTree Add(Motion m, float threshold, float timeScale = 1f)
    {
        if (blendType != BlendTreeType.Simple1D) throw new InvalidOperationException("2D trees take a position");
        var c = new ChildMotion { motion = m, threshold = threshold, timeScale = timeScale };
        int i = 0;
        while (i < children.Count && children[i].threshold <= threshold) i++;
        children.Insert(i, c);
        return this;
    }

    /// <summary>A child of a 2D tree at a position (x on the first parameter, y on the second).</summary>
    public BlendTree Add(Motion m, Vector2 position, float timeScale = 1f)
    {
        if (blendType == BlendTreeType.Simple1D) throw new InvalidOperationException("1D trees take a threshold");
        children.Add(new ChildMotion { motion = m, position = position, timeScale = timeScale });
        return this;
    }

    internal override int LeafCount
    {
        get
        {
            int n = 0;
            foreach (var c in children) n += c.motion.LeafCount;
            return n;
        }
    }

    internal override void CollectLeaves(List<AnimationClip> into)
    {
        foreach (var c in children) c.motion.CollectLeaves(into);
    }

    /// <summary>Weights of the direct children for parameter values (x, y); they sum to 1.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Count;
        if (weights.Length < n) throw new ArgumentException("weights span too short");
        weights[..n].Clear();
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        switch (blendType)
        {
            case BlendTreeType.Simple1D: Weights1D(x, weights); break;
            case BlendTreeType.SimpleDirectional2D: WeightsDirectional(new Vector2(x, y), weights); break;
            default: WeightsFreeform(new Vector2(x, y), weights); break;
        }
    }

    private void Weights1D(float x, Span<float> w)
    {
        int n = children.Count;
        if (x <= children[0].threshold) { w[0] = 1f; return; }
        if (x >= children[n - 1].threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].threshold, b = children[i + 1].threshold;
            if (x >= a && x <= b)
            {
                float t = b - a < 1e-9f ? 0f : (x - a) / (b - a);
                w[i] = 1f - t;
                w[i + 1] = t;
                return;
            }
        }
    }

    private void WeightsFreeform(Vector2 p, Span<float> w)
    {
        int n = children.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].position;
            float wi = 1f;
            for (int j = 0; j < n && wi > 0f; j++)
            {
                if (j == i) continue;
                var pij = children[j].position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-12f) continue;
                float h = 1f - Vector2.Dot(p - pi, pij) / len2;
                if (h < wi) wi = h < 0f ? 0f : h;
            }
            w[i] = wi;
            sum += wi;
        }
        if (sum > 1e-9f)
        {
            for (int i = 0; i < n; i++) w[i] /= sum;
            return;
        }
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, children[i].position);
            if (d < bestD) { bestD = d; best = i; }
        }
        w[best] = 1f;
    }

    private void WeightsDirectional(Vector2 p, Span<float> w)
    {
        int n = children.Count;
        int centre = -1;
        for (int i = 0; i < n; i++)
            if (children[i].position.LengthSquared() < 1e-8f) { centre = i; break; }
        if (p.LengthSquared() < 1e-8f)
        {
            if (centre >= 0) { w[centre] = 1f; return; }
            WeightsFreeform(p, w);
            return;
        }
        // The two children whose directions bracket the input's angle.
        float ang = MathF.Atan2(p.Y, p.X);
        int lo = -1, hi = -1;
        float loD = float.MaxValue, hiD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == centre) continue;
            var c = children[i].position;
            float d = Wrap(MathF.Atan2(c.Y, c.X) - ang);
            if (d <= 0f && -d < loD) { loD = -d; lo = i; }
            if (d >= 0f && d < hiD) { hiD = d; hi = i; }
        }
        if (lo < 0) lo = hi;
        if (hi < 0) hi = lo;
        var a = children[lo].position;
        var b = children[hi].position;
        float wa, wb;
        if (lo == hi || loD + hiD >= MathF.PI - 1e-4f)
        {
            // One child on the ray, or the bracket is not a proper wedge: project on that child.
            int k = loD <= hiD ? lo : hi;
            var c = children[k].position;
            float t = Math.Clamp(Vector2.Dot(p, c) / c.LengthSquared(), 0f, 1f);
            if (centre < 0) { w[k] = 1f; return; }
            w[k] = t;
            w[centre] = 1f - t;
            return;
        }
        // p = wa·a + wb·b
        float det = a.X * b.Y - a.Y * b.X;
        wa = (p.X * b.Y - p.Y * b.X) / det;
        wb = (a.X * p.Y - a.Y * p.X) / det;
        wa = MathF.Max(0f, wa);
        wb = MathF.Max(0f, wb);
        float s = wa + wb;
        if (s > 1f || centre < 0)
        {
            w[lo] = wa / s;
            w[hi] += wb / s;
            return;
        }
        w[lo] = wa;
        w[hi] += wb;
        w[centre] = 1f - s;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
