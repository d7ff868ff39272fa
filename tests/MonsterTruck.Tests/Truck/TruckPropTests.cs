using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.World;
using Xunit.Abstractions;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Tests.Truck;

/// <summary>The 5 t truck meeting a 20 kg crate: light props must be shoved, not fired off or swallowed.</summary>
public class TruckPropTests(ITestOutputHelper log)
{
    [Theory]
    // crate's offset across the truck's path (m): under the middle the truck straddles it (0.8 m
    // crate, 1.1 m under the chassis); in a wheel's track the tyre must push it
    [InlineData(0f)]
    [InlineData(TruckModel.HalfTrack)]
    [InlineData(1.1f)]
    public void Truck_at_35_kmh_shoves_a_20_kg_crate_aside(float offset)
    {
        var r = new TruckRig();
        r.Run(0.5f);
        var crateObj = new GameObject("Crate");
        crateObj.transform.position = new Vector3(offset, 0.4f, 25f);
        var crate = crateObj.AddComponent<Rigidbody>();
        crate.mass = 20f;
        crateObj.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        var start = crateObj.transform.position;

        r.Press(KeyCode.W);
        Assert.True(r.RunUntil(() => r.ForwardSpeedKmh >= 35f, 6f), $"only {r.ForwardSpeedKmh:F1} km/h");
        r.Release(KeyCode.W);
        Assert.True(r.Position.Z < start.Z - 4f, "the truck reached the crate before its speed was set");

        float crateTop = 0f, truckUp = 0f, maxTilt = 0f;
        int ungrounded = 0;
        bool inside = false;
        for (int i = 0; i < 150; i++)
        {
            r.Run(r.FrameTime);
            crateTop = MathF.Max(crateTop, crate.velocity.Length());
            truckUp = MathF.Max(truckUp, r.Body.velocity.Y);
            maxTilt = MathF.Max(maxTilt, r.Tilt);
            foreach (var wc in r.Truck.wheelColliders!) if (!wc.isGrounded) ungrounded++;
            // A tyre overlapping the crate by more than a few centimetres is driving through it.
            var cp = crateObj.transform.position;
            foreach (var wheel in r.Truck.wheels)
            {
                var d = wheel.InverseTransformPoint(cp);
                float across = MathF.Abs(d.X) - (TruckModel.WheelWidth * 0.5f + 0.4f);
                float round = MathF.Sqrt(d.Y * d.Y + d.Z * d.Z) - (TruckModel.WheelRadius + 0.4f);
                if (across < -0.1f && round < -0.1f) inside = true;
            }
        }
        var moved = crateObj.transform.position - start;
        log.WriteLine($"offset {offset}: crate top speed {crateTop:F1} m/s, moved {moved.Length():F2} m, truck max up {truckUp:F2} m/s, tilt {maxTilt:F1}°, ungrounded wheel-frames {ungrounded}, truck {r.ForwardSpeedKmh:F1} km/h");
        Assert.InRange(crateTop, 0f, 30f);
        Assert.False(inside, "a tyre drove through the crate");
        Assert.True(r.Position.Z > start.Z + 3f, "the truck was stopped by the crate");
        Assert.InRange(maxTilt, 0f, 8f);
        Assert.InRange(truckUp, 0f, 1.5f);
        Assert.Equal(0, ungrounded);
    }
}
