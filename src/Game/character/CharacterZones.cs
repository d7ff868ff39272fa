using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Character;

/// <summary>
/// The character's side of tagged volumes and objects: "DeadZone" kills it, "RagdollZone"
/// knocks it over (when it has a ragdoll), and walking out of a "VehicleArea" on foot lets go
/// of the vehicle offered there. Reached through trigger events, or collisions with solid
/// zones; while driving the character's collider is a trigger, so zones still reach it.
/// </summary>
public sealed class CharacterZones : Behaviour
{
    public const string DeadZoneTag = "DeadZone", RagdollZoneTag = "RagdollZone", VehicleAreaTag = "VehicleArea";
    public const string KilledLine = "Killed by Dead Zone", RagdolledLine = "Ragdolled";

    private ThirdPersonController? tpc;

    protected override void Awake() => tpc = GetComponent<ThirdPersonController>();

    public override void OnTriggerEnter(Collider other) => Touch(other.gameObject.tag);
    public override void OnCollisionEnter(Collision collision) => Touch(collision.gameObject.tag);

    public override void OnTriggerExit(Collider other)
    {
        if (tpc == null || !other.gameObject.CompareTag(VehicleAreaTag) || tpc.IsDriving) return;
        tpc.VehicleInArea = null;
        tpc.ToEnterVehicle = false;
    }

    private void Touch(string tag)
    {
        if (tpc == null) return;
        if (tag == DeadZoneTag)
        {
            tpc.Health = 0f;
            Log.Info(KilledLine);
        }
        var ragdoll = tag == RagdollZoneTag ? GetComponent<Ragdoll>() : null;
        if (ragdoll != null)
        {
            // Thrown from the seat: put beside the vehicle first, or the falling body starts inside it.
            if (tpc.IsDriving) tpc.StepOutOfVehicle();
            ragdoll.State = RagdollState.Ragdolled;
            Log.Info(RagdolledLine);
        }
    }
}
