using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Tests.Hub;

/// <summary>The shooting range played through the keys and mouse only.</summary>
[Collection("GameState")]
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
            if (bot.State == RangeBot.Step.FaceTable && hud.InteractText!.text.Length > 0) hintAtTable = hud.InteractText.text;
        }
        string log = string.Join("\n", bot.Log);
        Assert.True(bot.State == RangeBot.Step.Done, log);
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
