using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Desktop;

/// <summary>
/// For reviewing the menu: clicks through its panels like a player (pointer presses on the
/// real buttons) and names a screenshot after each screen. Used with --capture.
/// </summary>
internal sealed class MenuTour
{
    private const string Root = "MenuCanvas/MainMenu/";

    // (what to click, or null to just wait; screenshot name after it settles, or null)
    private static readonly (string? click, string? shot)[] Steps =
    {
        (null, "menu-main"),
        (Root + "MainPanel/Settings", "menu-settings"),
        (Root + "SettingsPanel/Dialog/Continue", null),
        (Root + "MainPanel/Exit", "menu-exit"),
        (Root + "ExitPanel/Dialog/No", null),
        (Root + "MainPanel/Play", "menu-mode"),
        (Root + "ModePanel/Missions", null),
        (Root + "LevelPanel/MissionLevels/Slot1/Level1", "menu-levels"),
        (Root + "LevelPanel/LevelPlay", "menu-garage-open"),
        (Root + "GaragePanel/Next", "menu-garage-truck2"),
        (Root + "GaragePanel/Buy", "menu-garage-not-enough"),
        (Root + "GaragePanel/Next", null),
        (Root + "GaragePanel/Next", "menu-garage-truck4"),
        (Root + "GaragePanel/BackToModes", null),
        (Root + "ModePanel/SnowRoad", "menu-snow-levels"),
        (Root + "LevelPanel/SnowLevels/Slot11/Level11", "menu-loading"),
    };

    private int step = -1;
    private int wait;

    public bool Done => step >= Steps.Length;

    /// <summary>Before each frame: presses the next button once the last screen has settled.</summary>
    public void BeforeFrame(GameHost host)
    {
        if (Done || host.Scenes.ActiveScene.name != "Menu") return;
        if (wait > 0) { wait--; return; }
        step++;
        if (Done) return;
        var path = Steps[step].click;
        if (path != null) Click(host, path);
        // Long enough for panels, messages and the camera to settle; the loading screen is short-lived.
        wait = Steps[step].shot == "menu-loading" ? 8 : 40;
    }

    /// <summary>A pointer press and release at the centre of the active UI element at <paramref name="path"/>.</summary>
    public static void Click(GameHost host, string path)
    {
        var rt = GameObject.Find(path)?.GetComponent<RectTransform>();
        if (rt == null)
        {
            Log.Warning($"review click: nothing to press at {path}");
            return;
        }
        var r = rt.screenRect;
        host.Input.MoveMouseTo(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        host.Input.QueueMouseButton(0, true);
        host.Input.QueueMouseButton(0, false);
    }

    /// <summary>After drawing a frame: the name to save it under, when this frame ends a step.</summary>
    public string? ShotName()
    {
        if (step < 0 || Done || wait != 1) return null;
        return Steps[step].shot;
    }
}
