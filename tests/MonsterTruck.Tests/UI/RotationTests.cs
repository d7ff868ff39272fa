using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using EColor = MonsterTruck.Engine.Render.Color;

namespace MonsterTruck.Tests.UI;

/// <summary>Turned elements: where their points land on the window, how children follow, what the pointer hits.</summary>
public class RotationTests
{
    private static void AssertNear(Vector2 expected, Vector2 actual, int digits = 2)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Theory]
    // window, pivot, rotation, a local point of the 200×100 element whose pivot sits at (300, 200) → window point
    [InlineData(1280, 720, 0.5f, 0.5f, 0f, 400f, 200f, 400f, 200f)]     // upright: unchanged
    [InlineData(1280, 720, 0.5f, 0.5f, 90f, 400f, 200f, 300f, 300f)]    // right edge swings down (clockwise)
    [InlineData(1280, 720, 0.5f, 0.5f, -90f, 400f, 200f, 300f, 100f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 180f, 400f, 200f, 200f, 200f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 90f, 200f, 150f, 350f, 100f)]    // top-left corner
    [InlineData(1280, 720, 0.5f, 0.5f, 30f, 300f, 200f, 300f, 200f)]    // the pivot stays put
    [InlineData(1280, 720, 0f, 0f, 90f, 500f, 200f, 300f, 400f)]        // turns about a corner pivot
    [InlineData(1920, 1080, 0.5f, 0.5f, 90f, 400f, 200f, 450f, 450f)]   // canvas scale 1.5 on top
    public void A_point_on_a_turned_element_lands_where_expected(int w, int h, float px, float py, float rotation,
        float lx, float ly, float sx, float sy)
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var e = Ui.Node(canvas, "e").Place(Anchors.TopLeft, new Vector2(300, 200), new Vector2(200, 100));
        e.pivot = new Vector2(px, py);
        e.rotation = rotation;
        game.Host.GetSystem<UiSystem>().Layout(w, h);
        AssertNear(new Vector2(sx, sy), e.ToScreen(new Vector2(lx, ly)));
        AssertNear(new Vector2(lx, ly), e.ScreenToLocal(new Vector2(sx, sy)));
        Assert.Equal(rotation, e.screenRotation, 3);
    }

    [Fact]
    public void Children_turn_with_their_parent_and_add_their_own_turn()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        // Parent 200×100 centred on (300, 200), turned a quarter; child 40×20 at its right edge, its centre 20 in.
        var parent = Ui.Node(canvas, "p").Place(Anchors.TopLeft, new Vector2(300, 200), new Vector2(200, 100));
        parent.pivot = new Vector2(0.5f, 0.5f);
        parent.rotation = 90f;
        var child = Ui.Node(parent, "c").Place(Anchors.Right, Vector2.Zero, new Vector2(40, 20));
        child.pivot = new Vector2(0.5f, 0.5f);
        child.rotation = 30f;
        var img = Ui.Image(child, "img", EColor.white);
        img.rectTransform.Stretch();
        var ui = game.Host.GetSystem<UiSystem>();
        ui.Layout(1280, 720);

        // Upright the child's centre would be at (400, 200): a quarter turn about (300, 200) puts it at (300, 300).
        AssertNear(new Vector2(300, 300), child.screenRect.center);
        Assert.Equal(120f, child.screenRotation, 3);
        Assert.Equal(120f, img.rectTransform.screenRotation, 3);
        var item = ui.DrawList.Single(i => i.graphic == img);
        Assert.Equal(120f, item.rotation, 3);
        AssertNear(new Vector2(300, 300), item.screenRect.center);
        Assert.Equal(40f, item.screenRect.width, 3);
        Assert.Equal(20f, item.screenRect.height, 3);

        // Moving the child between layouts keeps the parent's turn.
        child.anchoredPosition = new Vector2(-200, 0);
        child.RecalculateLayout();
        AssertNear(new Vector2(300, 100), child.screenRect.center);

        // A parent mirrored across turns its children the other way on screen.
        parent.rotation = 0f;
        parent.transform.localScale = new Vector3(-1, 1, 1);
        child.anchoredPosition = Vector2.Zero;
        ui.Layout(1280, 720);
        Assert.Equal(-30f, child.screenRotation, 3);
        AssertNear(new Vector2(200, 200), child.screenRect.center);
    }

    [Theory]
    // offset from the centre of a 200×20 bar turned 90° (now standing upright), hit?
    [InlineData(0f, 80f, true)]
    [InlineData(0f, -95f, true)]
    [InlineData(80f, 0f, false)]
    [InlineData(-80f, 0f, false)]
    [InlineData(15f, 0f, false)]
    public void The_pointer_hits_a_turned_image_where_it_is_drawn(float dx, float dy, bool hit)
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var bar = Ui.Image(canvas, "bar", EColor.white);
        bar.rectTransform.Place(Anchors.TopLeft, new Vector2(400, 300), new Vector2(200, 20));
        bar.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        bar.rectTransform.rotation = 90f;
        var ui = game.Host.GetSystem<UiSystem>();
        ui.Layout(1280, 720);
        var got = ui.Raycast(new Vector2(400 + dx, 300 + dy));
        Assert.Equal(hit, got == bar.gameObject);
        // Its box on the window stands upright too.
        var box = bar.rectTransform.screenRect;
        Assert.Equal(20f, box.width, 2);
        Assert.Equal(200f, box.height, 2);
    }
}
