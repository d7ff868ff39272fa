using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Levelplay;

/// <summary>On the truck: checkpoints vanish behind a coin effect; the finish line stops the truck and completes the level.</summary>
public sealed class Quillfern_MonsterTruckPlayerControllerScriptController : Behaviour
{
    // Published in this host's session, not the process.
    public static Quillfern_MonsterTruckPlayerControllerScriptController? Instance
    {
        get => GameSession.Current.Get<Quillfern_MonsterTruckPlayerControllerScriptController>();
        set => GameSession.Current.Set(value);
    }

    public GameObject? MonsterPlayer;
    public GameObject? CoinEffect;
    public MeshRenderer? MonsterBody;
    public Texture2D?[] MonsterTextures = Array.Empty<Texture2D?>();
    public GameObject? HoodCam;

    /// <summary>True from the finish line on: the level is won and only its closing steps remain.</summary>
    public bool Finishing { get; private set; }

    [NoClone] private CoinBurstPool? coins;

    protected override void Start()
    {
        Instance = this;
        if (CoinEffect != null) coins = new CoinBurstPool(CoinEffect);
        // The truck's colliders entering a checkpoint together: a sequence each.
        while (sequences.Count < 8) sequences.Push(new Passed(this));
    }

    public override void OnTriggerEnter(Collider other) =>
        RunCoroutine((sequences.Count > 0 ? sequences.Pop() : new Passed(this)).For(other));

    // Each of the truck's colliders entering each volume starts a sequence: they are reused.
    [NoClone] private readonly Stack<Passed> sequences = new();
    private static readonly WaitForSeconds UntilFrozen = new(1f), UntilComplete = new(4f);

    /// <summary>
    /// The sequence of one trigger entry: a frame's wait, then the checkpoint or the finish
    /// line; at the finish 1 s to the freeze and 4 s more to the completion.
    /// </summary>
    private sealed class Passed(Quillfern_MonsterTruckPlayerControllerScriptController owner) : IRecyclableRoutine
    {
        private Collider? other;
        private int step;

        public object? Current { get; private set; }

        public Passed For(Collider entered)
        {
            other = entered;
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: Current = null; return true;
                case 1:
                    if (!owner.Reached(other)) return false;
                    Current = UntilFrozen;
                    return true;
                case 2:
                    owner.Freeze();
                    Current = UntilComplete;
                    return true;
                case 3:
                    Quillfern_MonsterTruckGamePlayManagerScriptController.Instance?.LevelComplete();
                    return false;
                default: return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Recycle()
        {
            other = null;
            Current = null;
            owner.sequences.Push(this);
        }
    }

    /// <summary>The volume entered a frame ago: a checkpoint hides behind coins; true when it was the finish line, whose closing steps follow.</summary>
    private bool Reached(Collider? other)
    {
        if (other == null || other.IsDestroyed) return false;
        var hit = other.gameObject;
        if (hit.CompareTag("CheckPoint"))
        {
            // The truck's several colliders each enter the checkpoint; the first one takes it,
            // the others found it gone and burst a second heap of coins on top of the first.
            if (!hit.activeSelf) return false;
            hit.SetActive(false);
            if (CoinEffect != null)
            {
                var p = transform.position;
                (coins ??= new CoinBurstPool(CoinEffect)).Show(new Vector3(p.X, p.Y + 2f, p.Z));
            }
        }
        if (!hit.CompareTag("finishline")) return false;
        // The truck's several colliders each enter the line; the first entry finishes the level.
        // A second run of the sequence completed the level twice and captioned the win a replay.
        if (Finishing) return false;

        var box = hit.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        Finishing = true;
        var line = hit.transform;
        if (line.childCount > 1) line.GetChild(1).gameObject.SetActive(true);
        if (line.childCount > 2) line.GetChild(2).gameObject.SetActive(true);
        var truckCam = TruckCamera();
        if (truckCam != null) truckCam.enabled = false;
        Log.Info("Finish Line");
        Quillfern_MonsterTruckGamePlayManagerScriptController.Instance?.ControlBtns_Parrent?.SetActive(false);
        MonsterPlayer?.GetComponent<CarController>()?.KillEngine();
        return true;
    }

    /// <summary>A second after the finish line the truck stops where it is.</summary>
    private void Freeze()
    {
        var rb = MonsterPlayer?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = true;
    }

    /// <summary>The camera on the child 0 of child 0 of the truck's camera rig.</summary>
    internal static Camera? TruckCamera() => TruckCameraObject()?.GetComponent<Camera>();

    internal static GameObject? TruckCameraObject()
    {
        var rig = Quillfern_MonsterTruckGameLevelPlayManagerScriptController.Instance?.MonsterCamera;
        if (rig == null || rig.transform.childCount == 0) return null;
        var c0 = rig.transform.GetChild(0);
        return c0.childCount == 0 ? null : c0.GetChild(0).gameObject;
    }
}
