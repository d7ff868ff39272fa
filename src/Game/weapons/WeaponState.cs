using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Weapons;

public enum WeaponFireMode { Automatic = 0, SemiAutomatic = 1, BoltAction = 2, Shotgun = 3 }

public enum WeaponAimMode { None = 0, CameraApproach = 1, Scope = 2 }

/// <summary>
/// One weapon slot as the character, the ammunition boxes and the HUD see it: its ammunition,
/// its fire timer and flags, and the operations the character calls. The firing itself (aim
/// ray, bullets, effects, sound) belongs to the weapon component that derives from this; a
/// plain slot keeps the bookkeeping only.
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
    public float RecoilDistance = 0.05f;
    public float RecoilAngle = 2f;
    public Transform? LeftHandGrip;
    /// <summary>Ejected cartridge case; none for a weapon that keeps its cases.</summary>
    public GameObject? CasingTemplate;
    /// <summary>Inaccuracy of a shot, 0 to 1; the crosshair widens by it.</summary>
    public float ShotErrorProbability = 0.05f;
    public Texture2D? ScopeTexture;
    public string WeaponName = "";
    /// <summary>Camera offset while aiming: right, up, forward.</summary>
    public Vector3 CameraAimingOffset;
    public float AimingFieldOfView = 40f;

    /// <summary>Runs only while the slot's object is active, that is while it is selected.</summary>
    protected override void Update() => FireTimerStep(Time.deltaTime);

    /// <summary>After a shot the timer runs up to the fire interval, then the weapon is ready again; an empty magazine never becomes ready.</summary>
    public void FireTimerStep(float dt)
    {
        if (MagazineCount <= 0)
        {
            Ready = false;
            FireTimer = 0f;
            return;
        }
        if (Ready) return;
        FireTimer += dt;
        if (FireTimer >= FireInterval)
        {
            FireTimer = 0f;
            Ready = true;
            Fired = false;
        }
    }

    /// <summary>One shot: takes a bullet from the magazine and starts the fire timer. The weapon component adds the shot itself.</summary>
    public virtual void Fire()
    {
        if (MagazineCount > 0) MagazineCount--;
        FireTimer = 0f;
        Ready = false;
        Fired = true;
    }

    /// <summary>Refills the magazine from the reserve; what was left in the magazine is not kept.</summary>
    public virtual void Reload()
    {
        if (MagazineCount < MagazineCapacity)
        {
            if (ReserveCount >= MagazineCapacity)
            {
                MagazineCount = MagazineCapacity;
                ReserveCount -= MagazineCapacity;
            }
            else
            {
                MagazineCount = ReserveCount;
                ReserveCount = 0;
            }
        }
        PlayReloadSound();
    }

    protected virtual void PlayReloadSound() { }

    /// <summary>Throws out a spent case (the weapon component spawns it).</summary>
    public virtual void EjectCasing() { }
}

/// <summary>
/// Whoever holds weapons (the walking character): what an ammunition box asks of it, and the
/// camera kick a shot gives. Weapons sit below the character, so they know it only by this.
/// </summary>
public interface IWeaponHolder
{
    bool IsArmed { get; }
    WeaponState? WeaponInUse { get; }
    /// <summary>Shakes the holder's camera by a strength (degrees of pitch per unit are the camera's).</summary>
    void ShakeCamera(float strength);
    /// <summary>Looking along the weapon (the camera comes close to it, so its flash looks bigger).</summary>
    bool IsAimingWeapon { get; }
}
