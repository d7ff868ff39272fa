using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

public class VehicleTests
{
    public static TheoryData<float> Steps => new() { 0.002f, 0.02f, 0.04f };

    private static (HeadlessGame game, TestVehicle car) Parked(float dt, float mu = 1f)
    {
        var game = PhysicsWorld.Start(dt);
        PhysicsWorld.Ground(400f, Layers.Terrain);
        var car = new TestVehicle(new Vector3(0, 0.8f, 0), mu);
        return (game, car);
    }

    // Dropped onto its wheels it must come to rest, not bounce or creep.
    [Theory, MemberData(nameof(Steps))]
    public void SettlesOnItsSuspensionWithoutOscillating(float dt)
    {
        var (game, car) = Parked(dt);
        game.Seconds(2f);
        var p = car.transform.position;
        game.Seconds(2f);
        float moved = Vector3.Distance(p, car.transform.position);
        Assert.True(moved < 0.001f, $"moved {moved * 1000f:F2} mm after settling");
        Assert.All(car.wheels, w => Assert.True(w.isGrounded));
        Assert.True(car.Uprightness > 0.999f);
        // Ride height does not depend on the step length: about 0.5 m at the body origin.
        Assert.InRange(car.transform.position.Y, 0.45f, 0.58f);
    }

    [Theory, MemberData(nameof(Steps))]
    public void AcceleratesTurnsAndStaysUpright(float dt)
    {
        var (game, car) = Parked(dt);
        game.Seconds(1f);
        car.Drive(400f);
        game.Seconds(3f);
        // 2 × 400 N·m at 0.35 m on 1.5 t: about 1.5 m/s².
        Assert.InRange(car.ForwardSpeed, 3.5f, 5f);
        Assert.True(car.transform.position.Z > 4f);
        Assert.True(car.wheels[2].rpm > 100f);

        float headingBefore = car.transform.eulerAngles.Y;
        car.Steer(20f);
        game.Seconds(3f);
        float turned = MathX.DeltaAngle(headingBefore, car.transform.eulerAngles.Y);
        Assert.True(turned > 30f, $"turned {turned}° (positive is right)");
        Assert.True(car.Uprightness > 0.95f, $"up.y = {car.Uprightness}");
        Assert.True(car.wheels[0].GetGroundHit(out var hit) && hit.collider!.gameObject.name == "Ground");
        car.wheels[0].GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, Radius - 0.06f, Radius + 0.06f);
    }

    private const float Radius = TestVehicle.Radius;

    // Locked wheels on μ = 0.8 stop a car from 15 m/s in about v²/(2μg) = 14.3 m.
    [Theory, MemberData(nameof(Steps))]
    public void BrakingDistanceMatchesTheFriction(float dt)
    {
        const float mu = 0.8f;
        var (game, car) = Parked(dt, mu);
        game.Seconds(1.5f);
        car.body.velocity = car.transform.forward * 15f;
        game.Seconds(0.2f); // the tyres spin the wheels up
        float v = car.ForwardSpeed;
        var start = car.transform.position;
        car.Brake(20000f);
        Assert.True(game.RunUntil(() => car.body.velocity.Length() < 0.05f, (int)(6f / dt), dt), "did not stop");
        float distance = Vector3.Distance(start, car.transform.position);
        float expected = v * v / (2f * mu * 9.81f);
        Assert.InRange(distance, expected * 0.8f, expected * 1.2f);
        // Braked and parked it stays put once it has rocked back from the nose dive.
        game.Seconds(1f);
        var parked = car.transform.position;
        game.Seconds(2f);
        Assert.True(Vector3.Distance(parked, car.transform.position) < 0.001f, $"crept {Vector3.Distance(parked, car.transform.position) * 1000f:F2} mm");
    }

    [Fact]
    public void ClimbsATwentyDegreeRamp()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground(400f, Layers.Terrain);
        var ramp = PhysicsWorld.StaticBox(Vector3.Zero, new Vector3(8f, 0.5f, 30f), Layers.Terrain, "Ramp");
        ramp.transform.rotation = MathX.Euler(-20f, 0, 0);
        float a = 20f * MathX.Deg2Rad;
        ramp.transform.position = new Vector3(0, 15f * MathF.Sin(a) - 0.25f * MathF.Cos(a), 6f + 15f * MathF.Cos(a) + 0.25f * MathF.Sin(a));
        var car = new TestVehicle(new Vector3(0, 0.8f, 0));
        game.Seconds(1f);
        car.Drive(500f, allWheels: true);
        // 4 × 500 N·m at 0.35 m against m·g·sin 20° = 5.0 kN: it keeps going up.
        Assert.True(game.RunUntil(() => car.transform.position.Z > 20f, 600, 0.02f), $"stuck at {car.transform.position}");
        Assert.True(car.transform.position.Y > 4.5f, $"at {car.transform.position}");
        Assert.True(car.ForwardSpeed > 1f);
        Assert.InRange(car.Uprightness, 0.9f, 0.97f);
        // Stopped on the slope with the brakes on, it holds.
        car.Drive(0f, true);
        car.Brake(5000f);
        game.Seconds(2f);
        var held = car.transform.position;
        game.Seconds(2f);
        Assert.True(Vector3.Distance(held, car.transform.position) < 0.001f, $"slid {Vector3.Distance(held, car.transform.position) * 1000f:F2} mm down the ramp");
    }
}
