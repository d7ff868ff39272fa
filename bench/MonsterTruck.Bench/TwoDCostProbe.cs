using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Desktop.Ui;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Bench;

/// <summary>
/// The 2D side of a frame on its own, against an empty frame (clear and present) in the same
/// rounds: the level's HUD as it stands, drawn over a cleared window, and the stretch of a
/// reduced-scale 3D view to the window. Conditions take turns
/// frame by frame, so the machine's load falls on all of them alike.
/// </summary>
internal static class TwoDCostProbe
{
    private sealed record Condition(string Name, Action Draw);

    public static void Run(GameHost host, UiRenderer ui, int w, int h, string view, int rounds = 120)
    {
        var half = LoadRenderTexture(w / 2, h / 2);
        var most = LoadRenderTexture(w * 3 / 4, h * 3 / 4);
        // The game's own stretch (Renderer.Draw): the target drawn over the window, blending off.
        void Stretch(RenderTexture2D rt)
        {
            BeginTextureMode(rt); ClearBackground(new Color(90, 140, 200, 255)); EndTextureMode();
            Rlgl.DisableColorBlend();
            DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        // What a texture switch costs on its own: 60 tiny quads, in one run or in 60.
        var other = LoadTextureFromImage(GenImageColor(4, 4, Color.White));
        void Quads(bool switching)
        {
            ClearBackground(Color.Black);
            for (int i = 0; i < 60; i++)
            {
                Rlgl.SetTexture(switching && i % 2 == 1 ? other.Id : Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 128);
                float x = 10 + i * 4;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, 10); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, 12);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + 2, 12); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + 2, 10);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        var conditions = new List<Condition>
        {
            new("empty frame", () => ClearBackground(Color.Black)),
            new("60 tiny quads in one run", () => Quads(false)),
            new("60 tiny quads in 60 runs", () => Quads(true)),
            new("HUD", () => { ClearBackground(Color.Black); ui.Draw(host, w, h); }),
            new("HUD shapes as polygons", () => { ClearBackground(Color.Black); ui.slicedShapes = false; ui.Draw(host, w, h); ui.slicedShapes = true; }),
            new("HUD as it was (polygons, padded glyphs)", () => { ClearBackground(Color.Black); ui.slicedShapes = ui.trimmedGlyphs = false; ui.Draw(host, w, h); ui.slicedShapes = ui.trimmedGlyphs = true; }),
            new("HUD outlines grown in one pass", () => { ClearBackground(Color.Black); ui.bakedOutlines = true; ui.Draw(host, w, h); ui.bakedOutlines = false; }),
            new("stretch from 50 %", () => Stretch(half)),
            new("stretch from 75 %", () => Stretch(most)),
            new("50 % target cleared, not stretched", () => { BeginTextureMode(half); ClearBackground(Color.Black); EndTextureMode(); ClearBackground(Color.Black); }),
        };
        var times = conditions.Select(_ => new List<double>(rounds)).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < conditions.Count; k++)
            {
                int c = (k + round) % conditions.Count;
                var sw = Stopwatch.StartNew();
                BeginDrawing(); conditions[c].Draw(); EndDrawing();
                times[c].Add(sw.Elapsed.TotalMilliseconds);
            }
        UnloadRenderTexture(half);
        UnloadTexture(other);
        UnloadRenderTexture(most);
        double Med(List<double> t) { t.Sort(); return t[t.Count / 2]; }
        var inv = CultureInfo.InvariantCulture;
        double empty = Med(times[0]);
        var line = new System.Text.StringBuilder(string.Format(inv, "2d {0} {1}x{2}: empty frame {3:F2} ms;", view, w, h, empty));
        for (int c = 1; c < conditions.Count; c++)
            line.Append(string.Format(inv, " {0} +{1:F2}", conditions[c].Name, Med(times[c]) - empty));
        Console.WriteLine(line.Append(" ms (median over the empty frame)").ToString());
    }
}
