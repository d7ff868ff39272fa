using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Frontend;

/// <summary>The menu's way into the free-roam yard, beside the menu's own commands.</summary>
public sealed class FreeRoamLauncher : Behaviour
{
    public const string SceneName = "Hub";

    public void Open()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneName);
    }
}
