/*
 * Builds a tabbed settings dialog on a canvas of its own and keeps its captions in step with the
 * options they show. Open builds all the pages once and registers a caption function for each
 * changing label; from then on a control writes straight to the current options and calls Changed,
 * which applies them and marks the screen dirty. LateUpdate then refreshes the captions and
 * conflict marks in one pass, so handlers do not touch labels themselves. Rebinding is a small
 * state machine: BeginCapture suspends menu navigation, Update waits for a control, and Bind or
 * EndCapture resumes navigation. Cycle buttons, resets and bindings save at once, while slider
 * changes wait in the unsaved flag until the next save or until the screen goes.
 */
using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The options screen, over the menu's settings panel or the pause panel: pages for keys
/// (every walking and driving action, two keyboard-or-mouse bindings and one pad binding each,
/// rebound by pressing the new control), look, display, audio and comfort. Every change is
/// applied at once and saved to the options file; Back (or Escape / pad east) closes it.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public const string CanvasName = "OptionsCanvas";
    public static readonly string[] Pages = { "KEYS", "LOOK", "DISPLAY", "AUDIO", "COMFORT" };

    /// <summary>
    /// Each changing label with the function that recomputes its text. LateUpdate runs the whole
    /// list, so a new row only has to add its pair here.
    /// </summary>
    private readonly List<(Text label, Func<string> text)> values = new();
    /// <summary>
    /// Each slider with the reader of its option, kept so that ResetPage can move the handles after
    /// changing the values behind them.
    /// </summary>
    private readonly List<(Slider slider, Func<float> read)> sliders = new();
    /// <summary>
    /// Each binding button with the slot it edits; LateUpdate goes through them to outline clashes.
    /// </summary>
    private readonly List<(Button button, GameAction action, int slot)> bindButtons = new();
    private GameObject?[] pages = Array.Empty<GameObject?>();
    private Text? conflictLine;
    /// <summary>
    /// Version of the binding table last drawn. A different number forces a redraw even when
    /// nothing on this screen set the dirty flag.
    /// </summary>
    private int shownVersion = -1;
    private bool dirty = true;
    /// <summary>
    /// True while a slider change has been applied but not written to the file. Whichever save
    /// comes first clears it.
    /// </summary>
    private bool unsaved;

    /// <summary>The binding slot waiting for a control (slot 2 is the pad), or none.</summary>
    public (GameAction action, int slot)? Capturing { get; private set; }

    public int Page { get; private set; }

    /// <summary>
    /// Looked up at each use, so the row lambdas follow the current options instead of holding on
    /// to an instance from when the page was built.
    /// </summary>
    private static GameOptions O => GameOptions.Current;

    // One per running host; hosts are per thread.
    [ThreadStatic] private static OptionsScreen? open;
    /// <summary>
    /// The host that was current when the screen was enabled. Find compares it, so a screen
    /// belonging to another host that ran on this thread does not count as open.
    /// </summary>
    [ThreadStatic] private static GameHost? openHost;
    /// <summary>
    /// Frame in which the capture began; Update ignores input during that frame.
    /// </summary>
    private int captureFrame = -1;

    /// <summary>The screen of the running scene, if it is open.</summary>
    public static OptionsScreen? Find() =>
        open != null && !open.IsDestroyed && open.isActiveAndEnabled && ReferenceEquals(openHost, GameHost.Current) ? open : null;

    protected override void OnEnable()
    {
        open = this;
        openHost = GameHost.Current;
    }

    protected override void OnDisable()
    {
        // Clears the reference only if it is still this screen, so that disabling an older one
        // cannot unregister a newer one.
        if (ReferenceEquals(open, this)) open = null;
        // Navigation must not stay suspended after the screen that suspended it has gone.
        EndCapture();
    }

    /// <summary>Opens the screen in the running scene (once; a second call does nothing).</summary>
    public static void Open()
    {
        if (Find() != null) return;
        var canvas = UiKit.Canvas(CanvasName, 60);
        canvas.gameObject.AddComponent<NavigationScope>();
        var screen = canvas.gameObject.AddComponent<OptionsScreen>();
        screen.Build(canvas.transform);
    }

    public void Close()
    {
        EndCapture();
        // Clears the unsaved flag, so the same call in OnDestroy finds nothing left to write.
        SaveIfChanged();
        Destroy(gameObject);
    }

    // Sliders save when the screen goes, however it goes (Back, a scene load, quitting).
    protected override void OnDestroy() => SaveIfChanged();

    private void SaveIfChanged()
    {
        if (!unsaved) return;
        unsaved = false;
        O.Save();
    }

    public void ShowPage(int i)
    {
        // Out-of-range numbers go to the nearest page: with five pages, 7 gives 4 and -1 gives 0.
        // The pages must be built first, because with an empty array the upper bound is -1 and
        // Math.Clamp throws.
        Page = Math.Clamp(i, 0, pages.Length - 1);
        for (int p = 0; p < pages.Length; p++) pages[p]?.SetActive(p == Page);
        // A slot on a page that is now hidden must not go on waiting for a key.
        EndCapture();
        // The conflict line depends on the page as well as on the bindings, so switching pages
        // needs a redraw.
        dirty = true;
    }

    // ---- building -------------------------------------------------------------------

    private void Build(Transform root)
    {
        Backdrop(root, "Dim", 0.7f);
        // Opaque: the panel it opens over must not show through.
        var box = Panel(root, "Dialog", Center, Vector2.Zero, new Vector2(1200, 680), Color.Hex("#1f2a3a"));
        Label(box.transform, "Title", "OPTIONS", Top, new Vector2(0, 14), new Vector2(600, 50), 38, bold: true, color: Accent);
        var tabs = Element(box.transform, "Tabs", Top, new Vector2(0, 70), new Vector2(1000, 48));
        for (int i = 0; i < Pages.Length; i++)
        {
            // A copy for the lambda: the loop variable is shared by all the closures and ends at
            // 5, so without the copy each tab would ask for page 5 and be clamped to the last one.
            int page = i;
            // Tabs are 180 wide at a step of 200, so five of them span 10 to 990 of the 1000-unit
            // strip; a sixth would not fit.
            var tab = ButtonShell(tabs.transform, Pages[i], Pages[i], Left, new Vector2(i * 200 + 10, 0), new Vector2(180, 46), Calm, 22);
            tab.onClick.AddListener(() => ShowPage(page));
            if (i == 0) tab.navigationFirst = true;
            SelectedTab(tab.gameObject, page);
        }
        pages = new GameObject?[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            var area = Element(box.transform, "Page" + Pages[i], Top, new Vector2(0, 130), new Vector2(1160, 460));
            pages[i] = area;
        }
        // These indices follow the order of Pages, and so do the cases in ResetPage and the page
        // test for the conflict line. Reordering the pages means changing all of them together.
        BuildKeys(pages[0]!.transform);
        BuildLook(pages[1]!.transform);
        BuildDisplay(pages[2]!.transform);
        BuildAudio(pages[3]!.transform);
        BuildComfort(pages[4]!.transform);

        conflictLine = Label(box.transform, "Conflicts", "", Bottom, new Vector2(-120, -84), new Vector2(900, 30), 18, color: Danger);
        var reset = ButtonShell(box.transform, "Defaults", "DEFAULTS", BottomLeft, new Vector2(30, -18), new Vector2(200, 56), Calm, 22);
        reset.onClick.AddListener(ResetPage);
        var back = ButtonShell(box.transform, "Back", "BACK", BottomRight, new Vector2(-30, -18), new Vector2(200, 56), Danger, 24);
        back.onClick.AddListener(Close);
        back.navigationBack = true;
        // Comes last because it needs the filled pages array; it hides the other four, which were
        // all built active.
        ShowPage(0);
    }

    /// <summary>
    /// Passes a test rather than a value, so the mark can follow Page as it changes.
    /// </summary>
    private void SelectedTab(GameObject tab, int page) =>
        SelectedMark.Add(tab, () => Page == page);

    private void BuildKeys(Transform page)
    {
        int n = (int)GameAction.Count;
        // Rounded up, so an odd count puts the extra row in the first column: 21 actions would
        // give 11 and 10.
        int perColumn = (n + 1) / 2;
        for (int i = 0; i < n; i++)
        {
            var action = (GameAction)i;
            // Fills the first column downwards, then the second. With 11 rows to a column, index
            // 13 lands in column 1, row 2, at x 590 and y 82.
            int col = i / perColumn, row = i % perColumn;
            var rowRoot = Element(page, action.ToString(), TopLeft, new Vector2(10 + col * 580, row * 41), new Vector2(570, 38));
            Label(rowRoot.transform, "Caption", ActionName(action), Left, new Vector2(0, 0), new Vector2(170, 36), 18, TextAnchor.MiddleLeft, bold: true);
            // Slots 0 and 1 are the two keyboard-or-mouse bindings and slot 2 is the pad;
            // BeginCapture, Update, Bind and BindingCaption all rely on this numbering.
            for (int slot = 0; slot < 3; slot++)
            {
                var b = ButtonShell(rowRoot.transform, slot == 2 ? "Pad" : "Key" + (slot + 1), "", Left, new Vector2(174 + slot * 132, 0), new Vector2(126, 36), slot == 2 ? Color.Hex("#3b4a63") : Color.Hex("#2f3b50"), 16);
                var caption = Label(b.transform, "Caption", "", Center, Vector2.Zero, new Vector2(122, 34), 16, bold: true);
                caption.raycastTarget = false;
                // Copied because both lambdas below outlive the loop; action is already a fresh
                // variable on each pass.
                int s = slot;
                b.onClick.AddListener(() => BeginCapture(action, s));
                bindButtons.Add((b, action, slot));
                values.Add((caption, () => BindingCaption(action, s)));
            }
        }
    }

    private void BuildLook(Transform page)
    {
        // Running height of the page: each row helper places its row at y and moves it on by 60,
        // so rows appear in call order.
        float y = 0;
        SliderRow(page, "Mouse sensitivity", ref y, 0.1f, 5f, () => O.MouseSensitivity, v => O.MouseSensitivity = v, v => v.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        SliderRow(page, "Stick look speed", ref y, 0.1f, 5f, () => O.LookSensitivity, v => O.LookSensitivity = v, v => v.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        CycleRow(page, "Invert mouse Y", ref y, () => OnOff(O.InvertMouseY), () => O.InvertMouseY = !O.InvertMouseY);
        CycleRow(page, "Invert stick Y", ref y, () => OnOff(O.InvertStickY), () => O.InvertStickY = !O.InvertStickY);
        // The dead zone lives in the binding table, not among the look options, which is why
        // ResetPage restores it separately.
        SliderRow(page, "Stick dead zone", ref y, 0f, 0.5f, () => O.Bindings.StickDeadZone, v => O.Bindings.StickDeadZone = v, v => Percent(v));
    }

    private void BuildDisplay(Transform page)
    {
        float y = 0;
        CycleRow(page, "Window", ref y, () => O.Borderless ? "Borderless fullscreen" : "Windowed", () => O.Borderless = !O.Borderless);
        CycleRow(page, "Window size", ref y, () => $"{O.WindowWidth} x {O.WindowHeight}", NextSize);
        CycleRow(page, "Vertical sync", ref y, () => OnOff(O.VSync), () => O.VSync = !O.VSync);
        CycleRow(page, "Frame-rate cap", ref y, () => O.FrameCap == 0 ? "Unlimited" : O.FrameCap.ToString(CultureInfo.InvariantCulture), NextCap);
        CycleRow(page, "Render scale", ref y, () => O.RenderScale == 0 ? "Automatic" : O.RenderScale.ToString(CultureInfo.InvariantCulture) + " %", NextScale);
        // Steps through the values 0, 1 and 2 and wraps back to 0; adding a preset means changing
        // the 3.
        CycleRow(page, "Quality", ref y, () => O.Quality.ToString(), () => O.Quality = (QualityPreset)(((int)O.Quality + 1) % 3));
        // Stored in whole degrees: dragging to 71.6 stores 72, and the label shows 72 because it
        // reads the option back.
        SliderRow(page, "Field of view", ref y, 50f, 100f, () => O.FieldOfView, v => O.FieldOfView = MathF.Round(v), v => v.ToString("0", CultureInfo.InvariantCulture) + " deg");
    }

    private void BuildAudio(Transform page)
    {
        float y = 0;
        SliderRow(page, "Master", ref y, 0f, 1f, () => O.MasterVolume, v => O.MasterVolume = v, Percent);
        SliderRow(page, "Music", ref y, 0f, 1f, () => O.MusicVolume, v => O.MusicVolume = v, Percent);
        SliderRow(page, "Effects", ref y, 0f, 1f, () => O.EffectsVolume, v => O.EffectsVolume = v, Percent);
        Label(page, "Note", "The menu's music and sound sliders play beneath these levels.", TopLeft, new Vector2(40, y + 10), new Vector2(1000, 30), 18, TextAnchor.MiddleLeft, color: TextDim);
    }

    private void BuildComfort(Transform page)
    {
        float y = 0;
        CycleRow(page, "Camera shake", ref y, () => OnOff(O.CameraShake), () => O.CameraShake = !O.CameraShake);
        CycleRow(page, "Slow-motion effects", ref y, () => OnOff(O.SlowMotion), () => O.SlowMotion = !O.SlowMotion);
        CycleRow(page, "Speed units", ref y, () => O.SpeedUnits == SpeedUnits.Kmh ? "km/h" : "mph", () => O.SpeedUnits = O.SpeedUnits == SpeedUnits.Kmh ? SpeedUnits.Mph : SpeedUnits.Kmh);
        // This and the minimap row change DrivingAidOptions, whose setters save to their own file;
        // the Changed call that follows still applies and saves the game options.
        CycleRow(page, "Ghost of the best run", ref y, () => OnOff(DrivingAidOptions.Current.GhostEnabled), () => DrivingAidOptions.Current.GhostEnabled = !DrivingAidOptions.Current.GhostEnabled);
        CycleRow(page, "Minimap", ref y, () => OnOff(DrivingAidOptions.Current.MinimapEnabled), () => DrivingAidOptions.Current.MinimapEnabled = !DrivingAidOptions.Current.MinimapEnabled);
        CycleRow(page, "House adverts", ref y, () => OnOff(O.AdCards), () => O.AdCards = !O.AdCards);
        CycleRow(page, "Pause when the window loses focus", ref y, () => OnOff(O.SuspendOnFocusLoss), () => O.SuspendOnFocusLoss = !O.SuspendOnFocusLoss);
    }

    private void CycleRow(Transform page, string caption, ref float y, Func<string> text, Action change)
    {
        var row = Element(page, caption, TopLeft, new Vector2(40, y), new Vector2(1080, 50));
        Label(row.transform, "Caption", caption, Left, Vector2.Zero, new Vector2(520, 46), 24, TextAnchor.MiddleLeft, bold: true);
        var b = ButtonShell(row.transform, "Value", "", Right, Vector2.Zero, new Vector2(420, 46), Color.Hex("#2f3b50"), 22);
        var label = Label(b.transform, "Caption", "", Center, Vector2.Zero, new Vector2(410, 44), 22, bold: true);
        label.raycastTarget = false;
        // The option must change before Changed runs, since that applies and saves the values as
        // they stand.
        b.onClick.AddListener(() => { change(); Changed(save: true); });
        values.Add((label, text));
        // 50 for the row and 10 for the gap. Seven rows end at 410 of the page's 460 units; an
        // eighth would end at 470.
        y += 60;
    }

    private void SliderRow(Transform page, string caption, ref float y, float min, float max, Func<float> read, Action<float> write, Func<float, string> show)
    {
        var row = Element(page, caption, TopLeft, new Vector2(40, y), new Vector2(1080, 50));
        Label(row.transform, "Caption", caption, Left, Vector2.Zero, new Vector2(420, 46), 24, TextAnchor.MiddleLeft, bold: true);
        var s = SliderControl(row.transform, "Slider", Right, new Vector2(-140, 0), new Vector2(420, 24), 34);
        s.minValue = min;
        s.maxValue = max;
        // Set without notifying, so that building a row does not count as a change by the player.
        s.SetValueWithoutNotify(read());
        // Dragging can report many values in a row, so each is applied at once but the file write
        // is left for later.
        s.onValueChanged.AddListener(v => { write(v); Changed(save: false); });
        var label = Label(row.transform, "Value", "", Right, Vector2.Zero, new Vector2(120, 46), 22, TextAnchor.MiddleRight, bold: true);
        values.Add((label, () => show(read())));
        sliders.Add((s, read));
        y += 60;
    }

    // ---- changes --------------------------------------------------------------------

    private void Changed(bool save)
    {
        // Applied before saving, so the running game takes the new values whatever becomes of the
        // file.
        O.ApplyTo(GameHost.RequireCurrent);
        if (save) { O.Save(); unsaved = false; }
        else unsaved = true;
        dirty = true;
    }

    /// <summary>
    /// Restores only the page being shown, then saves at once.
    /// </summary>
    private void ResetPage()
    {
        // A fresh instance serves as the source of default values, so they are not repeated here.
        var defaults = new GameOptions();
        switch (Page)
        {
            case 0: O.Bindings.ResetToDefaults(); break;
            case 1:
                O.MouseSensitivity = defaults.MouseSensitivity; O.LookSensitivity = defaults.LookSensitivity;
                O.InvertMouseY = defaults.InvertMouseY; O.InvertStickY = defaults.InvertStickY;
                O.Bindings.StickDeadZone = BindingTable.DefaultDeadZone;
                break;
            case 2:
                O.Borderless = defaults.Borderless; O.WindowWidth = defaults.WindowWidth; O.WindowHeight = defaults.WindowHeight;
                O.VSync = defaults.VSync; O.FrameCap = defaults.FrameCap; O.RenderScale = defaults.RenderScale;
                O.Quality = defaults.Quality; O.FieldOfView = defaults.FieldOfView;
                break;
            case 3: O.MasterVolume = O.MusicVolume = O.EffectsVolume = 1f; break;
            // Page is clamped to the five pages, so this branch is the comfort page.
            default:
                O.CameraShake = defaults.CameraShake; O.SlowMotion = defaults.SlowMotion; O.SpeedUnits = defaults.SpeedUnits;
                O.AdCards = defaults.AdCards; O.SuspendOnFocusLoss = defaults.SuspendOnFocusLoss;
                DrivingAidOptions.Current.GhostEnabled = DrivingAidOptions.Current.MinimapEnabled = true;
                break;
        }
        // Moves the handles to the restored values without notifying; otherwise each slider would
        // write its value back and call Changed. Sliders on other pages simply re-read what they
        // already show.
        foreach (var (slider, read) in sliders) slider.SetValueWithoutNotify(read());
        Changed(save: true);
    }

    private static void NextSize()
    {
        var sizes = GameOptions.WindowSizes;
        // Gives -1 for a size that is not in the list, which the next line turns into index 0, so
        // an unlisted size steps to the first entry. The remainder wraps the last entry round to
        // the first as well.
        int i = Array.FindIndex(sizes, s => s.w == O.WindowWidth && s.h == O.WindowHeight);
        var next = sizes[(i + 1) % sizes.Length];
        (O.WindowWidth, O.WindowHeight) = next;
    }

    private static void NextCap()
    {
        var caps = GameOptions.FrameCaps;
        int i = Array.IndexOf(caps, O.FrameCap);
        O.FrameCap = caps[(i + 1) % caps.Length];
    }

    /// <summary>
    /// Render scales in percent, in the order the button steps through them; 0 is shown as
    /// Automatic.
    /// </summary>
    private static readonly int[] Scales = { 0, 50, 60, 70, 80, 90, 100 };

    private static void NextScale()
    {
        // An unlisted scale such as 75 gives -1 and so steps to Automatic; 100, at index 6, wraps
        // there too.
        int i = Array.IndexOf(Scales, O.RenderScale);
        O.RenderScale = Scales[(i + 1) % Scales.Length];
    }

    // ---- rebinding ------------------------------------------------------------------

    public void BeginCapture(GameAction action, int slot)
    {
        // Choosing another slot while one is waiting just replaces it; the first keeps its
        // binding.
        Capturing = (action, slot);
        // The press that chose the slot is not the new binding.
        captureFrame = Time.frameCount;
        // Arrows, Enter and the pad buttons have to be free to become bindings instead of moving
        // the selection. EndCapture lifts this again.
        UiSystem.Current.Navigation.suspended = true;
        dirty = true;
    }

    private void EndCapture()
    {
        // Lets callers end a capture without checking for one, and leaves navigation alone when
        // this screen did not suspend it.
        if (Capturing == null) return;
        Capturing = null;
        // OnDisable can lead here when no host is current, and then there is no navigation to
        // resume.
        if (GameHost.Current != null) UiSystem.Current.Navigation.suspended = false;
        dirty = true;
    }

    protected override void Update()
    {
        if (Capturing is not { } c || Time.frameCount == captureFrame) return;
        var input = GameHost.RequireCurrent.Input;
        // Escape gives up; Backspace clears the slot.
        if (input.GetKeyDown(KeyCode.Escape)) { input.UseKeyDown(KeyCode.Escape); EndCapture(); return; }
        if (c.slot < 2)
        {
            // Tested before the scan below, so Backspace always clears the slot and, like Escape,
            // cannot itself be bound here.
            if (input.GetKeyDown(KeyCode.Backspace)) { Bind(c, Control.None); return; }
            // If several keys go down in the same frame, the lowest enum value wins, and any key
            // wins over a mouse button. Value 0 is skipped.
            for (int k = 1; k < (int)KeyCode.Count; k++)
                if (input.GetKeyDown((KeyCode)k)) { input.UseKeyDown((KeyCode)k); Bind(c, Control.Of((KeyCode)k)); return; }
            for (int b = 0; b < 3; b++)
                if (input.GetMouseButtonDown(b)) { Bind(c, Control.MouseButton(b)); return; }
        }
        else
        {
            // Clearing a pad slot still takes the keyboard, as every pad button is a possible
            // binding.
            if (input.GetKeyDown(KeyCode.Backspace)) { Bind(c, Control.None); return; }
            for (int b = 0; b < (int)GamepadButton.Count; b++)
                if (input.GetGamepadButtonDown((GamepadButton)b)) { input.UseGamepadButtonDown((GamepadButton)b); Bind(c, Control.Of((GamepadButton)b)); return; }
            // Reached only when no pad button went down, so buttons win over sticks and triggers.
            for (int a = 0; a < (int)GamepadAxis.Count; a++)
            {
                float v = input.GetGamepadAxis((GamepadAxis)a);
                // An axis must be pushed well over before it counts: 0.3 is ignored, while -0.8
                // binds the minus direction of that axis. Each direction is a control of its own.
                if (MathF.Abs(v) > 0.6f) { Bind(c, v > 0 ? Control.AxisPlus((GamepadAxis)a) : Control.AxisMinus((GamepadAxis)a)); return; }
            }
        }
    }

    private void Bind((GameAction action, int slot) c, Control control)
    {
        // The two keyboard slots are set by index, while the pad has a single binding and needs
        // none. Control.None arrives here when a slot is cleared.
        if (c.slot < 2) O.Bindings.SetKey(c.action, c.slot, control);
        else O.Bindings.SetPad(c.action, control);
        EndCapture();
        Changed(save: true);
    }

    // ---- showing --------------------------------------------------------------------

    protected override void LateUpdate()
    {
        // Redraws only after a change, so an open but idle screen does not rebuild its strings
        // every frame.
        if (!dirty && shownVersion == O.Bindings.Version) return;
        dirty = false;
        shownVersion = O.Bindings.Version;
        foreach (var (label, text) in values) label.text = text();
        string conflicts = "";
        foreach (var (button, action, slot) in bindButtons)
        {
            var control = slot < 2 ? O.Bindings.Key(action, slot) : O.Bindings.Pad(action);
            // An action's own slot is compared with the other actions' bindings; any result turns
            // the button's outline red.
            var clash = O.Bindings.ConflictsWith(action, control);
            var face = button.GetComponent<Image>();
            if (face != null) face.outlineColor = clash.Count > 0 ? Danger : new Color(1, 1, 1, 0.55f);
            // Every clashing button is outlined, but only the first clash, in action and then slot
            // order, is spelled out in the line below.
            if (clash.Count > 0 && conflicts.Length == 0)
                conflicts = $"{control.DisplayName} is bound to both {ActionName(action)} and {ActionName(clash[0])}";
        }
        // Clashes are worked out whichever page is showing, but the line is about bindings and
        // appears only on the keys page.
        if (conflictLine != null) conflictLine.text = Page == 0 ? conflicts : "";
    }

    private string BindingCaption(GameAction action, int slot)
    {
        // The waiting slot shows a prompt instead of its binding. BeginCapture and EndCapture both
        // set dirty, so the prompt appears and goes with the capture.
        if (Capturing is { } c && c.action == action && c.slot == slot) return slot == 2 ? "press a button" : "press a key";
        var control = slot < 2 ? O.Bindings.Key(action, slot) : O.Bindings.Pad(action);
        return control.DisplayName;
    }

    /// <summary>
    /// Used for the row captions and the conflict line. An action without a case here shows its
    /// enum name rather than failing.
    /// </summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.MoveForward => "Walk forward", GameAction.MoveBack => "Walk back", GameAction.MoveLeft => "Walk left", GameAction.MoveRight => "Walk right",
        GameAction.Run => "Run", GameAction.Jump => "Jump", GameAction.Crouch => "Crouch", GameAction.Roll => "Roll",
        GameAction.Fire => "Punch / fire", GameAction.Aim => "Aim", GameAction.Reload => "Reload",
        GameAction.NextWeapon => "Next weapon", GameAction.PreviousWeapon => "Previous weapon", GameAction.Pickup => "Pick up",
        GameAction.EnterVehicle => "Enter vehicle", GameAction.Throttle => "Accelerate", GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left", GameAction.SteerRight => "Steer right", GameAction.Handbrake => "Handbrake",
        GameAction.Rescue => "Rescue truck",
        _ => a.ToString(),
    };

    private static string OnOff(bool b) => b ? "On" : "Off";
    /// <summary>
    /// Rounds to a whole percent, so 0.256 shows as 26 %. Exact halves go to the even number: 0.125
    /// shows as 12 %.
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";
}
