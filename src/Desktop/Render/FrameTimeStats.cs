using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Desktop.Render;

/// <summary>Measured frame times for the --stats report: the draw (begin to present) and the whole loop.</summary>
public sealed class FrameTimeStats
{
    /// <summary>The first frames upload the scene's meshes and textures; they are left out.</summary>
    public const int Warmup = 10;

    private readonly List<double> draw = new(4096), whole = new(4096), work = new(4096);
    private int seen;

    /// <summary>Parts of the loop timed one by one, to find what a slow frame spent its time on.</summary>
    public static readonly string[] PartNames = { "input", "update", "audio", "3d", "ui", "present" };
    private readonly List<double>[] stages = FrameStages.Names.Select(_ => new List<double>(4096)).ToArray();
    private readonly List<double>[] physics = PhysicsSystem.StageNames.Select(_ => new List<double>(4096)).ToArray();
    private readonly List<double> fixedSteps = new(4096);
    private readonly List<double>[] parts = PartNames.Select(_ => new List<double>(4096)).ToArray();
    private readonly double[] pending = new double[PartNames.Length];
    private int gcAtStart = -1, gcFrames;

    /// <summary>Time spent in one part of the coming <see cref="Add"/>'s frame.</summary>
    public void Part(int index, double ms) => pending[index] = ms;

    public int Count => draw.Count;

    /// <summary>
    /// One frame's figures. The frame-rate cap is waited out after the frame (not in it); the
    /// work time also leaves out the present part, where vsync may wait for the display.
    /// </summary>
    public void Add(double drawMs, double frameMs, GameHost host)
    {
        if (seen++ < Warmup) { Array.Clear(pending); gcAtStart = GC.CollectionCount(0); return; }
        draw.Add(drawMs);
        whole.Add(frameMs);
        work.Add(frameMs - pending[5]);
        for (int i = 0; i < stages.Length; i++) stages[i].Add(host.Stages.Milliseconds((FrameStages.Stage)i));
        fixedSteps.Add(host.Stages.FixedSteps);
        var phys = host.FindSystem<PhysicsSystem>();
        if (phys != null)
            for (int i = 0; i < physics.Length; i++) physics[i].Add(host.Stages.FixedSteps > 0 ? phys.Stages.Milliseconds(i) : 0);
        for (int i = 0; i < parts.Length; i++) parts[i].Add(pending[i]);
        Array.Clear(pending);
        int gc = GC.CollectionCount(0);
        if (gc != gcAtStart) { gcFrames++; gcAtStart = gc; }
    }

    /// <summary>Median, p90 and max of every timed part, and how many frames had a collection in them.</summary>
    public string PartsReport()
    {
        var sb = new System.Text.StringBuilder("parts-ms");
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Count > 0)
                sb.Append(CultureInfo.InvariantCulture, $" {PartNames[i]} {Percentile(parts[i], 0.5):F2}/{Percentile(parts[i], 0.9):F2}/{Percentile(parts[i], 1.0):F2}");
        sb.Append(CultureInfo.InvariantCulture, $" (median/p90/max); frames with a gen-0 collection {gcFrames}");
        sb.Append("\nstages-ms");
        Append(sb, FrameStages.Names, stages);
        sb.Append("\nphysics-ms");
        Append(sb, PhysicsSystem.StageNames, physics);
        sb.Append(CultureInfo.InvariantCulture, $" (median/p90/max); fixed steps a frame median {Percentile(fixedSteps, 0.5):F0} max {Percentile(fixedSteps, 1.0):F0}");
        return sb.ToString();
    }

    private static void Append(System.Text.StringBuilder sb, string[] names, List<double>[] lists)
    {
        for (int i = 0; i < lists.Length; i++)
            if (lists[i].Count > 0)
                sb.Append(CultureInfo.InvariantCulture, $" {names[i]} {Percentile(lists[i], 0.5):F2}/{Percentile(lists[i], 0.9):F2}/{Percentile(lists[i], 1.0):F2}");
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
        $"frame-ms median {Percentile(whole, 0.5):F2} p90 {Percentile(whole, 0.9):F2} p99 {Percentile(whole, 0.99):F2} over {Count} frames; " +
        $"work-ms median {Percentile(work, 0.5):F2} p90 {Percentile(work, 0.9):F2} p99 {Percentile(work, 0.99):F2} max {Percentile(work, 1.0):F2}; " +
        $"render {r.Stats.renderWidth}x{r.Stats.renderHeight}, {r.Stats.drawCalls} draws, {r.Stats.triangles} triangles, {r.Stats.shadowTriangles} shadow triangles, {r.Stats.culled} culled");
}
