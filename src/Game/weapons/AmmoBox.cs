using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Game.Weapons;

/// <summary>
/// Ammunition in a trigger volume. A box for one slot refills only that slot's weapon in hand
/// and is used up; a box for any slot (−1) refills whatever is in hand and stays.
/// </summary>
public sealed class AmmoBox : Behaviour
{
    public int AmmoCount = 32;
    public int WeaponSwitchID = -1;

    public override void OnTriggerEnter(Collider other)
    {
        var who = other.gameObject;
        if (!who.CompareTag("Player")) return;
        var character = who.GetComponent<IWeaponHolder>();
        if (character == null || !character.IsArmed || character.WeaponInUse == null) return;
        var w = character.WeaponInUse;
        if (w.SlotID == WeaponSwitchID) w.ReserveCount += AmmoCount;
        if (WeaponSwitchID == -1) w.ReserveCount += AmmoCount;
        if (w.SlotID == WeaponSwitchID) Destroy(gameObject);
    }
}
