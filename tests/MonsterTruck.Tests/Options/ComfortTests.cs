/*
 * Turns single comfort options on and off in GameOptions.Current and checks whether the effect
 * still happens. The camera tests load a level, set the option, then call the level's
 * CamPivotController directly. The advert tests need no level: AdvertisingService keeps the
 * requests and the interstitial's phase, while the cards are children of the object it shares with
 * AdvertisingView. ApplyTo hands the options to the running host, and a frame must pass before the
 * cards show the change.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.CameraRig;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Platform;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Options;

/// <summary>Comfort options: no slow motion, no shake, no house adverts when the player says so.</summary>
public class ComfortTests
{
    [Theory]
    [InlineData(true, 0.1f)]
    [InlineData(false, 1f)]
    public void Slow_motion_follows_the_option(bool on, float timeScale)
    {
        var game = Games.Level(2);
        GameOptions.Current.SlowMotion = on;
        game.RunFrames(5);
        var rig = EngineObject.FindObjectOfType<CamPivotController>()!;
        // The time scale is read straight after the call, with no frame between: 0.1 if the option
        // allows it, otherwise still the normal 1.
        rig.DoSlowMotion(0.1f, 10f);
        Assert.Equal(timeScale, Time.timeScale, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Camera_shake_follows_the_option(bool on)
    {
        var game = Games.Level(2);
        GameOptions.Current.CameraShake = on;
        game.RunFrames(5);
        var rig = EngineObject.FindObjectOfType<CamPivotController>()!;
        // Taken right before the shake and compared right after it, so no other camera movement
        // can change the angle in between.
        float before = rig.rotX;
        rig.Shake(4f);
        Assert.Equal(on, rig.rotX != before);
    }

    [Fact]
    public void With_house_adverts_off_nothing_shows_and_the_interstitial_ends_at_once()
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("Ads");
        var ads = go.AddComponent<AdvertisingService>();
        go.AddComponent<AdvertisingView>();
        GameOptions.Current = new GameOptions { AdCards = false };
        GameOptions.Current.ApplyTo(game.Host);
        game.RunFrames(1);
        ads.ShowAdaptiveBannerTopRight();
        ads.ShowRectangleBannerBottomLeft();
        ads.ShowInterstitialSequence();
        game.RunFrames(2);
        // The service still keeps what it was asked for...
        Assert.Equal(TopRightBanner.Adaptive, ads.TopRight);
        Assert.True(ads.HasRectangleBanner);
        // ...but shows no card and keeps no one waiting.
        Assert.Equal(AdvertisingService.InterstitialPhase.None, ads.Interstitial);
        // An interstitial that is not shown is still counted as skipped.
        Assert.Equal(1, ads.InterstitialsSkipped);
        foreach (var name in new[] { "BannerTopRight", "BannerTopRightAdaptive", "RectangleBottomLeft", "InterstitialNotice", "InterstitialCard" })
            Assert.False(go.transform.Find(name)!.gameObject.activeSelf, name);

        GameOptions.Current.AdCards = true;
        // Nothing is requested again: the adaptive banner appears because the service remembered
        // the request made while adverts were off.
        GameOptions.Current.ApplyTo(game.Host);
        game.RunFrames(1);
        Assert.True(go.transform.Find("BannerTopRightAdaptive")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_advert_card_closes_with_escape()
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("Ads");
        var ads = go.AddComponent<AdvertisingService>();
        go.AddComponent<AdvertisingView>();
        GameOptions.Current = new GameOptions();
        game.RunFrames(1);
        ads.ShowInterstitialSequence();
        // One second is enough to get to the Card phase, the one in which Escape is tested.
        game.RunSeconds(1f);
        Assert.Equal(AdvertisingService.InterstitialPhase.Card, ads.Interstitial);
        game.TapKey(Engine.Input.KeyCode.Escape);
        game.RunFrames(2);
        Assert.Equal(AdvertisingService.InterstitialPhase.None, ads.Interstitial);
    }
}
