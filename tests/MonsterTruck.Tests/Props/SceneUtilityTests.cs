/*
 * Checks the scene-level helpers: render resolution scaling, scene reload and quit keys, the gate
 * to the Hub, and the help overlay toggle. The resolution tests go through QualityScene, which
 * returns before any frame has run so that a test can start capturing the log first. The reload
 * and gate tests go through TwoScenes, whose build action runs again whenever the Yard is loaded.
 * Input is tapped between frames and read by the frames that follow.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

public class SceneUtilityTests
{
    /// <summary>
    /// Display size, quality and store are all set before the first frame, which is when the
    /// component works out the resolution. The caller has to run that frame, and may pass in a
    /// store that an earlier game has already filled.
    /// </summary>
    private static (HeadlessGame game, PixelQualityScale scale) QualityScene(SettingsStore store, int screenW, int screenH, float quality)
    {
        var game = HeadlessGame.Start();
        game.Host.App.screenWidth = screenW;
        game.Host.App.screenHeight = screenH;
        var q = new GameObject("Quality").AddComponent<PixelQualityScale>();
        q.ResolutionQuality = quality;
        q.store = store;
        return (game, q);
    }

    [Theory]
    [InlineData(2400, 1080, 1.5f, 1600, 720)]
    // truncated, not rounded: 1080 / 1.3 = 830.77
    [InlineData(2400, 1080, 1.3f, 1846, 830)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void First_start_stores_the_display_size_and_renders_it_divided(int w, int h, float q, int rw, int rh)
    {
        var store = SettingsStore.InMemory();
        var (game, _) = QualityScene(store, w, h, q);
        using var log = Log.Capture();
        game.RunFrames(1);
        Assert.Equal(w, store.GetInt("screenresolutionWid"));
        Assert.Equal(h, store.GetInt("screenresolutionHi"));
        // Both sides are divided by the quality and cut to whole pixels: 2400 / 1.3 = 1846.15
        // gives 1846.
        Assert.Equal((rw, rh), (game.Host.App.renderWidth, game.Host.App.renderHeight));
        // The window is untouched: only the 3D target shrinks.
        Assert.Equal((w, h), (game.Host.App.screenWidth, game.Host.App.screenHeight));
        // The message is matched exactly, including the missing space before "Height".
        Assert.Contains("Resolution: Width: " + rw + "Height: " + rh, log.Messages);
    }

    [Fact]
    public void Second_start_divides_the_stored_size_whatever_the_display_says()
    {
        var store = SettingsStore.InMemory();
        QualityScene(store, 2400, 1080, 1.5f).game.RunFrames(1);
        // A second game on the same store stands for the next start. The stored 2400 x 1080 gives
        // 1600 x 720; dividing the new display size instead would give 1066 x 480.
        var (game, _) = QualityScene(store, 1600, 720, 1.5f);
        game.RunFrames(1);
        Assert.Equal((1600, 720), (game.Host.App.renderWidth, game.Host.App.renderHeight));
        Assert.Equal(2400, store.GetInt("screenresolutionWid"));
    }

    [Theory]
    // a quality of 0 or below, or a damaged stored size, keeps the full picture and says so once
    [InlineData(0f, 0, 0)]
    [InlineData(-2f, 0, 0)]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(1.5f, 0, 1080)]
    [InlineData(1.5f, 2400, -5)]
    public void Unusable_quality_or_stored_size_keeps_the_full_resolution(float q, int storedW, int storedH)
    {
        var store = SettingsStore.InMemory();
        // A row with two zeros leaves the store empty, so only the quality is at fault there. A
        // row with a single zero writes both values, which makes the 0 a stored size.
        if (storedW != 0 || storedH != 0)
        {
            store.SetInt("screenresolutionWid", storedW);
            store.SetInt("screenresolutionHi", storedH);
        }
        var (game, _) = QualityScene(store, 1280, 720, q);
        using var log = Log.Capture();
        game.RunFrames(30);
        // A render size of 0 x 0 means that none was set, and Screen then reports the full display
        // size.
        Assert.Equal((0, 0), (game.Host.App.renderWidth, game.Host.App.renderHeight));
        Assert.Equal((1280, 720), (Screen.renderWidth, Screen.renderHeight));
        // Thirty frames but one warning: the bad value must not be reported again on each frame.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Resolution: Width: "));
    }

    /// <summary>
    /// The Yard is listed first and is the scene the game starts in; the Hub holds only a marker,
    /// enough to be switched to.
    /// </summary>
    private static HeadlessGame TwoScenes(Action build)
    {
        var game = HeadlessGame.Start(new SceneDefinition("Yard", _ => build()), new SceneDefinition("Hub", s => _ = new GameObject("Hub marker")));
        return game;
    }

    [Fact]
    public void Death_reloads_the_scene_once_4_s_later_and_P_reloads_at_once()
    {
        ThirdPersonController? man = null;
        var game = TwoScenes(() =>
        {
            // Assigned again on each load of the Yard, so after the reload this variable holds the
            // new character while first still holds the old one.
            man = new GameObject("Man").AddComponent<ThirdPersonController>();
            var sc = new GameObject("SceneController").AddComponent<SceneController>();
            sc.ResetLevelWhenPlayerDie = true;
            sc.ResetLevelWhenPressP = true;
        });
        int loads = 0;
        game.Host.Scenes.SceneLoaded += _ => loads++;
        game.RunFrames(5, 0.02f);
        man!.IsDead = true;
        var first = man;
        // Together with the next 0.2 s this checks at 3.9 s and 4.1 s, on either side of the 4 s
        // delay.
        game.RunSeconds(3.9f, 0.02f);
        Assert.Equal(0, loads);
        game.RunSeconds(0.2f, 0.02f);
        Assert.Equal(1, loads);
        Assert.Equal("Yard", game.Host.Scenes.ActiveScene.name);
        Assert.NotSame(first, man);
        // The new scene's character lives: no second reload.
        game.RunSeconds(6f, 0.02f);
        Assert.Equal(1, loads);

        game.TapKey(KeyCode.P);
        // Two frames are enough for the key to be read and the load to finish, with none of the
        // delay that follows a death.
        game.RunFrames(2, 0.02f);
        Assert.Equal(2, loads);
    }

    [Theory]
    [InlineData(true, true)]
    // off where Escape is the pause key
    [InlineData(false, false)]
    public void Escape_quits_only_when_asked(bool exitOnEsc, bool quits)
    {
        var game = HeadlessGame.Start();
        new GameObject("SceneController").AddComponent<SceneController>().ExitGameWhenPressEsc = exitOnEsc;
        game.RunFrames(1);
        game.TapKey(KeyCode.Escape);
        game.RunFrames(1);
        Assert.Equal(quits, game.Host.App.quitRequested);
    }

    [Theory]
    [InlineData("Player", "Hub")]
    [InlineData("Untagged", "Yard")]
    public void Gate_takes_the_player_to_the_Hub(string tag, string sceneAfter)
    {
        var game = TwoScenes(() =>
        {
            var gate = new GameObject("Gate");
            // The box is 1 m deep around z = 3, so its near face is at 2.5. The walker covers 6 m
            // in 3 s at 2 m/s and passes right through the trigger, so the untagged case does
            // touch the gate and is refused by its tag.
            gate.transform.position = new Vector3(0, 1, 3);
            var box = gate.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(3, 2, 1);
            gate.AddComponent<SimpleLevelTransition>();
            var walker = new GameObject("Walker") { tag = tag };
            walker.transform.position = new Vector3(0, 1, 0);
            walker.AddComponent<CapsuleCollider>();
            var rb = walker.AddComponent<Rigidbody>();
            // There is no floor in this scene, so with gravity on the walker would drop below the
            // gate.
            rb.useGravity = false;
            walker.AddComponent<Walk>();
        });
        game.RunSeconds(3f, 0.02f);
        Assert.Equal(sceneAfter, game.Host.Scenes.ActiveScene.name);
    }

    private sealed class Walk : Behaviour
    {
        /// <summary>
        /// Set again on each physics step, so the walking speed stays at 2 m/s whatever the step
        /// before did to it.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 2f);
    }

    [Fact]
    public void Tab_toggles_the_overlay_also_under_an_inactive_parent()
    {
        var game = HeadlessGame.Start();
        var parent = new GameObject("Canvas");
        var help = parent.CreateChild("Help");
        parent.SetActive(false);
        // The toggle sits on an object of its own, outside the inactive canvas, so that it still
        // gets its updates.
        new GameObject("Toggle").AddComponent<HideUI>().target = help;
        game.RunFrames(1);
        bool[] seen = new bool[3];
        for (int i = 0; i < 3; i++)
        {
            game.TapKey(KeyCode.Tab);
            game.RunFrames(1);
            // Reads the overlay's own flag, since under an inactive parent activeInHierarchy would
            // be false throughout. The overlay starts switched on, so the first tap hides it.
            seen[i] = help.activeSelf;
        }
        Assert.Equal(new[] { false, true, false }, seen);
        // Frames without a tap must leave the state alone.
        game.RunFrames(5);
        Assert.False(help.activeSelf);
    }
}
