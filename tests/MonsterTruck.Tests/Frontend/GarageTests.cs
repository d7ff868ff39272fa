/*
 * Drives the menu controller through buying, browsing and leaving the garage, and checks the saved
 * values, labels and visible objects. Each test builds a MenuFixture, optionally filling the store
 * first, and calls the controller's methods as the buttons would. The selected truck is the static
 * Menu.carNumber, counted from 1, while store keys and arrays are one lower. Some effects appear
 * only after the game has run for a frame or longer, so those tests advance it before checking.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Frontend;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Tests.Frontend;

public class GarageTests
{
    /// <summary>
    /// The rows pin the prices at 5000, 10000 and 15000 for trucks 2 to 4. The exact price is
    /// enough, one coin less buys nothing, and 12000 for truck 3 leaves 2000.
    /// </summary>
    [Theory]
    [InlineData(2, 4999, false, 4999)]
    [InlineData(2, 5000, true, 0)]
    [InlineData(3, 12000, true, 2000)]
    [InlineData(4, 14999, false, 14999)]
    [InlineData(4, 15000, true, 0)]
    public void Buying_needs_the_full_price(int truck, int coins, bool bought, int left)
    {
        var f = new MenuFixture(s => s.SetInt("coins", coins));
        Menu.carNumber = truck;
        f.Menu.SelectCar();
        f.Menu.BuyMethod();
        Assert.Equal(left, f.Store.GetInt("coins"));
        // The key is one below the truck number: truck 2 is stored as car1. A refused purchase
        // must leave it at 0.
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("car" + (truck - 1)));
        Assert.Equal(bought, f.Menu.successMsg!.activeSelf);
        Assert.Equal(!bought, f.Menu.notEnoughMsg!.activeSelf);
        if (bought)
        {
            Assert.Equal("$ Purchased", f.Menu.CoinsCars!.text);
            Assert.False(f.Menu.purchase1!.activeSelf);
            Assert.True(f.Menu.StartBtn!.activeSelf);
        }
        // The message has to be visible right after the purchase and gone after about two seconds
        // of game time.
        f.Game.RunSeconds(2.05f);
        Assert.False(f.Menu.successMsg.activeSelf);
        Assert.False(f.Menu.notEnoughMsg.activeSelf);
    }

    [Fact]
    public void Browsing_shows_labels_buttons_and_cards_of_each_truck()
    {
        // The key car2 belongs to truck 3, which is why that truck alone shows as purchased below.
        var f = new MenuFixture(s => s.SetInt("car2", 1));
        var seen = new List<(int truck, string label, bool buy, bool start)>();
        // Five steps from truck 1 visit 2, 3, 4, 1 and 2, so the wrap from the last truck to the
        // first is included.
        for (int i = 0; i < 5; i++)
        {
            f.Menu.CarNumberIncrease();
            seen.Add((Menu.carNumber, f.Menu.CoinsCars!.text, f.Menu.purchase1!.activeSelf, f.Menu.StartBtn!.activeSelf));
            // FindIndex returns the first active card, so a lower card left on from an earlier
            // step fails here.
            Assert.Equal(Menu.carNumber - 1, Array.FindIndex(f.Menu.Specification, s => s!.activeSelf));
            Assert.True(new[] { f.Menu.car1, f.Menu.car2, f.Menu.car3, f.Menu.car4 }[Menu.carNumber - 1]!.activeSelf);
        }
        Assert.Equal(new[]
        {
            (2, "5000$", true, false),
            (3, "$ Purchased", false, true),
            (4, "15000$", true, false),
            (1, "Free $", false, true),
            (2, "5000$", true, false),
        }, seen);
        Assert.True(f.Menu.FirstTruck!.activeSelf);
    }

    [Fact]
    public void Previous_from_the_first_truck_wraps_to_the_last()
    {
        var f = new MenuFixture();
        Assert.Equal(1, Menu.carNumber);
        f.Menu.CarNumberDecrease();
        Assert.Equal(4, Menu.carNumber);
        Assert.True(f.Menu.right!.activeSelf);
        f.Menu.CarNumberDecrease();
        Assert.Equal(3, Menu.carNumber);
    }

    [Fact]
    public void Reward_adds_500_at_once_and_the_labels_follow_next_frame()
    {
        var f = new MenuFixture();
        for (int i = 0; i < 3; i++) f.Menu.RewardAddBotton();
        // The store holds 3 * 500 before any frame has run, while the label is checked only after
        // the next one.
        Assert.Equal(1500, f.Store.GetInt("coins"));
        f.Game.RunFrames(1);
        Assert.Equal("1500$", f.Menu.totalCoins[0]!.text);
    }

    /// <summary>
    /// One step is 0.3: 0.5 goes down to 0.2 and 0.2 goes up to 0.5. From 0.1 and 0.8 the step
    /// would leave the range and stops at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -1, 0f)]
    [InlineData(0.5f, -1, 0.2f)]
    [InlineData(0.8f, 1, 1f)]
    [InlineData(0.2f, 1, 0.5f)]
    public void List_arrows_move_the_scroll_bar_by_a_step_within_bounds(float start, int direction, float expected)
    {
        var f = new MenuFixture();
        f.Bar.value = start;
        if (direction < 0) f.Menu.leftSelection(); else f.Menu.RightSelection();
        Assert.Equal(expected, f.Bar.value, 4);
    }

    [Fact]
    public void Opening_the_garage_shows_the_current_truck_and_starting_loads()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("play");
        f.Menu.ModeOne();
        f.Menu.MenuSelection("level3");
        f.Menu.TruckSelect();
        // One digit for each panel, 1 meaning visible, so this demands that the third panel alone
        // is showing.
        Assert.Equal("0010000", f.ActivePanels);
        // It used to open on an empty stand: no truck, no card, the previous arrow hidden.
        Assert.Equal("1000", string.Concat(new[] { f.Menu.car1, f.Menu.car2, f.Menu.car3, f.Menu.car4 }.Select(c => c!.activeSelf ? '1' : '0')));
        Assert.Equal("1000", string.Concat(f.Menu.Specification.Select(c => c!.activeSelf ? '1' : '0')));
        Assert.Equal("Free $", f.Menu.CoinsCars!.text);
        Assert.True(f.Menu.FirstTruck!.activeSelf);
        Assert.True(f.Menu.right!.activeSelf);
        Assert.True(f.Menu.StartBtn!.activeSelf);
        f.Menu.LevelPlay();
        // The panel change after LevelPlay is checked one frame later, when only the first panel
        // may be visible.
        f.Game.RunFrames(1);
        Assert.Equal("1000000", f.ActivePanels);
    }

    [Fact]
    public void Leaving_the_garage_for_the_modes_hides_every_truck_and_shows_the_banner()
    {
        var f = new MenuFixture();
        f.Menu.MenuSelection("play");
        f.Menu.ModeOne();
        f.Menu.TrailerSelect();
        Assert.True(f.Menu.car1!.activeSelf); // untouched by this way in
        // The truck was still visible just before, so the hiding checked below is the work of this
        // call.
        f.Menu.MenuSelection("backfromcarselection");
        Assert.Equal("0000001", f.ActivePanels);
        Assert.False(f.Menu.car1.activeSelf);
        Assert.True(f.Ads.HasRectangleBanner);
    }
}
