using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.World;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Bot;

/// <summary>
/// One level driven off the road by an <see cref="OffroadDriver"/> from the hand-over on,
/// watched for the faults a player meets there: the truck under the ground or off the map
/// (a fall), thrown upward faster than any ramp explains (a launch), and stuck for long
/// enough that the player needs the rescue key.
/// </summary>
public sealed class OffroadSoak
{
    /// <summary>Upward speed (m/s) that counts as a launch unless a ramp is under a wheel.</summary>
    public const float LaunchSpeed = 15f;
    /// <summary>A ramp under a wheel this recently explains a launch.</summary>
    public const float RampMemory = 1.5f;

    public readonly int Level;
    public float DrivenSeconds { get; private set; }
    public int Falls { get; private set; }
    public int Launches { get; private set; }
    public int RescuesNeeded => rescuesBefore + (driver?.RescuesNeeded ?? 0);
    /// <summary>What happened at each fall and launch, for the log of whoever runs it.</summary>
    public readonly List<string> Events = new();

    private OffroadDriver? driver;
    private int rescuesBefore;
    private bool falling, launched;
    private float lastOnRamp = -100f;

    private OffroadSoak(int level) { Level = level; }

    /// <summary>
    /// Plays <paramref name="level"/> on a fresh headless host at 1/60 s: the player bot walks to
    /// the truck, then the off-road driver has it for <paramref name="seconds"/> of game time.
    /// </summary>
    public static OffroadSoak Run(int level, float seconds, int seed)
    {
        var keepLog = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            var soak = new OffroadSoak(level);
            using var game = new HeadlessGame();
            GameBuild.Register(game.Host.Scenes);
            GameSession.Of(game.Host).Settings = SettingsStore.InMemory();
            // A level ends at its finish line or when its clock runs out: then it is restarted, as
            // a player would, until the truck has been driven for the whole span.
            for (int round = 0; seconds - soak.DrivenSeconds >= 1f && round < 50; round++)
            {
                if (!soak.DriveOnce(game, seconds - soak.DrivenSeconds, seed + round * 7919)) break;
            }
            return soak;
        }
        finally
        {
            Log.WriteToStandardError = keepLog;
        }
    }

    /// <summary>One go at the level: walk to the truck, then drive off-road until the level ends or the time is used; false when the hand-over never came.</summary>
    private bool DriveOnce(HeadlessGame game, float seconds, int seed)
    {
        const float dt = 1f / 60f;
        var walk = new AutoplaySession(Level);
        GameSession.Of(game.Host).StartLevel(Level);
        game.Host.Frame(dt);
        // The walk takes well under two minutes on every level.
        for (int i = 0; i < 120 * 60 && walk.Bot?.State != PlayerBot.Phase.Driving; i++)
        {
            walk.BeforeFrame(game.Host, dt);
            game.Host.Frame(dt);
        }
        var h = GameplayScene.Last;
        if (h == null || walk.Bot?.State != PlayerBot.Phase.Driving) return false;
        var truck = h.Truck;
        var rb = truck.GetComponent<Rigidbody>()!;
        var car = truck.GetComponent<CarController>()!;
        var d = new OffroadDriver(game.Host.Input, truck.transform, h.World.Terrain, seed);
        driver = d;
        falling = launched = false;
        lastOnRamp = -100f;
        int frames = (int)(seconds * 60f);
        int rescued = 0;
        for (int i = 0; i < frames; i++)
        {
            if (!car.enabled || !car.engineRunning || rb.isKinematic || Time.timeScale <= 0f) break;
            d.Tick(dt);
            if (d.RescuesNeeded != rescued)
            {
                rescued = d.RescuesNeeded;
                Events.Add(Describe("stuck, rescue pressed", truck.transform.position, rb));
            }
            game.Host.Frame(dt);
            DrivenSeconds += dt;
            Watch(h.World.Terrain, truck.transform, rb, car);
        }
        d.Release();
        rescuesBefore += d.RescuesNeeded;
        driver = null;
        return true;
    }

    private void Watch(WorldTerrain terrain, Transform truck, Rigidbody rb, CarController car)
    {
        var com = rb.worldCenterOfMass;
        var p = truck.position;
        bool outside = !terrain.Inside(p.X, p.Z);
        float surface = terrain.Surface(com.X, com.Z);
        bool below = com.Y < surface;
        if ((outside || below) && !falling)
        {
            Falls++;
            Events.Add(Describe(outside ? "off the map" : $"under the ground ({com.Y - surface:F2} m)", p, rb));
        }
        falling = outside || below;

        foreach (var w in car.wheelColliders)
            if (w.GetGroundHit(out var hit) && hit.collider != null && hit.collider.gameObject.name.StartsWith("Ramp", StringComparison.Ordinal))
                lastOnRamp = DrivenSeconds;
        bool up = rb.velocity.Y > LaunchSpeed;
        if (up && !launched && DrivenSeconds - lastOnRamp > RampMemory)
        {
            Launches++;
            Events.Add(Describe("launched", p, rb));
        }
        launched = up;
    }

    private string Describe(string what, Vector3 p, Rigidbody rb) => string.Format(CultureInfo.InvariantCulture,
        "level {0} at {1:F1} s: {2} at ({3:F0}, {4:F1}, {5:F0}), velocity ({6:F1}, {7:F1}, {8:F1}); {9}",
        Level, DrivenSeconds, what, p.X, p.Y, p.Z, rb.velocity.X, rb.velocity.Y, rb.velocity.Z, driver?.Status);
}
