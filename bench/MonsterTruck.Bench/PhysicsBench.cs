using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using PhysicsApi = MonsterTruck.Engine.Physics.Physics;

namespace MonsterTruck.Bench;

/// <summary>
/// One ground, 200 dynamic boxes, two four-wheel vehicles and 100 ray casts per step, stepped
/// through our physics layer and through bare Jitter2 in the same run (0.02 s steps, same
/// substeps, single thread). The bare vehicles get the minimum ray-wheel maths (spring,
/// damper, grip) so both sides cast the same rays.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Boxes = 200;
    private const int Rays = 100;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1000;
        Log.WriteToStandardError = false;

        // Warm both paths (JIT), then alternate runs and keep the best of each.
        RunOurs(50, out _);
        RunBare(50);
        double ours = double.MaxValue, bare = double.MaxValue;
        long bytes = 0;
        for (int i = 0; i < 3; i++)
        {
            bare = Math.Min(bare, RunBare(steps));
            ours = Math.Min(ours, RunOurs(steps, out bytes));
        }
        Console.WriteLine($"steps: {steps} of {Dt} s, {Boxes} boxes, 2 vehicles, {Rays} rays per step");
        Console.WriteLine($"bare-jitter-us-per-step: {bare:F1}");
        Console.WriteLine($"ours-us-per-step: {ours:F1}");
        Console.WriteLine($"physics-overhead-ratio: {ours / bare:F2}");
        Console.WriteLine($"physics-bytes-per-step: {bytes}");
        return 0;
    }

    private static Vector3 BoxStart(int i) => new((i % 10) * 1.5f - 7f, 0.5f + (i / 100) * 1.1f, ((i / 10) % 10) * 1.5f - 7f);
    private static Vector3 RayOrigin(int i) => new((i % 10) * 1.6f - 8f, 6f, (i / 10) * 1.6f - 8f);

    private sealed class RayCaster : Behaviour
    {
        public int hits;
        protected override void FixedUpdate()
        {
            for (int i = 0; i < Rays; i++)
                if (PhysicsApi.Raycast(RayOrigin(i), -Vector3.UnitY, out _, 20f)) hits++;
        }
    }

    private static double RunOurs(int steps, out long bytesPerStep)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = Dt;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Box");
            go.transform.position = BoxStart(i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().mass = 20f;
        }
        for (int v = 0; v < 2; v++) OurVehicle(new Vector3(-30f + 60f * v, 0.8f, 30f));
        new GameObject("Rays").AddComponent<RayCaster>();
        game.RunFrames(1, Dt);

        int measured = steps - 100;
        var sw = Stopwatch.StartNew();
        game.RunFrames(measured, Dt);
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / measured;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.RunFrames(100, Dt);
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        return us;
    }

    private static void OurVehicle(Vector3 at)
    {
        var root = new GameObject("Vehicle");
        root.transform.position = at;
        root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
        float k = 1500f / 4f * MathF.Pow(2f * MathF.PI * 1.5f, 2f);
        float c = 2f * 0.7f * MathF.Sqrt(k * 1500f / 4f);
        foreach (var corner in Corners)
        {
            var w = root.CreateChild("Wheel", corner).AddComponent<WheelCollider>();
            w.radius = 0.35f;
            w.suspensionDistance = 0.4f;
            w.suspensionSpring = new JointSpring(k, c, 0.3f);
            w.motorTorque = 200f;
            w.steerAngle = 10f;
        }
        root.AddComponent<Rigidbody>().mass = 1500f;
    }

    private static readonly Vector3[] Corners = [new(-0.8f, 0, 1.3f), new(0.8f, 0, 1.3f), new(-0.8f, 0, -1.3f), new(0.8f, 0, -1.3f)];

    private static double RunBare(int steps)
    {
        var world = new World { SubstepCount = 2 };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = BoxStart(i);
            b.Damping = (0f, 0f);
            b.SetMassInertia(20f);
        }
        var cars = new RigidBody[2];
        for (int v = 0; v < 2; v++)
        {
            var car = world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 0.6f, 4f));
            car.Position = new JVector(-30f + 60f * v, 0.8f, 30f);
            car.Damping = (0f, 0f);
            car.AffectedByGravity = false;
            car.SetMassInertia(1500f);
            cars[v] = car;
        }
        int hits = 0;
        var sw = new Stopwatch();
        for (int step = 0; step < steps - 100 + 1; step++)
        {
            if (step == 1) sw.Start();
            for (int i = 0; i < Rays; i++)
                if (world.DynamicTree.RayCast(RayOrigin(i), -JVector.UnitY, 20f, null, null, out _, out _, out _)) hits++;
            foreach (var car in cars) BareWheels(world, car);
            world.Step(Dt, false);
        }
        sw.Stop();
        world.Dispose();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / (steps - 100);
    }

    private static void BareWheels(World world, RigidBody car)
    {
        Quaternion q = car.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var side = Vector3.Transform(Vector3.UnitX, q);
        var v = (Vector3)car.Velocity;
        var w = (Vector3)car.AngularVelocity;
        var x = (Vector3)car.Position;
        var invI = car.Data.InverseInertiaWorld;
        foreach (var corner in Corners)
        {
            var top = x + Vector3.Transform(corner, q);
            var origin = top + up * 0.5f;
            if (!world.DynamicTree.RayCast(origin, -up, 1.25f, p => (p as RigidBodyShape)?.RigidBody != car, null, out _, out _, out float lambda)) continue;
            var arm = top - x;
            float compression = 0.4f - Math.Clamp(lambda - 0.5f - 0.35f, 0f, 0.4f);
            float vn = Vector3.Dot(v + Vector3.Cross(w, arm), up);
            float force = MathF.Max(0f, 33300f * (compression - 0.12f) - 4950f * vn);
            var j = up * force * Dt + side * (-Vector3.Dot(v + Vector3.Cross(w, arm), side) * 375f) + fwd * (200f / 0.35f * Dt);
            v += j / 1500f;
            w += (Vector3)JVector.Transform(Vector3.Cross(arm, j), invI);
        }
        v += new Vector3(0, -9.81f * Dt, 0);
        car.Velocity = v;
        car.AngularVelocity = w;
    }
}
