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

    /// <summary>Checkpoint <paramref name="index"/> (0-based) passed at <paramref name="ms"/>; <paramref name="deltaMs"/> null without a best to compare with.</summary>
    public void Show(int index, int ms, int? deltaMs) =>
        Pop("CHECKPOINT " + (index + 1).ToString(CultureInfo.InvariantCulture), ms, deltaMs);

    public void ShowFinish(int ms, int? deltaMs) => Pop("FINISH", ms, deltaMs);

    private void Pop(string what, int ms, int? deltaMs)
    {
        if (caption != null) caption.text = what;
        if (time != null) time.text = RaceTimeText.Time(ms);
        if (delta != null)
        {
            delta.text = deltaMs is int d ? RaceTimeText.Delta(d) : "";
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
