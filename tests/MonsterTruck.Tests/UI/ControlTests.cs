/*
 * Exercises buttons, sliders, scroll bars, scroll views, toggles and filled images in a headless
 * game, partly through their properties and partly through mouse input. Scene supplies a canvas
 * and a Menu whose recorded calls show which events fired, with what argument and in what order.
 * ScrollScene supplies a scroll view over a list of ten buttons. Mouse input takes effect in the
 * next frame, so the tests run at least one before they check the result.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Target for events bound by method name. The tests pass these names as strings, so renaming a
    /// method here breaks its binding without a compile error.
    /// </summary>
    private sealed class Menu : Behaviour
    {
        public List<string> calls = new();
        public void MenuSelection(string command) => calls.Add("cmd " + command);
        /// <summary>
        /// Two decimals at most, so a pointer position a hair off 0.75 is still recorded as "vol
        /// 0.75".
        /// </summary>
        public void updatevolume(float v) => calls.Add($"vol {v:0.##}");
        public int trucks;
        public void TruckSelect() { trucks++; calls.Add("truck"); }
        public void Level(int n) => calls.Add($"level {n}");
    }

    private static (HeadlessGame game, Canvas canvas, Menu menu) Scene()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var menu = new GameObject("menu").AddComponent<Menu>();
        return (game, canvas, menu);
    }

    [Fact]
    public void Button_click_calls_methods_bound_by_name_with_their_arguments()
    {
        var (game, canvas, menu) = Scene();
        var b = Ui.Button(canvas, "play", "PLAY");
        // The button spans (0, 0) to (200, 60), so the click at (100, 30) lands on its centre.
        b.Rt().Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(200, 60));
        b.onClick.Bind(menu, "MenuSelection", "play");
        b.onClick.Bind(menu, "TruckSelect");
        b.onClick.Bind(menu, "Level", 7);
        game.RunFrames(1);
        game.Click(new Vector2(100, 30));
        game.RunFrames(1);
        // The comparison is ordered: bound methods must run in the order they were bound, each
        // with the argument given at binding.
        Assert.Equal(new[] { "cmd play", "truck", "level 7" }, menu.calls);
    }

    [Fact]
    public void A_binding_to_a_missing_method_warns_once_and_the_rest_still_run()
    {
        var (game, canvas, menu) = Scene();
        var b = Ui.Button(canvas, "b", "B");
        b.onClick.Bind(menu, "NoSuchMethod");
        b.onClick.Bind(menu, "TruckSelect");
        // Capture starts after the binding, so the one warning counted comes from Invoke. Two
        // invocations are needed to tell a warning given once from one given each time.
        using var log = Log.Capture();
        b.onClick.Invoke();
        b.onClick.Invoke();
        Assert.Equal(new[] { "truck", "truck" }, menu.calls);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_non_interactable_button_does_not_click()
    {
        var (game, canvas, menu) = Scene();
        var b = Ui.Button(canvas, "b", "B");
        b.Rt().Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 60));
        b.onClick.Bind(menu, "TruckSelect");
        b.interactable = false;
        game.RunFrames(1);
        game.Click(new Vector2(100, 30));
        game.RunFrames(2);
        Assert.Empty(menu.calls);
        // Checked as well as the missing call, so the button must also show that it is disabled.
        Assert.Equal(SelectionState.Disabled, b.currentState);
    }

    [Fact]
    public void A_cloned_button_calls_the_cloned_target_and_keeps_outside_targets()
    {
        var (game, canvas, menu) = Scene();
        var template = GameObject.NewTemplate("row");
        template.AddComponent<RectTransform>();
        var inner = template.AddComponent<Menu>();
        var button = template.AddComponent<Button>();
        // This target sits on the template itself, so the clone's binding must move to the clone's
        // own Menu. The scene's menu bound next lies outside the template and must stay shared.
        button.onClick.Bind(inner, "TruckSelect");
        button.onClick.Bind(menu, "MenuSelection", "level3");
        var copy = EngineObject.Instantiate(template);
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, copy.GetComponent<Menu>()!.trucks);
        Assert.Equal(0, inner.trucks);
        Assert.Equal(new[] { "cmd level3" }, menu.calls);
    }

    /// <summary>
    /// With whole numbers on, the value is rounded as well as clamped: 3.6 becomes 4. NaN passes
    /// through ordinary less-than and greater-than tests, so it has its own case and must end as 0.
    /// </summary>
    [Theory]
    // min, max, whole numbers, value set, expected value
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(-10f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_clamps_its_value(float min, float max, bool whole, float set, float expected)
    {
        var (game, canvas, _) = Scene();
        var s = Ui.Slider(canvas, "s", min, max, min);
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Slider_reports_changes_only_and_follows_the_pointer()
    {
        var (game, canvas, menu) = Scene();
        var s = Ui.Slider(canvas, "s", 0f, 1f, 0f);
        s.Rt().Place(Anchors.TopLeft, new Vector2(100, 100), new Vector2(328, 36));
        s.onValueChanged.BindDynamic(menu, "updatevolume");
        s.value = 0.5f;
        // Setting the same value again must raise no event, and SetValueWithoutNotify none either,
        // so just the first assignment is recorded.
        s.value = 0.5f;
        s.SetValueWithoutNotify(0.1f);
        Assert.Equal(new[] { "vol 0.5" }, menu.calls);

        // The handle slides over the track less 14 units each side: 100+14 .. 428-14.
        game.RunFrames(1);
        // The handle's travel is 328 - 2 × 14 = 300 units, so 0.75 lies 225 units in, at x = 339;
        // y = 118 is the middle of the 36-unit height.
        game.Click(new Vector2(114 + 300 * 0.75f, 118));
        game.RunFrames(1);
        Assert.Equal(0.75f, s.value, 3);
        Assert.Equal("vol 0.75", menu.calls[^1]);
        // The fill covers the track up to the value.
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X, 3);
    }

    /// <summary>
    /// Five steps allow the values 0, 0.25, 0.5, 0.75 and 1, spaced 1 / (steps - 1), so 0.3 snaps
    /// to 0.25 and 0.9 to 1. Zero steps means no snapping, just the clamp.
    /// </summary>
    [Theory]
    // size, steps, value set, expected value
    [InlineData(0.2f, 0, 0.4f, 0.4f)]
    [InlineData(0.2f, 0, 2f, 1f)]
    [InlineData(0.2f, 5, 0.3f, 0.25f)]
    [InlineData(0.2f, 5, 0.9f, 1f)]
    public void Scrollbar_clamps_and_snaps(float size, int steps, float set, float expected)
    {
        var (game, canvas, _) = Scene();
        var sb = Ui.Scrollbar(canvas, "sb", vertical: false, size);
        sb.numberOfSteps = steps;
        sb.value = set;
        Assert.Equal(expected, sb.value, 4);
        // The handle fills the fraction "size" of the track, which leaves 1 - size for its left
        // edge to travel: value 0.25 at size 0.2 puts that edge at 0.2.
        Assert.Equal(expected * (1 - size), sb.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Moving_the_scroll_bar_by_a_step_from_code_stays_in_range()
    {
        var (game, canvas, _) = Scene();
        var sb = Ui.Scrollbar(canvas, "sb", vertical: false, 0.3f);
        sb.value = 0.9f;
        // 0.9 + 0.3 stops at 1. The four steps down then give 0.7, 0.4, 0.1 and, clamped from
        // -0.2, exactly 0.
        sb.value += 0.3f;
        Assert.Equal(1f, sb.value);
        sb.value -= 0.3f;
        sb.value -= 0.3f;
        sb.value -= 0.3f;
        sb.value -= 0.3f;
        Assert.Equal(0f, sb.value);
    }

    private static (HeadlessGame game, ScrollRect sr, RectTransform content, List<Button> items) ScrollScene()
    {
        var game = HeadlessGame.Start();
        var canvas = Ui.Canvas();
        var sr = Ui.ScrollView(canvas, "sv", out var content, spacing: 0);
        sr.Rt().Place(Anchors.TopLeft, new Vector2(100, 100), new Vector2(334, 316)); // viewport 300 × 300
        var items = new List<Button>();
        // Ten items of 100 units without spacing make the content 1000 tall, so 700 units are
        // hidden outside the 300-unit viewport. The scroll tests take their numbers from this.
        for (int i = 0; i < 10; i++)
        {
            var b = Ui.Button(content, $"item{i}", $"Item {i}");
            b.Rt().sizeDelta = new Vector2(0, 100);
            items.Add(b);
        }
        game.RunFrames(2);
        return (game, sr, content, items);
    }

    [Fact]
    public void Scroll_view_sizes_its_bar_and_maps_normalised_position_to_content()
    {
        var (game, sr, content, _) = ScrollScene();
        Assert.Equal(new Vector2(0, 700), sr.hiddenSize);
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        // The bar's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, sr.verticalScrollbar!.size, 3);
        sr.verticalNormalizedPosition = 0.5f;
        // Position 0 is the top of the list. The viewport starts at y = 108, and scrolling half of
        // the 700 hidden units lifts the content by 350, to -242.
        Assert.Equal(108 - 350, content.screenRect.y, 2);
        sr.verticalNormalizedPosition = 2f;
        Assert.Equal(1f, sr.verticalNormalizedPosition, 4);
        game.RunFrames(1);
        // The bar is read after a frame has run, whereas the view's own position is read back at
        // once.
        Assert.Equal(1f, sr.verticalScrollbar.value, 3);
    }

    [Fact]
    public void Wheel_scrolls_the_content_and_stops_at_the_ends()
    {
        var (game, sr, content, _) = ScrollScene();
        game.Input.MoveMouseTo(new Vector2(200, 200));
        game.Input.AddWheel(-2f);
        game.RunFrames(1);
        // Two notches move the content 80 units, 40 each, out of 700 hidden; a negative wheel
        // value scrolls down.
        Assert.Equal(80f / 700f, sr.verticalNormalizedPosition, 3);
        // Five notches up would be 200 units, more than the 80 scrolled, so the view must stop at
        // exactly 0. The 100 notches down overshoot the other end in the same way.
        game.Input.AddWheel(5f);
        game.RunFrames(1);
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        game.Input.AddWheel(-100f);
        game.RunFrames(1);
        Assert.Equal(1f, sr.verticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_item_under_the_finger_is_not_clicked()
    {
        var (game, sr, content, items) = ScrollScene();
        int clicks = 0;
        // All items share one counter, so it doesn't matter which of them lies under the pointer.
        foreach (var b in items) b.onClick.AddListener(() => clicks++);
        game.Input.MoveMouseTo(new Vector2(200, 350));
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        // Five moves of 30 units take the pointer from y = 350 up to 200, dragging the content 150
        // units in small steps as a finger would.
        for (int i = 1; i <= 5; i++)
        {
            game.Input.MoveMouseTo(new Vector2(200, 350 - 30 * i));
            game.RunFrames(1);
        }
        game.Input.QueueMouseButton(0, false);
        game.RunFrames(1);
        Assert.Equal(0, clicks);
        // At least the 150 dragged units must show, with 0.01 to spare; further travel is accepted
        // up to the end of the list.
        Assert.InRange(sr.verticalNormalizedPosition, 150f / 700f - 0.01f, 1f);

        // A plain tap on an item still clicks it.
        game.RunFrames(120);
        // The tap comes 120 frames after the release, which gives any motion left over from the
        // drag time to die down.
        game.Click(new Vector2(200, 350));
        game.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark()
    {
        var (game, canvas, _) = Scene();
        var t = Ui.Toggle(canvas, "t", "Sound", isOn: true);
        t.Rt().Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 40));
        var seen = new List<bool>();
        // The toggle starts on, so the two clicks must report false and then true.
        t.onValueChanged.AddListener(seen.Add);
        game.RunFrames(1);
        game.Click(new Vector2(20, 20));
        game.RunFrames(1);
        Assert.False(t.isOn);
        Assert.False(t.graphic!.enabled);
        game.Click(new Vector2(20, 20));
        game.RunFrames(1);
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(t.graphic.enabled);
    }

    [Fact]
    public void Filled_image_clamps_its_fill_amount()
    {
        var (game, canvas, _) = Scene();
        var img = Ui.Image(canvas, "i", Color.white);
        // No frame is run before the value is read back, so the clamp must happen on assignment.
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f;
        Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void Pressing_a_button_tints_its_face_and_releasing_restores_it()
    {
        var (game, canvas, _) = Scene();
        var b = Ui.Button(canvas, "b", "B");
        // Without a fade the tint reaches its target within the single frame run before each
        // check.
        b.colors.fadeDuration = 0f;
        b.Rt().Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 60));
        game.Input.MoveMouseTo(new Vector2(100, 30));
        game.Input.QueueMouseButton(0, true);
        game.RunFrames(1);
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!.tint);
        game.Input.QueueMouseButton(0, false);
        // The pointer leaves the button along with the release, so by the check the button is
        // neither pressed nor under the pointer.
        game.Input.MoveMouseTo(new Vector2(600, 600));
        game.RunFrames(1);
        Assert.Equal(b.colors.normalColor, b.targetGraphic.tint);
    }
}
