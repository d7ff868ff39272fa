using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Vehicles;

/// <summary>
/// On a kit vehicle: the rescue key (or pad button) while driving puts a stuck, flipped or
/// fallen vehicle back at its last position on the ground — the last step it stood upright
/// on all its wheels — at rest, facing the way it faced there.
/// </summary>
public sealed class VehicleRescue : Behaviour
{
    /// <summary>How upright the body must be for a pose to count as "on the ground" (cos of 25°).</summary>
    public const float UprightCos = 0.9f;
    /// <summary>A pose is kept only once it has held this long, so a bounce on all wheels mid-crash does not count.</summary>
    public const float SettleSeconds = 0.5f;

    private Vehicle? vehicle;
    private bool known;
    private Vector3 goodPos;
    private Quaternion goodRot = Quaternion.Identity;
    private Vector3 candidatePos;
    private Quaternion candidateRot = Quaternion.Identity;
    private float held;

    public int rescues { get; private set; }

    protected override void Awake() => vehicle = GetComponent<Vehicle>();

    protected override void FixedUpdate()
    {
        if (vehicle?.rb == null) return;
        if (!OnItsWheels(vehicle))
        {
            held = 0f;
            return;
        }
        if (held == 0f)
        {
            candidatePos = transform.position;
            candidateRot = Flat(transform.rotation);
        }
        held += Time.deltaTime;
        if (held >= SettleSeconds)
        {
            goodPos = candidatePos;
            goodRot = candidateRot;
            known = true;
        }
    }

    protected override void Update()
    {
        if (vehicle != null && vehicle.IsOn && RescueInput.Pressed()) Rescue();
    }

    /// <summary>Back to the last pose on the ground; false when there is none yet or nobody drives.</summary>
    public bool Rescue()
    {
        var rb = vehicle?.rb;
        if (vehicle == null || rb == null || !vehicle.IsOn || !known || rb.isKinematic) return false;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        transform.SetPositionAndRotation(goodPos + new Vector3(0, 0.05f, 0), goodRot);
        rb.ClearContacts();
        rb.WakeUp();
        foreach (var w in vehicle.WheelColliders) w?.StopSpin();
        held = 0f;
        rescues++;
        Log.Info("Vehicle rescued");
        return true;
    }

    private bool OnItsWheels(Vehicle v)
    {
        if (v.WheelColliders.Length == 0 || Vector3.Transform(Vector3.UnitY, transform.rotation).Y < UprightCos) return false;
        foreach (var w in v.WheelColliders)
            if (w == null || !w.isGrounded) return false;
        return true;
    }

    private static Quaternion Flat(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(f));
    }
}
