/*
 * Prepares the gameplay scene from the choices held in GameSession.Current: mode, levelNo and
 * carNumber, which must be set before the scene loads. In mode 1, Awake shows the chosen level and
 * schedules selectLevel, which puts the character and truck on their markers and applies the
 * truck's texture. Start then runs two timers, one freezing the truck's body and one hiding the
 * objective panel. The texture and the freeze go through the player controller's Instance, which
 * that class sets in its own Start, so both must come after it.
 */
using System.Collections;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.Platform;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Levelplay;

/// <summary>
/// First mover of the gameplay scene: switches on the chosen level, places the character and
/// the truck on the level's markers, paints the truck, freezes it once it has settled and
/// hides the objective panel.
/// </summary>
public sealed class Quillfern_MonsterTruckGameLevelPlayManagerScriptController : Behaviour
{
    // Published in this host's session, not the process.
    public static Quillfern_MonsterTruckGameLevelPlayManagerScriptController? Instance
    {
        get => GameSession.Current.Get<Quillfern_MonsterTruckGameLevelPlayManagerScriptController>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>
    /// This array, MenPos and MonsterPos run in parallel, indexed by levelNo - 1; null entries and
    /// short arrays are skipped.
    /// </summary>
    public GameObject?[] levels = Array.Empty<GameObject?>();
    public GameObject?[] MenPos = Array.Empty<GameObject?>();
    public GameObject?[] MonsterPos = Array.Empty<GameObject?>();
    /// <summary>
    /// Element 0 is the truck used here whatever the car number, which picks a texture instead.
    /// </summary>
    public GameObject?[] MonsterTrucks = Array.Empty<GameObject?>();
    public GameObject? GameEnvironment;
    public GameObject? MonsterControl;
    public GameObject? MonsterCamera;
    public GameObject? HumanPlayer;
    public GameObject? HumanPlayerCamera;
    public GameObject? HumanPlayerManager;
    public GameObject? ObjectivePanel;

    protected override void Awake()
    {
        Instance = this;
        GameEnvironment?.SetActive(true);
        if (GameSession.Current.mode == 1)
        {
            // Hiding the whole list first means a level left active in the scene cannot show
            // beside the chosen one. Level 3 then switches on index 2; a number out of range
            // leaves them hidden.
            foreach (var l in levels) l?.SetActive(false);
            int i = GameSession.Current.levelNo - 1;
            if (i >= 0 && i < levels.Length) levels[i]?.SetActive(true);
        }
        if (GameSession.Current.mode == 2) Log.Info("SnowRoad");
        // Called directly from here, selectLevel could find the player controller's Instance still
        // unset and would then skip the texture.
        Invoke(nameof(selectLevel), 0.05f);
        if (MonsterTrucks.Length > 0) MonsterTrucks[0]?.SetActive(true);
    }

    protected override void Start()
    {
        if (GameSession.Current.mode == 1)
        {
            StartCoroutine(KinamaticWait());
            StartCoroutine(ObjectiveWait());
        }
        // Hiding must come first, or it would take down the banner just shown.
        AdvertisingService.Instance?.HideAllBanners();
        AdvertisingService.Instance?.ShowBannerTopRight();
    }

    public void selectLevel()
    {
        if (GameSession.Current.mode != 1) return;
        int car = GameSession.Current.carNumber;
        // A car number outside 1 to 4 skips the placing as well as the texture.
        if (car is < 1 or > 4) return;
        int i = GameSession.Current.levelNo - 1;
        var truck = MonsterTrucks.Length > 0 ? MonsterTrucks[0] : null;
        if (i >= 0 && i < MenPos.Length && MenPos[i] != null && HumanPlayer != null)
            PlaceAt(HumanPlayer, MenPos[i]!);
        if (i >= 0 && i < MonsterPos.Length && MonsterPos[i] != null && truck != null)
            PlaceAt(truck, MonsterPos[i]!);
        var player = Quillfern_MonsterTruckPlayerControllerScriptController.Instance;
        var body = player?.MonsterBody;
        // Car 3 takes MonsterTextures[2]; a car beyond the end of the array keeps the material's
        // present texture.
        if (player != null && body?.material != null && car - 1 < player.MonsterTextures.Length)
            body.material.mainTexture = player.MonsterTextures[car - 1];
    }

    /// <summary>Position first, then rotation, as the markers give them; a body follows its moved transform.</summary>
    private static void PlaceAt(GameObject target, GameObject marker)
    {
        target.transform.position = marker.transform.position;
        target.transform.rotation = marker.transform.rotation;
    }

    /// <summary>
    /// The body is looked up after the wait, not before, so it is the one present at that moment.
    /// Resume in the gameplay manager makes it movable again.
    /// </summary>
    private static IEnumerator KinamaticWait()
    {
        yield return new WaitForSeconds(2f);
        var rb = Quillfern_MonsterTruckPlayerControllerScriptController.Instance?.MonsterPlayer?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = true;
    }

    /// <summary>
    /// Ends half a second after the freeze in KinamaticWait, as both start together.
    /// </summary>
    private IEnumerator ObjectiveWait()
    {
        yield return new WaitForSeconds(2.5f);
        ObjectivePanel?.SetActive(false);
    }
}
