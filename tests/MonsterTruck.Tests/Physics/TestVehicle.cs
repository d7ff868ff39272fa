/*
 * Builds a drivable car for the vehicle tests and gives them simple controls and readings. The
 * constructor places a chassis box and four sprung wheels under one root, then adds the body that
 * carries the mass. Drive, Brake and Steer only set values on the wheels; the car responds when
 * the test next steps the game. ForwardSpeed and Uprightness read the result from the body.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

/// <summary>A 1.5 t four-wheeler built only from the engine's physics layer: a box body on four ray wheels.</summary>
internal sealed class TestVehicle
{
    public const float Mass = 1500f;
    public const float Radius = 0.35f;
    public readonly Rigidbody body;
    public readonly WheelCollider[] wheels; // front left, front right, rear left, rear right

    public TestVehicle(Vector3 at, float mu = 1f)
    {
        var root = new GameObject("Vehicle") { layer = Layers.Vehicle };
        root.transform.position = at;
        var chassis = root.CreateChild("Chassis");
        chassis.layer = Layers.Vehicle;
        chassis.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
        wheels = new WheelCollider[4];
        var corners = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        // A quarter of the mass per corner at 1.5 Hz, damping ratio 0.7.
        float k = Mass / 4f * MathF.Pow(2f * MathF.PI * 1.5f, 2f);
        // With 375 kg per corner, k is about 33,300 N/m and c about 4,950 N·s/m; the weight alone
        // then compresses a spring by about 0.11 m.
        float c = 2f * 0.7f * MathF.Sqrt(k * Mass / 4f);
        for (int i = 0; i < 4; i++)
        {
            // The corners are listed in the order promised for the wheels array, which Drive and
            // Steer index directly.
            var w = root.CreateChild("Wheel" + i, corners[i]).AddComponent<WheelCollider>();
            w.radius = Radius;
            w.mass = 20f;
            w.suspensionDistance = 0.4f;
            w.suspensionSpring = new JointSpring(k, c, 0.3f);
            w.forwardFriction = WheelFrictionCurve.Constant(mu);
            w.sidewaysFriction = WheelFrictionCurve.Constant(mu);
            wheels[i] = w;
        }
        body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.centerOfMass = new Vector3(0, -0.2f, 0);
        body.angularDrag = 0f;
    }

    public Transform transform => body.transform;
    /// <summary>
    /// Signed: negative when rolling backwards, and sideways sliding adds nothing.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(body.velocity, transform.forward);

    public void Drive(float torquePerWheel, bool allWheels = false)
    {
        // Front wheels are set to zero rather than skipped, so a rear-only call also ends an
        // earlier all-wheel drive.
        for (int i = 0; i < 4; i++) wheels[i].motorTorque = allWheels || i >= 2 ? torquePerWheel : 0f;
    }

    public void Brake(float torque)
    {
        foreach (var w in wheels) w.brakeTorque = torque;
    }

    public void Steer(float degrees)
    {
        wheels[0].steerAngle = degrees;
        wheels[1].steerAngle = degrees;
    }

    /// <summary>
    /// The cosine of the tilt: 1 when level, about 0.94 on a 20° slope, 0 on its side.
    /// </summary>
    public float Uprightness => transform.up.Y;
}
