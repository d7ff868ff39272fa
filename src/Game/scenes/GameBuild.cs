using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Session;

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
        scenes.AddToBuild(GameplayName, GameplayScene.Steps);
        scenes.AddToBuild(Hub.HubScene.Name, Hub.HubScene.Build);
    }

    /// <summary>
    /// A headless game with the build list, its own store in memory (the player's saves are never
    /// opened) and level 1–20 started: how the bot, the benches and the tests play a level.
    /// </summary>
    public static HeadlessGame StartLevelHeadless(int level)
    {
        var game = new HeadlessGame();
        Register(game.Host.Scenes);
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        session.StartLevel(level);
        return game;
    }
}
