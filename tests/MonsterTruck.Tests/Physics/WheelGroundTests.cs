/*
 * Builds a named piece of ground, holds a vehicle still over it for 40 steps, then compares each
 * wheel's reported hit with a reference ray cast straight into the physics world's dynamic tree.
 * The same name drives two switches: the first lays out the scene before the car exists, the
 * second names the collider particular wheels must stand on. TreeRay restates the wheel rules
 * independently, so a change to those rules has to be made there too.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Tests.Support;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

// The wheels find their ground among the shapes gathered round the vehicle once a step; a
// ray straight down the broad-phase tree, with the wheels' own rules, must find the same.
public class WheelGroundTests
{
    /// <summary>
    /// The names are matched as plain strings in the test. One with no case of its own, such as
    /// "flat", just gets the plain ground, so a misspelt name would pass as a flat run.
    /// </summary>
    public static TheoryData<string> Grounds => new()
    {
        "flat", "step under the front", "heavy block under a wheel", "light crate under a wheel",
        "trigger round the wheels", "rolled and pitched", "triangle mesh", "mesh under a box", "ledge above a wheel's top",
    };

    [Theory, MemberData(nameof(Grounds))]
    public void AWheelStandsOnWhatATreeRayWithTheWheelRulesFinds(string ground)
    {
        using var game = PhysicsWorld.Start();
        // The mesh replaces the flat ground instead of lying on it, so a wheel that misses the
        // mesh has nothing else to hit.
        if (ground is "triangle mesh" or "mesh under a box") MeshGround();
        else PhysicsWorld.Ground(100f, Layers.Terrain);
        switch (ground)
        {
            case "step under the front":
                PhysicsWorld.StaticBox(new Vector3(0, 0.15f, 1.3f), new Vector3(3f, 0.3f, 0.8f), Layers.Terrain, "Step");
                break;
            case "heavy block under a wheel":
                PhysicsWorld.Box(new Vector3(-0.8f, 0.1f, 1.3f), 0.2f, 2000f, "Block");
                break;
            case "light crate under a wheel":
                PhysicsWorld.Box(new Vector3(0.8f, 0.1f, -1.3f), 0.2f, 10f, "Crate");
                break;
            case "trigger round the wheels":
                // The zone encloses the wheels, so if triggers were not skipped it would be hit
                // before the ground.
                PhysicsWorld.StaticBox(new Vector3(0, 0.3f, 0), new Vector3(4f, 0.6f, 5f), Layers.Terrain, "Zone").GetComponent<BoxCollider>()!.isTrigger = true;
                break;
            case "ledge above a wheel's top":
                // A hard landing can leave the ground above the suspension top: the ray starts higher.
                PhysicsWorld.StaticBox(new Vector3(-0.8f, 0.5f, -1.3f), new Vector3(0.6f, 1.1f, 0.6f), Layers.Terrain, "Ledge");
                break;
            case "mesh under a box":
                PhysicsWorld.StaticBox(new Vector3(0.8f, 0.1f, 1.3f), new Vector3(0.6f, 0.2f, 0.6f), Layers.Terrain, "Box");
                break;
        }
        // Held still (kinematic), so the rays cast in the step start where they start now.
        var car = new TestVehicle(new Vector3(0, 0.65f, 0));
        if (ground == "rolled and pitched") car.transform.rotation = MathX.Euler(new Vector3(12f, 30f, 15f));
        car.body.isKinematic = true;
        game.Steps(40);

        var physics = game.Host.GetSystem<PhysicsSystem>();
        int found = 0;
        foreach (var w in car.wheels)
        {
            var expected = TreeRay(physics, car.body, w);
            // Agreement on a miss counts as well: a tilted car may hold a wheel out of reach, and
            // then both sides must find nothing.
            Assert.Equal(expected.HasValue, w.isGrounded);
            if (expected is not { } e) continue;
            found++;
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(e.collider, hit.collider);
            Assert.True(Vector3.Distance(e.point, hit.point) < 1e-3f, $"{w.gameObject.name}: {hit.point} against {e.point}");
        }
        // Without this, a scene in which neither side finds any ground would pass.
        Assert.True(found >= 2, $"only {found} wheels reached the ground");
        switch (ground)
        {
            // Wheels 0 and 1 are the front pair at x -0.8 and 0.8, and wheel 2 is at the back at x
            // -0.8, matching where the props were placed. Names without a case here rely on the
            // comparison above alone.
            case "step under the front":
                Assert.Equal("Step", Hit(car.wheels[0]));
                Assert.Equal("Step", Hit(car.wheels[1]));
                break;
            case "heavy block under a wheel":
                Assert.Equal("Block", Hit(car.wheels[0]));
                break;
            case "light crate under a wheel" or "trigger round the wheels":
                Assert.All(car.wheels, w => Assert.Equal("Ground", Hit(w)));
                break;
            case "ledge above a wheel's top":
                Assert.Equal("Ledge", Hit(car.wheels[2]));
                break;
            case "mesh under a box":
                Assert.Equal("Box", Hit(car.wheels[1]));
                Assert.Equal("Chunk", Hit(car.wheels[0]));
                break;
        }
    }

    private static string? Hit(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.collider?.gameObject.name : null;

    /// <summary>The wheel's ray as a program on the bare tree would cast it, with the wheels' rules.</summary>
    private static (Collider collider, Vector3 point)? TreeRay(PhysicsSystem physics, Rigidbody self, WheelCollider w)
    {
        var t = w.transform;
        var up = t.up;
        float r = MathF.Max(0.01f, w.radius);
        // The start is raised by at least 0.5 and the same lift is added to the length, so the
        // reach below the wheel centre stays suspension plus radius. With radius 0.4 and
        // suspension 0.3 the ray starts 0.5 above, is 1.2 long and ends 0.7 below.
        float lift = MathF.Max(0.5f, r);
        var origin = t.TransformPoint(w.center) + up * lift;
        int mask = physics.CollisionMask(self.gameObject.layer);
        float minMass = self.mass * w.ignoreBodiesLighterThan;
        bool Pre(IDynamicTreeProxy p)
        {
            if (ShapeOwner.Of(p) is not { gameObjectRef: { } go } c || c.isTrigger || ((1 << go.layer) & mask) == 0) return false;
            if (p is not RigidBodyShape { RigidBody: { } b } || b == self.jbody) return false;
            // Static and kinematic bodies count whatever their mass. A dynamic one with a
            // Rigidbody must carry no wheels and reach the limit: at a vehicle mass of 1000 and a
            // factor of 0.1, a body of exactly 100 still counts.
            return b.MotionType != MotionType.Dynamic || c.body is not { } rb || rb.wheels.Count == 0 && rb.mass >= minMass;
        }
        // The second filter drops hits with zero distance and no normal, which is what a ray
        // starting inside a shape reports.
        bool ok = physics.world.DynamicTree.RayCast(origin, -up, lift + MathF.Max(0f, w.suspensionDistance) + r, Pre,
            res => res.Lambda > 0f || res.Normal.LengthSquared() > 0f, out var proxy, out _, out float lambda);
        if (!ok || ShapeOwner.Of(proxy) is not { } hit) return null;
        return (hit, origin - up * lambda);
    }

    /// <summary>A gently waved triangle-mesh floor, 32 m square in 2 m cells.</summary>
    private static void MeshGround()
    {
        GridChunks.Make(Vector3.Zero, static (i, j) =>
            new Vector3(i * 2f - GridChunks.Quads, 0.05f * MathF.Sin(i * 0.9f) * MathF.Cos(j * 0.7f), j * 2f - GridChunks.Quads));
        // Nothing moving comes near the held vehicle: a ray brings the mesh into the world.
        Assert.True(MonsterTruck.Engine.Physics.Physics.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, out _, 10f));
    }
}
