using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Aids;

/// <summary>Puts the racing aids on a built gameplay scene: the records keeper, the ghost, and their parts of the HUD.</summary>
public static class RaceHud
{
    public sealed class Parts
    {
        public RaceAidsController Aids = null!;
        public Speedometer Speedometer = null!;
        public Minimap Minimap = null!;
        public CheckpointArrow Guide = null!;
        public SplitPopup Popup = null!;
    }

    /// <param name="hud">The HUD canvas.</param>
    /// <param name="controls">What the finish line hides (the pop-up stays out of it).</param>
    /// <param name="driving">The truck's control group: shown from the hand-over to the finish.</param>
    public static Parts Attach(int mode, int level, int truckNumber, WorldLayout world, GameObject truck, CarController car,
        Canvas hud, GameObject driving, GameObject? objectivePanel, GameObject? completePanel)
    {
        var records = RaceRecords.Current;
        var options = DrivingAidOptions.Current;
        var go = new GameObject("RaceAids");
        var aids = go.AddComponent<RaceAidsController>();
        aids.mode = mode;
        aids.level = level;
        aids.truckNumber = truckNumber;
        aids.truck = truck;
        aids.car = car;
        aids.records = records;
        aids.options = options;
        aids.best = records.Best(mode, level);
        aids.ghost = records.Ghost(mode, level);
        if (aids.ghost != null) aids.ghostTruck = GhostTruck.Build(aids.ghost.Truck);

        var checkpoints = new List<GameObject?>();
        GameObject? finish = null;
        if (mode == 2) finish = world.SnowFinishLine;
        else if (WorldLayout.SetOf(level) is int set and >= 0 && world.CheckPointSets[set] is { } setObject)
        {
            var t = setObject.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (child.CompareTag(Checkpoints.CheckPointTag)) checkpoints.Add(child);
                else if (child.CompareTag(Checkpoints.FinishTag)) finish = child;
            }
        }
        aids.checkpoints = checkpoints.ToArray();
        aids.finishLine = finish;
        aids.completePanel = completePanel;

        var parts = new Parts { Aids = aids };
        parts.Popup = aids.popup = SplitPopup.Build(hud.transform);
        parts.Speedometer = Speedometer.Build(driving.transform, car);
        var route = world.HasLevel(level) ? world.Route(level) : new List<Vector3>();
        var cpPositions = checkpoints.Select(c => c!.transform.position).ToList();
        parts.Minimap = Minimap.Build(driving.transform, route, cpPositions, finish?.transform.position ?? (route.Count > 0 ? route[^1] : Vector3.Zero));
        parts.Minimap.truck = truck.transform;
        parts.Minimap.checkpointPending = aids.IsPending;
        parts.Minimap.ghost = aids.ghostTruck?.transform;
        parts.Minimap.gameObject.AddComponent<MinimapSwitch>().options = options;
        parts.Guide = CheckpointArrow.Build(driving.transform, hud);
        parts.Guide.target = () => aids.NextTarget;
        parts.Guide.truck = truck.transform;

        if (objectivePanel != null) AddToObjective(objectivePanel, aids);
        if (completePanel != null && completePanel.transform.Find("Dialog") is { } dialog)
        {
            // A line of its own between the counters (and the coins-paid line under them) and the
            // buttons: the dialog grows to make room.
            RectTransform.Of(dialog.gameObject).sizeDelta += new Vector2(0, 56);
            float y = dialog.Find("Paid")?.gameObject.GetComponent<RectTransform>() is { } paid ? paid.anchoredPosition.Y + 46f : 302f;
            aids.completeTime = Label(dialog, "RunTime", "", Top, new Vector2(0, y), new Vector2(560, 44), 30, bold: true);
        }
        return parts;
    }

    /// <summary>The level's best time and the ghost's switch, on a strip added under the objective text.</summary>
    private static void AddToObjective(GameObject panel, RaceAidsController aids)
    {
        var rt = RectTransform.Of(panel);
        rt.sizeDelta += new Vector2(0, 64);
        rt.anchoredPosition += new Vector2(0, 32);
        var strip = Element(panel.transform, "Records", Bottom, new Vector2(0, -12), new Vector2(720, 52));
        string best = aids.best != null ? "BEST  " + RacingAids.FormatTime(aids.best.FinishMs) : "NO BEST TIME YET";
        Label(strip.transform, "Best", best, Left, new Vector2(10, 0), new Vector2(360, 50), 28, TextAnchor.MiddleLeft, bold: true, color: Accent);
        var toggle = Button(strip.transform, "GhostToggle", "GHOST: ON", Right, new Vector2(-10, 0), new Vector2(210, 50), aids, nameof(RaceAidsController.ToggleGhost), fill: Calm, fontSize: 22);
        var label = toggle.GetComponentInChildren<Text>();
        var follow = toggle.gameObject.AddComponent<GhostToggleCaption>();
        follow.caption = label;
        follow.options = aids.options;
        follow.hasGhost = aids.ghost != null;
    }
}

/// <summary>Keeps the ghost button's caption in step with the setting (and says when there is no ghost yet).</summary>
public sealed class GhostToggleCaption : Behaviour
{
    public Text? caption;
    public DrivingAidOptions? options;
    public bool hasGhost;
    private int shown = -1;

    protected override void Update()
    {
        if (caption == null || options == null) return;
        int on = options.GhostEnabled ? 1 : 0;
        if (on == shown) return;
        shown = on;
        caption.text = on == 1 ? (hasGhost ? "GHOST: ON" : "GHOST: ON (NONE YET)") : "GHOST: OFF";
        caption.text += " (G)";
        caption.fontSize = hasGhost ? 21 : 16;
    }
}

/// <summary>Shows or hides the minimap as its setting says; the map's own updates stop while it is hidden.</summary>
public sealed class MinimapSwitch : Behaviour
{
    public DrivingAidOptions? options;
    private Minimap? map;
    private Image? frame;

    protected override void Start()
    {
        map = GetComponent<Minimap>();
        frame = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (options == null || map == null) return;
        bool on = options.MinimapEnabled;
        if (map.enabled == on) return;
        map.enabled = on;
        if (frame != null) frame.enabled = on;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(on);
    }
}
