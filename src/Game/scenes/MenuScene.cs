/*
 * Assembles the menu scene in code: the 3D backdrop, one canvas with seven panels, the music and
 * the coin labels. MenuScene.Build adds the controller first, since the panel builders bind their
 * buttons to its methods and store objects in its fields. Once all the panels exist it hides all
 * but the main one, wires the navigation and hands over the backdrop pieces. LoadingBarFill
 * animates the loading screen's bar while that is shown, and ShowWhileActive ties one object's
 * visibility to another's.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.World;
using static MonsterTruck.Game.Hud.UiKit;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;

using MonsterTruck.Game.Sounds;

namespace MonsterTruck.Game.Scenes;

/// <summary>The menu scene: a 3D backdrop with the trucks on show, and the seven panels of the menu.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// The order matters: the controller must exist before the panels that bind to it, the panels
    /// must be created in index order, and navigation is wired once the whole tree stands.
    /// </summary>
    public static void Build(Scene scene)
    {
        var backdrop = MenuBackdrop.Build();
        SaveToast.Build();

        var canvas = UiKit.Canvas("MenuCanvas", 10);
        var root = Group(canvas.transform, "MainMenu");
        var menu = root.AddComponent<Menu>();

        // The panels are children 0 to 6, in this order; the controller addresses them by index.
        var loading = BuildLoadingPanel(root.transform);
        var main = BuildMainPanel(root.transform, menu);
        var garage = BuildGaragePanel(root.transform, menu);
        var exit = BuildExitPanel(root.transform, menu);
        var settings = BuildSettingsPanel(root.transform, menu);
        var levels = BuildLevelPanel(root.transform, menu);
        var mode = BuildModePanel(root.transform, menu);

        // The panels are built active and switched off here together, so a newly added panel needs
        // its own line or it will show over the main one.
        loading.SetActive(false);
        garage.SetActive(false);
        exit.SetActive(false);
        settings.SetActive(false);
        levels.SetActive(false);
        mode.SetActive(false);
        main.SetActive(true);
        MenuNavigation.Wire(root, menu);

        menu.Environment = backdrop.Environment;
        menu.SnowEnvironment = backdrop.SnowEnvironment;
        menu.Snow = backdrop.Snow;
        menu.car1 = backdrop.Trucks[0];
        menu.car2 = backdrop.Trucks[1];
        menu.car3 = backdrop.Trucks[2];
        menu.car4 = backdrop.Trucks[3];
        // Entry 0 is the green sky and entry 1 the snowy one. The scene starts with entry 0, which
        // matches the arena that MenuBackdrop leaves active.
        menu.Skybox = new[] { backdrop.Sky, backdrop.SnowSky };
        RenderSystem.Current.skybox = backdrop.Sky;

        var music = new GameObject("MenuMusic").AddComponent<AudioSource>();
        music.clip = Synth.MenuMusicLoop();
        music.loop = true;
        music.isMusic = true;
        music.playOnAwake = true;
        menu.Music = music;

        // Coin labels: one on each panel that shows the balance.
        menu.totalCoins = new Text?[]
        {
            CoinBadge(main.transform), CoinBadge(garage.transform), CoinBadge(levels.transform),
            CoinBadge(mode.transform), CoinBadge(settings.transform),
        };
    }

    /// <summary>
    /// Returns the balance label, not the badge, because the label is what goes into
    /// menu.totalCoins. The loading and exit panels get no badge.
    /// </summary>
    private static Text CoinBadge(Transform panel)
    {
        var badge = Panel(panel, "Coins", TopRight, new Vector2(-24, 92), new Vector2(210, 56), Color.Hex("#18202ccc"), 28);
        badge.outlineWidth = 2f;
        var coin = Element(badge.transform, "CoinIcon", Left, new Vector2(12, 0), new Vector2(38, 38)).AddComponent<Image>();
        coin.color = Accent;
        // Half of the 38 size, which rounds the square into a disc.
        coin.cornerRadius = 19;
        coin.outlineWidth = 3;
        coin.outlineColor = AccentDark;
        coin.raycastTarget = false;
        return Label(badge.transform, "Balance", "0$", Right, new Vector2(-16, 0), new Vector2(150, 50), 30, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>
    /// Offsets here grow downwards from the anchor, so y is the gap below the top edge. Elements
    /// anchored at the bottom or right therefore use negative offsets to move inwards.
    /// </summary>
    private static Text Title(Transform panel, string text, float y = 40, int size = 44) =>
        Label(panel, "Title", text, Top, new Vector2(0, y), new Vector2(900, 64), size, TextAnchor.MiddleCenter, bold: true);

    /// <summary>
    /// The returned panel holds no picture, only the controller that gets the overlay as its
    /// curtain.
    /// </summary>
    private static GameObject BuildLoadingPanel(Transform parent)
    {
        // Child 0 carries the loading screen; its picture lives on a canvas above the other panels,
        // which stay up behind it.
        var p = Group(parent, "LoadingPanel");
        // Order 50 against the menu canvas's 10. As the overlay hangs under this canvas, switching
        // the panel on or off does not by itself show or hide it; that has to go through curtain.
        var overlayCanvas = UiKit.Canvas("LoadingCanvas", 50);
        var overlay = Group(overlayCanvas.transform, "LoadingScreen");
        var bg = overlay.AddComponent<Image>();
        bg.color = Color.Hex("#101722f7");
        Label(overlay.transform, "Loading", "LOADING", Center, new Vector2(0, -40), new Vector2(600, 80), 56, bold: true, color: Accent);
        Label(overlay.transform, "Tip", "Tip: brake before a jump lands, and keep the nose up in the air.", Center, new Vector2(0, 40), new Vector2(900, 40), 24, color: TextDim);
        var bar = Panel(overlay.transform, "Bar", Center, new Vector2(0, 100), new Vector2(520, 22), Color.Hex("#2a3546"), 11);
        var fill = Element(bar.transform, "Fill", Left, Vector2.Zero, new Vector2(520, 22)).AddComponent<Image>();
        fill.color = Accent;
        fill.cornerRadius = 11;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Placed on the overlay itself, so each time the overlay is shown the bar starts again
        // from the beginning.
        overlay.AddComponent<LoadingBarFill>().fill = fill;
        overlay.SetActive(false);
        p.AddComponent<Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController>().curtain = overlay;
        return p;
    }

    /// <summary>
    /// Most buttons here call MenuSelection with a string that says what to do. The compiler checks
    /// the method name through nameof but not the string, so a changed key such as "setting" must
    /// be changed in the controller too.
    /// </summary>
    private static GameObject BuildMainPanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "MainPanel");
        var logo = Panel(p.transform, "Logo", TopLeft, new Vector2(48, 40), new Vector2(560, 150), Color.Hex("#1b2330d9"));
        Label(logo.transform, "Name", "MONSTER TRUCK", Top, new Vector2(0, 18), new Vector2(540, 70), 60, bold: true, color: Accent);
        Label(logo.transform, "Sub", "MISSIONS", Top, new Vector2(0, 86), new Vector2(540, 46), 38, bold: true);

        // Top of the button column, 40 below the logo, which ends at 40 + 150 = 190. The others
        // are placed relative to it. The paired buttons, 160 + 20 + 160, line up with the 340 wide
        // ones.
        float y = 230;
        Button(p.transform, "Play", "PLAY", TopLeft, new Vector2(48, y), new Vector2(340, 84), menu, nameof(Menu.MenuSelection), "play", Go, 40);
        Button(p.transform, "Settings", "SETTINGS", TopLeft, new Vector2(48, y + 104), new Vector2(340, 62), menu, nameof(Menu.MenuSelection), "setting", Calm);
        Button(p.transform, "RateUs", "RATE US", TopLeft, new Vector2(48, y + 182), new Vector2(160, 54), menu, nameof(Menu.MenuSelection), "rateus", Calm, 22);
        Button(p.transform, "More", "MORE GAMES", TopLeft, new Vector2(228, y + 182), new Vector2(160, 54), menu, nameof(Menu.MenuSelection), "more", Calm, 22);
        Button(p.transform, "Policy", "PRIVACY", TopLeft, new Vector2(48, y + 252), new Vector2(160, 54), menu, nameof(Menu.MenuSelection), "policy", Calm, 22);
        Button(p.transform, "Exit", "EXIT", TopLeft, new Vector2(228, y + 252), new Vector2(160, 54), menu, nameof(Menu.MenuSelection), "exit", Danger, 22);
        // The one button here whose target is not the menu controller: it calls a launcher
        // component added to this panel.
        Button(p.transform, "FreeRoam", "FREE ROAM", TopLeft, new Vector2(48, y + 326), new Vector2(340, 62), p.AddComponent<FreeRoamLauncher>(), nameof(FreeRoamLauncher.Open), fill: AccentDark);
        return p;
    }

    private static GameObject BuildModePanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "ModePanel");
        Backdrop(p.transform, "Dim", 0.35f);
        Title(p.transform, "CHOOSE A MODE");
        var one = ModeCard(p.transform, "Missions", "MISSIONS", "Reach your truck on foot, then\nrace the clock through the\ncheckpoints. Ten levels.", new Vector2(-230, -20), Go);
        // ModeCard returns a button with no action, so each card has to be bound here or it does
        // nothing when clicked.
        one.onClick.Bind(menu, nameof(Menu.ModeOne));
        var two = ModeCard(p.transform, "SnowRoad", "SNOW ROAD", "Ten icy runs against the\nclock on a winter\nmountain road.", new Vector2(230, -20), Calm);
        two.onClick.Bind(menu, nameof(Menu.ModeTwo));

        var ctl = Panel(p.transform, "Controls", Bottom, new Vector2(0, -110), new Vector2(700, 86), Color.Hex("#1b2330d9"));
        Label(ctl.transform, "Caption", "ON-SCREEN DRIVING", Left, new Vector2(20, 0), new Vector2(260, 40), 22, TextAnchor.MiddleLeft, bold: true, color: TextDim);
        Button(ctl.transform, "Steer", "WHEEL", Right, new Vector2(-220, 0), new Vector2(180, 56), menu, nameof(Menu.MenuSelection), "steer", Calm, 24);
        Button(ctl.transform, "Touch", "BUTTONS", Right, new Vector2(-20, 0), new Vector2(180, 56), menu, nameof(Menu.MenuSelection), "touch", Calm, 24);
        // Top left: the bottom-left corner is where the rectangle banner may sit on this panel.
        Button(p.transform, "Back", "BACK", TopLeft, new Vector2(40, 30), new Vector2(170, 60), menu, nameof(Menu.BackFromMode), fill: Danger);
        return p;
    }

    /// <summary>
    /// Draws the card on an empty button shell and leaves the click action to the caller. The
    /// accent colour is used for both outline and band, to tell the modes apart.
    /// </summary>
    private static Button ModeCard(Transform parent, string name, string title, string blurb, Vector2 pos, Color accent)
    {
        var b = ButtonShell(parent, name, "", Center, pos, new Vector2(400, 300), Color.Hex("#1f2a3a"));
        // Relies on ButtonShell having put an Image on the button; without one the next line would
        // throw.
        var img = b.GetComponent<Image>()!;
        img.outlineColor = accent;
        img.outlineWidth = 4f;
        var band = Element(b.transform, "Band", Top, new Vector2(0, 0), new Vector2(400, 96)).AddComponent<Image>();
        band.color = accent;
        band.cornerRadius = 20;
        // The band lies over the button, so it must not catch the pointer itself.
        band.raycastTarget = false;
        Label(b.transform, "Title", title, Top, new Vector2(0, 20), new Vector2(380, 60), 44, bold: true);
        Label(b.transform, "Blurb", blurb, Top, new Vector2(0, 130), new Vector2(360, 120), 24, color: TextDim);
        return b;
    }

    /// <summary>
    /// Both modes share this panel. Each has its own grid, and the controller gets the two through
    /// LevelsPanel.
    /// </summary>
    private static GameObject BuildLevelPanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "LevelPanel");
        Backdrop(p.transform, "Dim", 0.35f);
        Title(p.transform, "SELECT A LEVEL");
        var lockCtl = p.AddComponent<Quillfern_MonsterTruckGameMainMenuLevelLockScriptController>();

        // The third argument is the first level's absolute number: the missions are levels 1 to 10
        // and the snow runs 11 to 20.
        var listOne = LevelGrid(p.transform, "MissionLevels", 1, menu, out var locks1, out var sel1);
        var listTwo = LevelGrid(p.transform, "SnowLevels", 11, menu, out var locks2, out var sel2);
        LevelBestTimes.Attach(listOne, 1, 1);
        LevelBestTimes.Attach(listTwo, 2, 11);
        // Nine entries for ten levels, because a mode's first level has no cover. Entry 0 belongs
        // to level 2.
        lockCtl.LockImage = locks1;
        lockCtl.SelectedImage = sel1;
        // Entry i opens level i + 2 in the absolute numbering: levels 12 to 20 are entries 10 to 18.
        lockCtl.LockImageTwo = new GameObject?[10].Concat(locks2).ToArray();
        // Ten nulls and nine covers make 19 entries. Entries 0 to 9 stay null, so code that walks
        // the array has to allow for that.
        lockCtl.SelectedImageTwo = new GameObject?[10].Concat(sel2).ToArray();
        // Position 0 is the missions grid and position 1 the snow grid.
        menu.LevelsPanel = new[] { listOne, listTwo };

        var play = Button(p.transform, "LevelPlay", "CHOOSE TRUCK  >", BottomRight, new Vector2(-40, -30), new Vector2(300, 70), menu, nameof(Menu.TruckSelect), fill: Go, fontSize: 30);
        // Hidden at first and handed to the controller, which then has the object to show it.
        play.gameObject.SetActive(false);
        menu.levelPlayButton = play.gameObject;
        Button(p.transform, "Back", "BACK", BottomLeft, new Vector2(40, -30), new Vector2(170, 60), menu, nameof(Menu.MenuSelection), "backfrommode", Danger);
        return p;
    }

    /// <summary>
    /// Builds ten level tiles in two rows of five. With first = 11 and i = 7 the tile is labelled
    /// 8, sends "level18", sits in column 2 of row 1 at (0, 95), and stores its covers at index 6.
    /// Both out arrays are full when it returns.
    /// </summary>
    private static GameObject LevelGrid(Transform parent, string name, int first, Menu menu, out GameObject?[] locks, out GameObject?[] selected)
    {
        var grid = Element(parent, name, Center, new Vector2(0, 10), new Vector2(1000, 380));
        locks = new GameObject?[9];
        selected = new GameObject?[9];
        for (int i = 0; i < 10; i++)
        {
            int level = first + i;
            int col = i % 5, row = i / 5;
            // Columns run from -400 to 400 in steps of 200 and rows sit at -95 and 95. Tiles of
            // 170 by 160 leave gaps of 30 both ways.
            var pos = new Vector2(-400 + col * 200, -95 + row * 190);
            // The overlays are siblings over the button, so a locked level's cover takes the click.
            var slot = Element(grid.transform, "Slot" + level, Center, pos, new Vector2(170, 160));
            var b = ButtonShell(slot.transform, "Level" + level, "", Center, Vector2.Zero, new Vector2(170, 160), Color.Hex("#27354a"));
            // Sends the absolute level number, whereas the label below shows the number within the
            // mode.
            b.onClick.Bind(menu, nameof(Menu.MenuSelection), "level" + level);
            Label(b.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(0, -14), new Vector2(160, 80), 64, bold: true, color: Accent);
            Label(b.transform, "Caption", first == 1 ? "MISSION" : "SNOW RUN", Bottom, new Vector2(0, -14), new Vector2(160, 30), 18, color: TextDim);
            // The first level of each mode is never covered. Skipping it also keeps i - 1 from
            // becoming -1 below.
            if (i == 0) continue;
            var sel = Element(slot.transform, "Selected", Center, Vector2.Zero, new Vector2(170, 160)).AddComponent<Image>();
            sel.color = new Color(0.09f, 0.12f, 0.17f, 0.82f);
            sel.cornerRadius = 20;
            // This tint only marks the tile. It lets clicks through to the button, unlike the lock
            // cover, whose own image is left able to catch them.
            sel.raycastTarget = false;
            var lk = Element(slot.transform, "Lock", Center, Vector2.Zero, new Vector2(170, 160));
            var lockImg = lk.AddComponent<Image>();
            // Opaque, in the tile's own colour: the number must not show through the padlock.
            lockImg.color = Color.Hex("#222c3b");
            lockImg.cornerRadius = 20;
            var shackle = Element(lk.transform, "Shackle", Center, new Vector2(0, -18), new Vector2(44, 44)).AddComponent<Image>();
            // A clear fill with a thick outline, and a radius of half the 44 size, gives a ring.
            // The body is created later and covers the ring's lower part, from -13 to 4, which
            // leaves the arch of a padlock.
            shackle.color = Color.clear;
            shackle.outlineColor = Color.Hex("#d7dde6");
            shackle.outlineWidth = 7;
            shackle.cornerRadius = 22;
            shackle.raycastTarget = false;
            var bodyImg = Element(lk.transform, "Body", Center, new Vector2(0, 12), new Vector2(64, 50)).AddComponent<Image>();
            bodyImg.color = Color.Hex("#d7dde6");
            bodyImg.cornerRadius = 8;
            bodyImg.raycastTarget = false;
            locks[i - 1] = lk;
            selected[i - 1] = sel.gameObject;
        }
        // Both grids start hidden, so the level panel shows no tiles until one of them is
        // activated.
        grid.SetActive(false);
        return grid;
    }

    /// <summary>
    /// Besides building the panel, this fills the controller fields for prices, purchase, stat
    /// cards and messages. The truck itself is not here: it stands in the 3D backdrop, seen through
    /// the open middle of the panel.
    /// </summary>
    private static GameObject BuildGaragePanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "GaragePanel");
        Title(p.transform, "GARAGE", 30);

        var prev = Button(p.transform, "Previous", "<", Left, new Vector2(40, 110), new Vector2(90, 120), menu, nameof(Menu.CarNumberDecrease), fill: Calm, fontSize: 60);
        var next = Button(p.transform, "Next", ">", Right, new Vector2(-40, 110), new Vector2(90, 120), menu, nameof(Menu.CarNumberIncrease), fill: Calm, fontSize: 60);
        // FirstTruck holds the Previous button and right holds the Next button; neither refers to
        // a truck model.
        menu.FirstTruck = prev.gameObject;
        menu.right = next.gameObject;

        var price = Panel(p.transform, "Price", Bottom, new Vector2(0, -130), new Vector2(360, 64), Color.Hex("#1b2330e6"), 30);
        menu.CoinsCars = Label(price.transform, "Label", "Free $", Center, Vector2.Zero, new Vector2(340, 60), 36, bold: true, color: Accent);

        // Buy and Start have the same place and size, so only one should be active at a time. Buy
        // starts hidden and Start visible, to suit the first truck, whose price label reads "Free
        // $".
        var buy = Button(p.transform, "Buy", "BUY", Bottom, new Vector2(0, -40), new Vector2(300, 76), menu, nameof(Menu.BuyMethod), fill: Accent, fontSize: 36);
        buy.gameObject.SetActive(false);
        menu.purchase1 = buy.gameObject;
        var start = Button(p.transform, "Start", "START", Bottom, new Vector2(0, -40), new Vector2(300, 76), menu, nameof(Menu.LevelPlay), fill: Go, fontSize: 36);
        menu.StartBtn = start.gameObject;

        Button(p.transform, "Reward", "+500 $  FREE", BottomRight, new Vector2(-40, -40), new Vector2(220, 64), menu, nameof(Menu.RewardAddBotton), fill: Color.Hex("#8e5bd6"), fontSize: 24);
        // The two back buttons differ only in their key: "backfromlevel" is sent by LEVELS and
        // "backfromcarselection" by MODES.
        Button(p.transform, "BackToLevels", "LEVELS", BottomLeft, new Vector2(40, -40), new Vector2(170, 60), menu, nameof(Menu.MenuSelection), "backfromlevel", Danger);
        Button(p.transform, "BackToModes", "MODES", BottomLeft, new Vector2(40, -112), new Vector2(170, 60), menu, nameof(Menu.MenuSelection), "backfromcarselection", Danger);

        // One card per truck, all in the same place, with the index matching car1 to car4. Only
        // card 0 starts active, in step with the truck that the backdrop shows first.
        // TruckSpecs.All must hold at least four entries or this loop throws.
        menu.Specification = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var spec = TruckSpecs.All[i];
            var card = Panel(p.transform, "Spec" + (i + 1), TopLeft, new Vector2(40, 110), new Vector2(300, 250), Color.Hex("#1b2330d9"));
            Label(card.transform, "Name", spec.Name, Top, new Vector2(0, 14), new Vector2(280, 44), 30, bold: true, color: Accent);
            StatBar(card.transform, "SPEED", spec.Speed, 76);
            StatBar(card.transform, "POWER", spec.Power, 126);
            StatBar(card.transform, "GRIP", spec.Grip, 176);
            card.gameObject.SetActive(i == 0);
            menu.Specification[i] = card.gameObject;
        }

        // The two messages share one spot and start hidden. The controller gets both and should
        // show no more than one at a time.
        var ok = Panel(p.transform, "SuccessMsg", Center, new Vector2(0, -150), new Vector2(520, 80), Color.Hex("#2b8c40f0"), 24);
        Label(ok.transform, "Text", "Truck purchased!", Center, Vector2.Zero, new Vector2(500, 70), 34, bold: true);
        ok.gameObject.SetActive(false);
        menu.successMsg = ok.gameObject;
        var no = Panel(p.transform, "NotEnoughMsg", Center, new Vector2(0, -150), new Vector2(520, 80), Color.Hex("#a8301ff0"), 24);
        Label(no.transform, "Text", "Not enough coins!", Center, Vector2.Zero, new Vector2(500, 70), 34, bold: true);
        no.gameObject.SetActive(false);
        menu.notEnoughMsg = no.gameObject;

        // A strip of paint swatches scrolled by the two small arrows.
        var strip = Panel(p.transform, "Paints", TopRight, new Vector2(-24, 168), new Vector2(300, 110), Color.Hex("#1b2330d9"));
        Label(strip.transform, "Caption", "PAINT JOBS", Top, new Vector2(0, 6), new Vector2(280, 30), 20, color: TextDim);
        var view = Element(strip.transform, "View", Top, new Vector2(0, 40), new Vector2(200, 60));
        // Clips the swatches to a window 200 wide. The content is 290 wide, so 90 of it is out of
        // sight and has to be scrolled to.
        view.AddComponent<RectMask>();
        // Four steps of 70 plus a margin of 10. The last swatch covers 220 to 280, which leaves
        // the same margin of 10 at the right end.
        var content = Element(view.transform, "Content", Left, Vector2.Zero, new Vector2(4 * 70 + 10, 60));
        for (int i = 0; i < 4; i++)
        {
            var sw = Element(content.transform, "Swatch" + i, Left, new Vector2(10 + i * 70, 0), new Vector2(60, 56)).AddComponent<Image>();
            sw.texture = TruckPaints.All[i];
            sw.cornerRadius = 10;
            sw.raycastTarget = false;
        }
        var barGo = Element(strip.transform, "ScrollBar", Bottom, new Vector2(0, -4), new Vector2(200, 8));
        var barBg = barGo.AddComponent<Image>();
        barBg.color = Color.Hex("#2a3546");
        barBg.cornerRadius = 4;
        var handle = Element(barGo.transform, "Handle", Left, Vector2.Zero, new Vector2(60, 8)).AddComponent<Image>();
        handle.color = Accent;
        handle.cornerRadius = 4;
        var bar = barGo.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.size = 0.5f;
        // Added after the content and the scrollbar exist, as it needs both. Scrolling is sideways
        // only.
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.horizontalScrollbar = bar;
        // SliderFill is the scrollbar's track image, not its handle.
        menu.SliderFill = barBg;
        Button(strip.transform, "ScrollLeft", "<", Left, new Vector2(8, 22), new Vector2(36, 50), menu, nameof(Menu.leftSelection), fill: Calm, fontSize: 28);
        Button(strip.transform, "ScrollRight", ">", Right, new Vector2(-8, 22), new Vector2(36, 50), menu, nameof(Menu.RightSelection), fill: Calm, fontSize: 28);
        return p;
    }

    /// <summary>
    /// Draws one caption with a bar whose filled share is value, so 0.5 fills half of the 160
    /// width. The bar starts 10 below the caption's top, which centres its 16 height on the
    /// caption's 36. Callers space the rows 50 apart.
    /// </summary>
    private static void StatBar(Transform card, string caption, float value, float y)
    {
        Label(card, caption, caption, TopLeft, new Vector2(16, y), new Vector2(100, 36), 20, TextAnchor.MiddleLeft, color: TextDim);
        var bg = Element(card, caption + "Bar", TopLeft, new Vector2(120, y + 10), new Vector2(160, 16)).AddComponent<Image>();
        bg.color = Color.Hex("#2a3546");
        bg.cornerRadius = 8;
        bg.raycastTarget = false;
        var fill = Element(bg.transform, "Fill", Left, Vector2.Zero, new Vector2(160, 16)).AddComponent<Image>();
        fill.color = Accent;
        fill.cornerRadius = 8;
        fill.type = ImageType.Filled;
        fill.fillAmount = value;
        fill.raycastTarget = false;
    }

    /// <summary>
    /// Both answers go through MenuSelection as "yes" and "no", so leaving or staying is decided in
    /// the controller and not here.
    /// </summary>
    private static GameObject BuildExitPanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "ExitPanel");
        Backdrop(p.transform, "Dim");
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(560, 280));
        Label(box.transform, "Question", "Leave the game?", Top, new Vector2(0, 40), new Vector2(520, 60), 40, bold: true);
        Label(box.transform, "Note", "Your coins and trucks are saved.", Top, new Vector2(0, 104), new Vector2(520, 40), 24, color: TextDim);
        Button(box.transform, "Yes", "YES", Bottom, new Vector2(-120, -34), new Vector2(200, 70), menu, nameof(Menu.MenuSelection), "yes", Danger, 32);
        Button(box.transform, "No", "NO", Bottom, new Vector2(120, -34), new Vector2(200, 70), menu, nameof(Menu.MenuSelection), "no", Go, 32);
        return p;
    }

    private static GameObject BuildSettingsPanel(Transform parent, Menu menu)
    {
        var p = Group(parent, "SettingsPanel");
        Backdrop(p.transform, "Dim");
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(640, 430));
        Label(box.transform, "Title", "SETTINGS", Top, new Vector2(0, 26), new Vector2(600, 60), 42, bold: true, color: Accent);
        VolumeSlider(box.transform, "MUSIC", 120, menu, nameof(Menu.updatevolume));
        VolumeSlider(box.transform, "SOUND", 200, menu, nameof(Menu.updateAudioListner));
        Label(box.transform, "Help", "Drive: W A S D or arrows, Space brakes.  Walk: W A S D, mouse to look.", Top, new Vector2(0, 270), new Vector2(600, 60), 20, color: TextDim);
        Button(box.transform, "Continue", "CONTINUE", Bottom, new Vector2(0, -30), new Vector2(260, 70), menu, nameof(Menu.MenuSelection), "cont", Go, 32);
        return p;
    }

    /// <summary>
    /// Adds one volume row. The method is passed by name and bound to the slider's change event, so
    /// it has to be a controller method that can take the slider's value.
    /// </summary>
    private static void VolumeSlider(Transform box, string caption, float y, Menu menu, string method)
    {
        Label(box, caption, caption, TopLeft, new Vector2(40, y), new Vector2(140, 50), 26, TextAnchor.MiddleLeft, bold: true);
        var s = SliderControl(box, caption + "Slider", TopLeft, new Vector2(190, y + 13), new Vector2(400, 24), 36, outlinedHandle: true);
        s.minValue = 0f;
        s.maxValue = 1f;
        // The range is set first so that 1 is the upper end. Setting the value silently, before
        // binding, means that building the panel does not count as the player moving the slider.
        s.SetValueWithoutNotify(1f);
        s.onValueChanged.BindDynamic(menu, method);
    }
}

/// <summary>Keeps another object shown exactly while this one is active.</summary>
public sealed class ShowWhileActive : Behaviour
{
    /// <summary>
    /// May be null, in which case nothing happens. The target is changed only when this object is
    /// enabled or disabled, so if other code hides it in between, it stays hidden until the next
    /// enable.
    /// </summary>
    public GameObject? target;
    protected override void OnEnable() => target?.SetActive(true);
    protected override void OnDisable() => target?.SetActive(false);
}

/// <summary>Fills the loading bar over the second the loading screen waits.</summary>
public sealed class LoadingBarFill : Behaviour
{
    public Image? fill;
    private float t;
    /// <summary>
    /// The fill's colour as read on enable, used as the base that the pulse lightens.
    /// </summary>
    private Color full;

    /// <summary>
    /// Restarts the clock on each showing. The null check matters because the field is assigned
    /// only after AddComponent has returned, so an enable that ran inside that call would find no
    /// image.
    /// </summary>
    protected override void OnEnable()
    {
        t = 0f;
        if (fill != null) full = fill.color;
    }

    /// <summary>
    /// Unscaled time keeps the bar moving even when game time is paused. After one second the pulse
    /// starts from a blend of 0, so the colour does not jump, reaches 0.35 towards white at about
    /// 1.63 seconds, and repeats about every 1.26 seconds.
    /// </summary>
    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (fill == null) return;
        // Reaches full after one second: t = 0.5 shows half. The lower limit keeps a sliver of 5
        // percent visible from the first frame, and the upper one holds the bar full while loading
        // goes on.
        fill.fillAmount = Math.Clamp(t / 1f, 0.05f, 1f);
        // Full, while a slow machine still builds the level: the bar breathes, so the screen is not taken for frozen.
        if (t > 1f) fill.color = Color.Lerp(full, Color.white, 0.35f * (0.5f - 0.5f * MathF.Cos((t - 1f) * 5f)));
    }
}
