/*
 * Sends mouse and touch input to a headless game and checks which elements receive pointer events,
 * and in what order. Box gives an element an image to be hit and a Recorder that writes
 * "name:event" into a list shared by the test's boxes, so one list shows the order across
 * elements. Input set or queued between frames is delivered by the next RunFrames, so checks come
 * after a frame. Tests that do not care about hovering filter the log with Without.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Funnels eight pointer callbacks into Add, so a sequence of events can be compared as plain
    /// strings.
    /// </summary>
    internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Box replaces this private list with the shared one; without that, the order between two
        /// elements would be lost.
        /// </summary>
        public List<string> log = new();
        /// <summary>
        /// Pointer id of the latest event; int.MinValue means none has arrived. For touches the id
        /// is the finger's id.
        /// </summary>
        public int lastPointer = int.MinValue;
        private void Add(string what, PointerEventData e) { log.Add($"{name}:{what}"); lastPointer = e.pointerId; }
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    /// <summary>A box (canvas units = pixels at 1280×720) with an image and a recorder sharing one log.</summary>
    internal static Recorder Box(Component parent, string name, float x, float y, float w, float h, List<string> log)
    {
        var img = Ui.Image(parent, name, Color.white);
        img.Rt().Place(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));
        var r = img.gameObject.AddComponent<Recorder>();
        r.log = log;
        return r;
    }

    /// <summary>
    /// Drops entries by their event part: Without(log, "enter") removes "a:enter" and keeps
    /// "a:down". The order of the rest is unchanged.
    /// </summary>
    private static IEnumerable<string> Without(List<string> log, params string[] kinds) =>
        log.Where(l => !kinds.Any(k => l.EndsWith(":" + k)));

    [Fact]
    public void Press_and_release_in_one_frame_delivers_down_up_click_in_order()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Box(canvas, "a", 100, 100, 200, 100, log);
        game.RunFrames(1);
        game.Click(new Vector2(150, 150));
        game.RunFrames(1);
        // Enter comes first because the pointer was not over the box before the click moved it
        // there.
        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:click" }, log);
    }

    [Fact]
    public void The_topmost_element_gets_the_pointer_later_siblings_and_higher_canvases_on_top()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        // The higher canvas is created first, so it can win only through its sortingOrder and not
        // by being newer.
        var high = Ui.Canvas("high", sortingOrder: 5);
        var low = Ui.Canvas("low", sortingOrder: 0);
        Box(low, "low1", 0, 0, 400, 400, log);
        Box(low, "low2", 0, 0, 400, 400, log);
        Box(high, "high1", 200, 200, 400, 400, log);
        game.RunFrames(1);

        // The point (100, 100) lies in low1 and low2 only, so the later sibling wins. The next,
        // (300, 300), lies in all three boxes, so the higher canvas wins.
        game.Click(new Vector2(100, 100));
        game.RunFrames(1);
        game.Click(new Vector2(300, 300));
        game.RunFrames(1);
        Assert.Equal(new[] { "low2:click", "high1:click" }, log.Where(l => l.EndsWith(":click")));
    }

    [Fact]
    public void Events_bubble_from_a_child_graphic_to_the_nearest_handler()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var button = Box(canvas, "button", 100, 100, 200, 80, log);
        var label = Ui.Label(button, "label", "Go");
        // Makes the label the element that is hit. It has no Recorder, so the click has to climb
        // to its parent to be logged.
        label.raycastTarget = true;
        label.Rt().Stretch();
        game.RunFrames(1);
        game.Click(new Vector2(200, 140));
        game.RunFrames(1);
        Assert.Contains("button:click", log);
    }

    /// <summary>
    /// Ways to silence an element. DisabledHandler differs from the rest: it leaves the graphic in
    /// place to be hit, so the click is swallowed rather than passed to the box underneath.
    /// </summary>
    public enum Silence { DisabledHandler, InactiveObject, InactiveParent, DisabledGraphic, NotRaycastTarget, GroupBlocksNothing }

    /// <summary>
    /// The second value names the box expected to get the click instead; an empty string means no
    /// click is logged at all.
    /// </summary>
    [Theory]
    [InlineData(Silence.DisabledHandler, "")]
    [InlineData(Silence.InactiveObject, "under")]
    [InlineData(Silence.InactiveParent, "under")]
    [InlineData(Silence.DisabledGraphic, "under")]
    [InlineData(Silence.NotRaycastTarget, "under")]
    [InlineData(Silence.GroupBlocksNothing, "under")]
    public void Silenced_elements_get_nothing(Silence how, string expectedClicked)
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Box(canvas, "under", 0, 0, 500, 500, log);
        // A separate parent for top, so the InactiveParent and GroupBlocksNothing cases can act
        // from above without touching top itself.
        var holder = Ui.Node(canvas, "holder").Stretch();
        var top = Box(holder, "top", 100, 100, 100, 100, log);
        switch (how)
        {
            case Silence.DisabledHandler: top.enabled = false; break;
            case Silence.InactiveObject: top.gameObject.SetActive(false); break;
            case Silence.InactiveParent: holder.gameObject.SetActive(false); break;
            case Silence.DisabledGraphic: top.GetComponent<Image>()!.enabled = false; break;
            case Silence.NotRaycastTarget: top.GetComponent<Image>()!.raycastTarget = false; break;
            case Silence.GroupBlocksNothing: holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        game.RunFrames(1);
        // Inside both boxes: top covers 100 to 200 on each axis and under covers 0 to 500, so the
        // click falls through exactly when top stops being hit.
        game.Click(new Vector2(150, 150));
        game.RunFrames(1);
        Assert.DoesNotContain(log, l => l.StartsWith("top:"));
        // A disabled handler still blocks what is under its graphic.
        Assert.Equal(expectedClicked == "" ? Array.Empty<string>() : new[] { expectedClicked + ":click" }, log.Where(l => l.EndsWith(":click")));
    }

    [Fact]
    public void Dragging_sends_begin_drag_end_after_the_threshold()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Box(canvas, "a", 0, 0, 400, 400, log);
        game.Input.MoveMouseTo(new Vector2(50, 50));
        game.RunFrames(1);
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        game.Input.MoveMouseTo(new Vector2(54, 50)); // under the threshold: no drag yet
        game.RunFrames(1);
        // Moves to x = 74, 94 and 114. The first step is 24 from the press at 50 and sends both
        // begin and drag; the other two send one drag each.
        for (int i = 1; i <= 3; i++)
        {
            game.Input.MoveMouseTo(new Vector2(54 + 20 * i, 50));
            game.RunFrames(1);
        }
        game.Input.QueueMouseButton(0, false);
        game.RunFrames(1);
        // The release at x = 114 is still over the box, so a click is sent even after a drag, and
        // it arrives between up and end.
        Assert.Equal(new[] { "a:down", "a:begin", "a:drag", "a:drag", "a:drag", "a:up", "a:click", "a:end" }, Without(log, "enter", "exit"));
    }

    [Fact]
    public void Hover_enters_and_exits_as_the_mouse_moves_between_elements()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var a = Box(canvas, "a", 0, 0, 100, 100, log);
        // The child fills the top-left quarter of a, so (75, 75) is over a alone and (25, 25) is
        // over both.
        Box(a, "b", 0, 0, 50, 50, log).Rt().Place(Anchors.TopLeft, Vector2.Zero, new Vector2(50, 50));
        game.Input.MoveMouseTo(new Vector2(75, 75));
        game.RunFrames(1);
        game.Input.MoveMouseTo(new Vector2(25, 25)); // into the child: the parent stays hovered
        game.RunFrames(1);
        game.Input.MoveMouseTo(new Vector2(300, 300));
        game.RunFrames(1);
        // No "a:exit" when the pointer enters the child, because hovering a child counts as
        // hovering its parent. Leaving both at once exits the child first.
        Assert.Equal(new[] { "a:enter", "b:enter", "b:exit", "a:exit" }, log);
    }

    [Fact]
    public void Releasing_outside_the_pressed_element_sends_up_but_no_click()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var a = Box(canvas, "a", 0, 0, 100, 100, log);
        game.Input.MoveMouseTo(new Vector2(50, 50));
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        // Five units past the right edge at 100. Up still goes to the element that was pressed,
        // while a click also needs the release to be over it.
        game.Input.MoveMouseTo(new Vector2(105, 50));
        game.Input.QueueMouseButton(0, false);
        game.RunFrames(1);
        Assert.Contains("a:up", log);
        Assert.DoesNotContain("a:click", log);
    }

    [Fact]
    public void Touches_are_separate_pointers_and_a_one_frame_tap_clicks()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        // The boxes are 800 apart, so each finger can touch only one of them.
        var left = Box(canvas, "left", 0, 400, 200, 200, log);
        var right = Box(canvas, "right", 1000, 400, 200, 200, log);
        game.RunFrames(1);
        game.Input.SetTouches(new[]
        {
            new Touch { fingerId = 0, position = new Vector2(100, 500), phase = TouchPhase.Began },
            new Touch { fingerId = 1, position = new Vector2(1100, 500), phase = TouchPhase.Began },
        });
        game.RunFrames(1);
        Assert.Equal(new[] { "left:down", "right:down" }, Without(log, "enter"));
        // The right box was pressed by finger 1, which shows that the finger id is passed on as
        // the pointer id.
        Assert.Equal(1, right.lastPointer);
        game.Input.SetTouches(new[]
        {
            new Touch { fingerId = 0, position = new Vector2(100, 500), phase = TouchPhase.Ended },
            new Touch { fingerId = 1, position = new Vector2(1100, 500), phase = TouchPhase.Stationary },
        });
        game.RunFrames(1);
        Assert.Equal(new[] { "left:down", "right:down", "left:up", "left:click" }, Without(log, "enter", "exit"));

        // A finger that went down and up between two frames still presses, releases and clicks.
        log.Clear();
        // Finger 3 is first seen already Ended, at (50, 450) inside the left box. Finger 1 is
        // still listed as held, so the right box gets neither an up nor a second down.
        game.Input.SetTouches(new[]
        {
            new Touch { fingerId = 1, position = new Vector2(1100, 500), phase = TouchPhase.Stationary },
            new Touch { fingerId = 3, position = new Vector2(50, 450), phase = TouchPhase.Ended },
        });
        game.RunFrames(1);
        Assert.Equal(new[] { "left:down", "left:up", "left:click" }, Without(log, "enter", "exit"));
    }

    [Fact]
    public void A_locked_cursor_is_not_a_pointer_and_locking_lets_go()
    {
        var game = HeadlessGame.Start();
        var log = new List<string>();
        var canvas = Ui.Canvas();
        Box(canvas, "a", 0, 0, 400, 400, log);
        game.Input.MoveMouseTo(new Vector2(50, 50));
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        // Locking during a press must end it: the box gets up and exit but no click, although the
        // button was never released.
        game.Input.cursorLocked = true;
        game.RunFrames(1);
        // With the cursor locked, a release and a new press over the same spot must add nothing to
        // the log.
        game.Input.QueueMouseButton(0, false);
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:exit" }, log);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_the_mouse()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        Box(canvas, "a", 0, 0, 100, 100, new List<string>());
        var ui = game.Host.GetSystem<UiSystem>();
        game.Input.MoveMouseTo(new Vector2(50, 50));
        // The answer is read after a frame in each half, so the UI has seen the new mouse
        // position.
        game.RunFrames(1);
        Assert.True(ui.IsPointerOverUi());
        game.Input.MoveMouseTo(new Vector2(500, 500));
        game.RunFrames(1);
        Assert.False(ui.IsPointerOverUi());
    }
}
