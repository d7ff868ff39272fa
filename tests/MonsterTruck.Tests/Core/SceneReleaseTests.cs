using System.Runtime.CompilerServices;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Core;

/// <summary>
/// Whatever way the player leaves a level, nothing of it may stay reachable: a level is ~100 MB
/// of objects, and anything that keeps one alive (a scratch list, a published controller, the
/// physics world's own buffers) holds all of it.
/// </summary>
public sealed class SceneReleaseTests
{
    public static TheoryData<string, string> Ways => new()
    {
        { "level", "restart" }, { "level", "menu" }, { "level", "yard" },
        { "yard", "menu" }, { "yard", "yard" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_scene_left_after_play_leaves_nothing_alive(string from, string exit)
    {
        using var game = GameBuild.StartLevelHeadless(1);
        if (from == "yard") game.LoadScene(HubScene.Name);
        // In a level the bot walks to the truck and drives off: wheels, contacts, coroutines, the HUD all in use.
        var old = PlayAndWatch(game, from == "level", seconds: 20);
        switch (exit)
        {
            case "restart": game.Session().StartLevel(1); break;
            case "menu": game.LoadScene(MenuScene.Name); break;
            default: game.LoadScene(HubScene.Name); break;
        }
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        var alive = old.Where(w => w.Reference.IsAlive).Select(w => w.What).ToList();
        Assert.True(alive.Count == 0, $"left the {from} by {exit}, and still reachable: {string.Join(", ", alive.Distinct().Take(12))}");
    }

    [Fact]
    public void The_collection_that_ends_a_load_already_frees_the_old_level()
    {
        using var game = GameBuild.StartLevelHeadless(1);
        game.Host.CollectAfterSceneLoad = true;
        // The platform's trim of the C heap comes after the collection, once per load: the
        // collection is what frees the old level's native physics buffers for it to hand back.
        int trims = 0, collectionsAtTrim = -1;
        game.Host.TrimNativeMemory = () => { trims++; collectionsAtTrim = GC.CollectionCount(GC.MaxGeneration); };
        var old = PlayAndWatch(game, bot: true, seconds: 5);
        int collectionsBefore = GC.CollectionCount(GC.MaxGeneration);
        game.Session().StartLevel(1);
        Assert.True(game.Host.LastLoadCollectMs > 0);
        Assert.Equal(1, trims);
        Assert.True(collectionsAtTrim > collectionsBefore, "the C heap was trimmed before the load's collection");
        // No collection of our own: what the load's did is what counts.
        var alive = old.Where(w => w.Reference.IsAlive).Select(w => w.What).ToList();
        Assert.True(alive.Count == 0, $"still reachable when the restart's collection ran: {string.Join(", ", alive.Distinct().Take(12))}");
    }

    private readonly record struct Watched(string What, WeakReference Reference);

    // Apart, so nothing of the scene stays on the test's own stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<Watched> PlayAndWatch(HeadlessGame game, bool bot, float seconds)
    {
        var player = bot ? new AutoplaySession(1) : null;
        for (int i = 0; i < seconds * 60; i++)
        {
            player?.BeforeFrame(game.Host, 1f / 60f);
            game.Host.Frame(1f / 60f);
        }
        var watched = game.Host.Scenes.ActiveScene.GetRootGameObjects().Select(g => new Watched(g.name, new WeakReference(g))).ToList();
        // The ground is plain data the build's worker threads make: nothing in the scene points at
        // the workers, so a worker holding its last loop would keep it alive unseen by the objects.
        if (bot)
        {
            watched.Add(new("the level's world layout", new WeakReference(GameplayScene.Last!.World)));
            watched.Add(new("the level's terrain", new WeakReference(GameplayScene.Last!.World.Terrain)));
        }
        else watched.Add(new("the yard's layout", new WeakReference(HubScene.Last!.Yard)));
        return watched;
    }

    [Fact]
    public void Physics_settings_carry_over_a_load_that_empties_the_world()
    {
        using var game = HeadlessGame.Start(new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }));
        var physics = game.Host.GetSystem<PhysicsSystem>();
        physics.gravity = new System.Numerics.Vector3(0, -3f, 0);
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        game.RunFrames(2);
        game.LoadScene("B");
        var fresh = new GameObject("box");
        fresh.AddComponent<BoxCollider>();
        var rb = fresh.AddComponent<Rigidbody>();
        game.RunFrames(50, 0.02f);
        Assert.Equal(-3f, rb.velocity.Y, 0.2f);
        Assert.Equal(new System.Numerics.Vector3(0, -3f, 0), physics.gravity);
    }
}
