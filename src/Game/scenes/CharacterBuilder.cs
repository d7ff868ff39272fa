using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character.Rig;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;
using MonsterTruck.Game.CameraRig;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;

using MonsterTruck.Game.Character;

namespace MonsterTruck.Game.Scenes;

/// <summary>The three scene objects of the walking character and their main parts.</summary>
public sealed class CharacterObjects
{
    public required GameObject HumanPlayer { get; init; }
    public required GameObject HumanPlayerCamera { get; init; }
    public required GameObject HumanPlayerManager { get; init; }
    public required ThirdPersonController Controller { get; init; }
    public required CamPivotController CameraRig { get; init; }
    public required Camera Camera { get; init; }
    public required KitInput Input { get; init; }
    public required Rigidbody Body { get; init; }
    public required CapsuleCollider Collider { get; init; }
    /// <summary>Null for keyboard-and-mouse play.</summary>
    public TouchHud? Hud { get; init; }

    /// <summary>Moves the character onto a marker (its feet at the marker, facing its yaw) and the camera behind it.</summary>
    public void PlaceOn(Transform marker) => Place(marker.position, marker.eulerAngles.Y);

    public void Place(Vector3 feet, float yawDegrees)
    {
        HumanPlayer.transform.SetPositionAndRotation(feet, MathX.Euler(0f, yawDegrees, 0f));
        Body.velocity = Vector3.Zero;
        var spine = Controller.HumanoidSpine ?? HumanPlayer.transform;
        HumanPlayerCamera.transform.position = spine.position + Vector3.UnitY * CameraRig.TargetHeight;
        CameraRig.rotY = yawDegrees;
        HumanPlayerCamera.transform.rotation = MathX.Euler(CameraRig.rotX, yawDegrees, 0f);
    }
}

/// <summary>
/// Builds the walking character for a scene: "HumanPlayer" (tagged "Player", on the "Player"
/// layer, with the humanoid rig, a capsule rigid body whose origin is at the feet, an audio
/// source, the controller, ragdoll and foot placement), "HumanPlayerCamera" (the camera rig
/// with its camera) and "HumanPlayerManager" (the input facility and, for touch play, the
/// touch HUD).
/// </summary>
public static class CharacterBuilder
{
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.8f;
    /// <summary>Heavy enough that the jump impulse of 500 N·s lifts the body about a metre.</summary>
    public const float BodyMass = 100f;

    /// <summary>What the character stands on, bumps into and punches: everything but itself, its ragdoll, triggers-only layers and the UI.</summary>
    /// <summary>Whether the gameplay scene gives the character the touch HUD (the player's choice of play).</summary>
    public static bool TouchControlsInGameplay
    {
        get => GameSession.Current.touchControlsInGameplay;
        set => GameSession.Current.touchControlsInGameplay = value;
    }

    public static int DefaultGroundMask => Layers.Everything
        & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll) & ~(1 << Layers.IgnoreRaycast)
        & ~(1 << Layers.UI) & ~(1 << Layers.Weapon) & ~(1 << Layers.VehicleCollisionCopy);

    public static CharacterObjects Build(Vector3 feet, float yawDegrees = 0f, bool touchControls = false, bool meshes = true)
    {
        var host = GameHost.RequireCurrent;
        host.BeginBatch();
        CharacterObjects result;
        try
        {
            result = BuildObjects(touchControls, meshes);
        }
        finally { host.EndBatch(); }
        result.Place(feet, yawDegrees);
        return result;
    }

    private static CharacterObjects BuildObjects(bool touchControls, bool meshes)
    {
        int ground = DefaultGroundMask;

        // ---- HumanPlayer -------------------------------------------------------------
        var player = new GameObject("HumanPlayer") { tag = "Player", layer = Layers.Player };
        var anim = HumanoidRig.Attach(player, new RigOptions { meshes = meshes });
        var body = player.AddComponent<Rigidbody>();
        body.mass = BodyMass;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        capsule.center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        player.AddComponent<AudioSource>();
        var ragdoll = player.AddComponent<Ragdoll>();
        ragdoll.GroundMask = ground;
        var feet = player.AddComponent<FootPlacement>();
        feet.GroundMask = ground;
        var tpc = player.AddComponent<ThirdPersonController>();
        player.AddComponent<CharacterZones>();
        tpc.anim = anim;
        tpc.WhatIsGround = ground;
        tpc.EnabledPunchAttacks = true;
        tpc.PunchCollisionParticle = PunchSpark();
        var pivotWeapons = new GameObject("PivotWeapons");
        pivotWeapons.transform.SetParent(player.transform, false);
        tpc.PivotWeapons = pivotWeapons;

        // ---- HumanPlayerCamera -------------------------------------------------------
        var pivot = new GameObject("HumanPlayerCamera");
        var rig = pivot.AddComponent<CamPivotController>();
        rig.PlayerTarget = tpc;
        rig.CameraCollisionLayer = ground;
        rig.CameraCollisionDrivingLayer = ground & ~(1 << Layers.Vehicle) & ~(1 << Layers.TyreGuard) & ~(1 << Layers.Debris);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(pivot.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.05f;

        // ---- HumanPlayerManager ------------------------------------------------------
        var manager = new GameObject("HumanPlayerManager");
        var input = manager.AddComponent<KitInput>();
        TouchHud? hud = null;
        if (touchControls)
        {
            hud = TouchHud.Build(manager.transform);
            hud.Wire(input);
            hud.IsDriving = () => tpc.IsDriving && tpc.VehicleInArea != null && !tpc.IsDead;
        }

        return new CharacterObjects
        {
            HumanPlayer = player,
            HumanPlayerCamera = pivot,
            HumanPlayerManager = manager,
            Controller = tpc,
            CameraRig = rig,
            Camera = cam,
            Input = input,
            Body = body,
            Collider = capsule,
            Hud = hud,
        };
    }

    /// <summary>A small bright burst shown where a punch lands.</summary>
    private static GameObject PunchSpark()
    {
        var t = GameObject.NewTemplate("PunchSpark");
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Sphere(0.08f, 8, 6);
        r.material = new Material { color = Color.Hex("#ffe27a"), shading = ShadingMode.Unlit, emission = 1f };
        r.castShadows = false;
        return t;
    }
}
