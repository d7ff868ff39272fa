using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Phys = MonsterTruck.Engine.Physics.Physics;
using MonsterTruck.Game.Character;

using Layers = MonsterTruck.Game.Layers;

using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Physics;

public class BodyTests
{
    public static TheoryData<float> Steps => new() { 0.002f, 0.02f, 0.04f };

    // A crate left on the ground must not creep or jitter.
    [Theory, MemberData(nameof(Steps))]
    public void BoxAtRestDriftsLessThanAMillimetreInTenSeconds(float dt)
    {
        var game = PhysicsWorld.Start(dt);
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        game.Seconds(1f);
        var start = box.transform.position;
        game.Seconds(10f);
        Assert.True(Vector3.Distance(start, box.transform.position) < 0.001f, $"drifted {Vector3.Distance(start, box.transform.position)} m");
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
    }

    // A body falling freely follows g·t²/2 whatever the step length.
    [Theory, MemberData(nameof(Steps))]
    public void FreeFallFollowsGravity(float dt)
    {
        var game = PhysicsWorld.Start(dt);
        var box = PhysicsWorld.Box(new Vector3(0, 100f, 0));
        game.Steps(1);
        float y0 = box.transform.position.Y, v0 = box.velocity.Y;
        game.Seconds(1f);
        Assert.Equal(y0 + v0 - 9.81f / 2f, box.transform.position.Y, 0.25f);
        Assert.Equal(v0 - 9.81f, box.velocity.Y, 0.01f);
    }

    // Game code that places a dynamic body must move it there, keeping its velocity.
    [Fact]
    public void SettingTheTransformTeleportsTheBody()
    {
        var game = PhysicsWorld.Start();
        var box = PhysicsWorld.Box(new Vector3(0, 10f, 0));
        box.useGravity = false;
        box.velocity = new Vector3(1, 0, 0);
        game.Steps(5);
        box.transform.position = new Vector3(50, 10, 0);
        game.Steps(50);
        Assert.Equal(51f, box.transform.position.X, 0.01f);
        Assert.Equal(1f, box.velocity.X, 0.01f);
    }

    public enum Relocation { OwnTransform, ParentTransform, WhileKinematic }

    // A resting body that game code puts somewhere else must be found there by the world too
    // (a ray finds it), not only drawn there: asleep, moved through a parent, or moved while
    // kinematic and then let go.
    [Theory]
    [InlineData(Relocation.OwnTransform)]
    [InlineData(Relocation.ParentTransform)]
    [InlineData(Relocation.WhileKinematic)]
    public void ARelocatedRestingBodyIsWhereItWasPut(Relocation how)
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var holder = new GameObject("Holder");
        var box = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        box.transform.SetParent(holder.transform);
        game.Seconds(3f);
        Assert.True(box.IsSleeping());
        var to = new Vector3(20f, 0.5f, 0f);
        switch (how)
        {
            case Relocation.OwnTransform:
                box.transform.position = to;
                break;
            case Relocation.ParentTransform:
                holder.transform.position = new Vector3(20f, 0f, 0f);
                break;
            case Relocation.WhileKinematic:
                box.isKinematic = true;
                game.Steps(2);
                box.transform.position = to;
                game.Steps(2);
                box.isKinematic = false;
                break;
        }
        game.Seconds(1f);
        Assert.Equal(20f, box.transform.position.X, 0.05f);
        Assert.True(Phys.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(box.gameObject, hit.collider!.gameObject);
        Assert.False(Phys.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 4.5f));
    }

    // A long body turned by game code spins afterwards as one built turned would: the turn
    // reached the solver, inertia included, not only the drawn pose.
    [Fact]
    public void ABodyTurnedByGameCodeSpinsAsIfBuiltTurned()
    {
        var game = PhysicsWorld.Start();
        var turn = MathX.AngleAxis(90f, Vector3.UnitY);
        Rigidbody Bar(Vector3 at, Quaternion rotation)
        {
            var go = new GameObject("Bar");
            go.transform.SetPositionAndRotation(at, rotation);
            go.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 0.5f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 2f;
            rb.useGravity = false;
            return rb;
        }
        var turned = Bar(new Vector3(0, 10, 0), Quaternion.Identity);
        var built = Bar(new Vector3(20, 10, 0), turn);
        game.Steps(2);
        turned.transform.rotation = turn;
        game.Steps(2);
        foreach (var rb in new[] { turned, built }) rb.AddTorque(new Vector3(1f, 0f, 1f), ForceMode.Impulse);
        game.Steps(1);
        Assert.Equal(built.angularVelocity.X, turned.angularVelocity.X, 1e-3f);
        Assert.Equal(built.angularVelocity.Z, turned.angularVelocity.Z, 1e-3f);
        Assert.True(MathF.Abs(built.angularVelocity.X - built.angularVelocity.Z) > 0.1f); // the bar's axes differ
        Assert.True(Quaternion.Dot(turned.transform.rotation, built.transform.rotation) is > 0.999f or < -0.999f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]        // 100 N for one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float amount, float expectedSpeed)
    {
        var game = PhysicsWorld.Start();
        var box = PhysicsWorld.Box(new Vector3(0, 10f, 0), mass: 2f);
        box.useGravity = false;
        box.angularDrag = 0f;
        game.Steps(1);
        box.AddForce(new Vector3(amount, 0, 0), mode);
        game.Steps(1);
        Assert.Equal(expectedSpeed, box.velocity.X, 0.01f);
    }

    // A push off the centre of mass spins the body the right way round.
    [Fact]
    public void ForceAtAPointAboveTheCentreSpinsTheBody()
    {
        var game = PhysicsWorld.Start();
        var box = PhysicsWorld.Box(new Vector3(0, 10f, 0));
        box.useGravity = false;
        game.Steps(1);
        box.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0, 10.5f, 0), ForceMode.Impulse);
        game.Steps(1);
        Assert.Equal(1f, box.velocity.Z, 0.01f);
        // Top pushed toward +z: rotation about +x (top moves forward).
        Assert.True(box.angularVelocity.X > 1f, $"ω = {box.angularVelocity}");
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersAndCanBeSet()
    {
        var game = PhysicsWorld.Start();
        var go = new GameObject("Dumbbell");
        go.transform.position = new Vector3(0, 5, 0);
        go.CreateChild("A", new Vector3(0, 0, 0)).AddComponent<BoxCollider>();
        go.CreateChild("B", new Vector3(2, 0, 0)).AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        Assert.Equal(1f, rb.centerOfMass.X, 1e-4f);
        Assert.Equal(new Vector3(1, 5, 0), rb.worldCenterOfMass);
        rb.centerOfMass = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, 4, 0), rb.worldCenterOfMass);
        game.Steps(1);
    }

    // The kit motorcycle freezes its roll so it does not fall over.
    [Fact]
    public void FrozenRotationIsNotTurnedByATorque()
    {
        var game = PhysicsWorld.Start();
        var box = PhysicsWorld.Box(new Vector3(0, 10f, 0));
        box.useGravity = false;
        box.constraints = RigidbodyConstraints.FreezeRotationZ;
        game.Steps(1);
        box.AddTorque(new Vector3(1, 0, 1), ForceMode.VelocityChange);
        game.Steps(10);
        Assert.Equal(0f, box.angularVelocity.Z, 1e-4f);
        Assert.True(box.angularVelocity.X > 0.5f);
    }

    [Fact]
    public void KinematicPlatformMovingSidewaysCarriesABox()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var platform = PhysicsWorld.Box(new Vector3(0, 1f, 0), size: 1f);
        platform.transform.localScale = new Vector3(6f, 0.5f, 6f);
        platform.isKinematic = true;
        platform.gameObject.AddComponent<Mover>().velocity = new Vector3(1.5f, 0, 0);
        var box = PhysicsWorld.Box(new Vector3(0, 1.75f, 0));
        box.friction = 1f;
        game.Seconds(4f);
        Assert.Equal(6f, platform.transform.position.X, 0.05f);
        Assert.Equal(6f, box.transform.position.X, 0.4f);
        Assert.True(box.transform.position.Y > 1.5f, "box fell off");
        Assert.Equal(1.5f, platform.velocity.X, 0.01f);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
    }

    // A kinematic truck dropped onto a crate must not launch it (heavy-on-light contact).
    [Fact]
    public void HeavyBoxLandingOnALightCrateStaysSane()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var crate = PhysicsWorld.Box(new Vector3(0, 0.5f, 0), size: 1f, mass: 20f);
        var truck = PhysicsWorld.Box(new Vector3(0, 3f, 0), size: 2f, mass: 5000f);
        game.Seconds(3f);
        Assert.True(crate.velocity.Length() < 20f && crate.transform.position.Length() < 20f, $"crate at {crate.transform.position}, v {crate.velocity}");
        Assert.True(truck.transform.position.Y < 3f && truck.transform.position.Y > -0.1f);
    }

    [Fact]
    public void IgnoredLayerPairsPassThroughEachOther()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground(layer: Layers.Terrain);
        var box = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        box.gameObject.layer = Layers.Ragdoll;
        MonsterTruck.Engine.Physics.Physics.IgnoreLayerCollision(Layers.Terrain, Layers.Ragdoll);
        // The matrix is this host's: a second host keeps the pair colliding.
        using var other = PhysicsWorld.Start();
        PhysicsWorld.Ground(layer: Layers.Terrain);
        var kept = PhysicsWorld.Box(new Vector3(0, 0.5f, 0));
        kept.gameObject.layer = Layers.Ragdoll;
        other.Seconds(1f);
        Assert.True(kept.transform.position.Y > 0.3f);
        game.Seconds(1f);
        Assert.True(box.transform.position.Y < -1f);
    }

    // Terrain is a triangle mesh; things must rest on it and rays must find it.
    [Fact]
    public void BoxRestsOnATriangleMesh()
    {
        var game = PhysicsWorld.Start();
        var terrain = new GameObject("Terrain") { layer = Layers.Terrain };
        var mesh = terrain.AddComponent<MeshCollider>();
        mesh.SetMesh(
            [new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20)],
            [0, 1, 2, 0, 2, 3]);
        var box = PhysicsWorld.Box(new Vector3(3, 2f, 3));
        game.Seconds(3f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
        Assert.True(Phys.Raycast(new Vector3(-5, 5, 2), -Vector3.UnitY, out var hit, 10f, Layers.Mask(Layers.Terrain)));
        // One-sided: nothing from below.
        Assert.False(Phys.Raycast(new Vector3(-5, -5, 2), Vector3.UnitY, 10f, Layers.Mask(Layers.Terrain)));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(5f, hit.distance, 1e-3f);
    }

    // Static meshes wait outside the broad phase until something could meet them: a body
    // falling onto one (even fast), a ray or a box query, or the mesh itself being moved.
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(20f, -15f)] // falling fast: woken steps before it arrives
    public void DormantMeshesWakeForBodiesThatReachThem(float height, float speed)
    {
        var game = PhysicsWorld.Start();
        Tile(0, 0);
        var far = Tile(400, 400);
        var box = PhysicsWorld.Box(new Vector3(3, height, 3));
        box.velocity = new Vector3(0, speed, 0);
        var physics = game.Host.GetSystem<PhysicsSystem>();
        game.Seconds(4f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
        Assert.Equal(1, physics.dormantStaticCount); // the far tile never joined

        // Off the tile's diagonal: a ray straight down a triangle edge can miss.
        Assert.True(Phys.Raycast(new Vector3(407, 5, 402), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(far, hit.collider);
        Assert.Equal(0, physics.dormantStaticCount);
    }

    [Fact]
    public void ADormantMeshMovedByGameCodeIsFoundWhereItWent()
    {
        var game = PhysicsWorld.Start();
        var tile = Tile(400, 400);
        tile.transform.position = Vector3.Zero;
        game.Steps(1);
        Assert.True(Phys.Raycast(new Vector3(7, 5, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(tile, hit.collider);
        Assert.Equal(5f, hit.distance, 1e-3f);
        Assert.Single(Phys.OverlapBox(new Vector3(-3, 0, 1), new Vector3(1, 1, 1)));
    }

    // Short rays inside the box already woken round a moving body skip the wake pass; a mesh
    // that goes dormant in that box afterwards must still be found, before any step wakes it.
    [Fact]
    public void AMeshMadeDormantBesideAMovingBodyIsFoundByARayAtOnce()
    {
        var game = PhysicsWorld.Start();
        var ground = Tile(0, 0);
        var box = PhysicsWorld.Box(new Vector3(3, 2f, 3));
        game.Steps(10); // falling: its woken box is noted
        Assert.False(box.IsSleeping());
        Assert.True(Phys.Raycast(new Vector3(5, 4, 4), -Vector3.UnitY, out var first, 6f));
        Assert.Same(ground, first.collider);

        var go = new GameObject("Shelf") { layer = Layers.Terrain };
        go.transform.position = new Vector3(5, 1, 4);
        var shelf = go.AddComponent<MeshCollider>();
        shelf.SetMesh([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)], [0, 1, 2, 0, 2, 3]);
        var physics = game.Host.GetSystem<PhysicsSystem>();
        Assert.Equal(1, physics.dormantStaticCount);

        Assert.True(Phys.Raycast(new Vector3(5.3f, 4, 4.6f), -Vector3.UnitY, out var hit, 6f));
        Assert.Same(shelf, hit.collider);
        Assert.Equal(3f, hit.distance, 1e-3f);
    }

    // Dormant meshes spread far apart (the grid of where they wait grows as each one is
    // added): every one is still found by a ray, and found only once it joined.
    [Fact]
    public void FarApartDormantMeshesAreEachFoundByARay()
    {
        var game = PhysicsWorld.Start();
        var places = new[] { new Vector2(0, 0), new Vector2(-3000, 5000), new Vector2(2000, -1500), new Vector2(130, 70), new Vector2(-64, -64) };
        var tiles = places.Select(p => Tile(p.X, p.Y)).ToArray();
        var physics = game.Host.GetSystem<PhysicsSystem>();
        game.Steps(1);
        for (int i = tiles.Length - 1; i >= 0; i--)
        {
            Assert.True(Phys.Raycast(new Vector3(places[i].X + 7, 5, places[i].Y + 2), -Vector3.UnitY, out var hit, 10f), $"tile {i}");
            Assert.Same(tiles[i], hit.collider);
            Assert.Equal(i, physics.dormantStaticCount);
        }
    }

    // Terrain chunks join the world as the truck explores, mid-drive: that must not allocate
    // (their bodies, and room in the broad phase, are made while the level loads).
    /// <summary>A terrain-chunk-like mesh: a 16 × 16 grid of 2 m quads, 512 triangles.</summary>
    internal static MeshCollider GridTile(float x, float z) =>
        GridChunks.Make(new Vector3(x, 0, z), static (i, j) => new Vector3(i * 2f - GridChunks.Quads, MathF.Sin(i + j) * 0.1f, j * 2f - GridChunks.Quads));

    private static MeshCollider Tile(float x, float z)
    {
        var go = new GameObject("Tile") { layer = Layers.Terrain };
        go.transform.position = new Vector3(x, 0, z);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(
            [new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    [Fact]
    public void CloneGetsItsOwnBody()
    {
        var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var template = GameObject.NewTemplate("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        var a = EngineObject.Instantiate(template, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 3f, 0), Quaternion.Identity);
        game.Seconds(2f);
        Assert.InRange(a.transform.position.Y, 0.47f, 0.51f);
        Assert.InRange(b.transform.position.Y, 0.47f, 0.51f);
        Assert.Equal(5f, b.transform.position.X, 0.01f);
        Assert.Equal(0, template.transform.position.X, 0.0f);
    }
}

/// <summary>
/// Counted bytes: run with no other test beside it. Another host stepping on another thread
/// at the same moment (the suite runs in parallel) now and then shows up in this thread's
/// count through the physics library's shared state, though one game never runs two hosts.
/// </summary>
[CollectionDefinition(nameof(DormantAllocationTests), DisableParallelization = true)]
[Collection(nameof(DormantAllocationTests))]
public class DormantAllocationTests
{
    [Fact]
    public void ADormantChunkJoinsTheWorldWithoutAllocating()
    {
        var game = PhysicsWorld.Start();
        var chunks = Enumerable.Range(0, 4).Select(i => BodyTests.GridTile(i * 100f, 0f)).ToArray();
        var physics = game.Host.GetSystem<PhysicsSystem>();
        game.Steps(1);
        // The first one to join runs every path once.
        Assert.True(Phys.Raycast(new Vector3(3.3f, 5, 3.7f), -Vector3.UnitY, out _, 10f));

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = Phys.Raycast(new Vector3(103.3f, 5, 3.7f), -Vector3.UnitY, out var hit, 10f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(found);
        Assert.Same(chunks[1], hit.collider);
        Assert.Equal(2, physics.dormantStaticCount);
        Assert.Equal(0, bytes);
    }

}
