/*
 * Lets the player browse the trucks and buy them, with the session's carNumber as the record of
 * which truck is on show. The arrow methods move that number around the ring 1 to 4 and then call
 * SelectCar, which sets the price text, buy and start buttons, truck models and specification
 * cards from it. BuyMethod compares the saved coins with the price, stores payment and ownership
 * together, then starts a timed message. Ownership is read from the settings through IsOwned at
 * each repaint, so no second copy has to be kept in step.
 */
using System.Collections;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Frontend;

/// <summary>The garage: browsing the four trucks, buying trucks 2 to 4, the reward button and the list arrows.</summary>
public sealed partial class Quillfern_MonsterTruckGameMainMenuScriptController
{
    /// <summary>Price of each truck; truck 1 is free and always owned.</summary>
    public static readonly int[] TruckPrices = { 0, 5000, 10000, 15000 };

    /// <summary>
    /// Runs parallel to TruckPrices, with truck n at index n - 1. The text is not derived from the
    /// number, so a price change has to be made in both arrays.
    /// </summary>
    private static readonly string[] PriceLabels = { "Free $", "5000$", "10000$", "15000$" };

    public const string PurchasedLabel = "$ Purchased";

    /// <summary>The settings key that marks truck n (2–4) as owned: "car1" belongs to truck 2.</summary>
    public static string OwnershipKey(int truck) => "car" + (truck - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The range test comes before the settings read, so truck 0 or 5 counts as not owned without a
    /// lookup. A stored value other than 1 also means not owned.
    /// </summary>
    public static bool IsOwned(int truck) =>
        truck == 1 || (truck is >= 2 and <= 4 && GameSession.Current.Settings.GetInt(OwnershipKey(truck)) == 1);

    public void TruckSelect()
    {
        Panel(LevelPanel).SetActive(false);
        Panel(GaragePanel).SetActive(true);
        car1?.SetActive(false);
        car2?.SetActive(false);
        car3?.SetActive(false);
        car4?.SetActive(false);
        // Open on the current truck with both arrows, not on an empty stand.
        FirstTruck?.SetActive(true);
        right?.SetActive(true);
        SelectCar();
    }

    public void TrailerSelect()
    {
        Panel(LevelPanel).SetActive(false);
        Panel(GaragePanel).SetActive(true);
    }

    public void CarNumberIncrease()
    {
        FirstTruck?.SetActive(true);
        if (carNumber is >= 1 and <= 4) carNumber++;
        // Stepping on from truck 4 gives 5, which wraps to 1 before SelectCar sees it.
        if (carNumber == 5) carNumber = 1;
        SelectCar();
    }

    public void CarNumberDecrease()
    {
        if (carNumber is >= 1 and <= 5)
        {
            right?.SetActive(true);
            carNumber--;
        }
        // Stepping back from truck 1 gives 0, which wraps to 4.
        if (carNumber == 0) carNumber = 4;
        SelectCar();
    }

    public void SelectCar()
    {
        int n = carNumber;
        // A number outside 1 to 4 leaves the display as it was; the lookups below index by n - 1
        // and rely on this check.
        if (n is < 1 or > 4) return;
        bool owned = IsOwned(n);
        if (CoinsCars != null) CoinsCars.text = n == 1 ? PriceLabels[0] : owned ? PurchasedLabel : PriceLabels[n - 1];
        purchase1?.SetActive(!owned);
        StartBtn?.SetActive(owned);
        car1?.SetActive(n == 1);
        car2?.SetActive(n == 2);
        car3?.SetActive(n == 3);
        car4?.SetActive(n == 4);
        for (int i = 0; i < Specification.Length && i < 4; i++) Specification[i]?.SetActive(i == n - 1);
    }

    public void BuyMethod()
    {
        int n = carNumber;
        if (n is < 2 or > 4) return;
        var store = GameSession.Current.Settings;
        int price = TruckPrices[n - 1];
        // Having exactly the price is enough. With 12000 coins and truck 3 on show, the price is
        // 10000, so 2000 coins remain and "car2" becomes 1.
        if (store.GetInt(SaveKeys.Coins) >= price)
        {
            if (CoinsCars != null) CoinsCars.text = PurchasedLabel;
            // One write: the price and the truck reach the disk together or not at all.
            using (store.BeginBatch())
            {
                store.SetInt(SaveKeys.Coins, store.GetInt(SaveKeys.Coins) - price);
                purchase1?.SetActive(false);
                StartBtn?.SetActive(true);
                store.SetInt(OwnershipKey(n), 1);
            }
            StartCoroutine(successLoad());
        }
        else
        {
            StartCoroutine(NotEnoughLoad());
        }
    }

    private IEnumerator successLoad()
    {
        successMsg?.SetActive(true);
        yield return new WaitForSeconds(2f);
        successMsg?.SetActive(false);
    }

    private IEnumerator NotEnoughLoad()
    {
        notEnoughMsg?.SetActive(true);
        yield return new WaitForSeconds(2f);
        notEnoughMsg?.SetActive(false);
    }

    public void RewardAddBotton()
    {
        SaveKeys.AddCoins(GameSession.Current.Settings, 500);
    }

    public void leftSelection() => MoveListBar(-0.3f);
    public void RightSelection() => MoveListBar(0.3f);

    private void MoveListBar(float step)
    {
        var bar = SliderFill?.GetComponent<Scrollbar>();
        // The clamp keeps the bar within its ends: at 0.2, a left step of 0.3 gives 0 rather than
        // -0.1.
        if (bar != null) bar.value = Math.Clamp(bar.value + step, 0f, 1f);
    }
}
