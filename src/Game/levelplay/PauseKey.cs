using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Hud;

namespace MonsterTruck.Game.Levelplay;

/// <summary>
/// Escape (or the gamepad's start button) does what the pause button does, and frees the mouse
/// for the panel while it shows; closing the panel hands the mouse back to the camera if it had it.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public Quillfern_MonsterTruckGamePlayManagerScriptController? outcome;
    private bool freedMouse;

    protected override void Update()
    {
        var o = outcome;
        if (o?.pausePanel == null) return;
        // The options screen over the pause panel has the keys (Escape closes it, not the pause).
        if (OptionsScreen.Find() != null) return;
        bool showing = o.pausePanel.activeInHierarchy;
        if (!showing && (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start)))
        {
            if (o.levelFailPanel is { activeInHierarchy: true } || o.levelCompletePanel is { activeInHierarchy: true }) return;
            // Resuming shows the control buttons again, countdown included: after the finish line
            // that would run the clock out during the closing sequence and fail a won level.
            if (Quillfern_MonsterTruckPlayerControllerScriptController.Instance is { Finishing: true }) return;
            o.loadPaused();
            freedMouse = Input.cursorLocked;
            Input.cursorLocked = false;
            Input.cursorVisible = true;
        }
        else if (showing && (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start)))
        {
            o.Resume();
        }
        else if (!showing && freedMouse)
        {
            freedMouse = false;
            Input.cursorLocked = true;
            Input.cursorVisible = false;
        }
    }
}
