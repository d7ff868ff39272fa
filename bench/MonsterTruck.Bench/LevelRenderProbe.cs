using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Desktop.Render;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Bench;

/// <summary>
/// Where a frozen view's time goes, on a busy machine: every condition (one kind of thing
/// hidden, the HUD off, a quarter-size render target) is drawn in turn, frame by frame, so
/// a change in the machine's load falls on all of them alike. Medians against the whole view,
/// in wall time and in CPU time over all the process's threads (software GL shades pixels on
/// threads of its own: a pixel saving shows there first, and in wall time once the machine
/// has cores to spare). "As before" conditions draw with an earlier lit shader or sky in a
/// renderer of their own; the control condition is a second renderer like the game's.
/// </summary>
internal static class LevelRenderProbe
{
    private static readonly System.Buffers.SearchValues<char> Cuts = System.Buffers.SearchValues.Create(" (-_");

    private sealed record Condition(string Name, Action On, Action Off);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>
    /// CPU time of the whole process (main thread and the software rasteriser's threads), in ms:
    /// what a frame costs whatever else the machine runs, where wall time counts the wait for a core.
    /// </summary>
    private static double ProcessCpuMs()
    {
        const int ProcessCpuTime = 2;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ProcessCpuTime, out var t) != 0) return double.NaN;
        return t.sec * 1000.0 + t.nsec / 1e6;
    }

    private static string GroupOf(MeshRenderer r)
    {
        // A renderer's kind: its own name, or its parent's when it is a numbered part.
        string n = r.gameObject.name;
        var p = r.transform.parent;
        string k = n.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '-', '_');
        if (k.Length == 0 && p != null) k = p.gameObject.name;
        int cut = k.AsSpan().IndexOfAny(Cuts);
        if (cut > 0) k = k[..cut];
        return (r.material?.transparent == true ? "~" : "") + k;
    }

    public static void Run(GameHost host, Renderer renderer, UiRenderer ui, int w, int h, string view, int rounds = 90)
    {
        host.Frame(0f);
        BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
        var all = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.isVisible).ToList();
        var conditions = new List<Condition> { new("whole view", () => { }, () => { }) };
        bool drawUi = true;
        Renderer active = renderer;
        conditions.Add(new("no HUD", () => drawUi = false, () => drawUi = true));
        conditions.Add(new("HUD shapes as polygons", () => ui.slicedShapes = false, () => ui.slicedShapes = true));
        conditions.Add(new("HUD outlines grown in one pass", () => ui.bakedOutlines = true, () => ui.bakedOutlines = false));
        conditions.Add(new("HUD glyphs with their padding", () => ui.trimmedGlyphs = false, () => ui.trimmedGlyphs = true));
        conditions.Add(new("HUD as it was (polygons, padded glyphs)", () => ui.slicedShapes = ui.trimmedGlyphs = false, () => ui.slicedShapes = ui.trimmedGlyphs = true));
        conditions.Add(new("quarter-size target", () => (host.App.renderWidth, host.App.renderHeight) = (w / 4, h / 4),
            () => host.App.renderWidth = host.App.renderHeight = 0));
        var counts = new Dictionary<string, (int draws, int tris)>();
        bool short_ = Environment.GetEnvironmentVariable("LEVELRENDER_PROBE_SHORT") == "1";
        foreach (var g in short_ ? Enumerable.Empty<IGrouping<string, MeshRenderer>>() : all.GroupBy(GroupOf))
        {
            var list = g.ToList();
            conditions.Add(new($"without {g.Key} ({list.Count})", () => { foreach (var r in list) r.enabled = false; }, () => { foreach (var r in list) r.enabled = true; }));
        }
        foreach (var g in short_ ? Enumerable.Empty<IGrouping<Transform, MeshRenderer>>() : all.GroupBy(r => r.transform.root).Where(g => g.Count() > 1 && g.Count() < all.Count / 3))
        {
            var list = g.ToList();
            conditions.Add(new($"without root {g.Key.gameObject.name} ({list.Count})", () => { foreach (var r in list) r.enabled = false; }, () => { foreach (var r in list) r.enabled = true; }));
        }
        float keep = renderer.shadowDistanceScale;
        conditions.Add(new("no ground shadows", () => renderer.shadowDistanceScale = 0f, () => renderer.shadowDistanceScale = keep));
        var other = Environment.GetEnvironmentVariable("LEVELRENDER_PROBE_OLDSHADER") == "1" ? new Renderer(OldShaders.LitVertex, OldShaders.LitFragment) : null;
        if (other != null)
        {
            other.shadowDistanceScale = renderer.shadowDistanceScale; other.lodDistanceScale = renderer.lodDistanceScale;
            // The drawing as it was: the fog's sky colour per pixel and one library DrawMesh per draw.
            other.directDraw = false;
            conditions.Add(new("as before (old shader, DrawMesh each)", () => active = other, () => active = renderer));
        }
        conditions.Add(new("one library DrawMesh per draw", () => renderer.directDraw = false, () => renderer.directDraw = true));
        conditions.Add(new("no sky", () => renderer.drawSky = false, () => renderer.drawSky = true));
        conditions.Add(new("matrices sent before every draw", () => renderer.skipRepeatedMatrices = false, () => renderer.skipRepeatedMatrices = true));
        conditions.Add(new("strictly front to back", () => renderer.smallFirst = false, () => renderer.smallFirst = true));
        var perPixel = new Renderer(OldShaders.PerPixelLitVertex, OldShaders.PerPixelLitFragment)
        {
            shadowDistanceScale = renderer.shadowDistanceScale, lodDistanceScale = renderer.lodDistanceScale,
        };
        // The "as before" renderers hold GPU copies of their own: this one, like the game's, tells what that alone costs.
        var twin = new Renderer { shadowDistanceScale = renderer.shadowDistanceScale, lodDistanceScale = renderer.lodDistanceScale };
        conditions.Add(new("control: a second renderer as the first", () => active = twin, () => active = renderer));
        conditions.Add(new("as before (light per pixel)", () => active = perPixel, () => active = renderer));
        var cubeSky = new Renderer(Shaders.LitVertex, Shaders.LitFragment, OldShaders.SkyVertex, OldShaders.SkyFragment, MeshBuilder.Box(new System.Numerics.Vector3(2f)))
        {
            shadowDistanceScale = renderer.shadowDistanceScale, lodDistanceScale = renderer.lodDistanceScale,
        };
        conditions.Add(new("as before (sky per pixel on a cube)", () => active = cubeSky, () => active = renderer));
        // What the HUD sends, either way.
        ui.slicedShapes = ui.trimmedGlyphs = false;
        BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
        var polygons = ui.Stats;
        ui.slicedShapes = ui.trimmedGlyphs = true;
        BeginDrawing(); renderer.Draw(host, w, h); ui.Draw(host, w, h); EndDrawing();
        var sliced = ui.Stats;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "probe {0}: HUD {1} items, {2} quads in {3} texture runs (as it was: {4} quads in {5})",
            view, sliced.items, sliced.vertices / 4, sliced.textureSwitches, polygons.vertices / 4, polygons.textureSwitches));
        var times = conditions.Select(_ => new List<double>(rounds)).ToArray();
        var cpu = conditions.Select(_ => new List<double>(rounds)).ToArray();
        // The whole view's frame in its three parts on the main thread: handing the 3D scene to
        // the driver (which shades vertices and bins triangles as it goes), the HUD, and the end
        // of the frame (waiting for the rasteriser's threads, then the present).
        List<double> issue3d = new(rounds), issueUi = new(rounds), end = new(rounds), prepare = new(rounds);
        var draws = new int[conditions.Count];
        var tris = new int[conditions.Count];
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < conditions.Count; k++)
            {
                // Each round starts one condition later: no condition always follows the same one.
                int c = (k + round) % conditions.Count;
                conditions[c].On();
                double cpu0 = ProcessCpuMs();
                var sw = Stopwatch.StartNew();
                BeginDrawing(); active.Draw(host, w, h);
                double t3d = sw.Elapsed.TotalMilliseconds;
                if (drawUi) ui.Draw(host, w, h);
                double tUi = sw.Elapsed.TotalMilliseconds;
                EndDrawing();
                times[c].Add(sw.Elapsed.TotalMilliseconds);
                if (c == 0) { issue3d.Add(t3d); issueUi.Add(tUi - t3d); end.Add(sw.Elapsed.TotalMilliseconds - tUi); prepare.Add(renderer.Stats.prepareMs); }
                cpu[c].Add(ProcessCpuMs() - cpu0);
                draws[c] = renderer.Stats.drawCalls; tris[c] = renderer.Stats.triangles + renderer.Stats.shadowTriangles;
                conditions[c].Off();
            }
        other?.Dispose();
        perPixel.Dispose();
        twin.Dispose();
        cubeSky.Dispose();
        var inv = CultureInfo.InvariantCulture;
        double Med(List<double> t) { t.Sort(); return t[t.Count / 2]; }
        double whole = Med(times[0]), wholeCpu = Med(cpu[0]);
        Console.WriteLine(string.Format(inv, "probe {0}: whole view {1:F2} ms ({4:F2} ms of CPU over all threads), {2} draws, {3} triangles", view, whole, draws[0], tris[0], wholeCpu));
        Console.WriteLine(string.Format(inv, "probe {0}:   whole view's parts: 3D handed over {1:F2} ms (of which picking and sorting {4:F2} ms), HUD {2:F2} ms, end of frame {3:F2} ms",
            view, Med(issue3d), Med(issueUi), Med(end), Med(prepare)));
        var rows = new List<(double saved, string line)>();
        for (int c = 1; c < conditions.Count; c++)
        {
            double m = Med(times[c]), mc = Med(cpu[c]);
            rows.Add((whole - m, string.Format(inv, "probe {0}:   {1,-34} {2,6:F2} ms (saves {3,5:F2}; CPU saves {6,5:F2}), -{4} draws, -{5} triangles",
                view, conditions[c].Name, m, whole - m, draws[0] - draws[c], tris[0] - tris[c], wholeCpu - mc)));
        }
        foreach (var r in rows.OrderByDescending(r => r.saved).Take(16)) Console.WriteLine(r.line);
    }
}
