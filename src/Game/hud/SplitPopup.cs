using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The short pop-up under the countdown at each checkpoint and at the finish: the time there
/// and the difference to the best run, green when ahead, red when behind.
/// </summary>
public sealed class SplitPopup : Behaviour
{
    public const float ShowSeconds = 2.6f, FadeSeconds = 0.5f;
    public static readonly Color Ahead = Color.Hex("#46d66a");
    public static readonly Color Behind = Color.Hex("#ff5a4a");

    public Image? box;
    public Text? caption, time, delta;
    public CanvasGroup? group;
    private float left;

    /// <summary>Seconds the pop-up still shows (0 when hidden).</summary>
    public float Remaining => left;

    public static SplitPopup Build(Transform parent)
    {
        var panel = Panel(parent, "SplitPopup", Top, new Vector2(0, 88), new Vector2(360, 58), Color.Hex("#18202ce6"), 29);
        panel.raycastTarget = false;
        var p = panel.gameObject.AddComponent<SplitPopup>();
        p.box = panel;
        p.group = panel.gameObject.AddComponent<CanvasGroup>();
        p.group.blocksRaycasts = false;
        p.caption = Label(panel.transform, "Caption", "CHECKPOINT 1", Left, new Vector2(16, 0), new Vector2(150, 50), 20, TextAnchor.MiddleLeft, bold: true, color: TextDim);
        p.time = Label(panel.transform, "Time", "0:00.0", Center, new Vector2(22, 0), new Vector2(110, 50), 24, bold: true);
        p.delta = Label(panel.transform, "Delta", "", Right, new Vector2(-16, 0), new Vector2(96, 50), 28, TextAnchor.MiddleRight, bold: true);
        panel.gameObject.SetActive(false);
        return p;
    }

    // Every caption, time and difference a level can show, made while it loads (the
    // countdown does the same with its clock), so passing a checkpoint allocates nothing.
    [NoClone] private string[] captions = Array.Empty<string>(), times = Array.Empty<string>(), deltas = Array.Empty<string>();
    private int maxTenths = -1, maxDeltaTenths = -1;

    /// <summary>Differences to the best run the table holds; a larger one (rare) is written when it happens.</summary>
    public const int TabledDeltaSeconds = 60;

    /// <summary>Room for a level of <paramref name="checkpoints"/> checkpoints and a limit of <paramref name="limitSeconds"/>; a few seconds past the limit are covered too.</summary>
    public void Prepare(int checkpoints, int limitSeconds)
    {
        captions = new string[Math.Max(0, checkpoints)];
        for (int i = 0; i < captions.Length; i++) captions[i] = Caption(i);
        maxTenths = Math.Max(0, limitSeconds + 5) * 10;
        times = new string[maxTenths + 1];
        for (int t = 0; t <= maxTenths; t++) times[t] = RaceTimeText.Time(t * 100);
        maxDeltaTenths = Math.Min(maxTenths, TabledDeltaSeconds * 10);
        deltas = new string[2 * maxDeltaTenths + 1];
        for (int t = -maxDeltaTenths; t <= maxDeltaTenths; t++) deltas[t + maxDeltaTenths] = RaceTimeText.Delta(t * 100);
    }

    private static string Caption(int index) => "CHECKPOINT " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The time's text: from the table when the level prepared one, else made now.</summary>
    public string TimeText(int ms)
    {
        // The rounding of RaceTimeText.Time, so the table's entry is the text it would make.
        int tenths = (Math.Max(ms, 0) + 50) / 100;
        return tenths <= maxTenths ? times[tenths] : RaceTimeText.Time(ms);
    }

    public string DeltaText(int deltaMs)
    {
        int tenths = (int)MathF.Round(deltaMs / 100f);
        return Math.Abs(tenths) <= maxDeltaTenths ? deltas[tenths + maxDeltaTenths] : RaceTimeText.Delta(deltaMs);
    }

    /// <summary>Checkpoint <paramref name="index"/> (0-based) passed at <paramref name="ms"/>; <paramref name="deltaMs"/> null without a best to compare with.</summary>
    public void Show(int index, int ms, int? deltaMs) =>
        Pop(index >= 0 && index < captions.Length ? captions[index] : Caption(index), ms, deltaMs);

    public void ShowFinish(int ms, int? deltaMs) => Pop("FINISH", ms, deltaMs);

    private void Pop(string what, int ms, int? deltaMs)
    {
        if (caption != null) caption.text = what;
        if (time != null) time.text = TimeText(ms);
        if (delta != null)
        {
            delta.text = deltaMs is int d ? DeltaText(d) : "";
            delta.color = deltaMs is int dd && dd > 0 ? Behind : Ahead;
        }
        if (box != null) box.outlineColor = deltaMs is int d2 ? (d2 > 0 ? Behind : Ahead) : PanelEdge;
        left = ShowSeconds;
        if (group != null) group.alpha = 1f;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        // Unscaled: a slow-motion moment must not hold the pop-up on screen.
        left -= Time.unscaledDeltaTime;
        if (group != null) group.alpha = MathX.Clamp01(left / FadeSeconds);
        if (left <= 0f) { left = 0f; gameObject.SetActive(false); }
    }
}
