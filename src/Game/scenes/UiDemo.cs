/*
 * Builds one canvas that shows the UI toolkit's elements, filled with fixed sample values. Build
 * creates the canvas, then a top bar, a garage panel and a level list, nesting each element under
 * the one it is placed against. Offsets count from the chosen anchor with y growing downward, so
 * elements anchored at the bottom or right use negative numbers to move inward. The elements a
 * caller may want to drive come back in a Parts object, which the play button's listener also
 * holds and updates on each click. CheckerFlag draws the small texture shown beside the level
 * list's title.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Scenes;

/// <summary>
/// A canvas showing every UI element (panels, filled bars and a radial gauge, labels, buttons,
/// a slider, a toggle, a scroll view with items, a scroll bar), for the demo scene and the
/// window smoke test.
/// </summary>
public static class UiDemo
{
    /// <summary>
    /// Handles into one built canvas. The references are null until Build assigns them, so take an
    /// instance from Build instead of constructing one.
    /// </summary>
    public sealed class Parts
    {
        public Canvas canvas = null!;
        public Button playButton = null!;
        public Text clicksLabel = null!;
        public Slider volume = null!;
        public Toggle toggle = null!;
        public ScrollRect scrollView = null!;
        public Image fuelBar = null!;
        public Image radial = null!;
        /// <summary>
        /// Raised by the play button's listener, which rewrites clicksLabel at the same moment;
        /// setting it elsewhere leaves the label as it was until the next click.
        /// </summary>
        public int clicks;
    }

    /// <summary>
    /// Each call makes a new canvas with its own Parts and click count; nothing is reused between
    /// calls.
    /// </summary>
    public static Parts Build(string name = "UI Demo", int sortingOrder = 10)
    {
        var p = new Parts();
        var canvas = p.canvas = Ui.Canvas(name, sortingOrder);

        // Top bar: title and a coin counter.
        var top = Ui.Image(canvas, "Top Bar", UiTheme.Panel, 0f);
        top.gradient = true;
        top.gradientColor = UiTheme.Panel.WithAlpha(0.75f);
        // Anchors running from x 0 to 1 on the top edge make the bar follow the canvas width, so
        // sizeDelta adds 0 to the width and gives only the height, 72.
        top.Rt().anchorMin = new Vector2(0, 0);
        top.Rt().anchorMax = new Vector2(1, 0);
        top.Rt().pivot = new Vector2(0.5f, 0);
        top.Rt().sizeDelta = new Vector2(0, 72);
        var title = Ui.Label(top, "Title", "MONSTER TRUCK MISSIONS", 34, UiTheme.TextMain, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.shadowColor = new Color(0, 0, 0, 0.5f);
        // The 300 kept free on the right clears the coin counter, which needs 210 plus its margin
        // of 24, or 234.
        title.Rt().Stretch(28, 0, 300, 0);
        var coins = Ui.Image(top, "Coins", UiTheme.Track, 22f);
        coins.outlineWidth = 2f;
        coins.outlineColor = UiTheme.Gold;
        coins.Rt().Place(Anchors.Right, new Vector2(-24, 0), new Vector2(210, 46));
        var coinDot = Ui.Image(coins, "Coin", UiTheme.Gold, 15f);
        coinDot.outlineWidth = 3f;
        coinDot.outlineColor = Color.Hex("#c98a10");
        coinDot.Rt().Place(Anchors.Left, new Vector2(8, 0), new Vector2(30, 30));
        var coinText = Ui.Label(coins, "Amount", "12,500 $", 24, UiTheme.Gold, TextAnchor.MiddleRight, FontStyle.Bold);
        // Starts at 44 because the coin dot ends at 8 + 30 = 38.
        coinText.Rt().Stretch(44, 0, 16, 0);

        // Main panel, centre left.
        var panel = Ui.Panel(canvas, "Main Panel");
        panel.Rt().Place(Anchors.Left, new Vector2(60, 30), new Vector2(520, 520));
        var heading = Ui.Label(panel, "Heading", "Garage", 40, UiTheme.TextMain, TextAnchor.UpperLeft, FontStyle.Bold);
        heading.Rt().Place(Anchors.TopLeft, new Vector2(32, 24), new Vector2(456, 52));
        var body = Ui.Label(panel, "Body", "Pick a truck, tune it and take it through the checkpoints before the clock runs out.", 21, UiTheme.TextMuted, TextAnchor.UpperLeft);
        body.Rt().Place(Anchors.TopLeft, new Vector2(32, 84), new Vector2(456, 60));

        var fuelLabel = Ui.Label(panel, "Fuel Label", "Speed", 20, UiTheme.TextMain, TextAnchor.MiddleLeft, FontStyle.Bold);
        fuelLabel.Rt().Place(Anchors.TopLeft, new Vector2(32, 160), new Vector2(120, 28));
        var fuelBack = Ui.Image(panel, "Fuel Back", UiTheme.Track, 10f);
        fuelBack.Rt().Place(Anchors.TopLeft, new Vector2(150, 164), new Vector2(250, 20));
        var fuel = p.fuelBar = Ui.Image(fuelBack, "Fuel", UiTheme.Accent, 10f);
        fuel.gradient = true;
        fuel.gradientColor = UiTheme.AccentDark;
        // The image covers its whole track and fillAmount cuts it: 0.72 of a track 250 wide shows
        // 180. Move the bar through fillAmount, not through its size.
        fuel.type = ImageType.Filled;
        fuel.fillMethod = FillMethod.Horizontal;
        fuel.fillAmount = 0.72f;
        fuel.Rt().Stretch();

        var gaugeBack = Ui.Image(panel, "Gauge Back", UiTheme.Track, 40f);
        gaugeBack.Rt().Place(Anchors.TopRight, new Vector2(-30, 146), new Vector2(80, 80));
        // The inset of 6 leaves 80 - 12 = 68, and radius 34 is half of that, which rounds the
        // square into a disc. The track behind does the same with 40 for 80, so change size and
        // radius together.
        var radial = p.radial = Ui.Image(gaugeBack, "Gauge", UiTheme.Good, 34f);
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillOrigin = FillOrigin.Top;
        radial.fillAmount = 0.65f;
        radial.Rt().Stretch(6, 6, 6, 6);
        // Fixed text that matches the 0.65 fill. It is not in Parts, so code that drives the gauge
        // does not change this number.
        var gaugeText = Ui.Label(gaugeBack, "Gauge Text", "65", 24, UiTheme.TextMain, TextAnchor.MiddleCenter, FontStyle.Bold);
        gaugeText.outlineColor = UiTheme.Track;
        gaugeText.Rt().Stretch();

        var volLabel = Ui.Label(panel, "Volume Label", "Music", 20, UiTheme.TextMain, TextAnchor.MiddleLeft, FontStyle.Bold);
        volLabel.Rt().Place(Anchors.TopLeft, new Vector2(32, 250), new Vector2(120, 36));
        p.volume = Ui.Slider(panel, "Music Volume", 0f, 1f, 0.8f, UiTheme.Blue);
        p.volume.Rt().Place(Anchors.TopLeft, new Vector2(150, 250), new Vector2(330, 36));

        p.toggle = Ui.Toggle(panel, "Vibration", "Steering wheel controls", true);
        p.toggle.Rt().Place(Anchors.TopLeft, new Vector2(32, 310), new Vector2(400, 40));

        p.clicksLabel = Ui.Label(panel, "Clicks", "Ready when you are!", 20, UiTheme.TextMuted, TextAnchor.MiddleLeft);
        p.clicksLabel.Rt().Place(Anchors.TopLeft, new Vector2(32, 370), new Vector2(456, 30));

        p.playButton = Ui.Button(panel, "Play", "PLAY", UiTheme.Good, UiTheme.GoodDark, 30);
        p.playButton.Rt().Place(Anchors.BottomLeft, new Vector2(32, -28), new Vector2(220, 70));
        var parts = p;
        // The listener captures the Parts object itself, so the count it raises is the one the
        // caller reads. The first click replaces the greeting with "Clicked 1 times".
        p.playButton.onClick.AddListener(() => { parts.clicks++; parts.clicksLabel.text = $"Clicked {parts.clicks} times"; });
        var back = Ui.Button(panel, "Back", "BACK", UiTheme.Blue, UiTheme.BlueDark, 26);
        back.Rt().Place(Anchors.BottomRight, new Vector2(-32, -28), new Vector2(180, 70));

        // Level list on the right.
        var listPanel = Ui.Panel(canvas, "Level Panel");
        listPanel.Rt().Place(Anchors.Right, new Vector2(-60, 30), new Vector2(440, 520));
        var flag = Ui.Image(listPanel, "Flag", Color.white, 6f);
        flag.texture = CheckerFlag();
        flag.outlineWidth = 2f;
        flag.outlineColor = UiTheme.TextMain;
        flag.Rt().Place(Anchors.TopRight, new Vector2(-30, 26), new Vector2(54, 36));
        var listTitle = Ui.Label(listPanel, "Title", "Select Level", 32, UiTheme.TextMain, TextAnchor.MiddleLeft, FontStyle.Bold);
        listTitle.Rt().Place(Anchors.TopLeft, new Vector2(30, 20), new Vector2(320, 48));
        var sv = p.scrollView = Ui.ScrollView(listPanel, "Levels", out var content);
        // Ten items of height 64 need at least 640, more than the 406 visible here, so the list
        // has something to scroll.
        sv.Rt().Place(Anchors.Top, new Vector2(0, 84), new Vector2(390, 406));
        for (int i = 1; i <= 10; i++)
        {
            // Levels 1 to 3 show stars, 4 is open and shows NEW, and 5 to 10 show LOCKED and are
            // not interactable.
            bool open = i <= 4;
            var item = Ui.Button(content, $"Level {i}", "", open ? UiTheme.PanelLight : UiTheme.Track, open ? UiTheme.Panel : UiTheme.Track);
            item.Rt().sizeDelta = new Vector2(0, 64);
            // Relies on Ui.Button having set an Image as its target graphic; another graphic type
            // would fail at the cast.
            var face = (Image)item.targetGraphic!;
            face.cornerRadius = 12f;
            face.outlineWidth = 1.5f;
            face.outlineColor = open ? UiTheme.PanelEdge : UiTheme.PanelLight;
            face.shadowColor = Color.clear;
            item.interactable = open;
            // Fetched before the badge number and the state text are added. Those are Text
            // components under the same item, so a later search could return one of them instead
            // of the button's own label.
            var label = item.GetComponentInChildren<Text>()!;
            label.text = $"Level {i}";
            label.alignment = TextAnchor.MiddleLeft;
            label.fontSize = 24;
            // The badge ends at 14 + 40 = 54, so a left inset of 70 leaves a gap of 16.
            label.Rt().Stretch(70, 0, 10, 0);
            var badge = Ui.Image(item, "Badge", open ? UiTheme.Accent : UiTheme.PanelLight, 20f);
            badge.Rt().Place(Anchors.Left, new Vector2(14, 0), new Vector2(40, 40));
            var num = Ui.Label(badge, "Number", i.ToString(), 20, UiTheme.TextMain, TextAnchor.MiddleCenter, FontStyle.Bold);
            num.Rt().Stretch();
            // This label spans the same row as the level name; they stay apart because one is
            // aligned right and the other left.
            var state = Ui.Label(item, "State", open ? (i < 4 ? "★★★" : "NEW") : "LOCKED", 18, open ? UiTheme.Gold : UiTheme.TextMuted, TextAnchor.MiddleRight, FontStyle.Bold);
            state.Rt().Stretch(0, 0, 16, 0);
        }
        return p;
    }

    /// <summary>A small chequered finish flag, drawn with crisp pixels.</summary>
    public static Texture2D CheckerFlag()
    {
        // Six by four pixels shown at 54 by 36 make squares of 9. Point filtering keeps their
        // edges hard, where blending would smear them.
        var t = new Texture2D(6, 4) { name = "checker flag", filter = TextureFilter.Point, mipmaps = false, wrap = TextureWrap.Clamp };
        // An even x + y is dark and an odd one light: (0,0) is dark, (1,0) and (0,1) are light.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(20, 24, 32) : new Color32(245, 245, 245));
        return t;
    }
}
