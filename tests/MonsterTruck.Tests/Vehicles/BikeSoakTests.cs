using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Tests.Hub;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>
/// Random riding on the yard's motorcycle, half of it at full throttle straight at the parked
/// car: no step may move the bike absurdly far or leave it with a non-finite velocity.
/// MT_BIKE_SOAK_SECONDS sets how long (simulated seconds) for a longer run by hand.
/// </summary>
public class BikeSoakTests
{
    [Fact]
    public void Random_riding_near_the_parked_car_never_jumps_the_bike()
    {
        float seconds = float.TryParse(Environment.GetEnvironmentVariable("MT_BIKE_SOAK_SECONDS"), out var s) ? s : 120f;
        using var game = HubSceneTests.StartHub();
        var hub = HubScene.Last!;
        var set = HubVehicles.Last!;
        var bike = set.Motorcycle;
        var car = set.Car;
        var rnd = new Random(1234);
        var held = new HashSet<KeyCode>();
        void Hold(KeyCode k, bool on) { if (on == held.Contains(k)) return; if (on) { held.Add(k); game.KeyDown(k); } else { held.Remove(k); game.KeyUp(k); } }
        void GetOn()
        {
            foreach (var k in held.ToArray()) Hold(k, false);
            hub.Character.Place(bike.transform.position - bike.transform.right * 1f, bike.transform.eulerAngles.Y);
            game.RunFrames(5);
            game.TapKey(KeyCode.F);
            game.RunFrames(2);
        }
        GetOn();
        Assert.True(bike.IsOn);

        var last = bike.transform.position;
        float worst = 0f, maxKmh = 0f, nearCarFast = 0f;
        var worstAt = "";
        int frames = (int)(seconds * 60f), choice = 0, until = 0;
        for (int f = 0; f < frames; f++)
        {
            if (!bike.IsOn || !hub.Character.Controller.IsDriving) GetOn();
            if (f >= until)
            {
                choice = rnd.Next(6);
                until = f + 30 + rnd.Next(120);
            }
            var to = car.transform.position - bike.transform.position;
            to.Y = 0f;
            var fwd = bike.transform.forward;
            fwd.Y = 0f;
            float err = MathX.SignedAngle(fwd, to, Vector3.UnitY);
            if (choice < 3)
            {
                // At the car, full throttle; past it, keep going and come round again.
                Hold(KeyCode.W, true); Hold(KeyCode.S, false); Hold(KeyCode.Space, false);
                Hold(KeyCode.D, err > 5f); Hold(KeyCode.A, err < -5f);
            }
            else
            {
                Hold(KeyCode.W, rnd.Next(3) > 0); Hold(KeyCode.S, rnd.Next(8) == 0); Hold(KeyCode.Space, rnd.Next(10) == 0);
                Hold(KeyCode.A, choice == 3); Hold(KeyCode.D, choice == 4);
            }
            game.RunFrames(1);
            var p = bike.transform.position;
            var vel = bike.rb!.velocity;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(vel.X + vel.Y + vel.Z), $"non-finite at frame {f}: {p} {vel}");
            float step = Vector3.Distance(p, last);
            float kmh = vel.Length() * 3.6f;
            maxKmh = MathF.Max(maxKmh, kmh);
            if (to.Length() < 15f) nearCarFast = MathF.Max(nearCarFast, kmh);
            if (step > worst) { worst = step; worstAt = $"frame {f}: {last} -> {p} at {kmh:F0} km/h, {to.Length():F1} m from the car"; }
            last = p;
        }
        // Fair try: the ride reached the speeds and the car it is about.
        Assert.True(nearCarFast > 40f, $"never fast near the car (best {nearCarFast:F0} km/h, top {maxKmh:F0})");
        Assert.True(worst < 5f, $"the bike jumped {worst:F1} m in one frame, {worstAt}");
    }

    // The guard's own rows: whatever gave the wheeled body its motion, a non-finite or absurd
    // velocity is not carried into the step (it would throw the bike kilometres).
    [Theory]
    [InlineData(1e6f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_wheeled_body_with_an_absurd_velocity_is_held_and_reported_once(float speed)
    {
        var w = VehicleWorld.Flat(MonsterTruck.Game.Character.VehicleType.Motorcycle, withCharacter: false);
        w.V.enabled = false; // its own speed cap would mask the finite row
        var before = w.V.transform.position;
        using var log = MonsterTruck.Engine.Core.Log.Capture();
        w.Body.velocity = new Vector3(speed, 0f, 0f);
        w.Frames(2);
        w.Body.velocity = new Vector3(speed, 0f, 0f);
        w.Frames(2);
        var lines = log.Messages.Where(m => m.Contains("absurd velocity", StringComparison.Ordinal)).ToList();
        var p = w.V.transform.position;
        Assert.True(float.IsFinite(p.X) && Vector3.Distance(before, p) < 5f, $"moved to {p}");
        Assert.Single(lines);
    }
}
