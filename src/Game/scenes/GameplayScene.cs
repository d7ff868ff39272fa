/*
 * Builds a playable level as one iterator: world, breakables, truck, walking character, weapons,
 * HUD and panels, bikes, and finally the set-up controller. Each stage hands its objects to later
 * ones through locals, so the order is a dependency chain. The level begins on foot, with the
 * truck's controller off and its camera and buttons inactive. The outcome controller receives the
 * panels and button calls, while the set-up controller receives the objects for both walking and
 * driving. The private helpers build the panels, and the finished scene's handles go into the
 * session last.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;
using static MonsterTruck.Game.Hud.UiKit;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;

using MonsterTruck.Game.Sounds;

namespace MonsterTruck.Game.Scenes;

/// <summary>
/// The gameplay scene: the world for the chosen mode and level, the walking character, the
/// truck with its camera rigs and controls, the HUD and the end panels, and the level-play
/// controllers wired to them.
/// </summary>
public static class GameplayScene
{
    /// <summary>What a test or the bot may want to reach after the scene is built.</summary>
    public sealed class Handles : ISceneBound
    {
        public Scene Scene { get; init; } = null!;
        /// <summary>
        /// The null-forgiving defaults hold only until the initializer at the end of Steps fills
        /// the fields, so code that takes a Handles from Last can read them without null checks.
        /// </summary>
        public WorldLayout World = null!;
        public GameObject Truck = null!;
        public GameObject HumanPlayer = null!;
        public GameObject HudCanvas = null!;
    }

    /// <summary>The handles of the gameplay scene this host built last.</summary>
    public static Handles? Last
    {
        // Kept in the current session rather than in a static field. Steps sets it in its final
        // statement, so a build still under way has not yet put its own handles here.
        get => GameSession.Current.Get<Handles>();
        private set => GameSession.Current.Set(value);
    }

    /// <summary>
    /// Uses the same iterator as the stepped build, so both ways of loading the scene share one
    /// order of construction.
    /// </summary>
    public static void Build(Scene scene) => SceneSteps.RunNow(Steps(scene));

    /// <summary>The scene's build in short steps, so the loading screen can build it over its frames.</summary>
    public static IEnumerable<object?> Steps(Scene scene)
    {
        // An iterator's body runs at its first step, not when Steps is called, so the menu's
        // choice is read then. The locals hold it steady for a build that may span many frames.
        int mode = MainMenu.mode;
        int level = MainMenu.levelNo;
        // Built over the loading screen's frames, the main thread first waits for the ground.
        if (GameHost.RequireCurrent.Scenes.IsBuildingAhead) BuildWarmUp.Start();
        // An iterator cannot have out parameters, so the world steps deliver their result through
        // this object; its Layout is read only after the loop has run them to the end.
        var built = new WorldBuilder.Built();
        foreach (var step in WorldBuilder.BuildSteps(built, mode, level)) yield return step;
        var world = built.Layout!;
        // A bare yield ends a step and lets the loading screen go on. Frames may pass here, so
        // code below must not count on running in the same frame as code above.
        yield return null;
        // The box stands in for an out parameter; this scene has no use for the placed result and
        // drops it.
        foreach (var step in LevelBreakables.BuildSteps(world, mode, level, new System.Runtime.CompilerServices.StrongBox<LevelBreakables.Placed?>())) yield return step;
        yield return null;
        // Turns the level into a marker slot from 0 to 9: level 1 gives 0, level 10 gives 9, and
        // level 14 is held at 9 as well.
        int index = Math.Clamp(level - 1, 0, 9);

        // The scene already puts the character and truck where this level starts; the set-up
        // controller copies the same markers 0.05 s in (mode 1) and leaves mode 2 as built.
        Vector3 manPos, truckPos;
        Quaternion manRot, truckRot;
        if (mode == 2)
        {
            // The snow road has a single start for each of the two, so the level's index plays no
            // part here.
            manPos = world.SnowCharacterStart; manRot = world.SnowCharacterRotation;
            truckPos = world.SnowTruckStart; truckRot = world.SnowTruckRotation;
        }
        else
        {
            // An empty marker slot falls back to the origin for the character and 10 units along Z
            // for the truck, which keeps the two apart. Only a null entry is covered; the list
            // itself must reach the index.
            manPos = world.MenPos[index]?.transform.position ?? Vector3.Zero;
            manRot = world.MenPos[index]?.transform.rotation ?? Quaternion.Identity;
            truckPos = world.MonsterPos[index]?.transform.position ?? new Vector3(0, 0, 10);
            truckRot = world.MonsterPos[index]?.transform.rotation ?? Quaternion.Identity;
        }

        // ---- the truck ----
        var truck = TruckModel.Build();
        yield return null;
        var truckRoot = truck.root;
        truckRoot.transform.SetPositionAndRotation(truckPos, truckRot);
        var car = truckRoot.GetComponent<CarController>()!;
        // The player starts on foot, so the truck must not answer to driving input yet. Nothing
        // later in this build turns the controller on.
        car.enabled = false;
        var trigger = truckRoot.AddComponent<Quillfern_MonsterTruckPlayerControllerScriptController>();
        trigger.MonsterPlayer = truckRoot;
        trigger.MonsterBody = truck.body;
        trigger.MonsterTextures = truck.paints;
        trigger.CoinEffect = Effects.CoinEffect();
        trigger.HoodCam = truck.hoodCamera;
        var horn = truckRoot.AddComponent<AudioSource>();
        horn.clip = Synth.Horn();
        yield return null;
        TruckAudio.Attach(truckRoot);
        yield return null;

        // The hand-over volume rides on the truck, so it is wherever the truck is parked.
        var handover = truckRoot.CreateChild("HandOverTrigger");
        // A trigger, so the character can walk into it instead of being stopped. With the centre
        // raised to 1.5 and a height of 3 it spans 0 to 3 above the truck's origin, 2.75 to each
        // side and 3.75 to front and back.
        var box = handover.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(5.5f, 3f, 7.5f);
        box.center = new Vector3(0, 1.5f, 0);
        var handoverControl = handover.AddComponent<TriggerControl>();
        handoverControl.CheckPoints = world.CheckPointSets;
        HandOverMarker.Build(handover.transform);

        var truckCamera = TruckCameraRig.Build(truckRoot.transform).gameObject;
        // The truck camera hears for the player once the truck is theirs.
        var truckCamObject = truckCamera.transform.GetChild(0).GetChild(0).gameObject;
        truckCamObject.AddComponent<AudioListener>();
        truckCamera.SetActive(false);

        yield return null;

        // ---- the walking character ----
        var character = CharacterBuilder.Build(manPos, MathX.ToEuler(manRot).Y, touchControls: CharacterBuilder.TouchControlsInGameplay);
        yield return null;
        character.Camera.gameObject.AddComponent<AudioListener>();
        truck.hoodCamera.AddComponent<AudioListener>();
        // Comes after the character because the weapon steps take it as an argument.
        foreach (var step in Levels.LevelWeapons.BuildSteps(world, character, mode, level, new System.Runtime.CompilerServices.StrongBox<Levels.LevelWeapons.Placement?>())) yield return step;

        yield return null;

        // ---- HUD ----
        var hud = UiKit.Canvas("HUD", 20);
        SaveToast.Build();
        // Timer, level badge, pause button and truck buttons hang from this group, so the outcome
        // controller can switch them together. The objective, pause and end panels hang from the
        // canvas itself and do not go with it.
        var controls = Group(hud.transform, "ControlBtns_Parrent");
        var timerPanel = Panel(controls.transform, "Countdown", Top, new Vector2(0, 14), new Vector2(230, 64), Color.Hex("#18202cd9"), 30);
        var timeLabel = Label(timerPanel.transform, "Time", "00:00", Center, new Vector2(18, 0), new Vector2(150, 56), 38, bold: true);
        var clock = Element(timerPanel.transform, "Clock", Left, new Vector2(16, 0), new Vector2(36, 36)).AddComponent<Image>();
        // A clear fill with an outline, and a corner radius of 18 on a 36 by 36 square, leaves a
        // plain ring.
        clock.color = Color.clear;
        clock.outlineColor = Accent;
        clock.outlineWidth = 5;
        clock.cornerRadius = 18;
        clock.raycastTarget = false;
        var levelBadge = Panel(controls.transform, "LevelBadge", TopLeft, new Vector2(110, 14), new Vector2(170, 64), Color.Hex("#18202cd9"), 30);
        Label(levelBadge.transform, "Caption", "LEVEL", Left, new Vector2(14, 0), new Vector2(70, 40), 20, TextAnchor.MiddleLeft, color: TextDim);
        var levelLabel = Label(levelBadge.transform, "Number", "01", Right, new Vector2(-14, 0), new Vector2(80, 56), 36, TextAnchor.MiddleRight, bold: true, color: Accent);
        var countdown = timerPanel.gameObject.AddComponent<Quillfern_MonsterTruckTimeManagerScriptController>();
        countdown.levelTime = timeLabel;
        countdown.levelNo = levelLabel;

        var manager = new GameObject("GamePlayManager");
        var outcome = manager.AddComponent<Quillfern_MonsterTruckGamePlayManagerScriptController>();
        outcome.ControlBtns_Parrent = controls;
        outcome.Horn = horn;

        var pause = ButtonShell(controls.transform, "Pause", "II", TopLeft, new Vector2(20, 14), new Vector2(72, 64), Calm, 30);
        // Handlers are given as an object and a method name. nameof keeps the name right through a
        // rename, but the compiler does not check that the method's signature suits a click.
        pause.onClick.Bind(outcome, nameof(outcome.loadPaused));
        manager.AddComponent<PauseKey>().outcome = outcome;

        var truckControls = Group(controls.transform, "MonsterControl");
        DrivingButtons.Build(manager, truckControls.transform, car);
        // The four buttons on the right sit 70 apart and are 60 high, which leaves gaps of 10; a
        // fifth should keep the step.
        Button(truckControls.transform, "Horn", "HORN", Right, new Vector2(-24, -215), new Vector2(120, 60), outcome, nameof(outcome.HornPlay), fill: Accent, fontSize: 24);
        Button(truckControls.transform, "HoodCam", "CAMERA", Right, new Vector2(-24, -145), new Vector2(120, 60), outcome, nameof(outcome.MonsterHoodCamera), fill: Calm, fontSize: 22);
        Button(truckControls.transform, "ControlType", "CONTROLS", Right, new Vector2(-24, -75), new Vector2(120, 60), outcome, nameof(outcome.ChangeControl), fill: Calm, fontSize: 20);
        var rescue = truckRoot.AddComponent<TruckRescue>();
        Button(truckControls.transform, "Rescue", "RESCUE", Right, new Vector2(-24, -5), new Vector2(120, 60), rescue, nameof(rescue.Rescue), fill: Calm, fontSize: 20);
        truckControls.SetActive(false);

        var objective = BuildObjectivePanel(hud.transform, mode, level);
        // Hidden rather than left out, because the race HUD and the set-up controller are both
        // handed this panel in either mode.
        if (mode == 2) objective.SetActive(false);

        outcome.pausePanel = BuildPausePanel(hud.transform, outcome);
        outcome.levelFailPanel = BuildEndPanel(hud.transform, outcome, won: false, out outcome.EarningF, out outcome.BonusF, out outcome.RewardF);
        outcome.levelCompletePanel = BuildEndPanel(hud.transform, outcome, won: true, out outcome.Earning, out outcome.Bonus, out outcome.Reward, next: mode != 2);
        // Must follow the line that builds the complete panel, since it looks up the dialog inside
        // it.
        outcome.Paid = PaidLine(outcome.levelCompletePanel);
        LevelNavigation.Wire(outcome);
        // The truck number is read from the menu only here, unlike mode and level, which were
        // copied at the first step.
        Aids.RaceHud.Attach(mode, level, MainMenu.carNumber, world, truckRoot, car, hud, truckControls, objective, outcome.levelCompletePanel);

        yield return null;
        Levels.LevelBikes.Place(world, mode, level, character, hud.transform);

        // ---- the set-up controller, last, so every object it names exists ----
        var setupObject = new GameObject("LevelPlayManager");
        var setup = setupObject.AddComponent<Quillfern_MonsterTruckGameLevelPlayManagerScriptController>();
        setup.levels = world.LevelRoots;
        setup.MenPos = world.MenPos;
        setup.MonsterPos = world.MonsterPos;
        setup.MonsterTrucks = new GameObject?[] { truckRoot };
        setup.GameEnvironment = world.Environment;
        setup.MonsterControl = truckControls;
        setup.MonsterCamera = truckCamera;
        setup.HumanPlayer = character.HumanPlayer;
        setup.HumanPlayerCamera = character.HumanPlayerCamera;
        setup.HumanPlayerManager = character.HumanPlayerManager;
        setup.ObjectivePanel = objective;

        Last = new Handles { Scene = scene, World = world, Truck = truckRoot, HumanPlayer = character.HumanPlayer, HudCanvas = hud.gameObject };
    }

    private static GameObject BuildObjectivePanel(Transform parent, int mode, int level)
    {
        var box = Panel(parent, "ObjectivePanel", Center, new Vector2(0, -120), new Vector2(760, 170), Color.Hex("#1b2330e6"));
        // The panel lies over the play area, so it must not catch touches meant for what is
        // beneath it.
        box.raycastTarget = false;
        Label(box.transform, "Head", mode == 2 ? "SNOW ROAD" : "MISSION " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2(0, 16), new Vector2(720, 54), 40, bold: true, color: Accent);
        Label(box.transform, "Body", "Run to your monster truck, then drive through every\ncheckpoint to the finish line before the clock runs out.", Top, new Vector2(0, 76), new Vector2(720, 80), 26);
        return box.gameObject;
    }

    private static GameObject BuildPausePanel(Transform parent, Quillfern_MonsterTruckGamePlayManagerScriptController outcome)
    {
        var p = Group(parent, "PausePanel");
        Backdrop(p.transform, "Dim");
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(520, 420));
        Label(box.transform, "Title", "PAUSED", Top, new Vector2(0, 30), new Vector2(480, 60), 48, bold: true, color: Accent);
        Label(box.transform, "Note", "The clock is still running!", Top, new Vector2(0, 92), new Vector2(480, 34), 22, color: TextDim);
        Button(box.transform, "Resume", "RESUME", Top, new Vector2(0, 150), new Vector2(300, 70), outcome, nameof(outcome.Resume), fill: Go, fontSize: 32);
        Button(box.transform, "Restart", "RESTART", Top, new Vector2(0, 236), new Vector2(300, 62), outcome, nameof(outcome.Restart), fill: Calm);
        Button(box.transform, "Menu", "MENU", Top, new Vector2(0, 314), new Vector2(300, 62), outcome, nameof(outcome.Menu), fill: Danger);
        // Hidden once its children are in place; the outcome controller keeps the returned object
        // to show it later.
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Serves both endings. The three value labels go out straight into the controller's fields,
    /// one set for winning and one for failing, so the two panels never share a label.
    /// </summary>
    private static GameObject BuildEndPanel(Transform parent, Quillfern_MonsterTruckGamePlayManagerScriptController outcome, bool won,
        out Text? earning, out Text? bonus, out Text? reward, bool next = false)
    {
        var p = Group(parent, won ? "LevelCompletePanel" : "LevelFailPanel");
        Backdrop(p.transform, "Dim", 0.6f);
        // The height follows the content. The rows end at 290 and the bottom buttons take up the
        // last 94, so 410 is enough for a fail. A win adds the paid line, which ends at 336, and
        // needs 460; NEXT above the lower buttons raises that to 540.
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(620, !won ? 410 : next ? 540 : 460));
        box.outlineColor = won ? Go : Danger;
        Label(box.transform, "Title", won ? "LEVEL COMPLETE!" : "TIME'S UP!", Top, new Vector2(0, 28), new Vector2(580, 66), 52, bold: true, color: won ? Accent : Danger);
        // Points, not coins: what the level paid is its own line below them.
        earning = CounterRow(box.transform, "DRIVING PTS", 120, won ? "0" : "1,000");
        bonus = CounterRow(box.transform, "STYLE PTS", 180, won ? "0" : "500");
        reward = CounterRow(box.transform, "TOTAL PTS", 240, won ? "0" : "1,500");
        // The snow road has no next level to go to.
        if (next)
        {
            Button(box.transform, "Next", "NEXT", Bottom, new Vector2(0, -120), new Vector2(300, 72), outcome, nameof(outcome.Next), fill: Go, fontSize: 34);
        }
        Button(box.transform, "Restart", "RESTART", Bottom, new Vector2(-120, -32), new Vector2(210, 62), outcome, nameof(outcome.Restart), fill: Calm);
        Button(box.transform, "Menu", "MENU", Bottom, new Vector2(120, -32), new Vector2(210, 62), outcome, nameof(outcome.Menu), fill: Danger);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Finds its parent by the name "Dialog", so renaming that box in BuildEndPanel would break it.
    /// The line starts empty, at 296, just under the total row that ends at 290.
    /// </summary>
    private static Text PaidLine(GameObject panel)
    {
        var box = panel.transform.Find("Dialog")!;
        return Label(box, "Paid", "", Top, new Vector2(0, 296), new Vector2(480, 40), 28, bold: true, color: Go);
    }

    /// <summary>
    /// The caption is both the row's object name and its visible text. Only the value label is
    /// returned, as the part that changes; rows are 50 high and callers place them 60 apart.
    /// </summary>
    private static Text CounterRow(Transform box, string caption, float y, string start)
    {
        var row = Panel(box, caption, Top, new Vector2(0, y), new Vector2(480, 50), Color.Hex("#27354a"), 14);
        row.outlineWidth = 0;
        Label(row.transform, "Caption", caption, Left, new Vector2(18, 0), new Vector2(200, 44), 26, TextAnchor.MiddleLeft, bold: true, color: TextDim);
        return Label(row.transform, "Value", start, Right, new Vector2(-18, 0), new Vector2(220, 44), 32, TextAnchor.MiddleRight, bold: true, color: Accent);
    }
}
