using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;

namespace MonsterTruck.Game.Levelplay;

/// <summary>
/// Keyboard and gamepad for the level's panels: pause, fail and complete are navigation scopes
/// (the HUD's own buttons are not, so the keys stay the game's in play), each with its first
/// and back control; the pause panel gains the button that opens the options screen.
/// </summary>
public static class LevelNavigation
{
    public static void Wire(Quillfern_MonsterTruckGamePlayManagerScriptController outcome)
    {
        if (outcome.pausePanel != null) WirePause(outcome.pausePanel, optionsTop: 392, grow: 80);
        if (outcome.levelCompletePanel != null)
        {
            outcome.levelCompletePanel.AddComponent<NavigationScope>();
            UiNav.Mark(outcome.levelCompletePanel.transform, "Dialog/Next", first: true);
        }
        if (outcome.levelFailPanel != null)
        {
            outcome.levelFailPanel.AddComponent<NavigationScope>();
            UiNav.Mark(outcome.levelFailPanel.transform, "Dialog/Restart", first: true);
        }
    }

    /// <summary>
    /// A pause panel ("Dialog" with "Resume"): RESUME takes the focus first and is its back, and
    /// an OPTIONS button goes under the others (the dialog grows by <paramref name="grow"/> for it).
    /// </summary>
    public static void WirePause(GameObject panel, float optionsTop, float grow)
    {
        panel.AddComponent<NavigationScope>();
        UiNav.Mark(panel.transform, "Dialog/Resume", first: true, back: true);
        var dialog = panel.transform.Find("Dialog");
        if (dialog == null) return;
        var rt = dialog.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta += new Vector2(0, grow);
        var open = UiKit.ButtonShell(dialog, "Options", "OPTIONS", UiKit.Top, new Vector2(0, optionsTop), new Vector2(300, 62), UiKit.Calm);
        open.onClick.AddListener(OptionsScreen.Open);
    }
}
