using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = MonsterTruck.Engine.Render.Color;
using EImage = MonsterTruck.Engine.UI.Image;
using EText = MonsterTruck.Engine.UI.Text;
using ETexture = MonsterTruck.Engine.Render.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace MonsterTruck.Desktop.Ui;

/// <summary>
/// Draws the engine's 2D canvases over the 3D view, at native window resolution. Shapes are
/// triangle fans of rounded rectangles (so fills, gradients, textures and clipping share one
/// path); text uses the shipped font rasterised at the exact pixel size it is drawn at.
/// </summary>
public sealed unsafe class UiRenderer
{
    private readonly UiFonts fonts = new();
    private readonly Dictionary<int, (int version, RTexture tex)> textures = new();
    // Which image each GPU copy is of: a level makes its own (the minimap), and once the level is
    // gone and its image collected, the copy goes too (checked when the scene changes).
    private readonly Dictionary<int, WeakReference<ETexture>> textureOwners = new();
    private Scene? lastScene;
    private readonly ConditionalWeakTable<EText, TextLayout> textCache = new();
    private Vector2[] outer = new Vector2[256];
    private Vector2[] inner = new Vector2[256];
    private Vector2[] clipA = new Vector2[512];
    private Vector2[] clipB = new Vector2[512];
    // Every rounded shape's corners come from here: nine quads a shape, all in one texture.
    private readonly MaskAtlas masks = new();
    private readonly SliceQuad[] pieces = new SliceQuad[9];
    private uint batchTexture;
    private bool scissorOn;
    private Rect scissor;
    // The item being drawn is turned by turn (cos, sin) about turnCentre; shapes are built upright
    // and every vertex is turned on the way out.
    private bool turned;
    private Vector2 turn = new(1f, 0f);
    private Vector2 turnCentre;

    public UiRenderer()
    {
        TextMetrics.Measurer = fonts;
    }

    /// <summary>What the last <see cref="Draw"/> sent: items drawn, vertices (four a quad), and texture switches (each a draw call of its own).</summary>
    public struct FrameStats
    {
        public int items, vertices, textureSwitches;
    }

    public FrameStats Stats;

    /// <summary>
    /// Panels, outlines and shadows as nine quads over corner tiles. Off: as polygons, a fan of
    /// thin triangles per rounded corner and six rings per shadow (kept to weigh the two in one run).
    /// </summary>
    public bool slicedShapes = true;

    /// <summary>
    /// A text outline as one pass of glyphs grown by the outline (made once per font size, width
    /// and strength), not eight offset copies of the text. Off by default: on software GL it did
    /// not draw measurably faster than eight copies of the trimmed glyph quads, and growing a
    /// font costs 20–45 ms the first time a size shows (150 ms of hitches when the driving HUD
    /// first appears at 1080p). Kept to weigh the two in the level render bench.
    /// </summary>
    public bool bakedOutlines;

    /// <summary>
    /// Upright text as quads over the glyphs' own boxes. Off: each glyph through the library's
    /// text drawing, padding and all (kept to weigh the two in one run).
    /// </summary>
    public bool trimmedGlyphs = true;

    /// <summary>Corner tiles rebuilt because the atlas ran full.</summary>
    public int MaskAtlasRestarts => masks.Restarts;

    public void Draw(GameHost host, int windowWidth, int windowHeight)
    {
        var ui = host.FindSystem<UiSystem>();
        if (ui == null) return;
        var prev = GameHost.Current;
        host.MakeCurrent();
        if (host.Scenes.ActiveScene != lastScene)
        {
            lastScene = host.Scenes.ActiveScene;
            ReleaseCollected();
        }
        ui.Layout(windowWidth, windowHeight);
        Stats = default;
        batchTexture = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (it.alpha <= 0.001f) continue;
            if (!SetClip(it)) continue;
            Stats.items++;
            turned = it.rotation != 0f;
            turn = turned ? RectTransform.Turn(it.rotation) : new Vector2(1f, 0f);
            turnCentre = it.screenRect.center;
            switch (it.graphic)
            {
                case EImage img: DrawImage(img, it); break;
                case EText txt: DrawText(txt, it); break;
            }
        }
        turned = false;
        if (scissorOn) { EndScissorMode(); scissorOn = false; }
        DrawFocusRing(ui);
        Rlgl.DrawRenderBatchActive();
        // Back to the library's 2D defaults: culling on, depth test off.
        Rlgl.EnableBackfaceCulling();
        if (prev != null) prev.MakeCurrent();
    }

    // The keyboard and pad focus: a bright ring just outside the focused control, over everything.
    private static void DrawFocusRing(UiSystem ui)
    {
        if (!ui.Navigation.TryGetHighlight(out var r)) return;
        float pad = 5f;
        var rect = new Rectangle(r.x - pad, r.y - pad, r.width + pad * 2f, r.height + pad * 2f);
        float roundness = Math.Clamp(24f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0.05f, 1f);
        DrawRectangleRoundedLinesEx(rect, roundness, 8, 4f, new Raylib_cs.Color(255, 255, 255, 255));
        var outer = new Rectangle(rect.X - 4f, rect.Y - 4f, rect.Width + 8f, rect.Height + 8f);
        DrawRectangleRoundedLinesEx(outer, roundness, 8, 2f, new Raylib_cs.Color(245, 184, 46, 255));
    }

    /// <summary>A large centred line over a dimmed window (the suspended game's "PAUSED" and count).</summary>
    public void DrawBanner(string text, int w, int h)
    {
        DrawRectangle(0, 0, w, h, new Raylib_cs.Color(10, 14, 22, 150));
        int px = Math.Max(24, h / 9);
        var font = fonts.Get(MonsterTruck.Engine.UI.FontStyle.Bold, px);
        var size = MeasureTextEx(font, text, px, 2f);
        DrawTextEx(font, text, new Vector2((w - size.X) / 2f + 3f, (h - size.Y) / 2f + 4f), px, 2f, new Raylib_cs.Color(0, 0, 0, 140));
        DrawTextEx(font, text, new Vector2((w - size.X) / 2f, (h - size.Y) / 2f), px, 2f, new Raylib_cs.Color(245, 184, 46, 255));
    }

    public void Unload()
    {
        foreach (var (_, t) in textures) UnloadTexture(t.tex);
        textures.Clear();
        textureOwners.Clear();
        fonts.Unload();
        masks.Unload();
        if (TextMetrics.Measurer == fonts) TextMetrics.Measurer = null;
    }

    /// <summary>False when the item is clipped away entirely.</summary>
    private bool SetClip(in UiDrawItem it)
    {
        if (!it.clipped)
        {
            if (scissorOn) { EndScissorMode(); scissorOn = false; }
            return true;
        }
        var c = it.clip;
        if (c.width < 1 || c.height < 1) return false;
        if (scissorOn && scissor == c) return true;
        if (scissorOn) EndScissorMode();
        BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        scissorOn = true;
        scissor = c;
        return true;
    }

    private static RColor ToRaylib(EColor c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    // ---- images ----------------------------------------------------------------------

    private void DrawImage(EImage img, in UiDrawItem it)
    {
        var r = it.screenRect;
        if (r.width <= 0 || r.height <= 0) return;
        float s = MathF.Min(it.scale.X, it.scale.Y);
        var tint = img.tint;
        var top = img.color * tint;
        var bottom = img.gradient ? img.gradientColor * tint : top;
        RTexture? tex = img.texture != null ? Upload(img.texture) : null;
        if (tex.HasValue && img.preserveAspect && img.texture != null)
        {
            float ta = img.texture.width * img.uvRect.width / MathF.Max(1e-6f, img.texture.height * img.uvRect.height);
            float ra = r.width / r.height;
            if (ra > ta) { float w = r.height * ta; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
            else { float h = r.width / ta; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
        }
        float radius = MathF.Min(img.cornerRadius * s, MathF.Min(r.width, r.height) * 0.5f);

        if (img.shadowColor.a > 0.001f && top.a > 0.001f)
        {
            var off = img.shadowOffset * it.scale;
            // The shadow keeps falling the same way on screen however the image is turned.
            if (turned) off = RectTransform.Rotate(off, new Vector2(turn.X, -turn.Y));
            float soft = MathF.Max(0, img.shadowSoftness * s);
            if (!slicedShapes || !SlicedShadow(r, off, radius, soft, img.shadowColor, it.alpha))
                DrawSoftShadow(r, off, radius, soft, img.shadowColor, it.alpha, img.uvRect);
        }

        // Untextured shapes (all but pictures, and a radial fill's wedge) as nine quads each.
        bool radial = img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && img.fillAmount < 1f;
        if (slicedShapes && !tex.HasValue && !radial && masks.Ready)
        {
            // On whole pixels, as the polygons' edges fell: a straight edge half a pixel off
            // would blend into a soft line, and small dots and frames would look washed out.
            if (!turned) r = Rect.MinMax(MathF.Round(r.xMin), MathF.Round(r.yMin), MathF.Round(r.xMax), MathF.Round(r.yMax));
            if (r.width <= 0 || r.height <= 0) return;
            radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
            float amount = img.type == ImageType.Filled ? img.fillAmount : 1f;
            if (amount > 0f)
                Sliced(r, CornerMask.Fill(radius), ToRaylib(top, it.alpha), ToRaylib(bottom, it.alpha), true, img.fillMethod, img.fillOrigin, amount);
            float w = img.outlineWidth * s;
            if (w > 0.01f && img.outlineColor.a > 0.001f)
            {
                if (!turned) w = MathF.Max(1f, MathF.Round(w));
                w = MathF.Min(w, MathF.Min(r.width, r.height) * 0.5f);
                var oc = ToRaylib(img.outlineColor * img.tint, it.alpha);
                Sliced(r, CornerMask.Ring(radius, w), oc, oc, false);
            }
            return;
        }

        int count = RoundedRect(outer, r, radius);
        var pts = outer;
        var centre = r.center;
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0f) { DrawOutline(img, it, r, radius, s); return; }
            if (img.fillMethod == FillMethod.Radial360)
            {
                if (f < 1f)
                {
                    DrawRadial(img, it, r, radius, f, top, bottom, tex);
                    DrawOutline(img, it, r, radius, s);
                    return;
                }
            }
            else if (f < 1f)
            {
                count = ClipFill(outer, count, r, img.fillMethod, img.fillOrigin, f, out pts);
                centre = Centroid(pts, count);
            }
        }
        if (count >= 3) Fan(pts, count, centre, ToRaylib(top, it.alpha), ToRaylib(bottom, it.alpha), r, tex, img.uvRect);
        DrawOutline(img, it, r, radius, s);
    }

    /// <summary>
    /// A soft drop shadow: dense under the image, fading out over <paramref name="soft"/> pixels.
    /// It reads as six stacked translucent layers, widest first, but every pixel is blended once:
    /// the dense core is one fan and the fade is rings of quads whose corners carry what that
    /// many layers would add up to (the software rasteriser pays for every blended pixel).
    /// </summary>
    private void DrawSoftShadow(Rect r, Vector2 off, float radius, float soft, EColor color, float alpha, Rect uvRect)
    {
        const int layers = 6;
        float layer = Math.Clamp(color.a * alpha / layers, 0f, 1f);
        // Alpha where k layers overlap.
        RColor Stack(float k)
        {
            float a = 1f - MathF.Pow(1f - layer, k);
            return new RColor(B(color.r), B(color.g), B(color.b), B(a));
        }
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        Rect Grow(float e) => new(r.x - e + off.X, r.y - e + off.Y, r.width + 2 * e, r.height + 2 * e);

        float inset = -soft * 0.25f;
        var core = Grow(inset);
        var dense = Stack(layers);
        if (soft < 0.5f)
        {
            int n = RoundedRect(outer, core, MathF.Max(0, radius + inset));
            Fan(outer, n, core.center, dense, dense, core, null, uvRect);
            return;
        }
        // The same corner segments on every ring, so ring i and ring i + 1 pair up point by point.
        int seg = Math.Max(1, SegmentsFor(radius + soft));
        var a = inner; var b = outer;
        int m = RoundedRect(a, core, MathF.Max(0, radius + inset), seg);
        Fan(a, m, core.center, dense, dense, core, null, uvRect);
        BeginQuads(Rlgl.GetTextureIdDefault());
        for (int l = 1; l < layers; l++)
        {
            float e = soft * l / layers + inset;
            RoundedRect(b, Grow(e), MathF.Max(0, radius + e), seg);
            // Between the edges of layers l - 1 and l, layers - l of them overlap: ramp across that
            // step, half a layer either side.
            var ci = Stack(layers - l + 0.5f);
            var co = Stack(layers - l - 0.5f);
            for (int i = 0; i < m; i++)
            {
                int j = (i + 1) % m;
                Vc(a[i], ci); Vc(b[i], co); Vc(b[j], co); Vc(a[j], ci);
            }
            (a, b) = (b, a);
        }
        EndQuads();
    }

    /// <summary>
    /// The soft shadow as nine quads over a tile of its fade: the same dense core, shrunk by a
    /// quarter of the softness, fading out over five sixths of it. False when no tile fits.
    /// </summary>
    private bool SlicedShadow(Rect r, Vector2 off, float radius, float soft, EColor color, float alpha)
    {
        if (!masks.Ready) return false;
        const int layers = 6;
        float layer = Math.Clamp(color.a * alpha / layers, 0f, 1f);
        float dense = 1f - MathF.Pow(1f - layer, layers);
        float inset = -soft * 0.25f;
        float fade = soft < 0.5f ? 0f : soft * (layers - 1) / layers;
        float e = inset + fade;
        var box = new Rect(r.x - e + off.X, r.y - e + off.Y, r.width + 2 * e, r.height + 2 * e);
        if (box.width <= 0 || box.height <= 0) return true;
        var c = ToRaylib(new EColor(color.r, color.g, color.b, dense), 1f);
        return Sliced(box, CornerMask.Shadow(MathF.Max(0, radius + inset), fade), c, c, true);
    }

    /// <summary>
    /// A corner tile stretched over <paramref name="r"/> in nine pieces, coloured top to bottom;
    /// a fill below 1 keeps only its part. False when the atlas has no room for the tile.
    /// </summary>
    private bool Sliced(Rect r, CornerMask mask, RColor top, RColor bottom, bool middle,
        FillMethod method = FillMethod.Horizontal, FillOrigin origin = FillOrigin.Left, float amount = 1f)
    {
        if (!masks.Place(mask, out int ax, out int ay)) return false;
        int n = NineSlice.Slice(r, mask, pieces, middle);
        if (n == 0) return true;
        BeginQuads(masks.TextureId);
        bool flat = top.R == bottom.R && top.G == bottom.G && top.B == bottom.B && top.A == bottom.A;
        if (flat) Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        const float inv = 1f / MaskAtlas.Side;
        for (int i = 0; i < n; i++)
        {
            var q = pieces[i];
            if (amount < 1f && !NineSlice.Clip(ref q, method, origin, r, amount)) continue;
            var sr = q.screen;
            float u0 = (ax + q.u0) * inv, u1 = (ax + q.u1) * inv, v0 = (ay + q.v0) * inv, v1 = (ay + q.v1) * inv;
            SlicePoint(sr.xMin, sr.yMin, u0, v0, r, top, bottom, flat);
            SlicePoint(sr.xMin, sr.yMax, u0, v1, r, top, bottom, flat);
            SlicePoint(sr.xMax, sr.yMax, u1, v1, r, top, bottom, flat);
            SlicePoint(sr.xMax, sr.yMin, u1, v0, r, top, bottom, flat);
        }
        EndQuads();
        return true;
    }

    private void SlicePoint(float x, float y, float u, float v, Rect box, RColor top, RColor bottom, bool flat)
    {
        if (!flat)
        {
            float ty = box.height <= 0 ? 0 : Math.Clamp((y - box.y) / box.height, 0f, 1f);
            Rlgl.Color4ub(
                (byte)(top.R + (bottom.R - top.R) * ty), (byte)(top.G + (bottom.G - top.G) * ty),
                (byte)(top.B + (bottom.B - top.B) * ty), (byte)(top.A + (bottom.A - top.A) * ty));
        }
        Rlgl.TexCoord2f(u, v);
        V(new Vector2(x, y));
    }

    private void Vc(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f);
        V(p);
    }

    private void DrawOutline(EImage img, in UiDrawItem it, Rect r, float radius, float s)
    {
        float w = img.outlineWidth * s;
        if (w <= 0.01f || img.outlineColor.a <= 0.001f) return;
        w = MathF.Min(w, MathF.Min(r.width, r.height) * 0.5f);
        int n = RoundedRect(outer, r, radius);
        var ir = new Rect(r.x + w, r.y + w, r.width - 2 * w, r.height - 2 * w);
        int m = RoundedRect(inner, ir, MathF.Max(0, radius - w), SegmentsFor(radius));
        if (m != n) return;
        var c = ToRaylib(img.outlineColor * img.tint, it.alpha);
        BeginQuads(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(outer[i]); V(outer[j]); V(inner[j]); V(inner[i]);
        }
        EndQuads();
    }

    private void V(Vector2 p)
    {
        if (turned) p = RectTransform.Rotate(p - turnCentre, turn) + turnCentre;
        Rlgl.Vertex2f(p.X, p.Y);
        Stats.vertices++;
    }

    // Everything goes through quads (a triangle repeats its last corner), like the library's own
    // shapes and text: switching the batch's primitive mode would drop the bound texture.
    private void BeginQuads(uint texture)
    {
        NoteTexture(texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void NoteTexture(uint texture)
    {
        if (texture != batchTexture) Stats.textureSwitches++;
        batchTexture = texture;
    }

    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static int SegmentsFor(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)(radius / 2.5f) + 3, 3, 16);

    /// <summary>Outline points of a rounded rectangle, clockwise on screen, starting at the top-left corner.</summary>
    private int RoundedRect(Vector2[] buf, Rect r, float radius, int segments = -1)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        int seg = segments >= 0 ? segments : SegmentsFor(radius);
        if (seg == 0)
        {
            buf[0] = new Vector2(r.xMin, r.yMin);
            buf[1] = new Vector2(r.xMax, r.yMin);
            buf[2] = new Vector2(r.xMax, r.yMax);
            buf[3] = new Vector2(r.xMin, r.yMax);
            return 4;
        }
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.xMin + radius, r.yMin + radius), new(r.xMax - radius, r.yMin + radius),
            new(r.xMax - radius, r.yMax - radius), new(r.xMin + radius, r.yMax - radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI + c * MathF.PI * 0.5f;
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / seg;
                buf[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>Triangle fan from a centre; colour runs top to bottom of <paramref name="box"/>, texture coordinates map the box.</summary>
    private void Fan(Vector2[] pts, int n, Vector2 centre, RColor top, RColor bottom, Rect box, RTexture? tex, Rect uv)
    {
        BeginQuads(tex.HasValue ? tex.Value.Id : Rlgl.GetTextureIdDefault());
        bool flat = top.R == bottom.R && top.G == bottom.G && top.B == bottom.B && top.A == bottom.A;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vert(centre, top, bottom, box, uv, flat);
            Vert(pts[i], top, bottom, box, uv, flat);
            Vert(pts[j], top, bottom, box, uv, flat);
            Vert(pts[j], top, bottom, box, uv, flat);
        }
        EndQuads();
    }

    private void Vert(Vector2 p, RColor top, RColor bottom, Rect box, Rect uv, bool flat)
    {
        float ty = box.height <= 0 ? 0 : Math.Clamp((p.Y - box.y) / box.height, 0f, 1f);
        if (flat) Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        else
        {
            Rlgl.Color4ub(
                (byte)(top.R + (bottom.R - top.R) * ty), (byte)(top.G + (bottom.G - top.G) * ty),
                (byte)(top.B + (bottom.B - top.B) * ty), (byte)(top.A + (bottom.A - top.A) * ty));
        }
        float tx = box.width <= 0 ? 0 : (p.X - box.x) / box.width;
        Rlgl.TexCoord2f(uv.x + tx * uv.width, uv.y + ty * uv.height);
        V(p);
    }

    private static Vector2 Centroid(Vector2[] pts, int n)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < n; i++) sum += pts[i];
        return n > 0 ? sum / n : Vector2.Zero;
    }

    /// <summary>Cuts a convex outline down to the filled part of a horizontal or vertical fill.</summary>
    private int ClipFill(Vector2[] src, int n, Rect r, FillMethod method, FillOrigin origin, float f, out Vector2[] result)
    {
        // Keep points where dot(p, normal) <= limit.
        Vector2 normal;
        float limit;
        if (method == FillMethod.Horizontal)
        {
            if (origin == FillOrigin.Right) { normal = new Vector2(-1, 0); limit = -(r.xMax - r.width * f); }
            else { normal = new Vector2(1, 0); limit = r.xMin + r.width * f; }
        }
        else
        {
            if (origin == FillOrigin.Top) { normal = new Vector2(0, 1); limit = r.yMin + r.height * f; }
            else { normal = new Vector2(0, -1); limit = -(r.yMax - r.height * f); }
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            if (da <= 0) clipA[m++] = a;
            if (da <= 0 != db <= 0) clipA[m++] = a + (b - a) * (da / (da - db));
        }
        result = clipA;
        return m;
    }

    private void DrawRadial(EImage img, in UiDrawItem it, Rect r, float radius, float f, EColor top, EColor bottom, RTexture? tex)
    {
        int n = RoundedRect(outer, r, radius);
        var c = r.center;
        float start = img.fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float sweep = f * MathF.PI * 2f * (img.fillClockwise ? 1f : -1f);
        int steps = Math.Max(2, (int)(MathF.Abs(sweep) / (MathF.PI / 60f)));
        int m = 0;
        for (int i = 0; i <= steps; i++)
        {
            float a = start + sweep * i / steps;
            clipB[m++] = RayHit(outer, n, c, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var tc = ToRaylib(top, it.alpha);
        var bc = ToRaylib(bottom, it.alpha);
        BeginQuads(tex.HasValue ? tex.Value.Id : Rlgl.GetTextureIdDefault());
        bool flat = img.gradient == false;
        for (int i = 0; i + 1 < m; i++)
        {
            // Either sweep direction works: culling is off while the UI draws.
            Vert(c, tc, bc, r, img.uvRect, flat);
            Vert(clipB[i], tc, bc, r, img.uvRect, flat);
            Vert(clipB[i + 1], tc, bc, r, img.uvRect, flat);
            Vert(clipB[i + 1], tc, bc, r, img.uvRect, flat);
        }
        EndQuads();
    }

    /// <summary>Where a ray from inside a convex outline leaves it.</summary>
    private static Vector2 RayHit(Vector2[] pts, int n, Vector2 o, Vector2 d)
    {
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i] - o;
            var b = pts[(i + 1) % n] - o;
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * d.Y - a.Y * d.X) / den;
            if (t >= 0 && u >= -1e-4f && u <= 1 + 1e-4f && t < best) best = t;
        }
        return best == float.MaxValue ? o : o + d * best;
    }

    /// <summary>UI images on the GPU now (a count that must not grow over scene loads).</summary>
    public int UploadedTextures => textures.Count;

    /// <summary>Frees the GPU copies of images nothing holds any more; returns how many.</summary>
    public int ReleaseCollected()
    {
        int freed = 0;
        foreach (var (id, owner) in textureOwners)
        {
            if (owner.TryGetTarget(out _)) continue;
            if (textures.Remove(id, out var e) && e.tex.Id != 0) UnloadTexture(e.tex);
            textureOwners.Remove(id);
            freed++;
        }
        return freed;
    }

    private RTexture Upload(ETexture t)
    {
        if (textures.TryGetValue(t.id, out var e) && e.version == t.version) return e.tex;
        if (e.tex.Id != 0) UnloadTexture(e.tex);
        RTexture tex;
        fixed (MonsterTruck.Engine.Render.Color32* p = t.pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img);
        }
        if (!IsTextureValid(tex))
            Log.Warning($"ui: the graphics driver would not take the image \"{t.name}\" ({t.width}x{t.height}); it draws blank");
        else if (t.mipmaps) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, t.filter switch
        {
            MonsterTruck.Engine.Render.TextureFilter.Point => TextureFilter.Point,
            MonsterTruck.Engine.Render.TextureFilter.Bilinear => TextureFilter.Bilinear,
            _ => t.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        SetTextureWrap(tex, t.wrap == MonsterTruck.Engine.Render.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        textures[t.id] = (t.version, tex);
        if (!textureOwners.TryGetValue(t.id, out var known) || !known.TryGetTarget(out var was) || was != t)
            textureOwners[t.id] = new WeakReference<ETexture>(t);
        return tex;
    }

    // ---- text ------------------------------------------------------------------------

    private sealed class TextLayout
    {
        public string text = "";
        public int px;
        public float width, height;
        public FontStyle style;
        public TextWrap wrap;
        public bool bestFit;
        public float lineSpacing;
        public int drawPx;
        // Null-terminated UTF-8 per line, kept and reused (a buffer only grows): the speed,
        // the distance and the clock change many times a second.
        public readonly List<byte[]> lines = new();
        public int lineCount;
        public readonly List<float> widths = new();
        // Each line's glyphs in the font drawn (index into its tables; -1 for a space), so an
        // upright line goes out as its glyphs' own quads without a search per letter.
        public readonly List<int[]> glyphs = new();
        public readonly List<int> glyphCounts = new();
    }

    private TextLayout Layout(EText t, Rect r, float scale)
    {
        int px = Math.Max(1, (int)MathF.Round(t.fontSize * scale));
        var lay = textCache.GetOrCreateValue(t);
        if (lay.text == t.text && lay.px == px && lay.width == r.width && lay.height == r.height && lay.style == t.fontStyle
            && lay.wrap == t.wrap && lay.bestFit == t.bestFit && lay.lineSpacing == t.lineSpacing)
            return lay;
        lay.text = t.text; lay.px = px; lay.width = r.width; lay.height = r.height; lay.style = t.fontStyle;
        lay.wrap = t.wrap; lay.bestFit = t.bestFit; lay.lineSpacing = t.lineSpacing;
        int size = px;
        int min = Math.Max(1, (int)MathF.Round(t.minSize * scale));
        var lines = wrapped;
        while (true)
        {
            TextMetrics.WrapLines(t.text, size, t.fontStyle, t.wrap == TextWrap.Wrap ? r.width : float.PositiveInfinity, lines);
            if (!t.bestFit || size <= min) break;
            float h = (lines.Count - 1) * TextMetrics.LineHeight(size) * t.lineSpacing + size;
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, fonts.Measure(l, size, t.fontStyle));
            if (h <= r.height + 0.5f && w <= r.width + 0.5f) break;
            size--;
        }
        lay.drawPx = size;
        lay.widths.Clear();
        lay.glyphCounts.Clear();
        var glyphFont = fonts.Get(t.fontStyle, size);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            int need = Encoding.UTF8.GetByteCount(l) + 1;
            if (i == lay.lines.Count) lay.lines.Add(new byte[Math.Max(need, 16)]);
            else if (lay.lines[i].Length < need) lay.lines[i] = new byte[need];
            var bytes = lay.lines[i];
            bytes[Encoding.UTF8.GetBytes(l, 0, l.Length, bytes, 0)] = 0;
            lay.widths.Add(fonts.Measure(l, size, t.fontStyle));
            if (i == lay.glyphs.Count) lay.glyphs.Add(new int[Math.Max(l.Length, 8)]);
            else if (lay.glyphs[i].Length < l.Length) lay.glyphs[i] = new int[l.Length];
            var gl = lay.glyphs[i];
            int gc = 0;
            foreach (var rune in l.EnumerateRunes())
                gl[gc++] = rune.Value is ' ' or '\t' ? -1 : GetGlyphIndex(glyphFont, rune.Value);
            lay.glyphCounts.Add(gc);
        }
        lay.lineCount = lines.Count;
        lines.Clear();
        return lay;
    }

    private readonly List<string> wrapped = new();

    private void DrawText(EText t, in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var r = it.screenRect;
        float scale = it.scale.Y;
        var lay = Layout(t, r, scale);
        int px = lay.drawPx;
        var font = fonts.Get(t.fontStyle, px);
        float lineH = TextMetrics.LineHeight(px) * t.lineSpacing;
        float blockH = (lay.lineCount - 1) * lineH + px;
        var align = t.alignment.Fraction();
        float y0 = r.y + (r.height - blockH) * align.Y;
        var main = ToRaylib(t.color * t.tint, it.alpha);
        bool shadow = t.shadowColor.a > 0.001f;
        bool outline = t.outlineColor.a > 0.001f;
        var sc = ToRaylib(t.shadowColor, it.alpha);
        var oc = ToRaylib(t.outlineColor, it.alpha);
        var so = t.shadowOffset * scale;
        float ow = MathF.Max(1f, t.outlineWidth * scale);
        var outlineFont = outline && bakedOutlines ? fonts.Outline(t.fontStyle, px, ow, t.outlineColor.a) : null;
        for (int i = 0; i < lay.lineCount; i++)
        {
            float x = r.x + (r.width - lay.widths[i]) * align.X;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH));
            // Upright text in a font made at its size: its glyphs' quads, trimmed to the glyphs.
            if (trimmedGlyphs && !turned && font.BaseSize == px && font.Glyphs != null)
            {
                var gl = lay.glyphs[i];
                int gc = lay.glyphCounts[i];
                if (shadow) Glyphs(font, gl, gc, pos + so, sc, 0f);
                if (outline)
                {
                    if (outlineFont is { } of) Glyphs(of, gl, gc, pos, new RColor(oc.R, oc.G, oc.B, ToRaylib(EColor.white, it.alpha).A), MathF.Ceiling(ow) + 1f);
                    else
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k * MathF.PI / 4f;
                            Glyphs(font, gl, gc, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, oc, 0f);
                        }
                    }
                }
                Glyphs(font, gl, gc, pos, main, 0f);
                continue;
            }
            fixed (byte* b = lay.lines[i])
            {
                var s = (sbyte*)b;
                if (shadow) Line(font, s, pos + so, px, sc, it.rotation);
                if (outline)
                {
                    if (outlineFont is { } of) Line(of, s, pos, px, new RColor(oc.R, oc.G, oc.B, ToRaylib(EColor.white, it.alpha).A), it.rotation);
                    else
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k * MathF.PI / 4f;
                            Line(font, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, px, oc, it.rotation);
                        }
                    }
                }
                Line(font, s, pos, px, main, it.rotation);
            }
        }
    }

    /// <summary>
    /// One upright line as a quad per glyph over just the glyph's box in the font's texture
    /// (<paramref name="grow"/> pixels more each side for a grown outline), where the library
    /// draws each glyph with its atlas padding round it: blended pixels that are all empty.
    /// </summary>
    private void Glyphs(Font font, int[] glyphs, int count, Vector2 pos, RColor color, float grow)
    {
        BeginQuads(font.Texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float iw = 1f / font.Texture.Width, ih = 1f / font.Texture.Height;
        grow = MathF.Min(grow, font.GlyphPadding);
        float x = pos.X;
        int space = -1;
        for (int i = 0; i < count; i++)
        {
            int g = glyphs[i];
            if (g < 0)
            {
                // Spaces advance as the font says, like the library's own text.
                if (space < 0) space = GetGlyphIndex(font, ' ');
                var sg = font.Glyphs[space];
                x += sg.AdvanceX == 0 ? font.Recs[space].Width : sg.AdvanceX;
                continue;
            }
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            float gx = x + info.OffsetX - grow, gy = pos.Y + info.OffsetY - grow;
            float w = rec.Width + 2 * grow, h = rec.Height + 2 * grow;
            float u0 = (rec.X - grow) * iw, v0 = (rec.Y - grow) * ih, u1 = (rec.X + rec.Width + grow) * iw, v1 = (rec.Y + rec.Height + grow) * ih;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(gx, gy);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(gx, gy + h);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(gx + w, gy + h);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(gx + w, gy);
            Stats.vertices += 4;
            x += info.AdvanceX == 0 ? rec.Width : info.AdvanceX;
        }
        EndQuads();
    }

    /// <summary>One line of text at its upright position, turned about the item's centre when the item is turned.</summary>
    private void Line(Font font, sbyte* text, Vector2 pos, int px, RColor color, float rotation)
    {
        NoteTexture(font.Texture.Id);
        // Four corners a glyph, spaces too (near enough for a count).
        int len = 0;
        while (text[len] != 0) len++;
        Stats.vertices += len * 4;
        if (!turned) DrawTextEx(font, text, pos, px, 0, color);
        else DrawTextPro(font, text, turnCentre, turnCentre - pos, rotation, px, 0, color);
    }
}

/// <summary>The shipped font, rasterised per pixel size on first use, and its measurement.</summary>
internal sealed class UiFonts : ITextMeasurer
{
    private readonly Dictionary<(FontStyle, int), Font> loaded = new();
    private readonly int[] codepoints;
    private readonly string regularPath;
    private readonly string boldPath;
    private bool warned;

    // Signs the menus and HUD print beyond Latin-1 (euro, bullets, quotes, arrows, stars, ticks, play/pause).
    private static readonly int[] Symbols = { 0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8 };

    public UiFonts()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Symbols);
        codepoints = list.ToArray();
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        regularPath = Path.Combine(dir, "DejaVuSans.ttf");
        boldPath = Path.Combine(dir, "DejaVuSans-Bold.ttf");
    }

    public Font Get(FontStyle style, int px)
    {
        px = Math.Clamp(px, 4, 256);
        if (loaded.TryGetValue((style, px), out var f)) return f;
        var path = style == FontStyle.Bold ? boldPath : regularPath;
        if (!File.Exists(path))
        {
            if (!warned) { warned = true; Log.Warning($"font file missing: {path}; text falls back to the built-in font"); }
            f = GetFontDefault();
        }
        else
        {
            f = LoadFontEx(path, px, codepoints, codepoints.Length);
            // A damaged font file comes back as nothing or as the built-in font: say so once,
            // and keep the menus readable.
            if (IsFontValid(f) && f.Texture.Id != GetFontDefault().Texture.Id) SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            else
            {
                if (!warned) { warned = true; Log.Warning($"font file unreadable: {path}; text falls back to the built-in font"); }
                f = GetFontDefault();
            }
        }
        loaded[(style, px)] = f;
        return f;
    }

    private readonly Dictionary<(FontStyle, int, int, int), Font?> outlines = new();

    /// <summary>
    /// The font at <paramref name="px"/> with every glyph grown into its outline: what eight
    /// copies of it, <paramref name="width"/> pixels off in the eight directions and each
    /// <paramref name="strength"/> opaque, leave where they overlap, so one pass of glyphs draws
    /// the same outline (in the outline's colour, at the item's own alpha). Null where that cannot
    /// be made (the built-in font, or an outline wider than the glyphs' padding).
    /// </summary>
    public unsafe Font? Outline(FontStyle style, int px, float width, float strength)
    {
        px = Math.Clamp(px, 4, 256);
        var key = (style, px, (int)MathF.Round(width * 8f), (int)MathF.Round(Math.Clamp(strength, 0f, 1f) * 64f));
        if (outlines.TryGetValue(key, out var known)) return known;
        var f = Get(style, px);
        Font? made = null;
        if (f.Texture.Id != GetFontDefault().Texture.Id && width <= f.GlyphPadding && f.Recs != null)
        {
            width = key.Item3 / 8f;
            strength = key.Item4 / 64f;
            var img = LoadImageFromTexture(f.Texture);
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var src = (byte*)img.Data;
            var dst = new byte[w * h * 4];
            for (int i = 0; i < dst.Length; i += 4) dst[i] = dst[i + 1] = dst[i + 2] = 255;
            Span<Vector2> offs = stackalloc Vector2[8];
            for (int k = 0; k < 8; k++) offs[k] = new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * width;
            int pad = f.GlyphPadding;
            for (int g = 0; g < f.GlyphCount; g++)
            {
                var rec = f.Recs[g];
                int x0 = Math.Max(0, (int)rec.X - pad), y0 = Math.Max(0, (int)rec.Y - pad);
                int x1 = Math.Min(w, (int)(rec.X + rec.Width) + pad), y1 = Math.Min(h, (int)(rec.Y + rec.Height) + pad);
                // Each glyph reads only its own padded box: a neighbour in the atlas is not part of it.
                float At(int x, int y) => x < x0 || y < y0 || x >= x1 || y >= y1 ? 0f : src[(y * w + x) * 4 + 3] / 255f;
                float Bilinear(float x, float y)
                {
                    x -= 0.5f; y -= 0.5f;
                    int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
                    float fx = x - ix, fy = y - iy;
                    return (At(ix, iy) * (1 - fx) + At(ix + 1, iy) * fx) * (1 - fy) + (At(ix, iy + 1) * (1 - fx) + At(ix + 1, iy + 1) * fx) * fy;
                }
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        float clear = 1f;
                        for (int k = 0; k < 8; k++) clear *= 1f - strength * Bilinear(x + 0.5f - offs[k].X, y + 0.5f - offs[k].Y);
                        dst[(y * w + x) * 4 + 3] = (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255);
                    }
            }
            UnloadImage(img);
            fixed (byte* p = dst)
            {
                var grown = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = LoadTextureFromImage(grown);
                if (IsTextureValid(tex))
                {
                    SetTextureFilter(tex, TextureFilter.Bilinear);
                    var o = f;
                    o.Texture = tex;
                    made = o;
                }
            }
        }
        outlines[key] = made;
        return made;
    }

    public float Measure(string line, float size, FontStyle style)
    {
        if (line.Length == 0) return 0;
        int px = Math.Max(1, (int)MathF.Round(size));
        var font = Get(style, px);
        return MeasureTextEx(font, line, size, 0).X;
    }

    public void Unload()
    {
        var def = GetFontDefault();
        foreach (var f in loaded.Values)
            if (f.Texture.Id != def.Texture.Id) UnloadFont(f);
        loaded.Clear();
        // The grown fonts share the glyph tables of the fonts just freed: only their textures are theirs.
        foreach (var o in outlines.Values)
            if (o is { } of) UnloadTexture(of.Texture);
        outlines.Clear();
    }
}
