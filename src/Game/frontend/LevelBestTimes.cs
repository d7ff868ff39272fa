using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Session;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Frontend;

/// <summary>The best time under each open level of a level list, read from the records each time the list shows.</summary>
public sealed class LevelBestTimes : Behaviour
{
    public int mode;
    public int first;
    public Text?[] labels = Array.Empty<Text?>();

    /// <summary>Adds a label under each "SlotN" of <paramref name="grid"/> (levels <paramref name="first"/> to first + 9).</summary>
    public static LevelBestTimes Attach(GameObject grid, int mode, int first)
    {
        var c = grid.AddComponent<LevelBestTimes>();
        c.mode = mode;
        c.first = first;
        c.labels = new Text?[10];
        for (int i = 0; i < 10; i++)
        {
            var slot = grid.transform.Find("Slot" + (first + i));
            if (slot == null) continue;
            var t = Label(slot, "BestTime", "", Bottom, new Vector2(0, 24), new Vector2(170, 26), 19, bold: true, color: Accent);
            t.outlineColor = new Engine.Render.Color(0, 0, 0, 0.55f);
            c.labels[i] = t;
        }
        return c;
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var records = RaceRecords.Current;
        var key = SaveKeys.ProgressKey(mode);
        int progress = key == null ? 0 : GameSession.Current.Settings.GetInt(key);
        for (int i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            if (label == null) continue;
            int level = first + i;
            // The same rule the locks open by: the first level always, the others once progress reaches them.
            bool open = i == 0 || level <= progress;
            var best = open ? records.Best(mode, level) : null;
            label.text = best != null ? "BEST " + RacingAids.FormatTime(best.FinishMs) : "";
        }
    }
}
