using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Platform;

namespace MonsterTruck.Game.Scenes;

/// <summary>Build index 0: sets up the advertising service, then moves on once it reports ready.</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        if (AdvertisingService.Instance == null)
        {
            var ads = new GameObject("AdvertisingService");
            ads.AddComponent<AdvertisingService>();
            ads.AddComponent<AdvertisingView>();
        }
        var canvas = UiKit.Canvas("Splash", 0);
        var bg = UiKit.Group(canvas.transform, "Background").AddComponent<Image>();
        bg.color = Color.Hex("#101722");
        UiKit.Label(canvas.transform, "Name", "MONSTER TRUCK MISSIONS", UiKit.Center, new System.Numerics.Vector2(0, -10), new System.Numerics.Vector2(1000, 90), 64, bold: true, color: UiKit.Accent);
        UiKit.Label(canvas.transform, "Studio", "a Quillfern game", UiKit.Center, new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(600, 40), 26, color: UiKit.TextDim);
        new GameObject("Startup").AddComponent<StartupLoader>();
    }
}

/// <summary>Loads the next scene in build order once the advertising service is ready.</summary>
public sealed class StartupLoader : Behaviour
{
    /// <summary>Shortest time the splash stays up, so it does not flash past.</summary>
    public float minimumSeconds = 0.8f;
    private float shown;
    private bool loading;

    protected override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (loading || shown < minimumSeconds) return;
        var ads = AdvertisingService.Instance;
        if (ads == null || !ads.IsReady) return;
        loading = true;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }
}
