using System.Collections;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Platform;

namespace MonsterTruck.Game.Frontend;

/// <summary>On the loading panel: asks for the banner and interstitial, then opens the gameplay scene a second later.</summary>
public sealed class Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController : Behaviour
{
    public const string GameplayScene = "Quillfern_MonsterGameGamePlayScene";

    protected override void Start() => StartCoroutine(Load());

    private static IEnumerator Load()
    {
        AdvertisingService.Instance?.ShowRectangleBannerBottomLeft();
        AdvertisingService.Instance?.ShowInterstitialSequence();
        // The level is built during the wait, a little each frame, so the screen keeps moving
        // and the load at the end only has to open it.
        SceneManager.PrepareScene(GameplayScene);
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(GameplayScene);
    }
}
