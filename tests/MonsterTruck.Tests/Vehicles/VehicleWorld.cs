/*
 * Builds a small headless scene for vehicle tests and wraps the stepping, key presses and
 * measurements they share. Flat creates it in order: game, ground, optional character, vehicle,
 * the caller's set-up, then 30 frames to settle. After that Run, Frames and Press advance the same
 * game in steps of Dt, and the measuring properties read the vehicle's live state.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>Flat ground, the walking character and one kit vehicle parked ahead of it.</summary>
internal sealed class VehicleWorld
{
    public const float Dt = 1f / 60f;
    public HeadlessGame Game { get; }
    /// <summary>
    /// Null when Flat was called with withCharacter false, although the type does not say so; Tpc
    /// and GetIn then throw.
    /// </summary>
    public CharacterObjects C { get; }
    public ThirdPersonController Tpc => C.Controller;
    public Vehicle V { get; }

    private VehicleWorld(HeadlessGame game, CharacterObjects c, Vehicle v)
    {
        Game = game;
        C = c;
        V = v;
    }

    /// <param name="type">Which kit vehicle; parked at <paramref name="at"/> facing +z.</param>
    /// <param name="character">Where the character stands (null: no character in the scene).</param>
    public static VehicleWorld Flat(VehicleType type, Vector3? at = null, Vector3? character = null, bool withCharacter = true,
        Action<Vehicle>? setUp = null, float groundSize = 600f, bool rig = false, bool touch = false)
    {
        var game = HeadlessGame.Start();
        // One unit thick and centred at -0.5, so the surface lies at y = 0.
        var ground = CharacterWorld.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(groundSize, 1, groundSize));
        ground.layer = Layers.Terrain;
        CharacterObjects? c = null;
        if (withCharacter)
        {
            c = CharacterBuilder.Build(character ?? new Vector3(-6f, 0f, 0f), 0f, touchControls: touch, meshes: false);
            if (!rig) c.Controller.anim!.runtimeAnimatorController = CharacterWorld.TestController();
        }
        var v = type == VehicleType.Car ? KitVehicles.BuildCar() : KitVehicles.BuildMotorcycle();
        v.transform.position = at ?? Vector3.Zero;
        // Runs after the default placement and before the first frame, so it can override the
        // position and the settling frames already use its values.
        setUp?.Invoke(v);
        var w = new VehicleWorld(game, c!, v);
        game.RunFrames(30, Dt);
        return w;
    }

    public void Run(float seconds) => Game.RunSeconds(seconds, Dt);
    public void Frames(int n) => Game.RunFrames(n, Dt);
    /// <summary>
    /// The second frame lets the release register, so a following press counts as a new one.
    /// </summary>
    public void Press(KeyCode k) { Game.KeyDown(k); Frames(1); Game.KeyUp(k); Frames(1); }

    public Rigidbody Body => V.rb!;
    public float Speed => Body.velocity.Length();
    public float ForwardSpeed => Vector3.Dot(Body.velocity, V.transform.forward);
    /// <summary>
    /// Signed, so a lean read as 330 degrees comes out as -30.
    /// </summary>
    public float Roll => MathX.WrapAngle(V.transform.eulerAngles.Z);
    public float Tilt => MathX.Angle(V.transform.up, Vector3.UnitY);

    /// <summary>Walks nothing: seats the character by the player's own F press from inside the area.</summary>
    public void GetIn()
    {
        // Beside the vehicle's left side, facing the way it faces; the car needs the larger
        // offset.
        C.Place(V.transform.position - V.transform.right * (V.TypeOfVehicle == VehicleType.Car ? 1.6f : 1.0f), V.transform.eulerAngles.Y);
        Frames(5);
        Press(KeyCode.F);
        Frames(2);
    }
}
