/*
 * Drives the main menu by switching child panels on and off in answer to button methods and text
 * commands. Mode, level and truck choices go into the current GameSession through static
 * properties, which is how they outlast this object. A usual mission run goes through PickMode, a
 * level command that reveals the truck button, the garage, and LevelPlay, which brings up the
 * loading panel. Levels 11 to 20 go straight from the command to loading. Meanwhile Update applies
 * the volumes and the coin balance every frame, so other methods only have to change the stored
 * values.
 */
using System.Collections;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Frontend;

/// <summary>
/// Runs the menu scene: seven panels (children 0–6 of this object), coin labels, music and
/// master volume, mode and level choice, outside links, quitting and the start of loading.
/// Its class-level fields are the game state the gameplay scene reads.
/// </summary>
public sealed partial class Quillfern_MonsterTruckGameMainMenuScriptController : Behaviour
{
    // Shared game state: lives for the whole run, survives scene loads, never saved. It is the
    // session's, one per host; these names forward to it.
    public static int mode { get => GameSession.Current.mode; set => GameSession.Current.mode = value; }
    public static int levelNo { get => GameSession.Current.levelNo; set => GameSession.Current.levelNo = value; }
    public static int carNumber { get => GameSession.Current.carNumber; set => GameSession.Current.carNumber = value; }
    public static Quillfern_MonsterTruckGameMainMenuScriptController? Instance
    {
        get => GameSession.Current.Get<Quillfern_MonsterTruckGameMainMenuScriptController>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>
    /// These numbers are child positions under this object, and Panel looks children up by them.
    /// Reordering the children without changing the constants makes commands switch the wrong
    /// panel.
    /// </summary>
    public const int LoadingPanel = 0;
    public const int MainPanel = 1;
    public const int GaragePanel = 2;
    public const int ExitPanel = 3;
    public const int SettingsPanel = 4;
    public const int LevelPanel = 5;
    public const int ModePanel = 6;

    public Image? SliderFill;
    public GameObject? right;
    public GameObject? StartBtn;
    public GameObject? purchase1;
    public Text? CoinsCars;
    /// <summary>
    /// Update fills at most the first five entries; empty entries are skipped.
    /// </summary>
    public Text?[] totalCoins = new Text?[5];
    public GameObject? levelPlayButton;
    public GameObject? notEnoughMsg;
    public GameObject? successMsg;
    public AudioSource? Music;
    /// <summary>
    /// Update copies both volumes to the audio side each frame, so a value set directly on Music or
    /// AudioListener lasts only until the next Update.
    /// </summary>
    public float musicVolume = 1f;
    public float AudioVolume = 1f;
    public GameObject? car1;
    public GameObject? car2;
    public GameObject? car3;
    public GameObject? car4;
    /// <summary>
    /// The card for truck n sits at index n - 1.
    /// </summary>
    public GameObject?[] Specification = new GameObject?[4];
    /// <summary>
    /// Entry 0 is the level list for mode 1 and entry 1 the list for mode 2; Skybox uses the same
    /// order.
    /// </summary>
    public GameObject?[] LevelsPanel = new GameObject?[2];
    public GameObject? Environment;
    public GameObject? SnowEnvironment;
    public GameObject? Snow;
    public GameObject? FirstTruck;
    public SkyMaterial?[] Skybox = new SkyMaterial?[2];

    /// <summary>Addresses of the three outside links; configuration, not code.</summary>
    public string rateUsLink = GameLinks.StorePage;
    public string moreGamesLink = GameLinks.DeveloperPage;
    public string policyLink = GameLinks.PrivacyPolicy;

    /// <summary>
    /// Fetched anew at each use and possibly null, so callers have to allow for there being no
    /// advert service.
    /// </summary>
    private static AdvertisingService? Ads => AdvertisingService.Instance;

    private GameObject Panel(int index) => transform.GetChild(index).gameObject;

    protected override void Start()
    {
        Application.targetFrameRate = 0;
        Instance = this;
        Engine.Input.Input.cursorVisible = true;
        Engine.Input.Input.cursorLocked = false;
        Time.timeScale = 1f;
        // Each start of the menu returns to truck 1, which needs no purchase, so a level begun
        // without visiting the garage has an owned truck. The mode and level number are left as
        // they were.
        carNumber = 1;
        FirstTruck?.SetActive(false);
        Ads?.HideAllBanners();
        Ads?.ShowAdaptiveBannerTopRight();
    }

    protected override void Update()
    {
        if (Music != null) Music.volume = musicVolume;
        AudioListener.volume = AudioVolume;
        for (int i = 0; i < 5 && i < totalCoins.Length; i++)
        {
            var label = totalCoins[i];
            if (label != null) label.text = ShownCoinText(GameSession.Current.Settings.GetInt(SaveKeys.Coins));
        }
    }

    private int shownCoins = -1;
    private string shownCoinText = "";

    /// <summary>The balance as shown on every coin label: the number immediately followed by "$".</summary>
    public static string CoinText(int coins) => coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";

    // Kept while the balance is unchanged, so a steady menu frame builds no string.
    private string ShownCoinText(int coins)
    {
        // The empty-text test forces the first call to build the text even if the balance equals
        // the starting marker of -1. After that, only a changed balance builds a new string.
        if (coins != shownCoins || shownCoinText.Length == 0)
        {
            shownCoins = coins;
            shownCoinText = CoinText(coins);
        }
        return shownCoinText;
    }

    public void updatevolume(float value) => musicVolume = value;
    public void updateAudioListner(float value) => AudioVolume = value;

    /// <summary>
    /// Goes to the same panel as the "play" command, but also asks for the rectangle banner.
    /// </summary>
    public void SelectMode()
    {
        Panel(ModePanel).SetActive(true);
        Panel(MainPanel).SetActive(false);
        Ads?.ShowRectangleBannerBottomLeft();
    }

    public void ModeOne() => PickMode(1, Environment, SnowEnvironment, 0);
    public void ModeTwo() => PickMode(2, SnowEnvironment, Environment, 1);

    /// <summary>
    /// Shared by both modes: m is the number stored in the session, and list is the matching
    /// zero-based index into Skybox and LevelsPanel. Mode 2 therefore passes 1.
    /// </summary>
    private void PickMode(int m, GameObject? showEnv, GameObject? hideEnv, int list)
    {
        mode = m;
        // The missions' "choose truck" button belongs to a mission level; left showing, it would
        // start this mode with the other mode's level number.
        levelPlayButton?.SetActive(false);
        showEnv?.SetActive(true);
        hideEnv?.SetActive(false);
        Snow?.SetActive(m == 2);
        // A missing sky entry leaves the present sky in place instead of clearing it.
        var sky = Skybox.Length > list ? Skybox[list] : null;
        if (sky != null) RenderSystem.Current.skybox = sky;
        Panel(LevelPanel).SetActive(true);
        Panel(ModePanel).SetActive(false);
        // Shows truck 1 whatever carNumber holds; SelectCar puts the matching model on show once
        // the garage opens.
        car1?.SetActive(true);
        if (LevelsPanel.Length > 0) LevelsPanel[0]?.SetActive(list == 0);
        if (LevelsPanel.Length > 1) LevelsPanel[1]?.SetActive(list == 1);
        RemoveBanner();
    }

    public void BackFromMode()
    {
        Panel(ModePanel).SetActive(false);
        Panel(MainPanel).SetActive(true);
        RemoveBanner();
    }

    /// <summary>
    /// Starts whatever levelNo already holds, so a level command has to come first to choose the
    /// level.
    /// </summary>
    public void LevelPlay() => StartCoroutine(load_Loading());

    private static void ShowBanner() => Ads?.ShowRectangleBannerBottomLeft();

    private static void RemoveBanner()
    {
        // One local reference serves both the check and the call. Removal is requested only while
        // a rectangle banner is present, so callers need not know whether one was shown.
        var ads = Ads;
        if (ads != null && ads.HasRectangleBanner) ads.RemoveRectangleBannerBottomLeft();
    }

    /// <summary>Carries out one text command; anything unknown does nothing.</summary>
    public void MenuSelection(string command)
    {
        // Surrounding spaces and letter case are ignored, so " Play " works as "play". A null
        // command matches no case, parses as level 0 and changes nothing.
        string c = (command ?? "").Trim().ToLowerInvariant();
        switch (c)
        {
            case "play":
                Panel(MainPanel).SetActive(false);
                Panel(ModePanel).SetActive(true);
                return;
            case "setting":
                Panel(SettingsPanel).SetActive(true);
                Panel(MainPanel).SetActive(false);
                ShowBanner();
                return;
            case "cont":
                Panel(SettingsPanel).SetActive(false);
                Panel(MainPanel).SetActive(true);
                RemoveBanner();
                return;
            case "agree":
                Panel(MainPanel).SetActive(true);
                Panel(SettingsPanel).SetActive(false);
                return;
            // Opens settings without hiding the panel already on show, unlike "setting".
            case "missions":
                Panel(SettingsPanel).SetActive(true);
                return;
            // Returns to the main panel without touching the control type; only "steer" and
            // "touch" set it.
            case "tilt":
                Panel(SettingsPanel).SetActive(false);
                Panel(MainPanel).SetActive(true);
                return;
            case "steer":
                Panel(ModePanel).SetActive(false);
                Panel(MainPanel).SetActive(true);
                CarController.mobileControlType = MobileControlType.SteeringWheel;
                return;
            case "touch":
                Panel(ModePanel).SetActive(false);
                Panel(MainPanel).SetActive(true);
                CarController.mobileControlType = MobileControlType.TouchButtons;
                return;
            case "exit":
                // The exit question opens only from a visible main panel, but the banner request
                // below is made either way.
                if (Panel(MainPanel).activeInHierarchy)
                {
                    Panel(ExitPanel).SetActive(true);
                    Panel(MainPanel).SetActive(false);
                }
                ShowBanner();
                return;
            case "yes":
                Application.Quit();
                return;
            case "no":
                Panel(ExitPanel).SetActive(false);
                Panel(MainPanel).SetActive(true);
                RemoveBanner();
                return;
            case "rateus":
                Application.OpenURL(rateUsLink);
                return;
            case "more":
                Application.OpenURL(moreGamesLink);
                return;
            case "policy":
                Application.OpenURL(policyLink);
                return;
            // Moves from the level list back to the mode panel. The BackFromMode method is a
            // different step, from the mode panel to the main one.
            case "backfrommode":
                Panel(ModePanel).SetActive(true);
                Panel(LevelPanel).SetActive(false);
                return;
            case "backfromlevel":
                Panel(LevelPanel).SetActive(true);
                Panel(GaragePanel).SetActive(false);
                return;
            // Skips the level list and lands on the mode panel, hiding all four models because
            // they are separate objects from the garage panel.
            case "backfromcarselection":
                Panel(LevelPanel).SetActive(false);
                Panel(GaragePanel).SetActive(false);
                Panel(ModePanel).SetActive(true);
                car1?.SetActive(false);
                car2?.SetActive(false);
                car3?.SetActive(false);
                car4?.SetActive(false);
                ShowBanner();
                return;
        }
        // Reached only when no case matched, since each case returns. Text that is not a level
        // gives 0, which falls outside both ranges below.
        int level = ParseLevelCommand(c);
        if (level is >= 1 and <= 10)
        {
            // Levels 1 to 10 only store the choice and reveal the button, leaving the player to go
            // on to the trucks.
            levelNo = level;
            StartCoroutine(TextDelay());
        }
        else if (level is >= 11 and <= 20)
        {
            // Levels 11 to 20 load at once, with the truck already held in carNumber.
            levelNo = level;
            StartCoroutine(load_Loading());
        }
    }

    /// <summary>"level1" … "level20" exactly; anything else (level0, level21, level01) is 0.</summary>
    public static int ParseLevelCommand(string c)
    {
        if (!c.StartsWith("level", StringComparison.Ordinal)) return 0;
        // The prefix check guarantees at least five characters, so this slice cannot run past the
        // end. A bare "level" leaves no digits and is rejected next.
        var digits = c.AsSpan(5);
        if (digits.Length is < 1 or > 2 || digits[0] == '0') return 0;
        int n = 0;
        foreach (var ch in digits)
        {
            if (ch is < '0' or > '9') return 0;
            // Builds the number from left to right: "level12" gives 1, then 1 * 10 + 2 = 12. Two
            // digits at most keep it below 100, so it cannot overflow.
            n = n * 10 + (ch - '0');
        }
        return n is >= 1 and <= 20 ? n : 0;
    }

    /// <summary>
    /// Ends without waiting; the button is its only effect.
    /// </summary>
    private IEnumerator TextDelay()
    {
        levelPlayButton?.SetActive(true);
        yield break;
    }

    /// <summary>The start-level sequence: hide the garage, then show the loading panel on the next frame.</summary>
    private IEnumerator load_Loading()
    {
        Panel(GaragePanel).SetActive(false);
        yield return new WaitForSeconds(0f);
        Panel(LoadingPanel).SetActive(true);
    }
}
