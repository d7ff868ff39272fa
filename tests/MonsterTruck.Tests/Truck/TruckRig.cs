/*
 * Sets up a headless game with one truck on a flat ground box, so that physics tests can drive it
 * by key presses and read back its motion. The constructor starts the game, sets the physics step
 * and builds the scene. A test then calls Press or Release and moves time on with Run or RunUntil,
 * while the properties read the live truck each time. Ramp and Block add further obstacles.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Tests.Truck;

/// <summary>The truck alone on a ground box (plus whatever a test adds), driven through input.</summary>
internal sealed class TruckRig
{
    public readonly HeadlessGame Game;
    public readonly TruckParts Truck;
    public readonly float Step;
    public readonly float FrameTime;

    public CarController Car => Truck.car!;
    public Rigidbody Body => Truck.rigidbody!;
    public Vector3 Position => Truck.root.transform.position;
    public float Time => Game.Clock.time;

    public TruckRig(float step = 0.02f, Vector3? start = null, float heading = 0f, float groundSize = 2000f)
    {
        Game = HeadlessGame.Start();
        Step = step;
        Game.Clock.fixedDeltaTime = step;
        // A frame is never shorter than 0.02 s: a 0.01 s step gives a frame two steps long, a 0.05
        // s step a frame of one step.
        FrameTime = MathF.Max(step, 0.02f);
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(groundSize, 2f, groundSize);
        // The box is 2 m tall and centred 1 m down, so its top face lies at y = 0.
        box.center = new Vector3(0f, -1f, 0f);
        Truck = TruckModel.Build();
        Truck.root.transform.position = start ?? Vector3.Zero;
        Truck.root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
    }

    /// <summary>A static box tilted about x: a ramp rising along +z.</summary>
    public static GameObject Ramp(Vector3 foot, float degrees, float length, float width = 8f)
    {
        float a = degrees * MathF.PI / 180f;
        var o = new GameObject("Ramp");
        var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
        const float thick = 1f;
        var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        // The foot lies on the top face at its lower end, so the centre is half a length up the
        // slope and half the thickness below the surface.
        o.transform.position = foot + dir * (length * 0.5f) - normal * (thick * 0.5f);
        // A positive turn about x tips +z downwards, hence the minus sign to line the box's z axis
        // up with dir.
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var b = o.AddComponent<BoxCollider>();
        b.size = new Vector3(width, thick, length);
        return o;
    }

    public static GameObject Block(Vector3 center, Vector3 size)
    {
        var o = new GameObject("Block");
        o.transform.position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>
    /// The small subtraction keeps float error from adding a frame: 0.5 s at 0.02 s stays 25 frames
    /// even if the quotient comes out at 25.00001.
    /// </summary>
    public void Run(float seconds) => Game.RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f), FrameTime);

    public bool RunUntil(Func<bool> done, float maxSeconds) =>
        Game.RunUntil(done, (int)MathF.Ceiling(maxSeconds / FrameTime), FrameTime);

    public void Press(KeyCode k) => Game.KeyDown(k);
    public void Release(KeyCode k) => Game.KeyUp(k);

    /// <summary>Degrees between the truck's up and the world's up.</summary>
    public float Tilt => MathX.Angle(Truck.root.transform.up, Vector3.UnitY);

    /// <summary>
    /// Speed along the truck's own nose, so it is negative in reverse and leaves out sideways
    /// sliding.
    /// </summary>
    public float ForwardSpeedKmh => Vector3.Dot(Body.velocity, Truck.root.transform.forward) * 3.6f;
}
