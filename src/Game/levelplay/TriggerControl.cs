using System.Collections;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Truck;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Levelplay;

/// <summary>The trigger volume at the parked truck: the walking character stepping in hands control to the truck.</summary>
public sealed class TriggerControl : Behaviour
{
    // Published in this host's session, not the process.
    public static TriggerControl? Instance
    {
        get => GameSession.Current.Get<TriggerControl>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Five checkpoint sets, each shared by two levels (level n uses entry (n − 1) mod 5).</summary>
    public GameObject?[] CheckPoints = Array.Empty<GameObject?>();

    protected override void Start() => Instance = this;

    public override void OnTriggerEnter(Collider other) => StartCoroutine(HandOver(other));

    /// <summary>Checkpoint set of a level: levels 1–10 map to 0–4 twice; any other level has none (−1).</summary>
    public static int CheckPointSetFor(int level) => LevelTable.CheckpointSet(level);

    private IEnumerator HandOver(Collider other)
    {
        yield return null;
        if (other == null || other.IsDestroyed || !other.gameObject.CompareTag("Player")) yield break;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        var setup = Quillfern_MonsterTruckGameLevelPlayManagerScriptController.Instance;
        setup?.HumanPlayer?.SetActive(false);
        setup?.HumanPlayerCamera?.SetActive(false);
        setup?.HumanPlayerManager?.SetActive(false);
        setup?.MonsterControl?.SetActive(true);
        setup?.MonsterCamera?.SetActive(true);
        var truck = Quillfern_MonsterTruckPlayerControllerScriptController.Instance?.MonsterPlayer;
        var car = truck?.GetComponent<CarController>();
        if (car != null) car.enabled = true;
        var rb = truck?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
        int set = CheckPointSetFor(GameSession.Current.levelNo);
        if (set >= 0 && set < CheckPoints.Length) CheckPoints[set]?.SetActive(true);
    }
}
