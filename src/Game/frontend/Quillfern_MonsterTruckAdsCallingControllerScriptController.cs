using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Platform;

namespace MonsterTruck.Game.Frontend;

/// <summary>Asks for a banner and an interstitial while its object is active.</summary>
public sealed class Quillfern_MonsterTruckAdsCallingControllerScriptController : Behaviour
{
    protected override void OnEnable()
    {
        AdvertisingService.Instance?.ShowRectangleBannerBottomLeft();
        AdvertisingService.Instance?.ShowInterstitialSequence();
    }

    protected override void OnDisable()
    {
        var ads = AdvertisingService.Instance;
        if (ads != null && ads.HasRectangleBanner) ads.RemoveRectangleBannerBottomLeft();
    }
}
