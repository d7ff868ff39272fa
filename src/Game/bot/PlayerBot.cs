using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Bot;

/// <summary>
/// Plays a level the way a person would: it looks at the screen's world (positions of the
/// character, camera and truck) and answers only with the input a player has — the left stick
/// and run button to walk, the right stick to turn the camera, the stick and triggers to
/// drive. It never moves an object or writes a game field.
/// </summary>
public sealed class PlayerBot
{
    public enum Phase { Walking, Driving, Done }

    private readonly InputState input;
    private readonly List<Vector3> walk;
    private readonly List<Vector3> route;
    private readonly Func<GameObject?> character;
    private readonly Func<Transform?> camera;
    private readonly Transform truck;
    private readonly Func<bool> finished;

    public Phase State { get; private set; } = Phase.Walking;
    public int WalkIndex { get; private set; }
    /// <summary>Index of the route point the truck has got to.</summary>
    public int Progress { get; private set; }
    public int Recoveries { get; private set; }
    /// <summary>Times it pressed the rescue key (the truck lay on its side or roof).</summary>
    public int Rescues { get; private set; }
    /// <summary>What it is doing, in words; put together when asked (the bot runs before every frame, so not each tick).</summary>
    public string Status => doing switch
    {
        Doing.Walking => $"walking to {WalkIndex}/{walk.Count}",
        Doing.Reversing => "reversing",
        Doing.Driving => $"driving {Progress}/{route.Count} at {statusKmh:F0} km/h (want {statusWantKmh:F0}), car {(statusCarOn ? "on" : "off")}",
        _ => "",
    };

    private enum Doing { Nothing, Walking, Reversing, Driving }
    private Doing doing;
    private float statusKmh, statusWantKmh;
    private bool statusCarOn;

    private float clock;
    private float stuckFor, reverseUntil, lastProgressTime;
    private float reverseSteer;
    private float flippedFor;
    private Vector3 lastWalkPos;
    private float walkStuck;
    private bool runHeld;

    public PlayerBot(InputState input, List<Vector3> walk, List<Vector3> route, Func<GameObject?> character, Func<Transform?> camera,
        Transform truck, Func<bool> finished)
    {
        this.input = input; this.walk = walk; this.route = route;
        this.character = character; this.camera = camera; this.truck = truck; this.finished = finished;
    }

    /// <summary>Call once per frame before the frame runs: reads what the player would see and sets the controls.</summary>
    public void Tick(float dt)
    {
        clock += dt;
        if (finished()) { Release(); State = Phase.Done; return; }
        var man = character();
        if (State == Phase.Walking && (man == null || !man.activeInHierarchy))
        {
            // The truck is ours: let go of the walking controls.
            Release();
            State = Phase.Driving;
            lastProgressTime = clock;
        }
        if (State == Phase.Walking) Walk(man!, dt);
        else if (State == Phase.Driving) Drive(dt);
    }

    private void Release()
    {
        input.SetGamepadAxis(GamepadAxis.LeftX, 0); input.SetGamepadAxis(GamepadAxis.LeftY, 0);
        input.SetGamepadAxis(GamepadAxis.RightX, 0);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0); input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0);
        if (runHeld) { input.QueueKey(KeyCode.LeftShift, false); runHeld = false; }
    }

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    // ---- on foot --------------------------------------------------------------------

    private void Walk(GameObject man, float dt)
    {
        var p = man.transform.position;
        // Past the last waypoint, keep walking at the truck until the hand-over takes us.
        Vector3 target = WalkIndex < walk.Count ? walk[WalkIndex] : truck.position;
        var to = target - p; to.Y = 0;
        float reach = WalkIndex >= walk.Count - 1 ? 0.6f : 1.6f;
        if (WalkIndex < walk.Count && to.Length() < reach) { WalkIndex++; return; }

        var cam = camera();
        float camYaw = cam != null ? Yaw(new Vector3(cam.forward.X, 0, cam.forward.Z)) : Yaw(man.transform.forward);
        float rel = MathX.WrapAngle(Yaw(to) - camYaw) * MathF.PI / 180f;
        // Stick in camera space: up is "away from the camera".
        input.SetGamepadAxis(GamepadAxis.LeftX, MathF.Sin(rel));
        input.SetGamepadAxis(GamepadAxis.LeftY, -MathF.Cos(rel));
        // Turn the camera toward where we are going, as a player steering with the mouse would.
        float look = Math.Clamp(rel * 1.2f, -1f, 1f);
        input.SetGamepadAxis(GamepadAxis.RightX, MathF.Abs(look) > 0.08f ? look : 0f);
        bool wantRun = to.Length() > 3f;
        if (wantRun != runHeld) { input.QueueKey(KeyCode.LeftShift, wantRun); runHeld = wantRun; }

        // Not getting anywhere (a lip, a rail): hop and carry on.
        if (Vector3.Distance(p, lastWalkPos) < 0.6f * dt * 60f * 0.05f) walkStuck += dt; else walkStuck = 0f;
        lastWalkPos = p;
        if (walkStuck > 1.2f)
        {
            input.QueueKey(KeyCode.Space, true); input.QueueKey(KeyCode.Space, false);
            walkStuck = 0f;
        }
        doing = Doing.Walking;
    }

    // ---- at the wheel ---------------------------------------------------------------

    private void Drive(float dt)
    {
        var p = truck.position;
        var fwd = truck.forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var car = truck.gameObject.GetComponent<CarController>();
        var rb = truck.gameObject.GetComponent<Rigidbody>();
        float speed = rb != null ? Vector3.Dot(rb.velocity, fwd) : 0f;

        // Progress: the nearest route point in a window ahead of the last one.
        int best = Progress; float bestD = float.MaxValue;
        for (int i = Progress; i < Math.Min(route.Count, Progress + 30); i++)
        {
            var d = route[i] - p; d.Y = 0;
            float l = d.LengthSquared();
            if (l < bestD) { bestD = l; best = i; }
        }
        if (best > Progress) { Progress = best; lastProgressTime = clock; }

        // Aim at a point some way down the road, further at speed.
        float look = Math.Clamp(MathF.Abs(speed) * 0.8f, 9f, 26f);
        int aim = Progress;
        float acc = 0;
        while (aim + 1 < route.Count && acc < look) { acc += Vector3.Distance(route[aim], route[aim + 1]); aim++; }
        var to = route[aim] - p; to.Y = 0;
        float angle = MathX.SignedAngle(fwd, to, Vector3.UnitY);

        // How much the road bends over the next stretch sets the speed.
        float bend = 0; int k = Progress;
        float ahead = 0;
        while (k + 2 < route.Count && ahead < 60f)
        {
            var a = route[k + 1] - route[k]; var b = route[k + 2] - route[k + 1]; a.Y = 0; b.Y = 0;
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f) bend += MathF.Abs(MathX.SignedAngle(a, b, Vector3.UnitY));
            ahead += a.Length(); k++;
        }
        float targetKmh = Math.Clamp(75f - bend * 0.55f, 24f, 68f);
        if (Progress < 3) targetKmh = MathF.Min(targetKmh, 22f);

        bool upright = truck.up.Y > 0.35f;
        float kmh = speed * 3.6f;
        // On its side or roof for a while: a player presses the rescue key.
        flippedFor = upright ? 0f : flippedFor + dt;
        if (flippedFor > 3f)
        {
            flippedFor = 0f;
            Rescues++;
            input.QueueKey(RescueInput.Key, true);
            input.QueueKey(RescueInput.Key, false);
        }
        if (clock < reverseUntil)
        {
            // Backing out: stick the other way, brake pedal (which reverses once stopped).
            input.SetGamepadAxis(GamepadAxis.LeftX, reverseSteer);
            input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
            input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
            doing = Doing.Reversing;
            return;
        }
        bool noHeadway = MathF.Abs(kmh) < 3f;
        stuckFor = noHeadway || !upright ? stuckFor + dt : 0f;
        if (stuckFor > 1.6f || clock - lastProgressTime > 8f)
        {
            // Stuck or on its side: back off with the wheel turned, then try again.
            Recoveries++;
            stuckFor = 0f;
            lastProgressTime = clock;
            reverseUntil = clock + 1.8f;
            reverseSteer = angle > 0 ? -1f : 1f;
            return;
        }

        float steer = Math.Clamp(angle / 28f, -1f, 1f);
        // Ease off the lock at speed so the truck does not weave.
        steer *= MathX.Lerp(1f, 0.55f, MathF.Abs(kmh) / 70f);
        if (MathF.Abs(angle) > 70f) targetKmh = MathF.Min(targetKmh, 18f);
        float throttle = kmh < targetKmh ? Math.Clamp((targetKmh - kmh) / 8f, 0.35f, 1f) : 0f;
        float brake = kmh > targetKmh + 6f ? Math.Clamp((kmh - targetKmh) / 15f, 0.2f, 1f) : 0f;
        input.SetGamepadAxis(GamepadAxis.LeftX, steer);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, throttle);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, brake);
        doing = Doing.Driving;
        statusKmh = kmh;
        statusWantKmh = targetKmh;
        statusCarOn = car?.enabled == true;
    }
}
