using System.Globalization;

namespace MonsterTruck.Desktop.Render;

/// <summary>Measured frame times for the --stats report: the draw (begin to present) and the whole loop.</summary>
public sealed class FrameTimeStats
{
    /// <summary>The first frames upload the scene's meshes and textures; they are left out.</summary>
    public const int Warmup = 10;

    private readonly List<double> draw = new(4096), whole = new(4096);
    private int seen;

    public int Count => draw.Count;

    public void Add(double drawMs, double frameMs)
    {
        if (seen++ < Warmup) return;
        draw.Add(drawMs);
        whole.Add(frameMs);
    }

    /// <summary>The value at fraction <paramref name="q"/> (0..1) of the sorted samples, nearest rank.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double q)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public string Report(Renderer r) => string.Create(CultureInfo.InvariantCulture,
        $"draw-ms median {Percentile(draw, 0.5):F2} p90 {Percentile(draw, 0.9):F2} max {Percentile(draw, 1.0):F2}; " +
        $"frame-ms median {Percentile(whole, 0.5):F2} p90 {Percentile(whole, 0.9):F2} over {Count} frames; " +
        $"render {r.Stats.renderWidth}x{r.Stats.renderHeight}, {r.Stats.drawCalls} draws, {r.Stats.triangles} triangles, {r.Stats.shadowTriangles} shadow triangles, {r.Stats.culled} culled");
}
