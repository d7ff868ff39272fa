using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Bot;

/// <summary>
/// Drives the truck the way a careless new player does: random throttle, steering, brake,
/// reverse and handbrake, each held for a random span, aimed away from the road half of the
/// time. It answers only with the controls a player has (gamepad sticks and triggers, the
/// keyboard's handbrake and rescue keys); it never moves the truck or writes a game field.
/// </summary>
public sealed class OffroadDriver
{
    /// <summary>Stuck or on its side this long and a player reaches for the rescue key.</summary>
    public const float RescueAfter = 10f;

    private readonly InputState input;
    private readonly Transform truck;
    private readonly WorldTerrain terrain;
    private readonly Random rng;

    private float clock, spanEnds;
    private float throttle, brake, steer;
    private bool handbrake, handbrakeHeld, awayFromRoad;
    private float stuckFor;
    private Vector3 lastPos;

    public int RescuesNeeded { get; private set; }
    /// <summary>What it holds, in words; put together when asked rather than every tick.</summary>
    public string Status => $"throttle {throttle:F2} brake {brake:F2} steer {lastSteer:F2}{(handbrake ? " handbrake" : "")}{(awayFromRoad ? " away" : "")}";
    private float lastSteer;

    public OffroadDriver(InputState input, Transform truck, WorldTerrain terrain, int seed)
    {
        this.input = input; this.truck = truck; this.terrain = terrain;
        rng = new Random(seed);
        lastPos = truck.position;
    }

    /// <summary>Call once per frame before the frame runs.</summary>
    public void Tick(float dt)
    {
        clock += dt;
        if (clock >= spanEnds) NewSpan();

        float s = steer;
        if (awayFromRoad)
        {
            // Turn the nose away from the nearest road and hold it there.
            var p = truck.position;
            var near = terrain.Roads.Nearest(p.X, p.Z, 60f);
            if (near.Road != null)
            {
                var rp = near.Road.PointAt(near.S);
                var away = new Vector3(p.X - rp.X, 0, p.Z - rp.Z);
                var fwd = truck.forward; fwd.Y = 0;
                if (away.LengthSquared() > 1e-3f && fwd.LengthSquared() > 1e-3f)
                    s = Math.Clamp(MathX.SignedAngle(fwd, away, Vector3.UnitY) / 30f, -1f, 1f);
            }
        }
        input.SetGamepadAxis(GamepadAxis.LeftX, s);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, throttle);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, brake);
        if (handbrake != handbrakeHeld) { input.QueueKey(KeyCode.Space, handbrake); handbrakeHeld = handbrake; }

        // Stuck (no headway) or not on its wheels: after a while a player asks to be rescued.
        var pos = truck.position;
        bool moving = Vector3.Distance(pos, lastPos) > 1.5f * dt;
        lastPos = pos;
        stuckFor = !moving || truck.up.Y < 0.5f ? stuckFor + dt : 0f;
        if (stuckFor >= RescueAfter)
        {
            RescuesNeeded++;
            stuckFor = 0f;
            input.QueueKey(RescueInput.Key, true);
            input.QueueKey(RescueInput.Key, false);
        }
        lastSteer = s;
    }

    private void NewSpan()
    {
        spanEnds = clock + 0.5f + (float)rng.NextDouble() * 4f;
        double kind = rng.NextDouble();
        throttle = brake = 0f;
        handbrake = false;
        if (kind < 0.6) throttle = 0.4f + (float)rng.NextDouble() * 0.6f;   // mostly on the gas
        else if (kind < 0.75) brake = 1f;                                    // brake, and reverse once stopped
        else if (kind < 0.85) { throttle = 1f; handbrake = true; }           // handbrake turns
        else if (kind < 0.92) handbrake = true;
        // else coast
        steer = rng.NextDouble() < 0.3 ? 0f : (float)(rng.NextDouble() * 2 - 1);
        awayFromRoad = rng.NextDouble() < 0.5;
    }

    /// <summary>Lets go of everything this driver holds.</summary>
    public void Release()
    {
        input.SetGamepadAxis(GamepadAxis.LeftX, 0); input.SetGamepadAxis(GamepadAxis.RightTrigger, 0); input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0);
        if (handbrakeHeld) { input.QueueKey(KeyCode.Space, false); handbrakeHeld = false; }
    }
}
