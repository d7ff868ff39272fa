/*
 * Runs a level's endings and its button actions. LevelFail and LevelComplete freeze the truck,
 * open their panel and start the counters; completing also applies the progress rule, whose answer
 * sets the payout caption. loadPaused and Resume are a pair around the truck's kinematic flag, and
 * PauseKey calls them too. Restart, Menu and Next load scenes. The truck and its cameras are
 * reached through the player controller's session Instance, and absent panels, labels or bodies
 * are skipped.
 */
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Levelplay;

/// <summary>The level's two ends (fail and complete) and the in-level buttons: pause, resume, restart, menu, next, controls, hood camera, horn.</summary>
public sealed class Quillfern_MonsterTruckGamePlayManagerScriptController : Behaviour
{
    public GameObject? pausePanel;
    public GameObject? levelFailPanel;
    public GameObject? levelCompletePanel;
    public GameObject? ControlBtns_Parrent;
    // Published in this host's session, not the process.
    public static Quillfern_MonsterTruckGamePlayManagerScriptController? Instance
    {
        // Set in Start. The finish sequence calls LevelComplete through this, so without it a
        // finished level would open no panel.
        get => GameSession.Current.Get<Quillfern_MonsterTruckGamePlayManagerScriptController>();
        set => GameSession.Current.Set(value);
    }
    public Text? Earning;
    public Text? Bonus;
    public Text? Reward;
    public Text? EarningF;
    public Text? BonusF;
    public Text? RewardF;
    public AudioSource? Horn;
    /// <summary>What the win actually paid, beside the counters (which are points, not coins).</summary>
    public Text? Paid;

    public const string ReplayPaidText = "Replay: no coins paid";

    /// <summary>
    /// Shared by the counters on a panel, so they end together.
    /// </summary>
    public const float CounterSeconds = 2f;

    protected override void Start() => Instance = this;

    /// <summary>
    /// Looked up afresh on each use, so it follows the player controller currently published and is
    /// null before there is one.
    /// </summary>
    private static GameObject? Truck => Quillfern_MonsterTruckPlayerControllerScriptController.Instance?.MonsterPlayer;

    /// <summary>
    /// A kinematic body no longer answers to forces or gravity, which holds the truck in place
    /// without hiding it.
    /// </summary>
    private static void SetTruckKinematic(bool value)
    {
        var rb = Truck?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = value;
    }

    /// <summary>
    /// Unlike LevelComplete this saves no progress. The counters run down to zero, from 1000 and
    /// 500 and from their sum, 1500.
    /// </summary>
    public void LevelFail()
    {
        var buttons = GetComponent<DrivingButtons>();
        if (buttons != null) buttons.enabled = false;
        Truck?.SetActive(false);
        // Still reaches the body after the truck is switched off, because the truck comes from a
        // stored reference, not from a search of active objects.
        SetTruckKinematic(true);
        levelFailPanel?.SetActive(true);
        Counter(EarningF, 1000, 0);
        Counter(BonusF, 500, 0);
        Counter(RewardF, 1500, 0);
    }

    /// <summary>
    /// Reached about five seconds after the finish line: one to the freeze, four more to this call.
    /// The sequence there lets one entry through, since a second call would caption the win as a
    /// replay.
    /// </summary>
    public void LevelComplete()
    {
        SetTruckKinematic(true);
        levelCompletePanel?.SetActive(true);
        var store = GameSession.Current.Settings;
        // Stays false when the rule reports no payment, and in modes other than 1 and 2, which
        // then show the replay text.
        bool paid = false;
        if (GameSession.Current.mode == 1) paid = SaveKeys.ApplyProgressRule(store, 1, GameSession.Current.levelNo);
        if (GameSession.Current.mode == 2) paid = SaveKeys.ApplyProgressRule(store, 2, GameSession.Current.levelNo);
        if (Paid != null) Paid.text = paid ? PaidText(SaveKeys.WinReward) : ReplayPaidText;
        Counter(Earning, 0, 1000);
        Counter(Bonus, 0, 500);
        Counter(Reward, 0, 1500);
    }

    /// <summary>"+5,000$": the coins a win added.</summary>
    public static string PaidText(int coins) => "+" + Tween.FormatCount(coins, true) + "$";

    private static void Counter(Text? label, int from, int to)
    {
        if (label == null) return;
        Tween.CountTo(label, from, to, CounterSeconds, thousandsGrouping: true, onComplete: static () => { });
    }

    /// <summary>
    /// Stops the truck through its body and does not touch Time.timeScale. It does not check
    /// whether the level has ended; PauseKey does that before calling.
    /// </summary>
    public void loadPaused()
    {
        SetTruckKinematic(true);
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        // Shown without a condition, so a caller must not pause and resume once the finish line
        // has hidden these buttons.
        ControlBtns_Parrent?.SetActive(true);
        // This also lifts the freeze that the level's start put on the truck, so the first resume
        // leaves it free to move.
        SetTruckKinematic(false);
        Time.timeScale = 1f;
        pausePanel?.SetActive(false);
    }

    public void Restart()
    {
        // The time scale is static and not part of the scene, so a changed value could carry over
        // into the loaded one.
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }

    public void Menu()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(1);
    }

    public void Next()
    {
        Time.timeScale = 1f;
        if (GameSession.Current.levelNo < 10)
        {
            // Level 3 becomes 4 and the same scene loads again; its Awake reads levelNo and shows
            // the matching level. After level 10 the game goes to scene 1, as Menu does.
            GameSession.Current.levelNo++;
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        }
        else if (GameSession.Current.levelNo == 10)
        {
            SceneManager.LoadScene(1);
        }
    }

    /// <summary>
    /// Flips the stored setting between 0, touch buttons, and 1, steering wheel. The static control
    /// type changes with it, so the choice applies at once and the two stay in step.
    /// </summary>
    public void ChangeControl()
    {
        var store = GameSession.Current.Settings;
        int stored = store.GetInt(SaveKeys.Control);
        if (stored == 0)
        {
            store.SetInt(SaveKeys.Control, 1);
            CarController.mobileControlType = MobileControlType.SteeringWheel;
        }
        else if (stored == 1)
        {
            store.SetInt(SaveKeys.Control, 0);
            CarController.mobileControlType = MobileControlType.TouchButtons;
        }
    }

    /// <summary>
    /// Flips between the truck camera, stored as 0, and the hood camera, stored as 1. If the camera
    /// rig is missing, the hood object still switches.
    /// </summary>
    public void MonsterHoodCamera()
    {
        var store = GameSession.Current.Settings;
        int stored = store.GetInt(SaveKeys.Hood);
        var camObject = Quillfern_MonsterTruckPlayerControllerScriptController.TruckCameraObject();
        var cam = camObject?.GetComponent<Engine.Render.Camera>();
        var listener = camObject?.GetComponent<AudioListener>();
        var hood = Quillfern_MonsterTruckPlayerControllerScriptController.Instance?.HoodCam;
        if (stored == 0)
        {
            store.SetInt(SaveKeys.Hood, 1);
            Time.timeScale = 1f;
            // The view in use goes off before the other comes on, here and in the branch below, so
            // two cameras and two listeners are not on together. The truck camera loses its
            // components' enabled state, while the hood camera is switched as a whole object.
            if (cam != null) cam.enabled = false;
            if (listener != null) listener.enabled = false;
            hood?.SetActive(true);
        }
        else if (stored == 1)
        {
            store.SetInt(SaveKeys.Hood, 0);
            Time.timeScale = 1f;
            hood?.SetActive(false);
            if (cam != null) cam.enabled = true;
            if (listener != null) listener.enabled = true;
        }
    }

    public void HornPlay() => Horn?.Play();
}
