/*
 * Builds a small menu by hand, so that tests can send commands to the menu controller without the
 * real scene. The constructor makes an in-memory store, starts a host with three nearly empty
 * scenes, loads the second and then creates the objects the controller refers to. It ends with one
 * frame, so a test receives a menu that has already run. Tests then call Menu directly and read
 * the result from ActivePanels, the public fields or the store.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Platform;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Frontend;

/// <summary>A bare menu: the controller, its seven panels and the objects it names, in a headless host.</summary>
internal sealed class MenuFixture
{
    public readonly HeadlessGame Game;
    public readonly Menu Menu;
    /// <summary>
    /// The index is the meaning: 0 loading, 1 main, 2 garage, 3 exit, 4 settings, 5 level, 6 mode.
    /// ActivePanels and the strings expected by the tests rely on it.
    /// </summary>
    public readonly GameObject[] Panels = new GameObject[7];
    public readonly SettingsStore Store;
    public readonly AdvertisingService Ads;
    public readonly SkyMaterial Sky1 = new(), Sky2 = new();
    public readonly Scrollbar Bar;

    /// <summary>
    /// The hooks run at different times: seed fills the store before the host exists, while before
    /// gets the host once its settings are in place but ahead of the menu scene.
    /// </summary>
    public MenuFixture(Action<SettingsStore>? seed = null, Action<GameHost>? before = null)
    {
        Store = SettingsStore.InMemory();
        seed?.Invoke(Store);
        // The order gives the build indexes, so LoadScene(1) below opens "Menu". The gameplay
        // scene holds a marker object and nothing else, which makes loading it cheap.
        Game = HeadlessGame.Start(
            new SceneDefinition("Startup", _ => { }),
            new SceneDefinition("Menu", _ => { }),
            new SceneDefinition(Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController.GameplayScene, s => _ = new GameObject("GameplayMarker")));
        // Set before the menu objects exist, so they find this store and not another.
        GameSession.Of(Game.Host).Settings = Store;
        before?.Invoke(Game.Host);
        Game.LoadScene(1);
        var adsObject = new GameObject("Ads");
        Ads = adsObject.AddComponent<AdvertisingService>();
        var root = new GameObject("MainMenu");
        string[] names = { "Loading", "Main", "Garage", "Exit", "Settings", "Level", "Mode" };
        for (int i = 0; i < 7; i++)
        {
            Panels[i] = root.CreateChild(names[i]);
            // Main is the one panel on at the start, which reads as "0100000".
            Panels[i].SetActive(i == 1);
        }
        Panels[0].AddComponent<Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController>();
        // The panels are not assigned to any field; they exist as children of this root, made
        // beforehand and in a fixed order.
        Menu = root.AddComponent<Menu>();
        Menu.totalCoins = Enumerable.Range(0, 5).Select(i => new GameObject("coins" + i).AddComponent<Text>()).ToArray<Text?>();
        Menu.CoinsCars = new GameObject("price").AddComponent<Text>();
        Menu.levelPlayButton = Hidden("levelPlay");
        Menu.StartBtn = Hidden("start");
        Menu.purchase1 = Hidden("buy");
        Menu.notEnoughMsg = Hidden("notEnough");
        Menu.successMsg = Hidden("success");
        Menu.right = Hidden("right");
        Menu.FirstTruck = new GameObject("firstTruck");
        Menu.car1 = new GameObject("car1");
        Menu.car2 = new GameObject("car2");
        Menu.car3 = new GameObject("car3");
        Menu.car4 = new GameObject("car4");
        Menu.Specification = Enumerable.Range(0, 4).Select(i => new GameObject("spec" + i)).ToArray<GameObject?>();
        Menu.LevelsPanel = new GameObject?[] { new GameObject("list1"), new GameObject("list2") };
        Menu.Environment = new GameObject("env");
        Menu.SnowEnvironment = new GameObject("snowEnv");
        Menu.Snow = new GameObject("snow");
        Menu.Skybox = new SkyMaterial?[] { Sky1, Sky2 };
        var barObject = new GameObject("bar");
        Bar = barObject.AddComponent<Scrollbar>();
        Menu.SliderFill = barObject.AddComponent<Image>();
        // Runs after all the fields above are filled. A field added to the controller and used in
        // its first frame must be set before this line.
        Game.RunFrames(1);
    }

    /// <summary>
    /// Starts switched off, so a test can tell that a command switched it on.
    /// </summary>
    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>Which panels are active in the hierarchy, as a string of 0s and 1s in child order.</summary>
    public string ActivePanels => string.Concat(Panels.Select(p => p.activeInHierarchy ? '1' : '0'));
}
