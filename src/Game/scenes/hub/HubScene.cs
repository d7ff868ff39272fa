using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.World;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The free-roam yard: the walking character in a closed meadow where every kit piece can be
/// tried, one section per kit area, a pause panel leading back to the menu. No clock, no outcome.
/// </summary>
public static class HubScene
{
    public const string Name = "Hub";

    /// <summary>The last built yard, for tests and the bot.</summary>
    public static HubContext? Last
    {
        // Per host: tests build yards side by side.
        get => Session.GameSession.Current.Get<HubContext>();
        private set => Session.GameSession.Current.Set(value);
    }

    public static void Build(Scene scene)
    {
        var yard = HubYard.Build();
        var spawn = yard.Spawn;
        var feet = new Vector3(spawn.Centre.X, yard.Terrain.Surface(spawn.Centre.X, spawn.Centre.Z), spawn.Centre.Z);
        var character = CharacterBuilder.Build(feet, spawn.Facing, touchControls: CharacterBuilder.TouchControlsInGameplay);
        character.Camera.gameObject.AddComponent<AudioListener>();

        var hud = UiKit.Canvas("HUD", 20);
        var controls = Group(hud.transform, "ControlBtns_Parrent");
        var manager = new GameObject("HubManager");
        var pause = manager.AddComponent<HubPause>();
        pause.controls = controls;
        pause.cameraRig = character.CameraRig;
        var pauseButton = ButtonShell(controls.transform, "Pause", "II", TopLeft, new Vector2(20, 14), new Vector2(72, 64), Calm, 30);
        pauseButton.onClick.Bind(pause, nameof(HubPause.Pause));
        var badge = Panel(controls.transform, "Badge", TopLeft, new Vector2(110, 14), new Vector2(220, 64), Color.Hex("#18202cd9"), 30);
        badge.raycastTarget = false;
        Label(badge.transform, "Caption", "FREE ROAM", Center, Vector2.Zero, new Vector2(200, 56), 28, bold: true, color: Accent);
        pause.pausePanel = BuildPausePanel(hud.transform, pause);
        MonsterTruck.Game.Levelplay.LevelNavigation.WirePause(pause.pausePanel, optionsTop: 292, grow: 76);

        var hub = new HubContext { Scene = scene, Character = character, Hud = hud.transform, Yard = yard };
        Last = hub;

        // One builder per kit area, each inside its own area.
        HubRange.Build(hub);
        HubProps.Build(hub);
        HubVehicles.Build(hub);
        // Kit vehicles and props sections are added here.
    }

    private static GameObject BuildPausePanel(Transform parent, HubPause pause)
    {
        var p = Group(parent, "PausePanel");
        Backdrop(p.transform, "Dim");
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(520, 330));
        Label(box.transform, "Title", "PAUSED", Top, new Vector2(0, 30), new Vector2(480, 60), 48, bold: true, color: Accent);
        Button(box.transform, "Resume", "RESUME", Top, new Vector2(0, 120), new Vector2(300, 70), pause, nameof(HubPause.Resume), fill: Go, fontSize: 32);
        Button(box.transform, "Menu", "MENU", Top, new Vector2(0, 216), new Vector2(300, 62), pause, nameof(HubPause.Menu), fill: Danger);
        p.SetActive(false);
        return p;
    }
}
