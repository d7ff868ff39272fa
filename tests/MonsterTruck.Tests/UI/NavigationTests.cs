/*
 * Drives keyboard and gamepad focus through a headless game and checks which control ends up
 * focused, pressed or adjusted. Each test builds a Panel, which starts a game, places its controls
 * and runs two frames so they are in place before the first key. Input is then sent with Tap, or
 * set on the game directly and followed by RunFrames, and the outcome is read from Nav, Focus and
 * Clicked. Nav and Focus are static and go through UiSystem.Current, so they follow whichever UI
 * system is current rather than one Panel.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

/// <summary>Keyboard and pad focus in the engine UI, on a small panel built in code.</summary>
public class NavigationTests
{
    /// <summary>A canvas with a row of three buttons (A B C), a slider under them, and whatever the test adds.</summary>
    private sealed class Panel
    {
        /// <summary>
        /// Runs as a field initializer, so the game is already started when the constructor body
        /// creates its first GameObject.
        /// </summary>
        public readonly HeadlessGame Game = HeadlessGame.Start();
        public readonly GameObject Root;
        public readonly Button A, B, C;
        public readonly Slider S;
        /// <summary>
        /// Button names in the order their clicks arrived; a button pressed twice appears twice.
        /// </summary>
        public readonly List<string> Clicked = new();

        /// <summary>
        /// Passing false leaves out the NavigationScope and keeps everything else the same, so a
        /// test can show what the scope alone contributes.
        /// </summary>
        public Panel(bool scope = true)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            RectTransform.Of(canvas);
            Root = canvas;
            if (scope) canvas.AddComponent<NavigationScope>();
            // The buttons share y = 100 and sit 200 apart at 150 wide, leaving gaps of 50, so a
            // step right has one obvious neighbour. The slider lies lower, at y = 300, for steps
            // down.
            A = MakeButton("A", new Vector2(100, 100));
            B = MakeButton("B", new Vector2(300, 100));
            C = MakeButton("C", new Vector2(500, 100));
            var track = Element("Slider", new Vector2(100, 300), new Vector2(400, 30));
            track.AddComponent<Image>();
            S = track.AddComponent<Slider>();
            S.minValue = 0; S.maxValue = 1;
            // Starts in the middle of the 0 to 1 range so a step either way has room to show, and
            // does it without raising a change event.
            S.SetValueWithoutNotify(0.5f);
            Game.RunFrames(2);
        }

        public GameObject Element(string name, Vector2 pos, Vector2 size)
        {
            var go = new GameObject(name);
            go.transform.SetParent(Root.transform, false);
            RectTransform.Of(go).Place(Vector2.Zero, pos, size);
            return go;
        }

        public Button MakeButton(string name, Vector2 pos)
        {
            var go = Element(name, pos, new Vector2(150, 60));
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.onClick.AddListener(() => Clicked.Add(name));
            return b;
        }

        public static UiNavigator Nav => UiSystem.Current.Navigation;
        /// <summary>
        /// Gives "-" when nothing is focused, so a failed comparison prints readable text instead
        /// of throwing on null.
        /// </summary>
        public static string Focus => Nav.Focused?.gameObject.name ?? "-";

        /// <summary>
        /// Runs a frame after the key so the UI has handled it by the time the caller asserts.
        /// </summary>
        public void Tap(KeyCode k)
        {
            Game.TapKey(k);
            Game.RunFrames(1);
        }
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_keys_move_and_press_it()
    {
        var p = new Panel();
        Assert.False(Panel.Nav.HighlightVisible);
        // The first key only reveals the focus: it lands on A, not on B, although the key points
        // right. The second press does the moving.
        p.Tap(KeyCode.RightArrow);
        Assert.Equal("A", Panel.Focus);
        Assert.True(Panel.Nav.HighlightVisible);
        Assert.True(p.A.hasFocus);
        p.Tap(KeyCode.RightArrow);
        Assert.Equal("B", Panel.Focus);
        p.Tap(KeyCode.Return);
        Assert.Equal(new[] { "B" }, p.Clicked);
        p.Tap(KeyCode.DownArrow);
        Assert.Equal("Slider", Panel.Focus);
        // On the slider, Right changes the value instead of the focus: one press takes 0.5 to
        // 0.55, a twentieth of the range.
        p.Tap(KeyCode.RightArrow);
        Assert.Equal(0.55f, p.S.value, 3);
        // Up is not used by the slider and leaves it. Which button gets the focus is left open
        // here.
        p.Tap(KeyCode.UpArrow);
        Assert.NotEqual("Slider", Panel.Focus);
    }

    [Fact]
    public void Focus_skips_hidden_covered_and_disabled_controls()
    {
        var p = new Panel();
        p.B.gameObject.SetActive(false);
        // A cover over C takes the pointer, as a locked level's does.
        var cover = p.Element("Cover", new Vector2(500, 100), new Vector2(150, 60));
        // The image is what catches the pointer; C itself stays active and interactable, so only
        // the cover can rule it out.
        cover.AddComponent<Image>();
        var d = p.MakeButton("D", new Vector2(700, 100));
        d.interactable = false;
        p.Game.RunFrames(1);
        Assert.Equal(new[] { "A", "Slider" }, Panel.Nav.Reachable().Select(s => s.gameObject.name));
        // With two reachable controls, the first Tab shows the focus on A, the second moves to the
        // slider and the third wraps round to A.
        p.Tap(KeyCode.Tab);
        p.Tap(KeyCode.Tab);
        Assert.Equal("Slider", Panel.Focus);
        p.Tap(KeyCode.Tab);
        Assert.Equal("A", Panel.Focus);
    }

    [Fact]
    public void Back_presses_the_back_control_and_the_key_is_used_up()
    {
        var p = new Panel();
        p.C.navigationBack = true;
        // Puts the first-control mark on A, away from the back control, so a click on C can only
        // come from its back role.
        p.A.navigationFirst = true;
        bool escapeSeenLater = false;
        // The watcher polls the same key from its own Update, so it stays quiet only if the UI
        // uses up Escape before that Update runs.
        p.Root.AddComponent<EscapeWatcher>().seen = () => escapeSeenLater = true;
        p.Game.RunFrames(1);
        p.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "C" }, p.Clicked);
        Assert.False(escapeSeenLater);
    }

    [Fact]
    public void A_closed_panel_hands_the_focus_to_the_next_panels_first_control()
    {
        var p = new Panel();
        var second = p.MakeButton("Second", new Vector2(300, 500));
        second.navigationFirst = true;
        second.gameObject.SetActive(false);
        // Added after the recording listener from MakeButton. It swaps the panels inside the click
        // itself, so the focused control goes inactive while its own press is being handled.
        p.A.onClick.AddListener(() =>
        {
            p.A.gameObject.SetActive(false);
            p.B.gameObject.SetActive(false);
            p.C.gameObject.SetActive(false);
            second.gameObject.SetActive(true);
        });
        p.Tap(KeyCode.DownArrow);
        Assert.Equal("A", Panel.Focus);
        p.Tap(KeyCode.Return);
        // One more frame gives the navigator time to notice that A is gone and to settle on the
        // new panel's first control.
        p.Game.RunFrames(1);
        Assert.Equal("Second", Panel.Focus);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_highlight_and_the_next_key_shows_it_without_moving()
    {
        var p = new Panel();
        p.Tap(KeyCode.RightArrow);
        p.Tap(KeyCode.RightArrow);
        Assert.Equal("B", Panel.Focus);
        // A spot below the buttons and the slider, so the move hides the highlight without
        // hovering a control.
        p.Game.MouseMove(new Vector2(640, 600));
        p.Game.RunFrames(1);
        Assert.False(Panel.Nav.HighlightVisible);
        Assert.False(p.B.hasFocus);
        // The focus stayed remembered on B while hidden, so this key only brings the highlight
        // back; a real move would have ended on C.
        p.Tap(KeyCode.RightArrow);
        Assert.True(Panel.Nav.HighlightVisible);
        Assert.Equal("B", Panel.Focus);
    }

    [Fact]
    public void After_a_click_the_keys_carry_on_from_the_clicked_control()
    {
        var p = new Panel();
        var r = p.B.GetComponent<RectTransform>()!.screenRect;
        p.Game.Click(r.center);
        p.Game.RunFrames(1);
        Assert.Equal(new[] { "B" }, p.Clicked);
        Assert.False(Panel.Nav.HighlightVisible);
        // The click left the focus on B but hidden, so the first Right only shows it there and the
        // second moves on to C.
        p.Tap(KeyCode.RightArrow);
        Assert.Equal("B", Panel.Focus);
        p.Tap(KeyCode.RightArrow);
        Assert.Equal("C", Panel.Focus);
    }

    [Theory]
    [InlineData(GamepadButton.DpadRight, "B")]
    [InlineData(GamepadButton.DpadDown, "Slider")]
    public void The_pad_moves_the_focus_too(GamepadButton button, string expected)
    {
        var p = new Panel();
        p.Tap(KeyCode.RightArrow); // on A
        // Press and release each get their own frame, and the focus must end exactly one step from
        // A, so the release must not move it again.
        p.Game.Input.SetGamepadButton(button, true);
        p.Game.RunFrames(1);
        p.Game.Input.SetGamepadButton(button, false);
        p.Game.RunFrames(1);
        Assert.Equal(expected, Panel.Focus);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats()
    {
        var p = new Panel();
        p.Tap(KeyCode.LeftArrow); // shows the focus on A
        // The stick stays pushed for the rest of the test. Frame 1 moves to B, frame 13 is still
        // on B, and by frame 33 a repeat has reached C, so the first repeat falls between those
        // two checks.
        p.Game.SetAxis(GamepadAxis.LeftX, 1f);
        p.Game.RunFrames(1);
        Assert.Equal("B", Panel.Focus);
        p.Game.RunFrames(12); // 0.2 s: still waiting to repeat
        Assert.Equal("B", Panel.Focus);
        p.Game.RunFrames(20);
        Assert.Equal("C", Panel.Focus);
    }

    [Fact]
    public void Without_a_scope_the_keys_stay_the_games()
    {
        var p = new Panel(scope: false);
        p.Tap(KeyCode.RightArrow);
        // Return would press a focused button, so an empty click list shows that neither key
        // reached the panel.
        p.Tap(KeyCode.Return);
        Assert.Null(Panel.Nav.Focused);
        Assert.Empty(p.Clicked);
    }

    [Fact]
    public void Walking_the_focus_allocates_nothing_once_warm()
    {
        var p = new Panel();
        p.Tap(KeyCode.RightArrow);
        void Walk()
        {
            p.Game.TapKey(KeyCode.RightArrow);
            p.Game.RunFrames(1);
            p.Game.TapKey(KeyCode.LeftArrow);
            p.Game.RunFrames(1);
            p.Game.TapKey(KeyCode.Tab);
            p.Game.RunFrames(1);
        }
        // One unmeasured walk first, so buffers and caches filled on first use do not count
        // against the steady state.
        Walk();
        Assert.Equal(0, Allocations.Steady(Walk));
    }

    private sealed class EscapeWatcher : Behaviour
    {
        public Action? seen;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) seen?.Invoke();
        }
    }
}
