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

/// <summary>The hand-position list on the weapon pivot: where the right hand holds each weapon, by hand-position index.</summary>
public sealed class HandPositions : Behaviour
{
    public Transform[] Positions = Array.Empty<Transform>();

    public Transform? At(int index) => index >= 0 && index < Positions.Length ? Positions[index] : null;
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
