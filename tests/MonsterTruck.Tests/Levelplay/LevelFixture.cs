/*
 * Builds a gameplay scene in code on a headless game and moves its player and truck by setting
 * their velocities. The constructor prepares the settings, registers three scenes and starts a
 * level; loading the gameplay scene runs Build, which creates the objects, wires the controllers
 * to each other and fills the public fields. DriveToFinish then plays a level through: it walks
 * the player into the hand-over volume with WalkPlayerTo and pushes the truck until the finish
 * line is logged. Tests read the outcome from the fields and from Store.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Platform;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;

using MonsterTruck.Game.Sounds;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>
/// A small gameplay scene built from plain parts: ground, a boxy "truck" body with the car
/// controller, markers, checkpoint sets and a finish line, and the four level-play controllers.
/// </summary>
internal sealed class LevelFixture
{
    public readonly HeadlessGame Game;
    public readonly SettingsStore Store;
    /// <summary>
    /// These fields are filled by Build, not by the constructor's own body, and each load of the
    /// gameplay scene points them at new objects. A reference kept from before a restart belongs to
    /// the old scene.
    /// </summary>
    public AdvertisingService Ads = null!;
    public Quillfern_MonsterTruckGameLevelPlayManagerScriptController Setup = null!;
    public Quillfern_MonsterTruckPlayerControllerScriptController TruckTrigger = null!;
    public Quillfern_MonsterTruckGamePlayManagerScriptController Outcome = null!;
    public Quillfern_MonsterTruckTimeManagerScriptController Countdown = null!;
    public TriggerControl HandOver = null!;
    public GameObject Truck = null!, Player = null!, PlayerCamera = null!, PlayerManager = null!;
    public GameObject TruckControls = null!, TruckCameraRig = null!, Objective = null!, Controls = null!;
    public Camera TruckCamera = null!;
    public GameObject[] Levels = null!, MenPos = null!, MonsterPos = null!, Sets = null!;
    public GameObject FinishLine = null!, FirstCheckpoint = null!;
    public Texture2D[] Paints = null!;
    public Text Time = null!, LevelLabel = null!;

    public LevelFixture(int mode, int level, int car = 1, Action<SettingsStore>? seed = null)
    {
        // The seed runs before the game starts, so the level already finds the given values, for
        // example 300 under "coins" for a replay.
        Store = SettingsStore.InMemory();
        seed?.Invoke(Store);
        // Startup builds nothing and Menu only a marker object, so leaving the level loads a scene
        // without any gameplay objects.
        Game = HeadlessGame.Start(
            new SceneDefinition("Startup", _ => { }),
            new SceneDefinition("Menu", s => _ = new GameObject("MenuMarker")),
            new SceneDefinition(GameSession.GameplaySceneName, _ => Build()));
        var session = GameSession.Of(Game.Host);
        // The session must hold this store before the level starts, so that what a win writes
        // lands where the tests read it.
        session.Settings = Store;
        session.StartLevel(mode, level, car);
    }

    private void Build()
    {
        Ads = new GameObject("Ads").AddComponent<AdvertisingService>();
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        // The slab is 1 high and centred at -0.5, which puts its top face at y = 0, the height the
        // other positions are measured from.
        ground.transform.position = new Vector3(0, -0.5f, 0);

        Levels = Enumerable.Range(1, 10).Select(i => new GameObject("Level" + i)).ToArray();
        // Level n has its markers at x = n * 10, the player's at z = -20 and the truck's at z = 0.
        // For level 1 that is (10, 0.05, -20) and (10, 0.2, 0).
        MenPos = Enumerable.Range(1, 10).Select(i => Marker("Men" + i, new Vector3(i * 10, 0.05f, -20), 90f)).ToArray();
        MonsterPos = Enumerable.Range(1, 10).Select(i => Marker("Truck" + i, new Vector3(i * 10, 0.2f, 0), 180f)).ToArray();

        Truck = new GameObject("Truck");
        Truck.transform.position = new Vector3(0, 1, 50);
        var rb = Truck.AddComponent<Rigidbody>();
        rb.mass = 1500;
        var hull = Truck.AddComponent<BoxCollider>();
        hull.size = new Vector3(2, 1, 4);
        // Half the height of 1, so the underside of the hull lies at the truck's own origin.
        hull.center = new Vector3(0, 0.5f, 0);
        var car = Truck.AddComponent<CarController>();
        // The car starts disabled; the hand-over is what enables it, and a test checks that it
        // did.
        car.enabled = false;
        var body = Truck.CreateChild("Body").AddComponent<MeshRenderer>();
        body.material = new Material();
        body.mesh = MeshBuilder.Box(Vector3.One);
        Paints = Enumerable.Range(0, 4).Select(_ => new Texture2D(2, 2)).ToArray();
        TruckTrigger = Truck.AddComponent<Quillfern_MonsterTruckPlayerControllerScriptController>();
        TruckTrigger.MonsterPlayer = Truck;
        TruckTrigger.MonsterBody = body;
        TruckTrigger.MonsterTextures = Paints;
        TruckTrigger.CoinEffect = GameObject.NewTemplate("Coins");
        TruckTrigger.HoodCam = Truck.CreateChild("HoodCam");
        TruckTrigger.HoodCam.AddComponent<Camera>();
        TruckTrigger.HoodCam.SetActive(false);

        var handover = Truck.CreateChild("HandOver");
        var box = handover.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // This reaches 2 units past the hull on every side (3 against 1 across, 4 against 2
        // along), so the walking player enters the trigger before the solid hull stops him.
        box.size = new Vector3(6, 3, 8);
        box.center = new Vector3(0, 1.5f, 0);
        handover.CreateChild("Marker");
        HandOver = handover.AddComponent<TriggerControl>();

        Sets = new GameObject[5];
        for (int s = 0; s < 5; s++)
        {
            // Each set runs straight ahead of the truck marker of the first level that uses it.
            Sets[s] = new GameObject("Set" + s);
            // Set 0 stands at x = 10, in line with the truck marker of level 1, set 1 at x = 20
            // with that of level 2, and so on.
            Sets[s].transform.position = new Vector3((s + 1) * 10, 0, 0);
            Sets[s].SetActive(false);
        }
        HandOver.CheckPoints = Sets;
        // Only set 0 is given volumes, so DriveToFinish can reach its end only in a level that
        // uses this set. Positions are local to the set: this checkpoint stands at (10, 1, 20) in
        // the world.
        FirstCheckpoint = Volume(Sets[0].transform, "CP1", "CheckPoint", new Vector3(0, 1, 20));
        Volume(Sets[0].transform, "CP2", "CheckPoint", new Vector3(0, 1, 40));
        FinishLine = Volume(Sets[0].transform, "Finish", "finishline", new Vector3(0, 1, 60));
        for (int c = 0; c < 3; c++)
        {
            var child = FinishLine.CreateChild("Child" + c);
            child.SetActive(false);
        }

        TruckCameraRig = new GameObject("TruckCameraRig");
        var inner = TruckCameraRig.CreateChild("Pivot").CreateChild("Camera");
        TruckCamera = inner.AddComponent<Camera>();
        inner.AddComponent<Engine.Audio.AudioListener>();
        TruckCameraRig.SetActive(false);

        Player = new GameObject("HumanPlayer") { tag = "Player" };
        Player.transform.position = new Vector3(-30, 0.05f, -30);
        var prb = Player.AddComponent<Rigidbody>();
        prb.mass = 80;
        // Without this the capsule would topple when it is pushed along by its velocity.
        prb.constraints = RigidbodyConstraints.FreezeRotation;
        var cap = Player.AddComponent<CapsuleCollider>();
        // A centre at half the height puts the feet at the player's origin.
        cap.radius = 0.3f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
        PlayerCamera = new GameObject("HumanPlayerCamera");
        PlayerManager = new GameObject("HumanPlayerManager");

        var hud = new GameObject("HUD");
        Controls = hud.CreateChild("ControlBtns_Parrent");
        // The countdown and the truck controls both hang under Controls, so switching Controls off
        // stops the countdown as well.
        var timer = Controls.CreateChild("Timer");
        Countdown = timer.AddComponent<Quillfern_MonsterTruckTimeManagerScriptController>();
        Time = timer.CreateChild("Time").AddComponent<Text>();
        LevelLabel = timer.CreateChild("Level").AddComponent<Text>();
        Countdown.levelTime = Time;
        Countdown.levelNo = LevelLabel;
        TruckControls = Controls.CreateChild("MonsterControl");
        TruckControls.SetActive(false);
        Objective = hud.CreateChild("Objective");

        var manager = new GameObject("GamePlayManager");
        Outcome = manager.AddComponent<Quillfern_MonsterTruckGamePlayManagerScriptController>();
        manager.AddComponent<DrivingButtons>();
        manager.AddComponent<PauseKey>().outcome = Outcome;
        Outcome.Horn = manager.AddComponent<Engine.Audio.AudioSource>();
        // The horn has to stay silent until HornPlay is called, which the horn test checks first.
        Outcome.Horn.playOnAwake = false;
        Outcome.Horn.clip = Synth.Horn();
        Outcome.Paid = Label(hud, "Paid");
        Outcome.ControlBtns_Parrent = Controls;
        // The three panels start inactive because the tests take an active panel as the sign that
        // the level was paused, failed or completed.
        Outcome.pausePanel = Hidden(hud, "Pause");
        Outcome.levelFailPanel = Hidden(hud, "Fail");
        Outcome.levelCompletePanel = Hidden(hud, "Complete");
        Outcome.Earning = Label(hud, "E"); Outcome.Bonus = Label(hud, "B"); Outcome.Reward = Label(hud, "R");
        Outcome.EarningF = Label(hud, "EF"); Outcome.BonusF = Label(hud, "BF"); Outcome.RewardF = Label(hud, "RF");

        // This controller comes last because it is handed objects made in the steps above.
        var setupObject = new GameObject("LevelPlayManager");
        Setup = setupObject.AddComponent<Quillfern_MonsterTruckGameLevelPlayManagerScriptController>();
        Setup.levels = Levels;
        Setup.MenPos = MenPos;
        Setup.MonsterPos = MonsterPos;
        Setup.MonsterTrucks = new GameObject?[] { Truck };
        Setup.GameEnvironment = new GameObject("Environment");
        Setup.GameEnvironment.SetActive(false);
        Setup.MonsterControl = TruckControls;
        Setup.MonsterCamera = TruckCameraRig;
        Setup.HumanPlayer = Player;
        Setup.HumanPlayerCamera = PlayerCamera;
        Setup.HumanPlayerManager = PlayerManager;
        Setup.ObjectivePanel = Objective;
    }

    private static GameObject Marker(string name, Vector3 p, float yaw)
    {
        var m = new GameObject(name);
        m.transform.SetPositionAndRotation(p, MathX.Euler(0, yaw, 0));
        return m;
    }

    private static GameObject Volume(Transform parent, string name, string tag, Vector3 p)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = p;
        var b = go.AddComponent<BoxCollider>();
        b.isTrigger = true;
        // The volume is 12 wide, so a truck at its marker's x passes through it, while one left at
        // x = 0 would miss set 0, which spans x = 4 to 16. At speed 12 and a fixed step of 0.02
        // the truck moves 0.24 a step, too little to jump a depth of 1.
        b.size = new Vector3(12, 4, 1);
        return go;
    }

    private static GameObject Hidden(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.SetActive(false);
        return go;
    }

    private static Text Label(GameObject parent, string name) => parent.CreateChild(name).AddComponent<Text>();

    /// <summary>
    /// Looked up on each call, so it follows the Truck field when the scene is built again.
    /// </summary>
    public Rigidbody TruckBody => Truck.GetComponent<Rigidbody>()!;

    /// <summary>Hands over at the truck, then pushes it straight ahead through the set's volumes to the finish line.</summary>
    public void DriveToFinish()
    {
        // The capture must begin before the drive, since the logged "Finish Line" message is what
        // ends it.
        using var log = Log.Capture();
        Game.RunSeconds(2.2f);
        // The target is a copied value, so the walk heads for where the truck stands at this
        // moment and would not follow it if it moved.
        WalkPlayerTo(Truck.transform.position);
        Game.RunFrames(3);
        var rb = TruckBody;
        Assert.True(Game.RunUntil(() =>
        {
            // The speed is set again at each check, so friction cannot bring the truck to a halt,
            // and Y is kept to leave gravity its part. The push goes along world +Z, whichever way
            // the truck is turned; the 60 units to the finish take about 5 seconds.
            rb.velocity = new Vector3(0, rb.velocity.Y, 12f);
            return log.Messages.Contains("Finish Line");
        }, 60 * 20), "the truck never reached the finish line");
    }

    /// <summary>Walks the stand-in player into the hand-over volume by its velocity, as input would.</summary>
    public void WalkPlayerTo(Vector3 target, float speed = 4f)
    {
        var rb = Player.GetComponent<Rigidbody>()!;
        // The result is dropped, so a walk that runs out of time returns like one that arrived;
        // callers check the hand-over themselves.
        Game.RunUntil(() =>
        {
            // The hand-over switches the player off, so an inactive player means the walk has done
            // its work.
            if (!Player.activeInHierarchy) return true;
            var d = target - Player.transform.position;
            // Height is left out, or a target above the ground could never come within reach.
            d.Y = 0;
            // Stopping short also keeps Normalize from being given a zero vector, which would
            // yield NaN.
            if (d.Length() < 0.3f) return true;
            var v = Vector3.Normalize(d) * speed;
            rb.velocity = new Vector3(v.X, rb.velocity.Y, v.Z);
            return false;
        }, 3600);
    }
}
