using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Truck;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Game.Frontend;

/// <summary>
/// Makes the menu's panels work from the keyboard and gamepad: the whole menu is one
/// navigation scope (only the panel on show can be reached), each panel names its first
/// control and its back control, and the chosen level and driving-control type are marked.
/// Also adds the button that opens the options screen to the settings panel.
/// </summary>
public static class MenuNavigation
{
    public static void Wire(GameObject root, Menu menu)
    {
        root.AddComponent<NavigationScope>();
        var t = root.transform;
        UiNav.Mark(t, "MainPanel/Play", first: true);
        UiNav.Mark(t, "MainPanel/Exit", back: true);
        UiNav.Mark(t, "ModePanel/Missions", first: true);
        UiNav.Mark(t, "ModePanel/Back", back: true);
        UiNav.Mark(t, "LevelPanel/Back", back: true);
        UiNav.Mark(t, "GaragePanel/Start", first: true);
        UiNav.Mark(t, "GaragePanel/Buy", first: true);
        UiNav.Mark(t, "GaragePanel/BackToLevels", back: true);
        UiNav.Mark(t, "ExitPanel/Dialog/No", first: true, back: true);
        UiNav.Mark(t, "SettingsPanel/Dialog/Continue", back: true);

        var dialog = t.Find("SettingsPanel/Dialog");
        if (dialog != null)
        {
            var open = UiKit.ButtonShell(dialog, "Options", "OPTIONS", UiKit.Bottom, new Vector2(-220, -35), new Vector2(150, 56), UiKit.Calm, 24);
            open.onClick.AddListener(OptionsScreen.Open);
        }

        var help = t.Find("SettingsPanel/Dialog/Help")?.gameObject.GetComponent<Text>();
        if (help != null) help.gameObject.AddComponent<KeyHints>().label = help;

        // The chosen level and on-screen control type wear the accent outline.
        for (int level = 1; level <= 20; level++)
        {
            int l = level;
            var b = t.Find($"LevelPanel/{(l <= 10 ? "MissionLevels" : "SnowLevels")}/Slot{l}/Level{l}");
            if (b != null) SelectedMark.Add(b.gameObject, () => Menu.levelNo == l && Menu.mode == (l <= 10 ? 1 : 2));
        }
        var steer = t.Find("ModePanel/Controls/Steer");
        if (steer != null) SelectedMark.Add(steer.gameObject, () => CarController.mobileControlType == MobileControlType.SteeringWheel);
        var touch = t.Find("ModePanel/Controls/Touch");
        if (touch != null) SelectedMark.Add(touch.gameObject, () => CarController.mobileControlType == MobileControlType.TouchButtons);
    }
}
/// <summary>
/// The settings panel's line of key hints: its own text while the shipped keys are bound, the
/// player's keys once they rebind any of the ones it names.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public Text? label;
    private string shipped = "";
    private int shownVersion = -1;

    private static readonly GameAction[] Named =
    {
        GameAction.Throttle, GameAction.SteerLeft, GameAction.Brake, GameAction.SteerRight, GameAction.Handbrake,
        GameAction.MoveForward, GameAction.MoveLeft, GameAction.MoveBack, GameAction.MoveRight,
    };

    protected override void Start() => shipped = label?.text ?? "";

    protected override void LateUpdate()
    {
        var table = Bindings.Table;
        if (label == null || table.Version == shownVersion) return;
        shownVersion = table.Version;
        label.text = IsShipped(table) ? shipped : Compose(table);
    }

    private static bool IsShipped(BindingTable t)
    {
        foreach (var a in Named)
        {
            var (k1, k2, _) = BindingTable.Default(a);
            if (t.Key(a, 0) != k1 || t.Key(a, 1) != k2) return false;
        }
        return true;
    }

    private static string K(BindingTable t, GameAction a) => t.Key(a, 0).IsNone ? t.Key(a, 1).DisplayName : t.Key(a, 0).DisplayName;

    private static string Compose(BindingTable t) =>
        $"Drive: {K(t, GameAction.Throttle)} {K(t, GameAction.SteerLeft)} {K(t, GameAction.Brake)} {K(t, GameAction.SteerRight)}, {K(t, GameAction.Handbrake)} brakes.  " +
        $"Walk: {K(t, GameAction.MoveForward)} {K(t, GameAction.MoveLeft)} {K(t, GameAction.MoveBack)} {K(t, GameAction.MoveRight)}, mouse to look.";
}
