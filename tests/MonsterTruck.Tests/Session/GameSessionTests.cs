/*
 * Checks that static names such as MainMenu.levelNo and the controllers' Instance lead to the
 * state of whichever host is current on the thread, so games started side by side keep their own
 * choices, controllers and settings. The first two tests start a pair of games and call
 * MakeCurrent to switch between them before reading the static names. The last follows one game
 * from StartLevel into the gameplay scene.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;
using MonsterTruck.Tests.Levelplay;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Tests.Session;

/// <summary>Game state belongs to one host: two games side by side never see each other's.</summary>
public class GameSessionTests
{
    [Fact]
    public void Class_level_names_read_and_write_the_session_of_the_host_on_the_thread()
    {
        using var a = HeadlessGame.Start();
        using var b = HeadlessGame.Start();
        a.Host.MakeCurrent();
        MainMenu.mode = 1; MainMenu.levelNo = 4; MainMenu.carNumber = 3;
        CarController.mobileControlType = MobileControlType.SteeringWheel;
        b.Host.MakeCurrent();
        // Game b reads defaults although game a wrote these names a moment ago, so the writes
        // stayed in a's session.
        Assert.Equal((0, 0, 0, MobileControlType.TouchButtons), (MainMenu.mode, MainMenu.levelNo, MainMenu.carNumber, CarController.mobileControlType));
        MainMenu.levelNo = 12;
        a.Host.MakeCurrent();
        Assert.Equal((1, 4, 3), (MainMenu.mode, MainMenu.levelNo, MainMenu.carNumber));
        Assert.Equal(MobileControlType.SteeringWheel, CarController.mobileControlType);
        // Game a is current here, so this lookup by host must reach b's 12 without a switch.
        Assert.Equal(12, GameSession.Of(b.Host).levelNo);
    }

    [Fact]
    public void Each_game_has_its_own_controllers_and_saves()
    {
        var one = new LevelFixture(1, 2, seed: s => s.SetInt("coins", 100));
        var two = new LevelFixture(1, 7, seed: s => s.SetInt("coins", 900));
        // Both games run before either is checked: a shared Instance would show the same
        // controller for both.
        one.Game.RunFrames(1);
        two.Game.RunFrames(1);
        one.Game.Host.MakeCurrent();
        Assert.Same(one.Countdown, Quillfern_MonsterTruckTimeManagerScriptController.Instance);
        Assert.Same(one.Outcome, Quillfern_MonsterTruckGamePlayManagerScriptController.Instance);
        Assert.Equal(100, GameSession.Current.Settings.GetInt("coins"));
        two.Game.Host.MakeCurrent();
        Assert.Same(two.Countdown, Quillfern_MonsterTruckTimeManagerScriptController.Instance);
        Assert.Equal(900, GameSession.Current.Settings.GetInt("coins"));
        Assert.Equal(7, MainMenu.levelNo);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(15, 2)]
    public void Starting_a_level_sets_the_choice_runs_time_normally_and_loads_the_gameplay_scene(int level, int mode)
    {
        using var game = HeadlessGame.Start(
            new SceneDefinition("Startup", _ => { }),
            new SceneDefinition("Menu", _ => { }),
            new SceneDefinition(GameSession.GameplaySceneName, s => _ = new GameObject("Gameplay")));
        var session = GameSession.Of(game.Host);
        session.Settings = SettingsStore.InMemory();
        // Slowed on purpose, so the 1 asserted below can only come from StartLevel.
        game.Clock.timeScale = 0.25f;
        session.StartLevel(level);
        Assert.Equal((mode, level, 1), (session.mode, session.levelNo, session.carNumber));
        Assert.Equal(GameSession.GameplaySceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(1f, game.Clock.timeScale);
    }
}
