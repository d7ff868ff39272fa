using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Xunit;

using Layers = MonsterTruck.Game.Layers;
using Phys = MonsterTruck.Engine.Physics.Physics;

using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Physics;

// Terrain chunks ahead of a moving body go into the broad phase a few triangles a step, so
// reaching new ground is no hitch; anything that reaches a chunk still going in makes it join whole.
public class ChunkJoinTests
{
    private const float Size = 32f;

    /// <summary>A terrain-chunk-like square: 16 × 16 quads of 2 m, 512 triangles, its corner at (x, z).</summary>
    private static MeshCollider Chunk(float x, float z) =>
        GridChunks.Make(new Vector3(x, 0, z), static (i, j) => new Vector3(i * 2f, 0f, j * 2f));

    [Fact]
    public void ADriveAcrossChunksNeverJoinsOneWholeInAStep()
    {
        var game = PhysicsWorld.Start(1f / 60f);
        var physics = game.Host.GetSystem<PhysicsSystem>();
        var row = Enumerable.Range(0, 8).Select(i => Chunk(i * Size, 0)).ToArray();
        var off = Chunk(0, 200f); // beside the road: never reached
        var box = PhysicsWorld.Box(new Vector3(4, 0.6f, Size / 2));
        game.Seconds(0.5f);
        int joinedAtStart = row.Length - physics.dormantStaticCount + 1;

        int worstStep = 0;
        bool seenJoining = false;
        float lowest = float.MaxValue;
        while (box.transform.position.X < 7 * Size)
        {
            box.velocity = new Vector3(22f, box.velocity.Y, 0);
            int before = physics.broadPhaseShapeCount;
            game.Steps(1);
            worstStep = Math.Max(worstStep, physics.broadPhaseShapeCount - before);
            seenJoining |= physics.joiningStaticCount > 0;
            lowest = MathF.Min(lowest, box.transform.position.Y);
        }

        Assert.True(joinedAtStart < 4, $"{joinedAtStart} chunks joined before the drive");
        Assert.True(seenJoining, "nothing joined bit by bit");
        Assert.InRange(worstStep, 1, PhysicsSystem.JoinTrianglesPerStep);
        Assert.True(lowest > 0.4f, $"fell to {lowest}");
        Assert.True(Phys.Raycast(new Vector3(21.3f, 5, 203.7f), -Vector3.UnitY, out var hit, 10f), "the chunk beside the road");
        Assert.Same(off, hit.collider);
    }

    public enum Reach { Ray, Moved, Rescaled, Destroyed, Disabled }

    // A chunk caught part-way in: whatever reaches it next finds it whole, where it now is, or
    // finds nothing once it is gone.
    [Theory]
    [InlineData(Reach.Ray)]
    [InlineData(Reach.Moved)]
    [InlineData(Reach.Rescaled)]
    [InlineData(Reach.Destroyed)]
    [InlineData(Reach.Disabled)]
    public void AChunkPartWayInIsWholeOrGoneWhenReached(Reach how)
    {
        var game = PhysicsWorld.Start(1f / 60f);
        var physics = game.Host.GetSystem<PhysicsSystem>();
        PhysicsWorld.Ground(150f); // to x = 75, short of the chunk
        var target = Chunk(3 * Size, 0);
        var box = PhysicsWorld.Box(new Vector3(4, 0.6f, Size / 2));
        game.Seconds(0.5f);
        for (int i = 0; i < 180 && physics.joiningStaticCount == 0; i++)
        {
            box.velocity = new Vector3(25f, box.velocity.Y, 0);
            game.Steps(1);
        }
        Assert.Equal(1, physics.joiningStaticCount);
        // Stopped short of it, far enough that it would not join for the box.
        game.Host.DestroyImmediate(box.gameObject);
        int partly = physics.broadPhaseShapeCount;

        // Off the quads' diagonals: a ray straight down a triangle edge can miss.
        var far = new Vector3(3 * Size + 31.3f, 5, 30.6f);
        switch (how)
        {
            case Reach.Ray:
                Assert.True(Phys.Raycast(far, -Vector3.UnitY, out var hit, 10f));
                Assert.Same(target, hit.collider);
                Assert.Equal(5f, hit.distance, 1e-3f);
                break;
            case Reach.Moved:
                target.transform.position += new Vector3(0, 0, 100f);
                game.Steps(1);
                Assert.False(Phys.Raycast(far, -Vector3.UnitY, 10f));
                Assert.False(Phys.Raycast(new Vector3(3 * Size + 1.3f, 5, 0.6f), -Vector3.UnitY, 10f));
                Assert.True(Phys.Raycast(far + new Vector3(0, 0, 100f), -Vector3.UnitY, out hit, 10f));
                Assert.Same(target, hit.collider);
                Assert.True(Phys.Raycast(new Vector3(3 * Size + 1.3f, 5, 100.6f), -Vector3.UnitY, out hit, 10f));
                Assert.Same(target, hit.collider);
                break;
            case Reach.Rescaled:
                target.transform.localScale = new Vector3(0.5f, 1f, 0.5f);
                game.Steps(1);
                Assert.False(Phys.Raycast(far, -Vector3.UnitY, 10f));
                Assert.True(Phys.Raycast(new Vector3(3 * Size + 15.3f, 5, 14.6f), -Vector3.UnitY, out hit, 10f));
                Assert.Same(target, hit.collider);
                break;
            case Reach.Destroyed:
            case Reach.Disabled:
                if (how == Reach.Destroyed) game.Host.DestroyImmediate(target.gameObject);
                else target.enabled = false;
                game.Steps(2);
                Assert.False(Phys.Raycast(new Vector3(3 * Size + 1.3f, 5, 0.6f), -Vector3.UnitY, 10f));
                Assert.True(physics.broadPhaseShapeCount < partly);
                Assert.Equal(0, physics.joiningStaticCount);
                break;
        }
        Assert.Equal(0, physics.joiningStaticCount);
    }
}
