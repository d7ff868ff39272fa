using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Game.Vehicles;

/// <summary>
/// On a kit vehicle's "VehicleArea" volume: a character on foot inside it may drive the vehicle.
/// Entering offers it (the character's <c>VehicleInArea</c>, and <c>ToEnterVehicle</c> for the
/// HUD's prompt); the character lets go of it itself when it walks out of the volume.
/// </summary>
public sealed class VehicleEntry : Behaviour
{
    public const string AreaTag = "VehicleArea";

    public Vehicle? Vehicle;

    public override void OnTriggerEnter(Collider other) => Offer(other);

    // Still standing in the volume after stepping out, the character is offered the vehicle again.
    public override void OnTriggerStay(Collider other)
    {
        var tpc = CharacterOf(other);
        if (tpc != null && !tpc.IsDriving && !tpc.IsDead && !tpc.ToEnterVehicle && (tpc.VehicleInArea == null || ReferenceEquals(tpc.VehicleInArea, Vehicle)))
            Offer(other);
    }

    private void Offer(Collider other)
    {
        var tpc = CharacterOf(other);
        if (tpc == null || Vehicle == null || tpc.IsDriving || tpc.IsDead) return;
        tpc.VehicleInArea = Vehicle;
        tpc.ToEnterVehicle = true;
    }

    private static ThirdPersonController? CharacterOf(Collider other)
    {
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        return go.CompareTag("Player") ? go.GetComponent<ThirdPersonController>() : null;
    }
}
