using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Frontend;
using LoadingScreen = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController;

namespace MonsterTruck.Tests.Frontend;

/// <summary>The loading screen opens the level a second in, or later when the level's build ahead still runs.</summary>
public class LoadingScreenTests
{
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    // gateAt: game time at which the build's worker finishes (-1: it has nothing to wait for;
    // 99: it stalls, and is let go only once the screen has given up waiting).
    [Theory]
    [InlineData(-1f, 1.0f)]
    [InlineData(0.5f, 1.0f)]
    [InlineData(1.6f, 1.6f)]
    [InlineData(99f, 3.0f)]
    // Headless nothing is drawn, so the load at the second finishes the build itself.
    [InlineData(1.6f, 1.0f, true)]
    public void The_level_opens_after_the_second_and_not_before_its_build_is_done(float gateAt, float opensAt, bool headless = false)
    {
        var gate = new TaskCompletionSource();
        if (gateAt < 0) gate.SetResult();
        IEnumerable<object?> Steps(Scene s)
        {
            _ = new GameObject("a");
            yield return null;
            yield return gate.Task;
            _ = new GameObject("b");
        }
        using var game = new HeadlessGame();
        game.Host.App.isHeadless = headless; // in the window the wait is for the player's eyes
        var scenes = game.Host.Scenes;
        Ticker? ticker = null;
        scenes.AddToBuild("menu", _ =>
        {
            var panel = new GameObject("LoadingPanel");
            panel.AddComponent<LoadingScreen>().maxBuildWaitSeconds = 2f;
            ticker = panel.AddComponent<Ticker>();
        });
        scenes.AddToBuild(LoadingScreen.GameplayScene, Steps);
        game.LoadScene(0);

        float openedAt = -1f;
        int updatesWhileWaiting = 0;
        bool released = false;
        for (int i = 0; i < 400 && openedAt < 0; i++)
        {
            float now = Time.unscaledTime;
            if (!released && now >= gateAt - 1e-4f)
            {
                released = true;
                gate.TrySetResult();
            }
            // A stalled build is let go a moment after the screen's wait is up, so the load that gives up on it can finish it.
            if (!released && (gateAt > 50 || headless) && now >= opensAt - 0.05f)
            {
                released = true;
                _ = Task.Run(async () => { await Task.Delay(1000); gate.TrySetResult(); });
            }
            game.Host.Frame(1f / 60f);
            if (SceneManager.GetActiveScene().name == LoadingScreen.GameplayScene) openedAt = now;
            else if (now > 1.05f) updatesWhileWaiting = ticker!.Updates;
        }

        Assert.Equal(opensAt, openedAt, 0.05f);
        // The opened level is whole either way: the load finishes a build the screen gave up on.
        Assert.NotNull(GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("b"));
        // Past its second the screen went on running while it waited.
        if (opensAt > 1.1f) Assert.True(updatesWhileWaiting > 20);
    }
}
