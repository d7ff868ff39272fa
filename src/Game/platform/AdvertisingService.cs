using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Platform;

public enum TopRightBanner { None, Standard, Adaptive }

/// <summary>
/// Our local stand-in for an advert network: it keeps the banner state the game asks for and
/// shows small placeholder cards there, and an interstitial (a short loading notice, then a
/// full-screen card that closes by itself or when the player closes it). It grants nothing.
/// Set up in the start-up scene and kept across scene loads.
/// </summary>
public sealed class AdvertisingService : Behaviour
{
    // One per host: published in the host's session.
    public static AdvertisingService? Instance
    {
        get => GameSession.Current.Get<AdvertisingService>();
        private set => GameSession.Current.Set(value);
    }

    /// <summary>How long the loading notice shows before the card, and how long the card stays, in real seconds.</summary>
    public float interstitialNoticeSeconds = 0.6f;
    public float interstitialCardSeconds = 3f;

    public TopRightBanner TopRight { get; private set; }
    public bool HasRectangleBanner { get; private set; }
    public bool IsReady { get; private set; }

    public enum InterstitialPhase { None, Notice, Card }
    public InterstitialPhase Interstitial { get; private set; }
    private float phaseTime;

    public event Action? Changed;

    /// <summary>Interstitial sequences that ended at once because the player turned the house adverts off.</summary>
    public int InterstitialsSkipped { get; private set; }

    protected override void Awake()
    {
        // One service per game; a leftover from a game that has ended does not count.
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.gameObject.Host == gameObject.Host)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => IsReady = true;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void HideAllBanners()
    {
        TopRight = TopRightBanner.None;
        HasRectangleBanner = false;
        Changed?.Invoke();
    }

    public void ShowBannerTopRight() { TopRight = TopRightBanner.Standard; Changed?.Invoke(); }
    public void ShowAdaptiveBannerTopRight() { TopRight = TopRightBanner.Adaptive; Changed?.Invoke(); }
    public void ShowRectangleBannerBottomLeft() { HasRectangleBanner = true; Changed?.Invoke(); }

    public void RemoveRectangleBannerBottomLeft()
    {
        if (!HasRectangleBanner) return;
        HasRectangleBanner = false;
        Changed?.Invoke();
    }

    /// <summary>Starts the loading notice; a sequence already under way is not restarted.</summary>
    public void ShowInterstitialSequence()
    {
        if (Interstitial != InterstitialPhase.None) return;
        // With the player's house adverts off the sequence is over as soon as it starts: nobody waits.
        if (!Session.GameSession.Current.houseAdverts)
        {
            InterstitialsSkipped++;
            Changed?.Invoke();
            return;
        }
        Interstitial = InterstitialPhase.Notice;
        phaseTime = 0f;
        Changed?.Invoke();
    }

    public void CloseInterstitial()
    {
        if (Interstitial == InterstitialPhase.None) return;
        Interstitial = InterstitialPhase.None;
        Changed?.Invoke();
    }

    protected override void Update()
    {
        if (Interstitial == InterstitialPhase.None) return;
        // Real time: slow motion or a paused game must not keep the card up.
        phaseTime += Time.unscaledDeltaTime;
        if (Interstitial == InterstitialPhase.Notice && phaseTime >= interstitialNoticeSeconds)
        {
            Interstitial = InterstitialPhase.Card;
            phaseTime = 0f;
            Changed?.Invoke();
        }
        else if (Interstitial == InterstitialPhase.Card && phaseTime >= interstitialCardSeconds)
        {
            CloseInterstitial();
        }
    }
}
