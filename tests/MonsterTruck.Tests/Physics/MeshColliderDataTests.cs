using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Phys = MonsterTruck.Engine.Physics.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

/// <summary>Collision shapes of a triangle mesh made ahead (off the main thread) serve the collider they were made for.</summary>
public class MeshColliderDataTests
{
    // A sloped quad: a ray straight down at (x, z) meets it at y = 0.25·x + 2 (all times the scale).
    private static readonly Vector3[] Slope = [new(-20, -3, -20), new(-20, -3, 20), new(20, 7, 20), new(20, 7, -20)];
    private static readonly int[] Faces = [0, 1, 2, 0, 2, 3];

    // Made on a worker, with or without its shapes; taken by a scaled collider (which must build its
    // own), and handed to a second collider (which must build its own: a shape has one body).
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public async Task Rays_meet_a_mesh_made_ahead_where_they_meet_one_built_in_place(bool withShapes, float scale)
    {
        var game = PhysicsWorld.Start();
        var data = await Task.Run(() =>
        {
            var d = new MeshColliderData(Slope, Faces);
            if (withShapes) d.MakeShapes();
            return d;
        });
        game.Host.MakeCurrent(); // the test may go on on another thread
        var first = Tile(new Vector3(0, 0, 0), scale, data);
        var second = Tile(new Vector3(200, 0, 0), 1f, data);
        game.Steps(1);
        foreach (var (collider, at, k) in new[] { (first, Vector3.Zero, scale), (second, new Vector3(200, 0, 0), 1f) })
            foreach (float x in new[] { -12f, 3f, 15f })
            {
                Assert.True(Phys.Raycast(at + new Vector3(x * k, 40, 4 * k), -Vector3.UnitY, out var hit, 100f, Layers.Mask(Layers.Terrain)));
                Assert.Same(collider, hit.collider);
                Assert.Equal((0.25f * x + 2f) * k, hit.point.Y, 1e-3f);
            }
    }

    private static MeshCollider Tile(Vector3 at, float scale, MeshColliderData data)
    {
        var go = new GameObject("Tile") { layer = Layers.Terrain };
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(data);
        return mesh;
    }
}
