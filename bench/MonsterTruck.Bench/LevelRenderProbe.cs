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
/// a change in the machine's load falls on all of them alike. Medians against the whole view.
/// </summary>
internal static class LevelRenderProbe
{
    private static readonly System.Buffers.SearchValues<char> Cuts = System.Buffers.SearchValues.Create(" (-_");

    private sealed record Condition(string Name, Action On, Action Off);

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
        var draws = new int[conditions.Count];
        var tris = new int[conditions.Count];
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < conditions.Count; k++)
            {
                // Each round starts one condition later: no condition always follows the same one.
                int c = (k + round) % conditions.Count;
                conditions[c].On();
                var sw = Stopwatch.StartNew();
                BeginDrawing(); active.Draw(host, w, h); if (drawUi) ui.Draw(host, w, h); EndDrawing();
                times[c].Add(sw.Elapsed.TotalMilliseconds);
                draws[c] = renderer.Stats.drawCalls; tris[c] = renderer.Stats.triangles + renderer.Stats.shadowTriangles;
                conditions[c].Off();
            }
        other?.Dispose();
        var inv = CultureInfo.InvariantCulture;
        double Med(List<double> t) { t.Sort(); return t[t.Count / 2]; }
        double whole = Med(times[0]);
        Console.WriteLine(string.Format(inv, "probe {0}: whole view {1:F2} ms, {2} draws, {3} triangles", view, whole, draws[0], tris[0]));
        var rows = new List<(double saved, string line)>();
        for (int c = 1; c < conditions.Count; c++)
        {
            double m = Med(times[c]);
            rows.Add((whole - m, string.Format(inv, "probe {0}:   {1,-34} {2,6:F2} ms (saves {3,5:F2}), -{4} draws, -{5} triangles",
                view, conditions[c].Name, m, whole - m, draws[0] - draws[c], tris[0] - tris[c])));
        }
        foreach (var r in rows.OrderByDescending(r => r.saved).Take(16)) Console.WriteLine(r.line);
    }
}
