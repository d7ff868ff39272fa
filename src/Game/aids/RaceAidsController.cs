using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Aids;

/// <summary>
/// Watches a level being played and keeps its records: the time at each checkpoint and at the
/// finish line (on the level's clock, as the countdown shows it), the truck's pose from the
/// hand-over on, and on a win the best time, splits and ghost when the run beat the best. It
/// replays the best run's ghost from the hand-over and raises the split pop-ups.
/// It only looks at the level (the checkpoints switching off, the finish line's volume, the
/// complete panel), so the level-play controllers need not know it is there.
/// </summary>
public sealed class RaceAidsController : Behaviour
{
    // Published in this host's session, not the process.
    public static RaceAidsController? Instance
    {
        get => GameSession.Current.Get<RaceAidsController>();
        set => GameSession.Current.Set(value);
    }

    public int mode, level, truckNumber;
    public GameObject? truck;
    public CarController? car;
    /// <summary>The level's checkpoints in driving order (not the finish line).</summary>
    public GameObject?[] checkpoints = Array.Empty<GameObject?>();
    public GameObject? finishLine;
    public GameObject? completePanel;
    public GhostTruck? ghostTruck;
    public SplitPopup? popup;
    /// <summary>On the complete panel: the run's time, and "NEW BEST!" when it is.</summary>
    public Text? completeTime;

    public RaceRecords records = null!;
    public DrivingAidOptions options = null!;
    public RunTimes? best;
    public GhostRecording? ghost;

    /// <summary>The run being recorded from the hand-over on.</summary>
    public GhostRecording? recording;
    private int[] splits = Array.Empty<int>();
    private bool[] passed = Array.Empty<bool>();
    private BoxCollider? finishBox;

    public bool HandedOver { get; private set; }
    /// <summary>Seconds of physics time since the hand-over (the clock of the recording and the ghost).</summary>
    public float RunClock => (float)runClock;
    // Double: a float summed over thousands of steps drifts by whole steps.
    private double runClock;
    /// <summary>
    /// Run time of the pose the truck shows now: each fixed update samples before its physics
    /// step, so a frame shows the pose one step after the last sample time.
    /// </summary>
    public float PoseClock => HandedOver ? (float)(runClock + Time.fixedDeltaTime) : 0f;
    /// <summary>The finish time in ms on the level clock, once the finish line fired.</summary>
    public int FinishMs { get; private set; } = -1;
    public bool? NewBest { get; private set; }
    /// <summary>Next checkpoint still to pass (the finish line once all are passed or skipped).</summary>
    public GameObject? NextTarget { get; private set; }

    private int samples;
    private double recordUntil = double.PositiveInfinity;
    private bool completed;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        records ??= RaceRecords.Current;
        options ??= DrivingAidOptions.Current;
        int n = checkpoints.Length;
        splits = new int[n];
        passed = new bool[n];
        Array.Fill(splits, RunTimes.Missed);
        finishBox = finishLine?.GetComponent<BoxCollider>();
        int limit = WorldLayout.TimeLimit(level);
        recording = new GhostRecording(mode, level, truckNumber, (int)(limit / GhostRecording.SampleInterval) + 16);
        popup?.Prepare(n, limit);
        if (ghostTruck != null) ghostTruck.gameObject.SetActive(false);
        NextTarget = FindNext();
    }

    /// <summary>Milliseconds on the level's clock: what the countdown has used up.</summary>
    public int LevelClockMs()
    {
        var clock = Quillfern_MonsterTruckTimeManagerScriptController.Instance;
        float used = clock != null ? WorldLayout.TimeLimit(level) - clock.timer : Time.time;
        return (int)MathF.Round(MathF.Max(0f, used) * 1000f);
    }

    protected override void FixedUpdate()
    {
        if (!HandedOver)
        {
            // The car controller is switched on at the hand-over and not before.
            if (car == null || !car.enabled || truck == null) return;
            HandedOver = true;
            runClock = 0;
        }
        else runClock += Time.fixedDeltaTime;
        if (recording == null || truck == null || runClock > recordUntil) return;
        // Sampled before the step: the pose after the steps so far. Half a step of slack, as
        // 0.02 and 0.1 are not exact in binary and the sums part ways by a hair.
        if (runClock + 0.5 * Time.fixedDeltaTime >= samples * (double)GhostRecording.SampleInterval)
        {
            var t = truck.transform;
            if (recording.Add(t.position, t.rotation)) samples++;
        }
    }

    /// <summary>The ghost's key: the mouse belongs to the camera while walking, so the panel's button is for touch.</summary>
    public const KeyCode GhostKey = KeyCode.G;

    protected override void Update()
    {
        if (Input.GetKeyDown(GhostKey)) ToggleGhost();
        for (int i = 0; i < checkpoints.Length; i++)
        {
            var cp = checkpoints[i];
            // Checkpoints switch off as the truck drives through them.
            if (passed[i] || cp == null || !HandedOver || cp.activeSelf) continue;
            passed[i] = true;
            splits[i] = LevelClockMs();
            int? delta = best?.DeltaAt(i, splits[i]);
            popup?.Show(i, splits[i], delta);
            NextTarget = FindNext();
        }
        if (FinishMs < 0 && HandedOver && finishBox != null && !finishBox.enabled)
        {
            FinishMs = LevelClockMs();
            // A second more shows the ghost rolling over the line.
            recordUntil = runClock + 1.0;
            popup?.ShowFinish(FinishMs, best == null ? null : FinishMs - best.FinishMs);
            NextTarget = null;
        }
        if (!completed && completePanel != null && completePanel.activeInHierarchy) Complete();
    }

    protected override void LateUpdate()
    {
        if (ghostTruck == null) return;
        float t = PoseClock;
        bool show = HandedOver && ghost != null && options.GhostEnabled && t <= ghost.Duration + 2f;
        if (ghostTruck.gameObject.activeSelf != show) ghostTruck.gameObject.SetActive(show);
        if (!show) return;
        ghost!.Sample(t, out var p, out var q);
        ghostTruck.Pose(p, q, truck != null ? truck.transform.position : p);
    }

    private GameObject? FindNext()
    {
        for (int i = 0; i < checkpoints.Length; i++)
            if (!passed[i] && checkpoints[i] != null) return checkpoints[i];
        return finishLine;
    }

    /// <summary>Index of <see cref="NextTarget"/> among the checkpoints, or −1 for the finish line.</summary>
    public int NextIndex => NextTarget == null ? -1 : Array.IndexOf(checkpoints, NextTarget);

    /// <summary>Whether checkpoint <paramref name="i"/> is still to be passed.</summary>
    public bool IsPending(int i) => i >= 0 && i < passed.Length && !passed[i];

    /// <summary>The level is won: keep the run when it is the best, and say so on the complete panel.</summary>
    private void Complete()
    {
        completed = true;
        int ms = FinishMs >= 0 ? FinishMs : LevelClockMs();
        var run = new RunTimes(mode, level, truckNumber, ms, (int[])splits.Clone());
        var before = best;
        NewBest = records.Offer(run, recording);
        if (NewBest == true) best = run;
        if (completeTime == null) return;
        completeTime.text = NewBest == true
            ? "TIME " + RacingAids.FormatTime(ms) + "   NEW BEST!"
            : "TIME " + RacingAids.FormatTime(ms) + "   BEST " + RacingAids.FormatTime(before?.FinishMs ?? ms);
        completeTime.color = NewBest == true ? UiKit.Go : UiKit.TextLight;
    }

    /// <summary>Switches the ghost on or off (the objective panel's toggle, the G key); saved with the options.</summary>
    public void ToggleGhost() => options.GhostEnabled = !options.GhostEnabled;
}
