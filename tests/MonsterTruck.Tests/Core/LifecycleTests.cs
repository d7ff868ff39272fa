/*
 * Checks the order and timing of behaviour callbacks over whole headless frames. Each test starts
 * a game, builds objects, steps it with RunFrames and then asserts on what was recorded or still
 * exists. Recorder does most of the watching by appending the name of every callback to a list, so
 * order and repeats both show up; two smaller behaviours look up another object in Awake and throw
 * in Update.
 */
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();
        public string Tag = "";
        private void Add(string s) => Calls.Add(Tag + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void First_frames_follow_awake_enable_start_update_late_and_start_runs_once()
    {
        var game = HeadlessGame.Start();
        var r = new GameObject("a").AddComponent<Recorder>();
        game.RunFrames(2);
        // Two frames give one Start but two Update and LateUpdate pairs, seven entries in all; a
        // repeated Start would lengthen the list.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Disabled_behaviour_and_inactive_subtree_are_skipped()
    {
        var game = HeadlessGame.Start();
        var parent = new GameObject("parent");
        var child = parent.CreateChild("child");
        var inChild = child.AddComponent<Recorder>();
        var disabled = new GameObject("d").AddComponent<Recorder>();
        disabled.enabled = false;
        game.RunFrames(1);
        // Drops the calls of the first frame, so the checks below see only what the deactivation
        // and the three frames after it cause.
        inChild.Calls.Clear();
        disabled.Calls.Clear();

        parent.SetActive(false);
        game.RunFrames(3);
        // The child is switched off only through its parent, yet gets exactly one OnDisable and no
        // updates.
        Assert.Equal(new[] { "OnDisable" }, inChild.Calls);
        Assert.DoesNotContain("Update", disabled.Calls);
        Assert.DoesNotContain("Start", disabled.Calls);

        inChild.Calls.Clear();
        parent.SetActive(true);
        game.RunFrames(1);
        // Reactivation enables again but never repeats Awake or Start.
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate" }, inChild.Calls);
    }

    [Fact]
    public void Object_created_inactive_wakes_on_first_activation()
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("late");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        game.RunFrames(2);
        Assert.Empty(r.Calls);
        go.SetActive(true);
        game.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Scene_objects_all_exist_before_any_awake()
    {
        GameObject? seen = null;
        var game = HeadlessGame.Start(new SceneDefinition("s", scene =>
        {
            var a = new GameObject("a").AddComponent<FindOnAwake>();
            _ = new GameObject("b");
            // Set after AddComponent and after "b" is made. If Awake ran inside AddComponent,
            // Found would still be null and seen would stay null.
            a.Found = x => seen = x;
        }));
        game.RunFrames(1);
        Assert.NotNull(seen);
    }

    private sealed class FindOnAwake : Behaviour
    {
        public Action<GameObject?>? Found;
        protected override void Awake() => Found?.Invoke(GameObject.Find("b"));
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_at_end_of_frame_and_delay_waits_scaled_time()
    {
        var game = HeadlessGame.Start();
        var now = new GameObject("now").AddComponent<Recorder>();
        var later = new GameObject("later").AddComponent<Recorder>();
        game.RunFrames(1);
        EngineObject.Destroy(now.gameObject);
        Assert.False(now.IsDestroyed); // still usable for the rest of the frame
        EngineObject.Destroy(later.gameObject, 1f);
        // Set after the delayed Destroy, which still counts scaled time: a 0.1 s frame now brings
        // it only 0.05 s closer.
        game.Clock.timeScale = 0.5f;
        game.RunFrames(1, 0.1f);
        Assert.True(now.IsDestroyed);
        Assert.EndsWith("OnDestroy", now.Calls[^1]);
        Assert.Null(GameObject.Find("now"));
        // With the 0.05 s of the frame before, this makes 0.80 s, short of the 1 s delay.
        game.RunFrames(15, 0.1f); // 0.75 s of scaled time
        Assert.False(later.IsDestroyed);
        // Six more frames add 0.30 s, reaching 1.10 s and passing the delay.
        game.RunFrames(6, 0.1f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_does_not_stop_others()
    {
        var game = HeadlessGame.Start();
        new GameObject("bad").AddComponent<Throws>();
        var ok = new GameObject("ok").AddComponent<Recorder>();
        using var log = Log.Capture();
        // This switch is static, so the finally block must turn it back on even when the frame
        // throws, or later tests would run with it off.
        Log.WriteToStandardError = false;
        try { game.RunFrames(1); }
        finally { Log.WriteToStandardError = true; }
        Assert.Contains("Update", ok.Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
