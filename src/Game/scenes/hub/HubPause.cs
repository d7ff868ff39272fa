using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.CameraRig;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The yard's pause: the pause button, Escape or the pad's start stop the clock and show the
/// panel (freeing the mouse for it); RESUME and the same keys carry on; MENU goes back to the menu.
/// </summary>
public sealed class HubPause : Behaviour
{
    public GameObject? pausePanel;
    /// <summary>Hidden while paused (the touch pads and HUD buttons under the dialog).</summary>
    public GameObject? controls;
    /// <summary>Its slow-motion recovery eases the time scale back to 1 every frame, so it is held off while paused.</summary>
    public CamPivotController? cameraRig;
    private bool freedMouse, slowMotionWasOn;
    private bool openedThisFrame;

    public bool IsPaused => pausePanel is { activeSelf: true };

    public void Pause()
    {
        if (pausePanel == null || IsPaused) return;
        pausePanel.SetActive(true);
        controls?.SetActive(false);
        if (cameraRig != null) { slowMotionWasOn = cameraRig.EnableSlowmotion; cameraRig.EnableSlowmotion = false; }
        Time.timeScale = 0f;
        freedMouse = Input.cursorLocked;
        Input.cursorLocked = false;
        Input.cursorVisible = true;
        openedThisFrame = true;
    }

    public void Resume()
    {
        if (pausePanel == null) return;
        pausePanel.SetActive(false);
        controls?.SetActive(true);
        if (cameraRig != null && slowMotionWasOn) cameraRig.EnableSlowmotion = true;
        Time.timeScale = 1f;
        if (freedMouse)
        {
            freedMouse = false;
            Input.cursorLocked = true;
            Input.cursorVisible = false;
        }
    }

    public void Menu()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(1);
    }

    protected override void Update()
    {
        // The options screen over the panel has the keys while it is open.
        if (MonsterTruck.Game.Hud.OptionsScreen.Find() != null) return;
        bool key = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start);
        // A press that opened the panel through the button in this frame must not close it again.
        if (openedThisFrame) { openedThisFrame = false; if (IsPaused && !key) return; }
        if (!key) return;
        if (IsPaused) Resume(); else Pause();
    }
}
