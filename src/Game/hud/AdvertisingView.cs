/*
 * Shows simulated adverts by mirroring the state of the AdvertisingService on the same object.
 * Awake builds every banner, the notice and the full-screen card once, and from then on Refresh
 * only switches them on or off. Refresh runs at the end of Awake and again in each Update, polling
 * the service instead of listening for events. The one action going the other way is the close
 * button, which tells the service to end the interstitial and leaves hiding the card to the next
 * Refresh.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;
using static MonsterTruck.Game.Hud.UiKit;

using MonsterTruck.Game.Platform;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// Draws the stand-in adverts where the service has them: small house cards for the banners,
/// a loading pill and a full-screen card with a close button for the interstitial.
/// </summary>
public sealed class AdvertisingView : Behaviour
{
    private AdvertisingService? service;
    private GameObject? topRight, topRightAdaptive, bottomLeft, notice, card;

    protected override void Awake()
    {
        // Looked up once, so the service has to be on this object before this component wakes.
        service = GetComponent<AdvertisingService>();
        var canvas = gameObject.AddComponent<Canvas>();
        // The high order draws the adverts over canvases with a lower one, such as a menu left at
        // a small number.
        canvas.sortingOrder = 1000;
        RectTransform.Of(gameObject).Stretch();

        topRight = Banner("BannerTopRight", TopRight, new Vector2(-16, 12), new Vector2(320, 50), "NEW PAINT JOBS IN THE GARAGE", 18);
        // Shares its corner and offset with the standard banner. Both are compared with the same
        // TopRight value, so they are not shown together.
        topRightAdaptive = Banner("BannerTopRightAdaptive", TopRight, new Vector2(-16, 12), new Vector2(380, 56), "TEN LEVELS.  ONE CLOCK.  GO!", 22);
        bottomLeft = Banner("RectangleBottomLeft", BottomLeft, new Vector2(16, -16), new Vector2(300, 250), "SNOW ROAD\n\nTen icy runs.\nCan you beat 3:00?", 26);

        notice = Panel(transform, "InterstitialNotice", Bottom, new Vector2(0, -60), new Vector2(380, 70), Color.Hex("#0d131ce6"), 35).gameObject;
        Label(notice.transform, "Text", "Loading advert...", Center, Vector2.Zero, new Vector2(360, 60), 26, color: TextDim);

        var full = Group(transform, "InterstitialCard");
        var dim = full.AddComponent<Image>();
        dim.color = Color.Hex("#0b1018f0");
        var box = Panel(full.transform, "Card", Center, Vector2.Zero, new Vector2(720, 420), Color.Hex("#1f2a3a"));
        Label(box.transform, "Head", "MONSTER TRUCK MISSIONS", Top, new Vector2(0, 40), new Vector2(680, 60), 44, bold: true, color: Accent);
        Label(box.transform, "Body", "Big wheels. Tight checkpoints. One countdown.\nBuy new trucks with the coins you win.", Center, new Vector2(0, 10), new Vector2(680, 120), 28);
        Label(box.transform, "Tag", "ADVERT", BottomLeft, new Vector2(20, -14), new Vector2(120, 30), 18, TextAnchor.MiddleLeft, color: TextDim);
        var close = ButtonShell(box.transform, "Close", "X", TopRight, new Vector2(-14, 14), new Vector2(56, 56), Danger, 30);
        // Changes only the service's state and does not hide the card itself, so the view cannot
        // disagree with the service. The field is read at the time of the click.
        close.onClick.AddListener(() => service?.CloseInterstitial());
        // The card closes from the keys and the pad too (Enter or Escape, south or east).
        full.AddComponent<NavigationScope>();
        // One button is both the starting choice and the back target, so confirm and cancel each
        // close the card.
        close.navigationFirst = close.navigationBack = true;
        card = full;
        // Sets each card's visibility straight away, without waiting for the first Update.
        Refresh();
    }

    private GameObject Banner(string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize)
    {
        var img = Panel(transform, name, anchor, pos, size, Color.Hex("#f3efe4"), 10);
        img.outlineColor = Color.Hex("#c98a0c");
        img.outlineWidth = 2;
        // Keeps the banner's panel from taking pointer hits, so it does not block controls beneath
        // it.
        img.raycastTarget = false;
        // The text area is inset from the banner: a 320 by 50 banner gets 304 by 42, leaving 8
        // units at each side and 4 above and below.
        Label(img.transform, "Text", text, Center, Vector2.Zero, size - new Vector2(16, 8), fontSize, bold: true, color: Color.Hex("#1b2330"));
        var tag = Label(img.transform, "Ad", "Ad", TopLeft, new Vector2(4, 2), new Vector2(30, 16), 12, TextAnchor.UpperLeft, color: Color.Hex("#8a7a5a"));
        tag.shadowColor = Color.clear;
        return img.gameObject;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // Without a service there is no state to mirror, so the cards are left alone.
        if (service == null) return;
        // The player's "house adverts off" hides every card; the service still keeps its state.
        bool cards = Session.GameSession.Current.houseAdverts;
        Show(topRight, cards && service.TopRight == TopRightBanner.Standard);
        Show(topRightAdaptive, cards && service.TopRight == TopRightBanner.Adaptive);
        Show(bottomLeft, cards && service.HasRectangleBanner);
        // The notice and the card stand for two phases of one value, so moving from one to the
        // other swaps them within a single Refresh.
        Show(notice, cards && service.Interstitial == AdvertisingService.InterstitialPhase.Notice);
        Show(card, cards && service.Interstitial == AdvertisingService.InterstitialPhase.Card);
    }

    private static void Show(GameObject? go, bool on)
    {
        // Acts only on a real change, because Refresh runs every frame and would otherwise call
        // SetActive on each object every time.
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
