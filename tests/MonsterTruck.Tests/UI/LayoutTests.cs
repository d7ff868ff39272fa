/*
 * Checks the UI layout's arithmetic: canvas scale, rectangles from anchors, pivots and offsets,
 * nested scaling, column groups and draw order. Tests of a whole canvas build nodes, call Layout
 * on the UiSystem with a window size and read screenRect in window pixels, with y growing
 * downwards. No frame is run, so Layout must be called again after a change. The rest ask a Canvas
 * or a lone RectTransform directly.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, since expected values built on 1.41421 carry a rounded square
    /// root.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// The ratios are taken against 1280×720; match 0 uses width alone and 1 height alone. At 0.5
    /// the scale is the square root of their product: 2560×720 gives √(2 × 1) = 1.41421, and
    /// 640×1440 gives √(0.5 × 2) = 1.
    /// </summary>
    [Theory]
    // window, match, expected scale: the log blend of the width and height ratios
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(800, 600, 0.5f, 0.72169f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFor(w, h), 4);
    }

    /// <summary>
    /// At 1920×1080 the scale is 1.5, so the margin is 30 and the size 300×150, which puts the left
    /// edge at 1920 - 30 - 300 = 1590 and the top at 1080 - 30 - 150 = 900.
    /// </summary>
    [Theory]
    // window; a 200×100 element pinned 20 units in from the bottom-right corner
    [InlineData(1280, 720, 1060, 600, 200, 100)]
    [InlineData(1920, 1080, 1590, 900, 300, 150)]
    [InlineData(640, 360, 530, 300, 100, 50)]
    [InlineData(2560, 720, 2560 - 20 * 1.41421f - 200 * 1.41421f, 720 - 20 * 1.41421f - 100 * 1.41421f, 200 * 1.41421f, 100 * 1.41421f)]
    public void Anchored_element_keeps_to_its_corner_at_every_window_size(int w, int h, float x, float y, float rw, float rh)
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var e = Ui.Node(canvas, "e").Place(Anchors.BottomRight, new Vector2(-20, -20), new Vector2(200, 100));
        game.Host.GetSystem<UiSystem>().Layout(w, h);
        AssertRect(new Rect(x, y, rw, rh), e.screenRect);
    }

    /// <summary>
    /// Margins scale with the canvas: at 1.5 they become 15, 30, 45 and 60, leaving 1920 - 15 - 45
    /// = 1860 by 1080 - 30 - 60 = 990.
    /// </summary>
    [Theory]
    // window; a panel stretched over the canvas with margins 10/20/30/40 (left, top, right, bottom)
    [InlineData(1280, 720, 10, 20, 1240, 660)]
    [InlineData(1920, 1080, 15, 30, 1860, 990)]
    public void Stretched_element_keeps_its_margins(int w, int h, float x, float y, float rw, float rh)
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var e = Ui.Node(canvas, "e").Stretch(10, 20, 30, 40);
        game.Host.GetSystem<UiSystem>().Layout(w, h);
        AssertRect(new Rect(x, y, rw, rh), e.screenRect);
    }

    [Fact]
    public void Children_are_laid_out_in_their_parent_and_scale_with_it_about_its_pivot()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var parent = Ui.Node(canvas, "p").Place(Anchors.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
        var child = Ui.Node(parent, "c").Place(Anchors.BottomRight, Vector2.Zero, new Vector2(50, 20));
        var ui = game.Host.GetSystem<UiSystem>();
        ui.Layout(1280, 720);
        // The parent spans (100, 100) to (300, 200), and the child fills its last 50×20 units.
        AssertRect(new Rect(250, 180, 50, 20), child.screenRect);

        // Pivot at the parent's centre (200, 150): doubling the parent doubles distances from it.
        parent.pivot = new Vector2(0.5f, 0.5f);
        // The position is that of the pivot, so it has to move to the centre with it; otherwise
        // the parent itself would shift.
        parent.anchoredPosition = new Vector2(200, 150);
        parent.transform.localScale = new Vector3(2, 2, 1);
        ui.Layout(1280, 720);
        AssertRect(new Rect(0, 50, 400, 200), parent.screenRect);
        // The child's corner was (50, 30) from the pivot and is now (100, 60) from it, giving
        // (300, 210).
        AssertRect(new Rect(300, 210, 100, 40), child.screenRect);
        Assert.Equal(new Vector2(2, 2), child.screenScale);
        // The inverse mapping halves distances from the pivot: (350, 180) is (150, 30) away, so
        // the result is (200 + 75, 150 + 15).
        Assert.Equal(new Vector2(275, 165), child.ScreenToLocal(new Vector2(350, 180)));
    }

    /// <summary>
    /// Size is the anchor span plus the size delta: in the first case 400 - 20 by 200 - 20,
    /// centred. In the last, the anchor (400, 0) plus (-5, 5) puts the pivot at (395, 5); as that
    /// is the right edge, x is 395 - 60 = 335.
    /// </summary>
    [Theory]
    // anchors min/max, pivot, position, size → rect inside a 400×200 parent at the origin
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 380f, 180f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 0f, 100f, 50f, 160f, 75f, 100f, 50f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, 0f, 160f, 400f, 40f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 60f, 30f, 335f, 5f, 60f, 30f)]
    public void Rect_from_anchors_pivot_and_offsets(float amnx, float amny, float amxx, float amxy, float px, float py,
        float posx, float posy, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        var game = HeadlessGame.Start();
        var rt = new GameObject("r").AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(amnx, amny);
        rt.anchorMax = new Vector2(amxx, amxy);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(posx, posy);
        rt.sizeDelta = new Vector2(sx, sy);
        AssertRect(new Rect(ex, ey, ew, eh), rt.CalculateRect(new Rect(0, 0, 400, 200)));
    }

    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        var game = HeadlessGame.Start();
        var rt = new GameObject("r").AddComponent<RectTransform>();
        // An off-centre pivot makes position depend on size, so setting offsetMax after offsetMin
        // would disturb the latter if the position were not adjusted too.
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void A_column_group_stacks_its_children_and_fits_its_height()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        // The height of 10 is a placeholder that fitContent must replace with the height of the
        // children.
        var col = Ui.Node(canvas, "col").Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(300, 10));
        var g = col.gameObject.AddComponent<LayoutGroup>();
        g.spacing = 10;
        g.padding = new Vector4(5, 5, 5, 5);
        g.fitContent = true;
        var items = Enumerable.Range(0, 3).Select(i => { var n = Ui.Node(col, $"i{i}"); n.sizeDelta = new Vector2(0, 40); return n; }).ToArray();
        // An inactive child must add neither height nor spacing.
        var hidden = Ui.Node(col, "hidden");
        hidden.gameObject.SetActive(false);
        game.Host.GetSystem<UiSystem>().Layout(1280, 720);
        Assert.Equal(5 + 40 * 3 + 10 * 2 + 5, col.rect.height, 3);
        // Each item takes 40 plus 10 of spacing, so the third starts at 5 + 100. Its width of 290
        // comes from the column less its padding, not from its own size delta of 0.
        AssertRect(new Rect(5, 5 + 2 * 50, 290, 40), items[2].screenRect);
    }

    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_and_skips_inactive()
    {
        var game = HeadlessGame.Start();
        // The canvas with the higher order is created first, so creation order alone could not
        // give the expected list.
        var top = Ui.Canvas("top", 3);
        var bottom = Ui.Canvas("bottom", 1);
        var a = Ui.Image(top, "a", MonsterTruck.Engine.Render.Color.white);
        var b = Ui.Image(bottom, "b", MonsterTruck.Engine.Render.Color.white);
        var c = Ui.Image(b, "c", MonsterTruck.Engine.Render.Color.white);
        var d = Ui.Image(bottom, "d", MonsterTruck.Engine.Render.Color.white);
        Ui.Image(bottom, "off", MonsterTruck.Engine.Render.Color.white).gameObject.SetActive(false);
        var ui = game.Host.GetSystem<UiSystem>();
        ui.Layout(1280, 720);
        // Lower canvas orders come first. Within a canvas the walk goes depth first, so c, a child
        // of b, precedes b's sibling d.
        Assert.Equal(new[] { "b", "c", "d", "a" }, ui.DrawList.Select(i => i.graphic.name));
    }
}
