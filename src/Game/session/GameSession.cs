using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Game.Session;

/// <summary>
/// The game state one host carries for its whole run: the player's choice of mode, level and
/// truck, the on-screen driving control type, whether the character plays by touch, the settings
/// store and each controller's published instance. It lives as long as its host, survives every
/// scene load, is never saved and starts at zero.
///
/// The class-level names the game keeps (the menu controller's <c>mode</c>, <c>levelNo</c>,
/// <c>carNumber</c>, each controller's <c>Instance</c>, the car controller's control type)
/// forward here, to the session of the host running on the thread. Two hosts (two tests side by
/// side) therefore never see each other's state.
/// </summary>
public sealed class GameSession : EngineSystem
{
    /// <summary>The scene a level is played in, loaded by name.</summary>
    public const string GameplaySceneName = "Quillfern_MonsterGameGamePlayScene";

    public int mode;
    public int levelNo;
    public int carNumber;

    /// <summary>The on-screen driving controls (0 touch buttons, 1 steering wheel); the car controller's type forwards here.</summary>
    public int mobileControlType;

    /// <summary>Whether the gameplay scene gives the character the touch HUD.</summary>
    public bool touchControlsInGameplay;

    /// <summary>The player's "house adverts" option: off, the advertising stand-in shows no cards and keeps no one waiting.</summary>
    public bool houseAdverts = true;

    private SettingsStore? settings;
    private readonly Dictionary<Type, object> instances = new();

    [ThreadStatic] private static GameHost? cachedHost;
    [ThreadStatic] private static GameSession? cachedSession;

    /// <summary>The session of the host running on this thread.</summary>
    public static GameSession Current
    {
        get
        {
            var host = GameHost.RequireCurrent;
            if (!ReferenceEquals(host, cachedHost) || cachedSession == null)
            {
                cachedSession = host.GetSystem<GameSession>();
                cachedHost = host;
            }
            return cachedSession;
        }
    }

    public static GameSession Of(GameHost host) => host.GetSystem<GameSession>();

    /// <summary>
    /// The settings store of this run. Opened at the player's data folder on first use; tests,
    /// the bot and tools give a host its own store before the first scene reads it.
    /// </summary>
    public SettingsStore Settings
    {
        get
        {
            if (settings != null) return settings;
            settings = SettingsStore.Open(DataPaths.DataDirectory);
            // A second copy of the game on the same folder is told so at once and does not save.
            settings.ClaimFolder();
            return settings;
        }
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The published instance of a controller kind in this session, or null.</summary>
    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value == null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }

    /// <summary>
    /// A controller of the old scene stays published until its successor starts; dropped once
    /// the load has destroyed it, so the whole old level is not kept alive through it.
    /// </summary>
    public override void SceneUnloaded(Scene scene)
    {
        List<Type>? gone = null;
        foreach (var (type, value) in instances)
            if (value is EngineObject { IsDestroyed: true } || value is ISceneBound { Scene.isLoaded: false }) (gone ??= new()).Add(type);
        if (gone != null) foreach (var t in gone) instances.Remove(t);
    }

    /// <summary>Mode of a level number as the menu numbers them: 1–10 missions, 11–20 the snow road.</summary>
    public static int ModeOfLevel(int level) => LevelTable.ModeOf(level);

    /// <summary>
    /// Starts a level as the menu does once the loading screen is through: the choice goes into
    /// the session, time runs at normal speed and the gameplay scene loads now. The one way in
    /// for the desktop's --level, the bot and the tests.
    /// </summary>
    public void StartLevel(int mode, int levelNo, int carNumber = 1)
    {
        this.mode = mode;
        this.levelNo = levelNo;
        this.carNumber = carNumber;
        Host.Clock.timeScale = 1f;
        Host.LoadSceneNow(GameplaySceneName);
    }

    /// <summary>Starts level 1–20 with the mode that level belongs to.</summary>
    public void StartLevel(int level) => StartLevel(ModeOfLevel(level), level, 1);
}

/// <summary>A published value made of one scene's objects (the handles tests and the bot use): it goes with that scene.</summary>
public interface ISceneBound
{
    Scene? Scene { get; }
}
