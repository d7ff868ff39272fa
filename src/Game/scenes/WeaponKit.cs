/*
 * Turns a table of per-weapon numbers into game objects. SpecOf supplies the numbers, Model the
 * shape with its attachment points, and Configure copies the numbers onto a component, so a weapon
 * in the hand and its pick-up agree. ArmSteps fills the character's slots with locked, inactive
 * weapons, and Arm runs those steps in one go. Pickup and AmmoCrate make the objects lying in the
 * world, which carry ammunition and a slot number. The WeaponKind value, the slot number and the
 * index in the controller's Weapons array are the same number, and the code depends on that.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes;

/// <summary>The four weapons a player finds in the world, by slot.</summary>
public enum WeaponKind { Pistol = 0, Rifle = 1, Sniper = 2, Shotgun = 3 }

/// <summary>
/// Builds the weapons: the four slots in the character's hand (locked until picked up), the
/// pick-ups lying in the world, and the ammunition boxes. Models, sounds and feel per weapon.
/// </summary>
public static class WeaponKit
{
    /// <summary>
    /// ArmSteps casts 0 to SlotCount - 1 straight to WeaponKind, so a new weapon needs the next
    /// enum value, an arm in SpecOf, a case in Model and a higher count here.
    /// </summary>
    public const int SlotCount = 4;
    /// <summary>Hand-position list entries: one for the pistol, one for the long guns.</summary>
    public const int PistolHand = 0, LongGunHand = 1;

    private static readonly Color32 Steel = MeshKit.C("#2e3238"), Dark = MeshKit.C("#1b1d21"), Wood = MeshKit.C("#7a4a2a"),
        Olive = MeshKit.C("#4b5238"), Glass = MeshKit.C("#5fa8d8"), Brass = MeshKit.C("#c9a24a"), Red = MeshKit.C("#b8322a");

    /// <summary>
    /// The settings of one weapon. SpecOf returns a new instance on each call, so changing a
    /// returned one does not affect weapons built later.
    /// </summary>
    public sealed class Spec
    {
        public required string Name;
        public required WeaponFireMode Mode;
        /// <summary>
        /// Rounds in a full magazine. A slot starts with this many loaded.
        /// </summary>
        public required int Capacity;
        /// <summary>Ammunition a pick-up gives.</summary>
        public required int PickupAmmo;
        /// <summary>
        /// RestError is where the shot error starts, and it lies below MaxError in each spec, such
        /// as 0.03 and 0.35 for the pistol. Keep that order when tuning.
        /// </summary>
        public required float Interval, Velocity, Recoil, RecoilAngle, RestError, ErrorPerShot, MaxError;
        public required BulletMovementType Movement;
        /// <summary>
        /// An index into HandPositions.Positions, so it must be PistolHand or LongGunHand.
        /// </summary>
        public required int Hand;
        /// <summary>
        /// The aiming defaults below suit the rifle and the shotgun, which set none of them. The
        /// pistol changes only the field of view, and the sniper replaces all three.
        /// </summary>
        public WeaponAimMode Aim = WeaponAimMode.CameraApproach;
        public float AimFov = 40f;
        public Vector3 AimOffset = new(0.32f, 0.16f, -0.55f);
    }

    /// <summary>
    /// The last arm catches the shotgun and also any value outside the enum, so an unknown kind
    /// yields shotgun numbers instead of an exception. Model falls back in the same way, which
    /// keeps shape and numbers matched. Pick-ups hold whole magazines: 36 is three of 12 for the
    /// pistol, 20 is four of 5 for the sniper. The sniper's aim offset repeats 0.125, the height of
    /// the scope tube in Model, so move both together.
    /// </summary>
    public static Spec SpecOf(WeaponKind kind) => kind switch
    {
        WeaponKind.Pistol => new Spec
        {
            Name = "PISTOL", Mode = WeaponFireMode.SemiAutomatic, Capacity = 12, PickupAmmo = 36, Interval = 0.22f, Velocity = 260f,
            Movement = BulletMovementType.Calculated, Recoil = 0.035f, RecoilAngle = 6f, RestError = 0.03f, ErrorPerShot = 0.09f, MaxError = 0.35f,
            Hand = PistolHand, AimFov = 45f,
        },
        WeaponKind.Rifle => new Spec
        {
            Name = "ASSAULT RIFLE", Mode = WeaponFireMode.Automatic, Capacity = 30, PickupAmmo = 90, Interval = 0.1f, Velocity = 300f,
            Movement = BulletMovementType.Calculated, Recoil = 0.04f, RecoilAngle = 3f, RestError = 0.02f, ErrorPerShot = 0.05f, MaxError = 0.3f,
            Hand = LongGunHand,
        },
        WeaponKind.Sniper => new Spec
        {
            Name = "SNIPER RIFLE", Mode = WeaponFireMode.BoltAction, Capacity = 5, PickupAmmo = 20, Interval = 1.3f, Velocity = 800f,
            Movement = BulletMovementType.Teleport, Recoil = 0.08f, RecoilAngle = 7f, RestError = 0f, ErrorPerShot = 0.25f, MaxError = 0.5f,
            Hand = LongGunHand, Aim = WeaponAimMode.Scope, AimFov = 14f, AimOffset = new Vector3(0f, 0.125f, 0.26f),
        },
        _ => new Spec
        {
            Name = "SHOTGUN", Mode = WeaponFireMode.Shotgun, Capacity = 8, PickupAmmo = 24, Interval = 0.85f, Velocity = 180f,
            Movement = BulletMovementType.Physics, Recoil = 0.1f, RecoilAngle = 9f, RestError = 0.08f, ErrorPerShot = 0.3f, MaxError = 0.6f,
            Hand = LongGunHand,
        },
    };

    /// <summary>
    /// Gives the character its hand-position list and the four weapon slots, all locked and put
    /// away: picking up a weapon unlocks its slot, the switch buttons draw it.
    /// </summary>
    public static Weapon[] Arm(CharacterObjects character)
    {
        // An iterator cannot have out or ref parameters, so the finished array comes back through
        // this box.
        var into = new System.Runtime.CompilerServices.StrongBox<Weapon[]>();
        SceneSteps.RunNow(ArmSteps(character, into));
        // Filled by the last step of ArmSteps, so it is set only if the steps ran to their end.
        return into.Value!;
    }

    /// <summary>The same arming in steps, one weapon a step, for a level built over the loading screen's frames.</summary>
    public static IEnumerable<object?> ArmSteps(CharacterObjects character, System.Runtime.CompilerServices.StrongBox<Weapon[]> into)
    {
        // As an iterator, none of this runs until the caller enumerates it. An existing pivot is
        // reused; otherwise one is made under the player and stored on the controller.
        var pivotGo = character.Controller.PivotWeapons ?? character.HumanPlayer.CreateChild("PivotWeapons");
        character.Controller.PivotWeapons = pivotGo;
        var pivot = pivotGo.transform;
        var hands = pivotGo.GetComponent<HandPositions>() ?? pivotGo.AddComponent<HandPositions>();
        // Right-hand grips relative to the chest, looking along the aim: pistol out in front, long guns at the shoulder.
        var pistolHand = pivotGo.CreateChild("PistolHand").transform;
        pistolHand.localPosition = new Vector3(0.1f, -0.02f, 0.42f);
        var longHand = pivotGo.CreateChild("RifleHand").transform;
        longHand.localPosition = new Vector3(0.16f, -0.1f, 0.22f);
        // The order must match PistolHand = 0 and LongGunHand = 1, because each spec's Hand
        // indexes this array.
        hands.Positions = new[] { pistolHand, longHand };

        var audio = character.HumanPlayer.GetComponent<AudioSource>();
        var weapons = new Weapon[SlotCount];
        for (int k = 0; k < SlotCount; k++)
        {
            // Pauses before the second, third and fourth weapon, so there are three pauses. The
            // hands are built in the same step as the first weapon, and the results are handed
            // over in the same step as the last.
            if (k > 0) yield return null;
            var kind = (WeaponKind)k;
            var spec = SpecOf(kind);
            // The attachment points are children of the model, so they follow it when it moves;
            // leftGrip is null for the pistol.
            var go = Model(kind, out var muzzle, out var port, out var leftGrip);
            go.transform.SetParent(hands.Positions[spec.Hand], false);
            var w = go.AddComponent<Weapon>();
            // Weapon is a WeaponState, so this shared call also fills the error settings that a
            // pick-up's plain WeaponState lacks.
            Configure(w, kind, spec);
            w.HandPositionIndex = spec.Hand;
            // The slot holds a full magazine but no reserve, and stays locked, so the loaded
            // rounds count only once the weapon is unlocked.
            w.MagazineCount = spec.Capacity;
            w.ReserveCount = 0;
            w.Unlocked = false;
            w.Muzzle = muzzle;
            w.MuzzleFlash = FlashOf(muzzle);
            w.EjectionPort = port;
            w.LeftHandGrip = leftGrip;
            // Each weapon gets its own template, since speed and movement are stored on the
            // bullet. The shotgun's tracer is orange and 0.25 long, the others pale yellow and
            // 0.45.
            w.BulletTemplate = WeaponEffects.BulletTemplate(spec.Name + " bullet", spec.Velocity, spec.Movement,
                kind == WeaponKind.Shotgun ? Color.Hex("#ffb347") : Color.Hex("#fff2a8"), kind == WeaponKind.Shotgun ? 0.25f : 0.45f);
            // Case length follows the weapon: 0.06 and red for the shotgun, 0.02 for the pistol,
            // 0.035 for the rifle and the sniper.
            w.CasingTemplate = kind is WeaponKind.Shotgun ? WeaponEffects.CasingTemplate(0.06f, "#b8322a")
                : WeaponEffects.CasingTemplate(kind == WeaponKind.Pistol ? 0.02f : 0.035f);
            w.ShotSound = kind switch
            {
                WeaponKind.Pistol => WeaponSounds.Shot("pistol shot", 0.004f, 0.045f, 90f, 0.35f, 11),
                WeaponKind.Rifle => WeaponSounds.Shot("rifle shot", 0.003f, 0.06f, 70f, 0.4f, 12),
                WeaponKind.Sniper => WeaponSounds.Shot("sniper shot", 0.005f, 0.12f, 48f, 0.9f, 13),
                _ => WeaponSounds.Shot("shotgun shot", 0.006f, 0.1f, 42f, 0.7f, 14),
            };
            w.ReloadSound = WeaponSounds.Clack("reload", kind == WeaponKind.Shotgun ? 0.2f : 0.35f, kind == WeaponKind.Pistol ? 1.3f : 1f);
            // Chosen by aim mode and not by kind, so any spec given the Scope mode also receives
            // the overlay.
            if (spec.Aim == WeaponAimMode.Scope) w.ScopeTexture = WeaponTextures.Scope();
            var src = go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.spatialBlend = 0f;
            _ = audio;
            // Switched off last, when the components are in place; the weapon stays hidden until
            // something activates it.
            go.SetActive(false);
            weapons[k] = w;
        }
        // Handed over only after the loop, so neither the controller nor the caller sees a partly
        // filled array. If the enumeration is abandoned, neither gets the new one.
        character.Controller.Weapons = weapons;
        into.Value = weapons;
    }

    /// <summary>
    /// Leaves out ammunition counts and the lock, because a slot and a pick-up need different
    /// values there.
    /// </summary>
    private static void Configure(WeaponState w, WeaponKind kind, Spec spec)
    {
        w.SlotID = (int)kind;
        w.WeaponName = spec.Name;
        w.FireMode = spec.Mode;
        w.AimMode = spec.Aim;
        w.AimingFieldOfView = spec.AimFov;
        w.CameraAimingOffset = spec.AimOffset;
        w.MagazineCapacity = spec.Capacity;
        w.FireInterval = spec.Interval;
        w.RecoilDistance = spec.Recoil;
        w.RecoilAngle = spec.RecoilAngle;
        // The current error begins at the resting value, so the first shot is as accurate as the
        // weapon gets.
        w.ShotErrorProbability = spec.RestError;
        // True for a weapon in the hand, false for a pick-up, which has no use for error that
        // grows from shot to shot.
        if (w is Weapon full)
        {
            full.RestError = spec.RestError;
            full.ErrorPerShot = spec.ErrorPerShot;
            full.MaxError = spec.MaxError;
        }
    }

    /// <summary>A weapon lying in the world: layer "Weapon", a trigger the pick-up ray sees, the slot it unlocks and the ammunition it gives.</summary>
    public static GameObject Pickup(WeaponKind kind, Vector3 position, float yawDegrees, Transform? parent = null)
    {
        var spec = SpecOf(kind);
        var root = new GameObject(spec.Name + " pick-up") { layer = Layers.Weapon };
        if (parent != null) root.transform.SetParent(parent, false);
        // Posed after parenting. SetParent with false keeps the local numbers, so in the opposite
        // order a parent away from the origin would shift the weapon.
        root.transform.SetPositionAndRotation(position, MathX.Euler(0f, yawDegrees, 0f));
        // Uses the same model as the hand version, but the attachment points are not needed here.
        var model = Model(kind, out _, out _, out _);
        // The model is a child so that it can be laid on its side while the root, which carries
        // the trigger box, stays upright.
        model.transform.SetParent(root.transform, false);
        // Lying on its side, turning slowly, so it catches the eye.
        model.transform.localRotation = MathX.Euler(0f, 0f, 90f);
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Tall and long, so the aim ray finds it from a standing player whatever the camera's tilt,
        // but thin across: a player at the table is not inside it (a trigger overlap costs every step).
        box.size = new Vector3(0.6f, 1.4f, kind == WeaponKind.Pistol ? 0.8f : 1.2f);
        // With a height of 1.4 this spans from 0.25 below the root to 1.15 above it, so a weapon
        // on a table or on the ground is covered.
        box.center = new Vector3(0, 0.45f, 0);
        var w = root.AddComponent<WeaponState>();
        Configure(w, kind, spec);
        // Here the count means the ammunition given, not rounds loaded, so it may exceed the
        // capacity: 36 against 12 for the pistol.
        w.MagazineCount = spec.PickupAmmo;
        w.Unlocked = true;
        root.AddComponent<PickupSpin>();
        return root;
    }

    /// <summary>An ammunition crate standing on the ground; its trigger reaches a little round it.</summary>
    public static GameObject AmmoCrate(Vector3 feet, float yawDegrees, int slot, int amount, Transform? parent = null)
    {
        // A negative slot means ammunition for any weapon; otherwise pass 0 to 3, as the name
        // comes from SpecOf. The root ignores raycasts so that its wide trigger does not stop
        // them.
        var root = new GameObject(slot < 0 ? "AmmoBox (any)" : $"AmmoBox ({SpecOf((WeaponKind)slot).Name})") { layer = Layers.IgnoreRaycast };
        if (parent != null) root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(feet, MathX.Euler(0f, yawDegrees, 0f));
        var k = new MeshKit();
        bool any = slot < 0;
        var body = any ? MeshKit.C("#c99a2e") : Olive;
        // Half extents, as MeshKit.Box takes them: the larger crate is 1.1 by 0.6 by 0.8. Centring
        // the body at size.Y therefore puts its bottom at the root's height.
        var size = any ? new Vector3(0.55f, 0.3f, 0.4f) : new Vector3(0.4f, 0.2f, 0.25f);
        k.Box(new Vector3(0, size.Y, 0), size, body);
        // The lid's top is at 2 * size.Y + 0.05, exactly where the row of rounds stands. Keep the
        // two offsets equal, or the rounds float or sink.
        k.Box(new Vector3(0, size.Y * 2f + 0.02f, 0), new Vector3(size.X + 0.02f, 0.03f, size.Z + 0.02f), MeshKit.Shade(body, 0.7f));
        k.Box(new Vector3(0, size.Y * 1.1f, size.Z + 0.005f), new Vector3(size.X * 0.6f, size.Y * 0.35f, 0.01f), MeshKit.C("#f2e6c2"));
        for (int i = -1; i <= 1; i++)
            k.Cone(new Vector3(i * size.X * 0.35f, size.Y * 2f + 0.05f, 0f), 0.025f, 0.02f, 0.09f, 6, Brass);
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh(root.name);
        r.material = new Material(Color.white) { name = "ammo box" };
        // A separate child, because a layer belongs to a whole object: the solid body must be on
        // Props while the trigger on the root is not.
        var solid = root.CreateChild("Crate");
        solid.layer = Layers.Props;
        var sc = solid.AddComponent<BoxCollider>();
        // BoxCollider takes full sizes, hence the doubling of the half extents.
        sc.size = size * 2f;
        sc.center = new Vector3(0, size.Y, 0);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Adds 0.7 on each side. For a single-weapon crate that makes 2.2 by 1.6 by 1.9, and the
        // centre at 0.8 places it from the ground up to 1.6.
        trigger.size = size * 2f + new Vector3(1.4f, 1.2f, 1.4f);
        trigger.center = new Vector3(0, 0.8f, 0);
        var box = root.AddComponent<AmmoBox>();
        // The negative value is passed on unchanged, so AmmoBox has to understand it as any
        // weapon.
        box.WeaponSwitchID = slot;
        box.AmmoCount = amount;
        return root;
    }

    // ---- models -------------------------------------------------------------------

    /// <summary>
    /// A weapon model looking along +z with the grip at the origin. Child 0 is the model (it kicks);
    /// the muzzle, the ejection port and the left-hand grip ride on it.
    /// </summary>
    public static GameObject Model(WeaponKind kind, out Transform muzzle, out Transform port, out Transform? leftGrip)
    {
        var root = new GameObject(SpecOf(kind).Name);
        var model = root.CreateChild("Model");
        var k = new MeshKit();
        // A quarter turn about x carries +y onto +z, so cones, which are built upwards from their
        // base, become barrels pointing forward.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Vector3 muzzleAt, portAt;
        Vector3? grip;
        switch (kind)
        {
            case WeaponKind.Pistol:
                k.Box(new Vector3(0, 0.075f, 0.05f), new Vector3(0.017f, 0.02f, 0.1f), Steel);
                k.Box(new Vector3(0, 0.045f, 0.04f), new Vector3(0.015f, 0.012f, 0.085f), Dark);
                k.Box(new Vector3(0, 0.0f, -0.01f), new Vector3(0.015f, 0.05f, 0.022f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Dark);
                k.Box(new Vector3(0, 0.025f, 0.04f), new Vector3(0.005f, 0.012f, 0.018f), Dark);
                // The muzzle sits just past the slide, which ends at 0.05 + 0.1 = 0.15. The pistol
                // sets no left-hand grip.
                muzzleAt = new Vector3(0, 0.075f, 0.155f); portAt = new Vector3(0.02f, 0.08f, 0.04f); grip = null;
                break;
            case WeaponKind.Rifle:
                k.Box(new Vector3(0, 0.06f, 0.1f), new Vector3(0.028f, 0.045f, 0.2f), Steel);
                k.Box(new Vector3(0, 0.11f, 0.08f), new Vector3(0.01f, 0.012f, 0.12f), Dark);
                k.Cone(new Vector3(0, 0.065f, 0.3f), 0.012f, 0.012f, 0.32f, 8, along, Dark);
                k.Box(new Vector3(0, 0.055f, 0.36f), new Vector3(0.03f, 0.03f, 0.1f), Olive);
                k.Box(new Vector3(0, -0.03f, 0.15f), new Vector3(0.016f, 0.07f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), Dark);
                k.Box(new Vector3(0, -0.01f, -0.01f), new Vector3(0.014f, 0.045f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                k.Box(new Vector3(0, 0.045f, -0.2f), new Vector3(0.022f, 0.04f, 0.11f), Olive);
                // The barrel starts at 0.3 and is 0.32 long, ending at 0.62, so the muzzle at 0.63
                // is just clear of it. Move both when the barrel changes.
                muzzleAt = new Vector3(0, 0.065f, 0.63f); portAt = new Vector3(0.03f, 0.07f, 0.12f); grip = new Vector3(0, 0.03f, 0.36f);
                break;
            case WeaponKind.Sniper:
                k.Box(new Vector3(0, 0.055f, 0.05f), new Vector3(0.024f, 0.035f, 0.17f), Steel);
                k.Cone(new Vector3(0, 0.06f, 0.2f), 0.011f, 0.009f, 0.62f, 8, along, Dark);
                k.Box(new Vector3(0, 0.035f, 0.3f), new Vector3(0.028f, 0.025f, 0.16f), Wood);
                k.Box(new Vector3(0, 0.03f, -0.22f), new Vector3(0.024f, 0.05f, 0.14f), Wood);
                k.Box(new Vector3(0, -0.01f, -0.02f), new Vector3(0.014f, 0.045f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Wood);
                k.Cone(new Vector3(0, 0.125f, -0.05f), 0.022f, 0.022f, 0.26f, 10, along, Dark);
                // The lens overlaps the end of the tube, which reaches -0.05 + 0.26 = 0.21, so no
                // gap shows between them.
                k.Cone(new Vector3(0, 0.125f, 0.2f), 0.03f, 0.03f, 0.02f, 10, along, Glass);
                k.Box(new Vector3(0, 0.095f, 0.05f), new Vector3(0.01f, 0.02f, 0.04f), Dark);
                k.Box(new Vector3(0.035f, 0.07f, 0.08f), new Vector3(0.012f, 0.006f, 0.006f), Steel);
                muzzleAt = new Vector3(0, 0.06f, 0.83f); portAt = new Vector3(0.03f, 0.07f, 0.06f); grip = new Vector3(0, 0.02f, 0.3f);
                break;
            default:
                k.Box(new Vector3(0, 0.055f, 0.06f), new Vector3(0.026f, 0.04f, 0.12f), Steel);
                k.Cone(new Vector3(0, 0.075f, 0.15f), 0.016f, 0.016f, 0.55f, 8, along, Dark);
                k.Cone(new Vector3(0, 0.045f, 0.18f), 0.013f, 0.013f, 0.42f, 8, along, Steel);
                k.Box(new Vector3(0, 0.045f, 0.36f), new Vector3(0.03f, 0.028f, 0.09f), Wood);
                k.Box(new Vector3(0, 0.025f, -0.22f), new Vector3(0.026f, 0.05f, 0.15f), Wood);
                k.Box(new Vector3(0, -0.01f, -0.02f), new Vector3(0.015f, 0.045f, 0.022f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Wood);
                k.Box(new Vector3(0, 0.06f, -0.37f), new Vector3(0.028f, 0.06f, 0.01f), Red);
                muzzleAt = new Vector3(0, 0.075f, 0.7f); portAt = new Vector3(0.03f, 0.06f, 0.08f); grip = new Vector3(0, 0.02f, 0.36f);
                break;
        }
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh(root.name);
        r.material = new Material(Color.white) { name = "weapon" };
        r.castShadows = false;
        // Hung on the model and not on the root, so the muzzle, port and grip keep their place on
        // the weapon when the model kicks.
        var m = model.CreateChild("Muzzle").transform;
        m.localPosition = muzzleAt;
        muzzle = m;
        // Must stay the muzzle's first child, because FlashOf finds it by position and not by
        // name.
        var flash = m.gameObject.CreateChild("MuzzleFlash");
        var fr = flash.AddComponent<MeshRenderer>();
        // The flash mesh reaches 1.6 times its size forward, so the shotgun's 0.22 gives about
        // 0.35.
        fr.mesh = WeaponEffects.MuzzleFlashMesh(kind == WeaponKind.Pistol ? 0.1f : kind == WeaponKind.Shotgun ? 0.22f : 0.15f);
        fr.material = new Material(Color.white) { name = "muzzle flash", shading = ShadingMode.Unlit, emission = 1f };
        fr.castShadows = false;
        // Starts hidden, so a weapon lying in the world shows no flash.
        flash.SetActive(false);
        var pt = model.CreateChild("EjectionPort").transform;
        pt.localPosition = portAt;
        port = pt;
        // Stays null for a model without a grip position, so callers must allow for that.
        leftGrip = null;
        if (grip is { } g)
        {
            var lg = model.CreateChild("LeftHandGrip").transform;
            lg.localPosition = g;
            lg.localRotation = MathX.Euler(0f, 0f, 90f);
            leftGrip = lg;
        }
        return root;
    }

    /// <summary>The muzzle flash object under a weapon model built by <see cref="Model"/>.</summary>
    internal static GameObject? FlashOf(Transform muzzle) => muzzle.childCount > 0 ? muzzle.GetChild(0).gameObject : null;
}

