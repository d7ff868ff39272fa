using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Tests.Hub;

/// <summary>The shooting range played through the keys and mouse only.</summary>
public class RangeBotTests
{
    [Fact]
    public void Pick_up_draw_fire_reload_and_refill_at_the_crate()
    {
        using var game = HubSceneTests.StartHub();
        var hub = HubScene.Last!;
        var bot = RangeBot.For(game.Host, hub);
        var hud = hub.Hud.GetComponentInChildren<GameManagerAndUI>()!;
        string? hintAtTable = null;
        for (int i = 0; i < 60 * 90 && !bot.Over; i++)
        {
            bot.Tick(1f / 60f);
            game.RunFrames(1);
            if (bot.State == RangeBot.Stage.FaceTable && hud.InteractText!.text.Length > 0) hintAtTable = hud.InteractText.text;
        }
        string log = string.Join("\n", bot.Log);
        Assert.True(bot.State == RangeBot.Stage.Done, log);
        Assert.Equal(GameManagerAndUI.PickupHint, hintAtTable);
        var rifle = WeaponKit.SpecOf(WeaponKind.Rifle);
        Assert.Equal(rifle.Capacity, bot.MagazineBeforeFiring);
        Assert.InRange(bot.MagazineAfterFiring, 1, rifle.Capacity - 3);
        // A full magazine after the reload, taken out of the reserve the pick-up gave.
        Assert.Equal(rifle.Capacity, bot.MagazineAfterReload);
        Assert.Equal(rifle.PickupAmmo - rifle.Capacity, bot.ReserveBeforeCrate);
        Assert.Equal(bot.ReserveBeforeCrate + HubRange.RifleBoxAmmo, bot.ReserveAfterCrate);
        Assert.Equal($"{rifle.Capacity}/{bot.ReserveAfterCrate}", hud.BulletsCount!.text);
        // The shots landed on the board aimed at: holes stuck to it.
        var board = hub.Environment.FindDeep("Target 1")!;
        int holes = 0;
        for (int i = 0; i < board.childCount; i++) if (board.GetChild(i).GetComponent<PooledLife>() != null) holes++;
        Assert.True(holes >= 3, $"{holes} holes in the board");
    }
}

/// <summary>Shots and the yard's breakables: a bullet has no body, so what it hits is told of it.</summary>
public class ShotBreakableTests
{
    [Fact]
    public void A_round_breaks_the_breakable_it_hits()
    {
        using var game = HubSceneTests.StartHub();
        game.RunFrames(5);
        // The first breakable in the yard with a clear line of fire from some side.
        Game.Props.DestructibleObject? target = null;
        System.Numerics.Vector3 from = default, at = default;
        var sides = new[] { new System.Numerics.Vector3(0, 0.3f, -6), new(0, 0.3f, 6), new(6, 0.3f, 0), new(-6, 0.3f, 0), new(0, 6, 0.01f) };
        foreach (var d in Engine.Core.EngineObject.FindObjectsOfType<Game.Props.DestructibleObject>())
        {
            var c = d.GetComponent<Engine.Physics.Collider>();
            if (c == null) continue;
            var (lo, hi) = c.bounds;
            var centre = (lo + hi) * 0.5f;
            foreach (var side in sides)
                if (Engine.Physics.Physics.Raycast(centre + side, System.Numerics.Vector3.Normalize(-side), out var hit, 10f, Bullet.DefaultHitMask, Engine.Physics.QueryTriggerInteraction.Ignore)
                    && hit.collider == c)
                {
                    (target, from, at) = (d, centre + side, centre);
                    break;
                }
            if (target != null) break;
        }
        Assert.NotNull(target);
        var template = WeaponEffects.BulletTemplate("Test round", 300f, BulletMovementType.Calculated, Engine.Render.Color.white);
        Engine.Core.EngineObject.Instantiate(template, from, Engine.Core.MathX.LookRotation(at - from));
        game.RunFrames(30);
        Assert.True(target!.isFractured || target.IsDestroyed, target.name);
    }
}
