using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Levelplay;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// Keyboard and gamepad for the level's panels: pause, fail and complete are navigation scopes
/// (the HUD's own buttons are not, so the keys stay the game's in play), each with its first
/// and back control; the pause panel gains the button that opens the options screen.
/// </summary>
public static class LevelNavigation
{
    public static void Wire(Quillfern_MonsterTruckGamePlayManagerScriptController outcome)
    {
        if (outcome.pausePanel != null)
        {
            var p = outcome.pausePanel;
            p.AddComponent<NavigationScope>();
            MenuNavigation.Mark(p.transform, "Dialog/Resume", first: true, back: true);
            var dialog = p.transform.Find("Dialog");
            if (dialog != null)
            {
                // One more row under the three buttons.
                var rt = dialog.gameObject.GetComponent<RectTransform>();
                if (rt != null) rt.sizeDelta += new Vector2(0, 80);
                var open = UiKit.ButtonShell(dialog, "Options", "OPTIONS", UiKit.Top, new Vector2(0, 392), new Vector2(300, 62), UiKit.Calm);
                open.onClick.AddListener(OptionsScreen.Open);
            }
        }
        if (outcome.levelCompletePanel != null)
        {
            outcome.levelCompletePanel.AddComponent<NavigationScope>();
            MenuNavigation.Mark(outcome.levelCompletePanel.transform, "Dialog/Next", first: true);
        }
        if (outcome.levelFailPanel != null)
        {
            outcome.levelFailPanel.AddComponent<NavigationScope>();
            MenuNavigation.Mark(outcome.levelFailPanel.transform, "Dialog/Restart", first: true);
        }
    }
}
