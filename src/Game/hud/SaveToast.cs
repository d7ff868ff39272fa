using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// Tells the player, once and on screen, when progress could not be saved: a strip at the
/// top of the screen, fed by the settings store's <see cref="SettingsStore.SaveProblem"/>.
/// A problem raised before any scene listened (at start-up) is shown by the first toast built.
/// Counts unscaled time, so a paused level still shows and hides it.
/// </summary>
public sealed class SaveToast : Behaviour
{
    public const float ShowSeconds = 6f;

    public GameObject? strip;
    public Text? label;
    private SettingsStore? listening;
    private float shownFor = -1f;

    /// <summary>The last notice shown, and how many this toast has shown (tests and review).</summary>
    public string? Shown { get; private set; }
    public int TimesShown { get; private set; }

    /// <summary>Builds the toast on a canvas of its own above everything else of the scene.</summary>
    public static SaveToast Build()
    {
        var canvas = UiKit.Canvas("SaveToast", 900);
        var toast = canvas.gameObject.AddComponent<SaveToast>();
        // Under the top labels (the title, the countdown), clear of the buttons along the bottom
        // and of the coin balance at the top right.
        var panel = UiKit.Panel(canvas.transform, "Strip", UiKit.Top, new Vector2(0, 100), new Vector2(720, 78), Color.Hex("#2a1d1ae8"), 20);
        panel.outlineColor = UiKit.Danger;
        panel.raycastTarget = false;
        toast.label = UiKit.Label(panel.transform, "Text", "", UiKit.Center, Vector2.Zero, new Vector2(690, 70), 22);
        toast.label.raycastTarget = false;
        toast.strip = panel.gameObject;
        toast.strip.SetActive(false);
        return toast;
    }

    protected override void OnEnable()
    {
        listening = GameSession.Current.Settings;
        listening.SaveProblem += Show;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (listening != null) listening.SaveProblem -= Show;
        listening = null;
    }

    private void Show(string notice)
    {
        Shown = notice;
        TimesShown++;
        if (label != null) label.text = notice;
        strip?.SetActive(true);
        shownFor = 0f;
    }

    protected override void Update()
    {
        if (shownFor < 0f) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        shownFor = -1f;
        strip?.SetActive(false);
    }
}
