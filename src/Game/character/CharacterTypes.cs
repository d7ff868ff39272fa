using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Character;

/// <summary>Footstep sounds for ground whose scene object carries <see cref="SurfaceTag"/>.</summary>
public sealed class FootstepAudios
{
    public string SurfaceTag = "";
    public List<AudioClip> AudioClips = new();
}

public enum SwitchDirection { Forward = 0, Backward = 1 }

public enum VehicleType { Car = 0, Motorcycle = 1 }

public enum WeaponFireMode { Automatic = 0, SemiAutomatic = 1, BoltAction = 2, Shotgun = 3 }

public enum WeaponAimMode { None = 0, CameraApproach = 1, Scope = 2 }

/// <summary>
/// The state of one weapon slot that the character and the camera rig read. Firing,
/// reloading and pick-ups belong to the weapon code and are not here yet: with no weapon
/// in a slot the character stays unarmed.
/// </summary>
public class WeaponState : Behaviour
{
    public int SlotID;
    public int HandPositionIndex;
    public bool Unlocked;
    public int MagazineCapacity;
    public int ReserveCount;
    public int MagazineCount;
    public float FireInterval = 0.1f;
    public float FireTimer;
    public WeaponFireMode FireMode;
    public WeaponAimMode AimMode;
    public bool Ready;
    public bool Fired;
    public Transform? LeftHandGrip;
    /// <summary>Camera offset while aiming: right, up, forward.</summary>
    public Vector3 CameraAimingOffset;
    public float AimingFieldOfView = 40f;
}

/// <summary>What the character and the camera rig use of a drivable kit vehicle.</summary>
public interface IKitVehicle
{
    Transform transform { get; }
    VehicleType TypeOfVehicle { get; }
    bool IsOn { get; set; }
    Vector3 Velocity { get; }
    Transform? PlayerLocation { get; }
    Transform? RightHandPositionIK { get; }
    Transform? LeftHandPositionIK { get; }
    Transform? RightFootPositionIK { get; }
    Transform? LeftFootPositionIK { get; }
}
