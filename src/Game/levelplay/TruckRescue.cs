using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Truck;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Levelplay;

/// <summary>
/// On the truck: the rescue key (or pad button, or the panel's RESCUE button) puts a stuck,
/// flipped or fallen truck back on its wheels, at rest, at the last checkpoint passed — or
/// where it was handed over when none is — facing along the road to the next one. The clock
/// keeps running; nothing happens before the hand-over or once the finish line is crossed.
/// </summary>
public sealed class TruckRescue : Behaviour
{
    /// <summary>Height above the found ground the truck is let down from (its origin is under the tyres).</summary>
    public const float DropHeight = 0.05f;
    /// <summary>What the ground probe may land on: not the truck, triggers or water.</summary>
    private static readonly int GroundMask = ~Layers.Mask(Layers.Vehicle, Layers.TyreGuard, Layers.Debris, Layers.IgnoreRaycast, Layers.Water, Layers.Player, Layers.Ragdoll);

    private CarController? car;
    private TruckCameraRig? chase;
    private Rigidbody? rb;
    private bool startKnown;
    private Vector3 startPos;
    private Quaternion startRot = Quaternion.Identity;

    public int rescues { get; private set; }

    protected override void Awake()
    {
        car = GetComponent<CarController>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (!startKnown && Driving)
        {
            // The hand-over pose is the fallback spot: the truck is still parked there.
            startKnown = true;
            startPos = transform.position;
            startRot = Flat(transform.rotation);
        }
        if (RescueInput.Pressed()) Rescue();
    }

    /// <summary>Handed over, engine running, not frozen by the finish and not paused.</summary>
    private bool Driving => car != null && car.enabled && car.engineRunning && rb != null && !rb.isKinematic && Time.timeScale > 0f;

    /// <summary>Bound to the panel's RESCUE button; the keys call it too.</summary>
    public void Rescue()
    {
        if (!Driving || rb == null) return;
        if (!startKnown) { startKnown = true; startPos = transform.position; startRot = Flat(transform.rotation); }
        var (pos, rot) = Target();
        pos = GroundUnder(pos);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        transform.SetPositionAndRotation(pos + new Vector3(0, DropHeight, 0), rot);
        rb.ClearContacts();
        rb.WakeUp();
        if (car != null) foreach (var w in car.wheelColliders) w?.StopSpin();
        // The chase camera would otherwise swing in from where the truck was.
        chase ??= FindObjectsOfType<TruckCameraRig>(true).FirstOrDefault(r => r.target == transform);
        chase?.Snap();
        rescues++;
        Log.Info("Truck rescued");
    }

    /// <summary>The last checkpoint passed (hidden) in driving order, facing on along the road; else the start.</summary>
    private (Vector3 pos, Quaternion rot) Target()
    {
        var sets = TriggerControl.Instance?.CheckPoints;
        int set = TriggerControl.CheckPointSetFor(GameSession.Current.levelNo);
        var root = sets != null && set >= 0 && set < sets.Length ? sets[set] : null;
        Transform? last = null;
        if (root != null && root.activeInHierarchy)
        {
            var t = root.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.CompareTag("CheckPoint") && !c.gameObject.activeSelf) last = c;
            }
        }
        return last != null ? (last.position, Flat(last.rotation)) : (startPos, startRot);
    }

    private static Quaternion Flat(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(f));
    }

    /// <summary>The top surface under a point (a bridge deck counts), or the point itself when nothing is found.</summary>
    private static Vector3 GroundUnder(Vector3 p)
    {
        var from = p + new Vector3(0, 30f, 0);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 60f, GroundMask, QueryTriggerInteraction.Ignore) ? hit.point : p;
    }
}
