using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Core;

/// <summary>A scene built ahead over the frames of the one still loaded, then opened by its load.</summary>
public class ScenePreparationTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public int Updates;
        protected override void Awake() => Log.Add("awake " + gameObject.name);
        protected override void Update() => Updates++;
    }

    private sealed class World : IDisposable
    {
        public readonly List<string> Log = new();
        public int StepsRun;
        public Task Wait = Task.CompletedTask;
        public bool FailOnce;
        public HeadlessGame Game = null!;
        public Recorder Menu = null!;

        public IEnumerable<object?> Steps(Scene scene)
        {
            foreach (var name in new[] { "a", "b" })
            {
                var go = new GameObject(name);
                go.AddComponent<Recorder>().Log = Log;
                StepsRun++;
                yield return null;
            }
            RenderSystem.Current.fogDensity = 0.5f;
            yield return Wait;
            if (FailOnce) { FailOnce = false; throw new InvalidOperationException("step failed"); }
            var c = new GameObject("c");
            c.AddComponent<Recorder>().Log = Log;
            StepsRun++;
        }

        public void Dispose() => Game.Dispose();

        public static World Start()
        {
            var w = new World();
            w.Game = new HeadlessGame();
            var scenes = w.Game.Host.Scenes;
            scenes.AddToBuild("menu", _ => { });
            scenes.AddToBuild("level", w.Steps);
            scenes.AddToBuild("other", s => { _ = new GameObject("other"); });
            w.Game.LoadScene(0);
            w.Menu = new GameObject("menu object").AddComponent<Recorder>();
            w.Game.RunFrames(1);
            return w;
        }
    }

    // However many frames it had, the scene opened is the one a direct load builds, woken once, in order.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(30)]
    public void A_scene_built_ahead_sleeps_until_its_load_then_wakes_in_the_order_it_was_built(int framesAhead)
    {
        using var w = World.Start();
        SceneManager.PrepareScene("level");
        int menuUpdates = w.Menu.Updates;
        w.Game.RunFrames(framesAhead);
        Assert.Empty(w.Log);
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.Equal(menuUpdates + framesAhead, w.Menu.Updates); // the loaded scene went on
        Assert.NotEqual(0.5f, RenderSystem.Current.fogDensity); // its look is not the new one's yet
        if (framesAhead > 0) Assert.True(w.StepsRun > 0);

        SceneManager.LoadScene("level");
        w.Game.RunFrames(1);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "awake a", "awake b", "awake c" }, w.Log);
        Assert.Equal(3, w.StepsRun);
        Assert.Null(GameObject.Find("menu object"));
        Assert.Equal(0.5f, RenderSystem.Current.fogDensity);
        w.Game.RunFrames(2);
        Assert.Equal(3, w.Log.Count);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }

    private sealed class Watcher : Behaviour
    {
        public List<string> Log = null!;
        public bool LoadOnAwake;
        protected override void Awake()
        {
            Log.Add($"awake {gameObject.name} t={Time.time:F3} f={Time.frameCount} found={FindObjectsOfType<Recorder>(includeInactive: true).Count}");
            if (LoadOnAwake) SceneManager.LoadScene("other");
        }
        protected override void Start() => Log.Add($"start {gameObject.name} t={Time.time:F3} f={Time.frameCount}");
        protected override void Update() => Log.Add("update " + gameObject.name);
    }

    private static IEnumerable<object?> Watched(List<string> log, bool loadOnAwake)
    {
        new GameObject("cam").AddComponent<Camera>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("w" + i);
            go.AddComponent<Recorder>();
            var w = go.AddComponent<Watcher>();
            w.Log = log;
            w.LoadOnAwake = loadOnAwake && i == 2;
            yield return null;
        }
    }

    // A scene opened over several frames (one object a frame here) gives its Awake, Start and first
    // frame what an opening in one frame gives them: the same order, clock, finds and deferred load;
    // the kept curtain stays, hidden from finds, until the scene is awake. In the window the opening
    // ends with a frame for the collection and one that draws the scene, nothing drawn before.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_scene_woken_over_frames_sees_what_a_scene_woken_at_once_sees(bool loadOnAwake, bool window)
    {
        string Run(double sliceMs, out int wakingFrames, out bool curtainHeld)
        {
            var log = new List<string>();
            using var game = new HeadlessGame();
            game.Host.App.isHeadless = !window;
            game.Host.CollectAfterSceneLoad = window;
            var scenes = game.Host.Scenes;
            scenes.AddToBuild("menu", _ => { });
            scenes.AddToBuild("level", s => Watched(log, loadOnAwake));
            scenes.AddToBuild("other", s => { _ = new GameObject("other"); });
            scenes.OpeningSliceMs = sliceMs;
            game.LoadScene(0);
            var curtain = new GameObject("curtain");
            curtain.AddComponent<Recorder>();
            game.RunFrames(3);
            SceneManager.PrepareScene("level");
            game.RunFrames(20);
            SceneManager.KeepWhileOpening(curtain);
            SceneManager.LoadScene("level");
            wakingFrames = 0;
            curtainHeld = true;
            game.RunFrames(1);
            var render = game.Host.GetSystem<RenderSystem>();
            while (scenes.IsOpening && !scenes.IsOpeningDrawn)
            {
                curtainHeld &= !curtain.IsDestroyed && GameObject.Find("curtain") == null;
                Assert.Empty(render.ActiveCameras);
                wakingFrames++;
                game.RunFrames(1);
            }
            // Awake, collected and drawn once behind the curtain; the next frame is the scene's first.
            Assert.Equal(window && sliceMs > 0, scenes.IsOpeningDrawn);
            if (scenes.IsOpeningDrawn)
            {
                Assert.Single(render.ActiveCameras);
                Assert.False(curtain.IsDestroyed);
                Assert.True(game.Host.LastLoadCollectMs > 0);
            }
            game.RunFrames(3);
            Assert.True(curtain.IsDestroyed);
            Assert.Equal(window, game.Host.LastLoadCollectMs > 0);
            log.Add("then " + SceneManager.GetActiveScene().name);
            return string.Join("\n", log);
        }

        string atOnce = Run(0, out int none, out _);
        string sliced = Run(1e-6, out int waking, out bool held);
        Assert.Equal(0, none);
        Assert.True(waking >= 5, $"{waking} waking frames");
        Assert.True(held);
        Assert.Equal(atOnce, sliced);
        Assert.Contains("start w5", atOnce, StringComparison.Ordinal);
        Assert.EndsWith(loadOnAwake ? "then other" : "then level", atOnce, StringComparison.Ordinal);
    }

    // Frames go on while a step's task runs; the load waits for it and finishes the build.
    [Fact]
    public void Frames_go_on_while_a_step_waits_for_its_task_and_the_load_finishes_it()
    {
        using var w = World.Start();
        var gate = new TaskCompletionSource();
        w.Wait = gate.Task;
        SceneManager.PrepareScene("level");
        w.Game.RunFrames(10);
        Assert.Equal(2, w.StepsRun);
        Assert.Null(GameObject.Find("c"));
        _ = Task.Run(async () => { await Task.Delay(50); gate.SetResult(); });
        SceneManager.LoadScene("level");
        w.Game.RunFrames(1);
        Assert.Equal(3, w.StepsRun);
        Assert.NotNull(GameObject.Find("c"));
    }

    [Fact]
    public void Loading_another_scene_drops_the_one_built_ahead()
    {
        using var w = World.Start();
        SceneManager.PrepareScene("level");
        w.Game.RunFrames(5);
        SceneManager.LoadScene("other");
        w.Game.RunFrames(1);
        Assert.Equal("other", SceneManager.GetActiveScene().name);
        Assert.Empty(EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Empty(w.Log);
        Assert.NotEqual(0.5f, RenderSystem.Current.fogDensity);
        Assert.False(w.Game.Host.Scenes.IsPreparing);
    }

    // A failed build ahead leaves nothing behind: the load builds the scene afresh, once.
    [Fact]
    public void A_step_that_fails_drops_the_build_and_the_load_builds_the_scene_again()
    {
        using var w = World.Start();
        w.FailOnce = true;
        SceneManager.PrepareScene("level");
        w.Game.RunFrames(10);
        Assert.False(w.Game.Host.Scenes.IsPreparing);
        SceneManager.LoadScene("level");
        w.Game.RunFrames(1);
        Assert.Equal(new[] { "awake a", "awake b", "awake c" }, w.Log);
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>(includeInactive: true), r => r.gameObject.name == "a");
    }

    // The seconds a load took are not game time: the new scene's first frame is one step at most.
    [Fact]
    public void The_frame_after_a_load_does_not_pay_the_load_off_in_catch_up_steps()
    {
        using var w = World.Start();
        SceneManager.LoadScene("other");
        w.Game.Host.Frame(1f / 60f);
        float before = Time.time;
        w.Game.Host.Frame(0.4f); // the load made that frame long
        Assert.Equal(1, w.Game.Host.Stages.FixedSteps);
        Assert.Equal(Time.fixedDeltaTime, Time.time - before, 1e-6f);
        w.Game.Host.Frame(0.4f); // a later long frame catches up as before
        Assert.Equal(5, w.Game.Host.Stages.FixedSteps);
    }
}
