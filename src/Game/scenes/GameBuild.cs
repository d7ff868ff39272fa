using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Scenes;

/// <summary>The build list: 0 start-up, 1 menu, 2 gameplay.</summary>
public static class GameBuild
{
    public const string StartupName = "Startup";
    public const string GameplayName = "Quillfern_MonsterGameGamePlayScene";

    public static void Register(SceneManagerState scenes)
    {
        scenes.AddToBuild(StartupName, StartupScene.Build);
        scenes.AddToBuild(MenuScene.Name, MenuScene.Build);
        scenes.AddToBuild(GameplayName, GameplayScene.Build);
    }
}
