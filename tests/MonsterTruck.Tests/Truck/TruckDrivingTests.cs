/*
 * Drives a truck on simple test ground through a TruckRig, which owns the game, the keys and the
 * simulated clock, and checks speed, braking, climbing, jumping, parking and steering. Tests
 * commonly let the truck settle, press keys, advance time with Run or RunUntil and then compare
 * physical results with bounds. Keys stay down until released, so a test can act on the truck
 * while a key is held. The later tests look at how input sources combine, how the wheel models
 * follow their colliders and what a disabled controller or a killed engine does.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Platform;
using Xunit.Abstractions;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Truck;

/// <summary>The truck alone, driven only through the keyboard, at several physics step lengths.</summary>
public class TruckDrivingTests(ITestOutputHelper log)
{
    /// <summary>
    /// Seconds per physics step: 50, 500 and 25 steps a second. A limit that holds at all three
    /// doesn't lean on one step length.
    /// </summary>
    public static readonly TheoryData<float> Steps = new() { 0.02f, 0.002f, 0.04f };

    /// <summary>
    /// Holds W until the speed is reached and then lets go, so the caller gets a truck that is
    /// coasting. Running out of simulated time fails the test here, which makes maxSeconds a limit
    /// of its own.
    /// </summary>
    private static void Accelerate(TruckRig r, float kmh, float maxSeconds)
    {
        r.Press(KeyCode.W);
        Assert.True(r.RunUntil(() => r.ForwardSpeedKmh >= kmh, maxSeconds), $"only {r.ForwardSpeedKmh:F1} km/h after {maxSeconds} s");
        r.Release(KeyCode.W);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Reaches_60_kmh_on_flat_ground_within_four_seconds(float step)
    {
        var r = new TruckRig(step);
        r.Run(1f);
        float t0 = r.Time;
        // The four-second limit is enforced inside this call; t0 serves the log line.
        Accelerate(r, 60f, 4f);
        log.WriteLine($"0-60 km/h in {r.Time - t0:F2} s, gear {r.Car.gear}, {r.Car.engineRpm:F0} rpm");
        // The revs may overshoot the redline by 2%.
        Assert.InRange(r.Car.engineRpm, CarController.IdleRpm, CarController.RedlineRpm * 1.02f);
        Assert.InRange(r.Tilt, 0f, 6f);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Brakes_from_60_kmh_to_a_stop_near_the_tyre_limit(float step)
    {
        var r = new TruckRig(step);
        r.Run(1f);
        Accelerate(r, 60f, 5f);
        r.Press(KeyCode.S);
        // Read before time moves on from the key press, so the distance covers the whole stop,
        // including any build-up of the brakes.
        var p0 = r.Position;
        float v0 = r.Body.velocity.Length();
        Assert.True(r.RunUntil(() => r.ForwardSpeedKmh < 0.5f, 6f));
        float d = (r.Position - p0).Length();
        // Friction μg takes speed v to zero over v²/(2μg). From 60 km/h, or 16.67 m/s, a grip of 1
        // would give 277.8 / 19.62 = 14.2 m. The speed actually measured is used, since the truck
        // may be slightly over 60 when W is released.
        float ideal = v0 * v0 / (2f * CarController.TyrePeakGrip * 9.81f);
        log.WriteLine($"from {v0 * 3.6f:F1} km/h: stopped in {d:F2} m, v²/(2μg) = {ideal:F2} m");
        // ABS keeps the tyres at their peak grip: close to the ideal, never shorter than physics allows.
        Assert.InRange(d, ideal * 0.97f, ideal * 1.2f);
        Assert.True(d < 17f, "a stated stop from 60 km/h within 17 m");
    }

    [Fact]
    public void Brake_held_at_a_standstill_backs_up_to_the_reverse_limit()
    {
        var r = new TruckRig();
        r.Run(1f);
        r.Press(KeyCode.S);
        r.Run(0.2f);
        // Reverse needs the brake held for longer than this 0.2 s, so a tap at rest must leave a
        // forward gear in.
        Assert.True(r.Car.gear > 0, "a short press at rest only brakes");
        r.Run(6f);
        Assert.Equal(-1, r.Car.gear);
        // Speed is signed and negative in reverse: the truck has to pass 20 km/h backwards but may
        // exceed its limit by no more than 1 km/h.
        Assert.InRange(r.ForwardSpeedKmh, -CarController.MaxReverseKmh - 1f, -20f);
        // Throttle while reversing brakes first, then drives forward again.
        r.Release(KeyCode.S);
        r.Press(KeyCode.W);
        Assert.True(r.RunUntil(() => r.ForwardSpeedKmh > 5f, 5f));
        Assert.True(r.Car.gear > 0);
    }

    [Theory]
    // step, distance up the slope at the start (0: on the flat before it)
    [InlineData(0.02f, 0f)]
    [InlineData(0.002f, 0f)]
    [InlineData(0.04f, 0f)]
    [InlineData(0.02f, 8f)]
    [InlineData(0.002f, 8f)]
    public void Climbs_a_25_degree_ramp_from_a_standing_start(float step, float startUpSlope)
    {
        var r = new TruckRig(step);
        const float deg = 25f, length = 30f;
        float a = deg * MathF.PI / 180f;
        // The foot of the ramp is at z = 6, ahead of the truck's starting place.
        TruckRig.Ramp(new Vector3(0, 0, 6f), deg, length);
        if (startUpSlope > 0f)
        {
            // Places the truck on the slope with its nose up; the negative turn about X lifts +Z.
            // For 8 m at 25° that is y = 3.38 + 0.02 and z = 6 + 7.25 = 13.25, the 2 cm keeping it
            // just clear of the surface.
            r.Truck.root.transform.SetPositionAndRotation(
                new Vector3(0, MathF.Sin(a) * startUpSlope + 0.02f, 6f + MathF.Cos(a) * startUpSlope),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        }
        r.Run(2f);
        var parked = r.Position;
        // All four wheels must be carrying before the throttle, so the climb starts from rest on
        // the ground.
        Assert.True(r.Car.groundedWheels == 4);
        r.Press(KeyCode.W);
        // Height of the ramp's end: 30 m at 25° rises 12.68 m, so the climb counts as made above
        // 11.68 m.
        float top = MathF.Sin(a) * length;
        bool made = r.RunUntil(() => r.Position.Y > top - 1f, 15f);
        log.WriteLine($"parked at y {parked.Y:F2}; reached y {r.Position.Y:F2} of {top:F2} at {r.Time:F1} s, {r.ForwardSpeedKmh:F1} km/h");
        Assert.True(made, $"stalled at y {r.Position.Y:F2}");
        // An up vector of 0.8 is a tilt of about 37°; the slope alone gives 0.91.
        Assert.True(r.Truck.root.transform.up.Y > 0.8f, "climbing upright");
    }

    [Theory]
    // step, run-up length (m): sets the take-off speed off a 2 m, 15° kicker
    [InlineData(0.02f, 40f)]
    [InlineData(0.02f, 70f)]
    [InlineData(0.002f, 55f)]
    [InlineData(0.04f, 70f)]
    public void Lands_a_jump_off_a_2_m_ramp_upright(float step, float runUp)
    {
        var r = new TruckRig(step);
        var sounds = new SoundRecorder();
        r.Car.sounds = sounds;
        float a = 15f * MathF.PI / 180f;
        // The length follows from the height: 2 m / sin 15° is a 7.73 m ramp.
        TruckRig.Ramp(new Vector3(0, 0, runUp), 15f, 2f / MathF.Sin(a));
        r.Run(1f);
        r.Press(KeyCode.W);
        // Throttle stays on until no wheel touches, so the run-up length decides the take-off
        // speed.
        Assert.True(r.RunUntil(() => r.Car.groundedWheels == 0, 10f), "never left the ground");
        float takeoff = r.ForwardSpeedKmh;
        r.Release(KeyCode.W);
        float maxTilt = 0f, peak = 0f;
        // The condition doubles as a sampler: each time it is evaluated it updates the worst tilt
        // and the peak height, then reports whether a landing has been counted.
        bool landed = r.RunUntil(() =>
        {
            maxTilt = MathF.Max(maxTilt, r.Tilt);
            peak = MathF.Max(peak, r.Position.Y);
            return r.Car.landingCount > 0;
        }, 6f);
        Assert.True(landed);
        // Two more seconds in 0.02 s slices, so a bounce or roll after the first touch also counts
        // towards the worst tilt.
        for (int i = 0; i < 100; i++) { r.Run(0.02f); maxTilt = MathF.Max(maxTilt, r.Tilt); }
        log.WriteLine($"take-off {takeoff:F0} km/h, peak {peak:F1} m, worst tilt {maxTilt:F1}°, landing strength {r.Car.lastLandingStrength:F2}");
        // 0.95 allows about 18° of lean at the end, against 35° at any sampled moment of the
        // flight and landing.
        Assert.True(r.Truck.root.transform.up.Y > 0.95f, "standing on its wheels after the landing");
        Assert.InRange(maxTilt, 0f, 35f);
        Assert.Equal(4, r.Car.groundedWheels);
        Assert.True(sounds.landings > 0 && sounds.lastLanding > 0f, "a landing thump");
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Stays_put_when_parked_for_60_seconds(float step)
    {
        var r = new TruckRig(step);
        r.Run(3f);
        // Taken after three seconds of settling, so the sinking of the suspension isn't counted as
        // drift.
        var p0 = r.Position;
        var q0 = r.Truck.root.transform.rotation;
        r.Run(60f);
        float drift = (r.Position - p0).Length();
        log.WriteLine($"drift over 60 s: {drift * 1000f:F4} mm, ride height {r.Position.Y:F4} m");
        // The limit is 1 mm over the full minute.
        Assert.True(drift < 0.001f, $"drifted {drift * 1000f:F3} mm");
        Assert.True(MathX.Angle(q0, r.Truck.root.transform.rotation) < 0.05f);
        Assert.InRange(r.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Full_lock_at_40_kmh_turns_without_rolling_over(float step)
    {
        var r = new TruckRig(step);
        r.Run(1f);
        Accelerate(r, 40f, 5f);
        var f0 = r.Truck.root.transform.forward;
        // Accelerate has let go of W, so the truck turns while coasting.
        r.Press(KeyCode.D);
        float maxTilt = 0f, turned = 0f;
        var last = f0;
        for (int i = 0; i < 100; i++)
        {
            r.Run(0.02f);
            maxTilt = MathF.Max(maxTilt, r.Tilt);
            var f = r.Truck.root.transform.forward;
            // Adds up the small signed turns between samples instead of comparing the first and
            // last heading, which would wrap beyond 180°. A hundred turns of 0.9° to the right add
            // up to +90°.
            turned += MathX.SignedAngle(last, f, Vector3.UnitY);
            last = f;
        }
        log.WriteLine($"turned {turned:F0}° in 2 s, worst tilt {maxTilt:F1}°");
        Assert.InRange(maxTilt, 0f, 10f);
        Assert.True(turned > 60f, $"turned right by only {turned:F0}°");
    }

    [Fact]
    public void Kill_engine_stops_the_drive_and_fades_the_engine_out()
    {
        var r = new TruckRig();
        r.Run(1f);
        r.Press(KeyCode.W);
        r.Run(3f);
        // Makes sure the engine is audible first, otherwise the silence checked below would prove
        // nothing.
        Assert.True(r.Car.engineVolume > 0.3f);
        r.Car.KillEngine();
        Assert.True(r.RunUntil(() => r.Body.velocity.Length() < 0.05f, 8f), "rolls to a stop with W still held");
        // Allows the fade to finish, because the volume must then be exactly 0.
        r.Run(2f);
        Assert.False(r.Car.engineRunning);
        Assert.Equal(0f, r.Car.throttleInput);
        Assert.Equal(0f, r.Car.engineVolume);
        var p = r.Position;
        // W is still down: a dead engine must not creep forward on held throttle.
        r.Run(3f);
        Assert.True((r.Position - p).Length() < 0.01f);
    }

    [Fact]
    public void A_disabled_controller_ignores_input_and_holds_the_brakes()
    {
        var r = new TruckRig();
        r.Run(1f);
        r.Car.enabled = false;
        var p = r.Position;
        r.Press(KeyCode.W);
        r.Press(KeyCode.D);
        r.Run(3f);
        Assert.True((r.Position - p).Length() < 0.01f);
        // Standing still isn't enough: each wheel must have no drive and no steering, and must
        // have its brake applied.
        foreach (var w in r.Truck.wheelColliders!)
        {
            Assert.Equal(0f, w.motorTorque);
            Assert.Equal(0f, w.steerAngle);
            Assert.True(w.brakeTorque > 0f);
        }
        // Enabled again, the held keys drive it.
        r.Car.enabled = true;
        // W and D were never released, so the controller has to pick up keys that are already down
        // and not wait for a new press.
        r.Run(2f);
        Assert.True(r.ForwardSpeedKmh > 10f);
    }

    [Theory]
    // what is pressed → throttle, brake, steer, handbrake as the controller reads them
    [InlineData("W", 1f, 0f, 0f, false)]
    [InlineData("Up", 1f, 0f, 0f, false)]
    [InlineData("A", 0f, 0f, -1f, false)]
    [InlineData("Right", 0f, 0f, 1f, false)]
    [InlineData("Space", 0f, 0f, 0f, true)]
    [InlineData("pad:RT=0.5", 0.5f, 0f, 0f, false)]
    [InlineData("pad:LX=-1", 0f, 0f, -1f, false)]
    [InlineData("pad:LX=0.1", 0f, 0f, 0f, false)] // inside the dead zone
    [InlineData("pad:South", 0f, 0f, 0f, true)]
    [InlineData("A+pad:LX=0.5", 0f, 0f, -1f, false)] // the stronger steer wins
    [InlineData("W+pad:RT=0.3+pad:LX=0.6", 1f, 0f, 0.53f, false)]
    [InlineData("screen:throttle=0.7,steer=0.4", 0.7f, 0f, 0.4f, false)]
    [InlineData("W+screen:steer=-1", 1f, 0f, -1f, false)]
    public void Keyboard_gamepad_and_screen_combine(string pressed, float throttle, float brake, float steer, bool handbrake)
    {
        // The row's text is a small language: plus signs separate the inputs, pad: and screen:
        // mark their source, and anything else is a key. Of competing values the stronger one wins
        // instead of their sum: A with the stick at 0.5 gives -1, not -0.5. The stick isn't passed
        // on raw either, as 0.6 is expected to read 0.53.
        var r = new TruckRig();
        r.Run(0.5f);
        var screen = new DriveInput();
        foreach (var part in pressed.Split('+'))
        {
            if (part.StartsWith("pad:"))
            {
                var kv = part[4..].Split('=');
                // South has no equals sign, so its split has one element and its case reads no
                // value.
                switch (kv[0])
                {
                    case "RT": r.Game.SetAxis(GamepadAxis.RightTrigger, float.Parse(kv[1])); break;
                    case "LX": r.Game.SetAxis(GamepadAxis.LeftX, float.Parse(kv[1])); break;
                    case "South": r.Game.Input.SetGamepadButton(GamepadButton.South, true); break;
                }
            }
            else if (part.StartsWith("screen:"))
            {
                // One screen part can set several values, separated by commas, as in
                // throttle=0.7,steer=0.4.
                foreach (var kvs in part[7..].Split(','))
                {
                    var kv = kvs.Split('=');
                    float v = float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
                    if (kv[0] == "throttle") screen.throttle = v;
                    if (kv[0] == "steer") screen.steer = v;
                }
            }
            else r.Press(part switch { "Up" => KeyCode.UpArrow, "Right" => KeyCode.RightArrow, _ => Enum.Parse<KeyCode>(part) });
        }
        // Handed over once all parts are read; rows without a screen part pass an input with
        // nothing set on it.
        r.Car.screenInput = screen;
        r.Run(0.5f); // long enough for the steering to settle
        Assert.Equal(throttle, r.Car.throttleInput, 2);
        Assert.Equal(brake, r.Car.brakeInput, 2);
        Assert.Equal(steer, r.Car.steerInput, 2);
        Assert.Equal(handbrake, r.Car.handbrakeInput);
    }

    [Fact]
    public void Wheel_models_spin_steer_and_follow_the_suspension()
    {
        var r = new TruckRig();
        r.Run(1f);
        var fl = r.Truck.wheels[0];
        var rest = r.Truck.root.transform.InverseTransformPoint(fl.position);
        // Rounded to one decimal, so this accepts a hub height of roughly 0.75 to 0.85 m in the
        // truck's own space.
        Assert.Equal(0.84f, rest.Y, 1);
        r.Press(KeyCode.W);
        r.Press(KeyCode.A);
        var q0 = r.Truck.wheels[2].rotation;
        r.Run(1f);
        for (int i = 0; i < 4; i++)
        {
            // The visible wheel must sit within 1 cm of the pose its collider reports, suspension
            // travel included.
            r.Truck.wheelColliders![i].GetWorldPose(out var p, out _);
            Assert.True((r.Truck.wheels[i].position - p).Length() < 0.01f);
        }
        Assert.True(MathX.Angle(q0, r.Truck.wheels[2].rotation) > 1f, "the rear wheel turned on its axle");
        // Front wheels yaw left against the body; rears stay straight.
        var local = Quaternion.Inverse(r.Truck.root.transform.rotation) * fl.rotation;
        // Spinning about the axle leaves the axle's direction alone, so its direction in body
        // space shows steering without the roll. A left turn swings +X towards +Z, and 0.1
        // corresponds to nearly 6°.
        var axle = Vector3.Transform(Vector3.UnitX, local);
        Assert.True(axle.Z > 0.1f, "front left wheel steered left");
        var rearAxle = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(r.Truck.root.transform.rotation) * r.Truck.wheels[2].rotation);
        // At most about 0.6° of yaw is allowed at the rear.
        Assert.InRange(rearAxle.Z, -0.01f, 0.01f);
        // Engine note rises with the revs.
        Assert.True(r.Car.enginePitch > 0.9f);
    }

    /// <summary>
    /// Takes the place of the truck's audio and remembers what it was told: a count of landings,
    /// the latest engine and landing values, and the loudest skid.
    /// </summary>
    internal sealed class SoundRecorder : ITruckSounds
    {
        public int landings;
        public float lastLanding, lastPitch, lastVolume, maxSkid;
        public void Engine(float pitch, float volume) { lastPitch = pitch; lastVolume = volume; }
        public void Skid(float volume) => maxSkid = MathF.Max(maxSkid, volume);
        public void Landing(float strength) { landings++; lastLanding = strength; }
    }
}
