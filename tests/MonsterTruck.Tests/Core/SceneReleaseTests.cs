using System.Runtime.CompilerServices;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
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
    public static TheoryData<string> Exits => new() { "restart", "menu", "yard" };

    [Theory]
    [MemberData(nameof(Exits))]
    public void A_level_left_after_play_leaves_nothing_alive(string exit)
    {
        using var game = GameBuild.StartLevelHeadless(1);
        // The bot walks to the truck and drives off: wheels, contacts, coroutines, the HUD all in use.
        var old = PlayAndWatch(game, seconds: 20);
        switch (exit)
        {
            case "restart": game.Session().StartLevel(1); break;
            case "menu": game.LoadScene(MenuScene.Name); break;
            default: game.LoadScene(MonsterTruck.Game.Scenes.Hub.HubScene.Name); break;
        }
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.All(old, w => Assert.False(w.Reference.IsAlive, $"the old level's {w.What} is still reachable after leaving by {exit}"));
    }

    private readonly record struct Watched(string What, WeakReference Reference);

    // Apart, so nothing of the level stays on the test's own stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Watched[] PlayAndWatch(HeadlessGame game, float seconds)
    {
        var bot = new AutoplaySession(1);
        for (int i = 0; i < seconds * 60; i++)
        {
            bot.BeforeFrame(game.Host, 1f / 60f);
            game.Host.Frame(1f / 60f);
        }
        var h = GameplayScene.Last!;
        return
        [
            new("truck", new WeakReference(h.Truck)),
            new("character", new WeakReference(h.HumanPlayer)),
            new("HUD", new WeakReference(h.HudCanvas)),
            new("world", new WeakReference(h.World)),
        ];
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
