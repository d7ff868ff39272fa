using System.Collections;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Platform;

namespace MonsterTruck.Game.Frontend;

/// <summary>On the loading panel: asks for the banner and interstitial, then opens the gameplay scene a second later.</summary>
public sealed class Quillfern_MonsterTruckGameMainMenuLoadingScreenScriptController : Behaviour
{
    public const string GameplayScene = "Quillfern_MonsterGameGamePlayScene";

    /// <summary>
    /// Longest the screen waits past its second for the level's build to end, in real seconds; then
    /// the load finishes what is left itself (a stalled build must not keep the player here).
    /// </summary>
    public float maxBuildWaitSeconds = 10f;

    /// <summary>
    /// What the player sees while loading, shown while this panel is. It stays up through the
    /// load until the level is awake (the level's objects wake over a few frames).
    /// </summary>
    public GameObject? curtain;

    private bool curtainKept;

    protected override void OnEnable()
    {
        if (curtain == null) return;
        curtain.SetActive(true);
        // The curtain covers the screen: the menu's 3D view and panels under it would only take
        // the time the level's build needs (software drawing shares the processor with the
        // build's workers), and the screen looks the same as when the menu is gone.
        foreach (var cam in FindObjectsOfType<Camera>()) cam.enabled = false;
        var own = curtain.transform.root.gameObject;
        foreach (var canvas in FindObjectsOfType<Canvas>())
            if (canvas.isRootCanvas && canvas.gameObject != own) canvas.enabled = false;
    }

    protected override void OnDisable()
    {
        if (!curtainKept) curtain?.SetActive(false);
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        AdvertisingService.Instance?.ShowRectangleBannerBottomLeft();
        AdvertisingService.Instance?.ShowInterstitialSequence();
        // The level is built during the wait, a little each frame, so the screen keeps moving
        // and the load at the end only has to open it.
        SceneManager.PrepareScene(GameplayScene);
        yield return new WaitForSeconds(1f);
        // A slow or busy machine may not have built it all in the second: what is left would be
        // one long frozen frame in the load, so the screen goes on drawing until it is done.
        // Without a window nobody sees the frames, and their clock does not follow the workers'.
        // Past the second the screen only waits for it: the build may take more of each frame.
        SceneManager.HurryPreparation();
        float waited = 0f;
        while (!Application.isHeadless && SceneManager.IsStillPreparing(GameplayScene) && waited < maxBuildWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (curtain != null)
        {
            curtainKept = true;
            SceneManager.KeepWhileOpening(curtain);
        }
        SceneManager.LoadScene(GameplayScene);
    }
}
