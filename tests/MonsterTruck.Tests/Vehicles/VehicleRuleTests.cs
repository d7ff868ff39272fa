using System.Numerics;
using MonsterTruck.Engine.Core;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>The vehicle's drive rules with the component's own defaults, no driver in the scene.</summary>
public class VehicleRuleTests
{
    private static void Defaults(Vehicle v)
    {
        v.TorqueForce = 2000f;
        v.BreakForce = 8000f;
        v.Friction = 200f;
        v.AntiRoll = 50000f;
        v.WheelAngleMax = 45f;
        v.WheelRotationVelocity = 5f;
        v.MaxVelocity = 60f;
    }

    public enum Press { None, W, S, Space, PadSouthWithS, TouchBrake }

    // A released throttle used to leave the last motor torque on; the touch brake used to be full throttle.
    [Theory]
    [InlineData(true, Press.W, 0f, 2000f)]
    [InlineData(true, Press.None, 200f, 0f)]
    [InlineData(true, Press.S, 0f, -2000f)]
    [InlineData(true, Press.Space, 8000f, 2000f)]
    [InlineData(true, Press.PadSouthWithS, 0f, 2000f)]
    [InlineData(true, Press.TouchBrake, 8000f, 0f)]
    [InlineData(false, Press.W, 2000f, 0f)]
    [InlineData(false, Press.Space, 2000f, 0f)]
    public void Car_brake_and_motor_torque_follow_the_controls(bool driverIn, Press press, float brake, float motor)
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false, setUp: Defaults);
        var kit = new GameObject("Manager").AddComponent<KitInput>();
        kit.BrakeButton = new GameObject("Brake").AddComponent<ButtonVirtual>();
        w.V.IsOn = driverIn;
        // Full throttle first, so a row with the throttle released shows what is left over.
        w.Game.KeyDown(KeyCode.W);
        w.Frames(3);
        w.Game.KeyUp(KeyCode.W);
        switch (press)
        {
            case Press.W: w.Game.KeyDown(KeyCode.W); break;
            case Press.S: w.Game.KeyDown(KeyCode.S); break;
            case Press.Space: w.Game.KeyDown(KeyCode.Space); break;
            case Press.PadSouthWithS: w.Game.KeyDown(KeyCode.S); w.Game.Input.SetGamepadButton(GamepadButton.South, true); break;
            case Press.TouchBrake: kit.BrakeButton.IsPressed = true; break;
        }
        w.Frames(3);
        foreach (var wc in w.V.WheelColliders)
        {
            Assert.Equal(brake, wc.brakeTorque, 3);
            Assert.Equal(motor, wc.motorTorque, 3);
        }
    }

    [Fact]
    public void A_parked_car_left_in_gear_stays_put()
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false, setUp: Defaults);
        w.V.IsOn = true;
        w.Game.KeyDown(KeyCode.W);
        w.Run(1f);
        w.Game.KeyUp(KeyCode.W);
        w.V.IsOn = false;
        w.Run(3f);
        var p = w.V.transform.position;
        w.Run(5f);
        Assert.True(Vector3.Distance(p, w.V.transform.position) < 0.01f, $"crept {Vector3.Distance(p, w.V.transform.position)} m");
    }

    // 0.2 counts as a small input (re-centre rate 4 × 5); 0.21 steers at the normal rate. The
    // motorcycle's front wheel ends every step at a tenth of the full angle (its rear wheel's pass).
    [Theory]
    [InlineData(VehicleType.Car, 0.2f, 1, 45f * 0.2f * 0.4f)]
    [InlineData(VehicleType.Car, 0.21f, 1, 45f * 0.21f * 0.1f)]
    [InlineData(VehicleType.Car, -0.21f, 1, -45f * 0.21f * 0.1f)]
    [InlineData(VehicleType.Motorcycle, 1f, 1, 4.5f)]
    [InlineData(VehicleType.Motorcycle, 1f, 20, 4.5f)]
    public void Steer_angle_after_steps(VehicleType type, float input, int steps, float expected)
    {
        var w = VehicleWorld.Flat(type, withCharacter: false, setUp: Defaults);
        w.V.IsOn = true;
        if (type == VehicleType.Motorcycle) w.V.rb!.isKinematic = true; // keep it still: only the steering counts
        Bindings.Table.StickDeadZone = 0f; // the stick's value reaches the vehicle as it is
        w.Game.Input.SetGamepadAxis(GamepadAxis.LeftX, input);
        w.Game.RunFrames(1, 0.02f); // input read in this frame's update
        for (int i = 0; i < steps; i++) w.Game.RunFrames(1, 0.02f);
        Assert.Equal(expected, w.V.WheelColliders[0].steerAngle, 3);
    }

    [Fact]
    public void Speed_above_the_cap_is_cut_back_keeping_the_direction()
    {
        var w = VehicleWorld.Flat(VehicleType.Car, at: new Vector3(0, 50, 0), withCharacter: false, setUp: Defaults);
        var dir = Vector3.Normalize(new Vector3(3, 0, 4));
        w.V.rb!.velocity = dir * 75f;
        w.Game.RunFrames(1, 0.02f);
        var v = w.V.rb.velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        Assert.Equal(60f, flat.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), dir) > 0.9999f);
    }

    public enum Ground { UnderWheel0Only, UnderBoth }

    // Wheel 1 hanging free and wheel 0 at half travel: F = 0.5 × 50,000. A wheel with no travel
    // used to make the force NaN.
    [Theory]
    [InlineData(Ground.UnderWheel0Only, 0.25f, 25000f)]
    [InlineData(Ground.UnderBoth, 0.25f, 0f)]
    [InlineData(Ground.UnderWheel0Only, 0f, 50000f)]
    public void Anti_roll_force_of_the_front_pair(Ground ground, float travel, float expected)
    {
        var game = HeadlessGame.Start();
        // Ground only where the wheels are meant to touch it (wheel 0 is on the left).
        var g = CharacterWorld.Box("Ground", new Vector3(ground == Ground.UnderBoth ? 0f : -2f, -0.5f, 0f), new Vector3(ground == Ground.UnderBoth ? 8f : 3f, 1f, 10f));
        g.layer = Layers.Terrain;
        var v = KitVehicles.BuildCar();
        Defaults(v);
        foreach (var wc in v.WheelColliders) wc.suspensionDistance = travel;
        v.rb!.isKinematic = true;
        // Wheel 0's hub half-way down its travel: top − ground = radius + travel / 2.
        var top = v.WheelColliders[0].transform.localPosition.Y;
        v.transform.position = new Vector3(0f, KitVehicles.CarWheelRadius + (travel > 0f ? travel * 0.5f : -0.02f) - top, 0f);
        game.RunFrames(3, 0.02f);
        Assert.True(v.WheelColliders[0].isGrounded);
        Assert.False(float.IsNaN(v.AntiRollForce));
        Assert.Equal(expected, v.AntiRollForce, 0);
    }

    // Held still (kinematic) at a roll, close to the ground so the ground probe hits.
    [Theory]
    [InlineData(60f, true, true, true)]
    [InlineData(60f, false, false, false)]
    [InlineData(-60f, true, true, true)]
    [InlineData(30f, true, false, false)]
    public void Overturn_test(float roll, bool boxTouches, bool rights, bool overturned)
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false, setUp: v =>
        {
            v.rb!.isKinematic = true;
            v.transform.SetPositionAndRotation(new Vector3(0, 1f, 0), MathX.Euler(0, 0, roll));
            v.OverturnedCheckOfsset = boxTouches ? Vector3.Zero : new Vector3(0, 3f, 0);
            v.OverturnedCheckScale = boxTouches ? new Vector3(2f, 2f, 2f) : new Vector3(0.1f, 0.1f, 0.1f);
        });
        w.V.transform.rotation = MathX.Euler(0, 0, roll);
        w.V.IsOverturned = false;
        w.Frames(1);
        float after = w.Roll;
        Assert.Equal(overturned, w.V.IsOverturned);
        if (rights) Assert.True(MathF.Abs(after) < MathF.Abs(roll) - 0.05f, $"roll {after}");
        else Assert.Equal(roll, after, 2);
    }

    // The probe reaches 5 units below the centre-of-mass marker; beyond, the vehicle counts as airborne and is righted.
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void Ground_probe_reaches_five_units(float comHeight, bool onFloor)
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false, setUp: v => v.rb!.isKinematic = true);
        var comLocal = w.V.CenterOfMassPosition!.localPosition;
        w.V.transform.SetPositionAndRotation(new Vector3(0, comHeight - comLocal.Y, 0), MathX.Euler(10f, 0, 0));
        w.Frames(1);
        Assert.Equal(onFloor, w.V.OnFloor);
        float pitch = MathX.WrapAngle(w.V.transform.eulerAngles.X);
        if (onFloor) Assert.Equal(10f, pitch, 2);
        else Assert.True(pitch < 9.99f);
    }

    [Theory]
    [InlineData(false, false, 0f)]   // at rest: no lean whatever the steering
    [InlineData(true, false, -30f)]  // riding and steering right: leans right, at most 30°
    [InlineData(true, true, 0f)]     // on a "Loop" surface: no lean
    public void Motorcycle_lean(bool moving, bool loop, float expected)
    {
        var w = VehicleWorld.Flat(VehicleType.Motorcycle, withCharacter: false, setUp: v =>
        {
            Defaults(v);
            v.rb!.isKinematic = !moving;
        });
        if (loop) GameObject.Find("Ground")!.tag = Vehicle.LoopTag;
        w.V.IsOn = true;
        w.Game.KeyDown(KeyCode.W);
        w.Run(1f);
        w.Game.KeyDown(KeyCode.D);
        w.Run(1.5f);
        Assert.Equal(!loop, w.V.ControllRotation);
        Assert.Equal(expected, w.V.LeanAngle, 1);
        Assert.InRange(MathF.Abs(w.Roll), MathF.Abs(expected) - 1f, MathF.Abs(expected) + 1f);
    }
}
