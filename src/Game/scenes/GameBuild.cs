using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Scenes;

/// <summary>The build list: 0 start-up, 1 menu, 2 gameplay, 3 the free-roam yard.</summary>
public static class GameBuild
{
    public const string StartupName = "Startup";
    public const string GameplayName = "Quillfern_MonsterGameGamePlayScene";

    public static void Register(SceneManagerState scenes)
    {
        scenes.AddToBuild(StartupName, StartupScene.Build);
        scenes.AddToBuild(MenuScene.Name, MenuScene.Build);
        scenes.AddToBuild(GameplayName, GameplayScene.Build);
        scenes.AddToBuild(Hub.HubScene.Name, Hub.HubScene.Build);
    }
}
