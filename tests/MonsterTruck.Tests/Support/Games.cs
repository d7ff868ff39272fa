using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Support;

/// <summary>The real game's build list on a fresh headless host, each with its own in-memory saves.</summary>
internal static class Games
{
    public static HeadlessGame Real(SettingsStore? store = null)
    {
        var game = new HeadlessGame();
        GameBuild.Register(game.Host.Scenes);
        GameSession.Of(game.Host).Settings = store ?? SettingsStore.InMemory();
        return game;
    }

    /// <summary>The gameplay scene of level 1–20, entered the way the menu enters it.</summary>
    public static HeadlessGame Level(int level, SettingsStore? store = null)
    {
        var game = Real(store);
        GameSession.Of(game.Host).StartLevel(level);
        return game;
    }

    public static GameSession Session(this HeadlessGame game) => GameSession.Of(game.Host);
}
