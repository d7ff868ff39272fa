using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

/// <summary>
/// Broken pieces on terrain meshes of big triangles (as the levels' 5 m cells), where they meet
/// the ground through the plain box-against-plane test: they must come to rest on the surface,
/// neither sunk into it nor floating, over creases and slopes too.
/// </summary>
/// <remarks>
/// Run with no other test beside it, after the rest. Beside the whole suite a piece now and then
/// came to rest a few centimetres off (once 20 cm sunk in a valley), though in a process of its
/// own the same cases always rest within 3 cm (alone, under heavy machine load, with the physics
/// ids shifted, with the runtime's compiler tiers forced either way). Suspected: the settling is
/// chaotic and which compiled form of the math runs depends on what the process ran before.
/// </remarks>
[CollectionDefinition(nameof(PieceGroundTests), DisableParallelization = true)]
[Collection(nameof(PieceGroundTests))]
public class PieceGroundTests
{
    private const float Dt = 0.02f;
    private const float Cell = 5f;

    public enum Ground { Flat, Ridge, Valley, Slope }

    private static float Height(Ground g, float x, float z) => g switch
    {
        Ground.Ridge => 2f - 0.15f * MathF.Abs(x),
        Ground.Valley => 0.15f * MathF.Abs(x),
        Ground.Slope => 0.2f * x + 0.05f * z,
        _ => 0f,
    };

    /// <summary>
    /// A terrain mesh over ±40 m in 5 m cells, wound and split as the levels' chunks are. The
    /// creases of the height functions lie on grid lines, so the mesh is the function exactly.
    /// </summary>
    private static void Terrain(Ground g)
    {
        const int n = 16;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = -40f + i * Cell, z = -40f + j * Cell;
                verts[j * (n + 1) + i] = new Vector3(x, Height(g, x, z), z);
            }
        var tris = new List<int>();
        for (int b = 0; b < n; b++)
            for (int a = 0; a < n; a++)
            {
                int va = b * (n + 1) + a, vb = va + 1, vc = va + n + 1, vd = vc + 1;
                tris.AddRange([va, vc, vd, va, vd, vb]);
            }
        var go = new GameObject("Terrain") { layer = Layers.Terrain };
        go.AddComponent<MeshCollider>().SetMesh(verts, tris.ToArray());
    }

    /// <summary>How far the lowest corner of a piece's collider is above the ground under it (negative: sunk).</summary>
    private static float Gap(Ground g, Rigidbody piece)
    {
        var half = piece.GetComponent<BoxCollider>()!.size * 0.5f;
        float least = float.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) != 0 ? half.X : -half.X, (k & 2) != 0 ? half.Y : -half.Y, (k & 4) != 0 ? half.Z : -half.Z);
            var w = piece.transform.TransformPoint(c);
            least = MathF.Min(least, w.Y - Height(g, w.X, w.Z));
        }
        return least;
    }

    private static SphereCollider Shot(Vector3 at) => PropStage.Bullet(at, new Vector3(0, 0, 4), kinematic: true);

    [Theory]
    [InlineData(Ground.Flat, 0f)]
    // the crate stands on the crest: its pieces land across it and down both sides
    [InlineData(Ground.Ridge, 0f)]
    [InlineData(Ground.Valley, 0f)]
    [InlineData(Ground.Valley, 3f)]
    [InlineData(Ground.Slope, 0f)]
    public void A_broken_crates_pieces_come_to_rest_on_the_ground(Ground g, float x)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = Dt;
        Terrain(g);
        var kit = new BreakableKit();
        var crate = kit.Place(BreakableKind.Crate, new Vector3(x, Height(g, x, -10f) + 0.01f, -10f), Quaternion.Identity);
        game.RunFrames(25, Dt);
        crate.OnTriggerEnter(Shot(crate.transform.position));
        game.RunFrames((int)(8f / Dt), Dt);

        var bits = crate.brokenVersion!.GetComponent<BrokenPieces>()!;
        Assert.Equal(6, bits.LaunchedCount);
        Assert.Equal(0, bits.LostCount);
        Assert.True(bits.Settled, "the pieces are still moving after 8 s");
        foreach (var p in crate.brokenVersion.GetComponentsInChildren<Rigidbody>())
        {
            if (!p.GetComponent<Engine.Render.MeshRenderer>()!.enabled) continue;
            Assert.True(p.IsSleeping(), $"{p.name} is awake");
            Assert.InRange(Gap(g, p), -0.03f, 0.03f);
        }
    }

    public enum Start { Resting, HalfSunk, TiltedSunk, OnCrest, WhollyUnder, GroundIgnored }

    [Theory]
    [InlineData(Start.Resting, true)]
    // pushed up out of the ground, never down through it
    [InlineData(Start.HalfSunk, true)]
    [InlineData(Start.TiltedSunk, true)]
    // laid flat across a crest, touching it with no corner: the crest holds it up
    [InlineData(Start.OnCrest, true)]
    // wholly under the surface it is out of the world: left to fall
    [InlineData(Start.WhollyUnder, false)]
    // the collision matrix still rules
    [InlineData(Start.GroundIgnored, false)]
    public void A_loose_piece_ends_on_top_of_the_ground_or_falls_away(Start start, bool onTop)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = Dt;
        var g = start == Start.OnCrest ? Ground.Ridge : Ground.Slope;
        Terrain(g);
        _ = new BreakableKit();
        if (start == Start.GroundIgnored) Engine.Physics.Physics.IgnoreLayerCollision(BreakableKit.DebrisLayer, Layers.Terrain);
        var go = new GameObject("Piece") { layer = BreakableKit.DebrisLayer };
        var size = new Vector3(1.2f, 0.24f, 1.2f);
        go.AddComponent<BoxCollider>().size = size;
        // Tilted along the slope: the surface climbs 0.2 m a metre in x.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(0.2f));
        float up = start switch
        {
            Start.Resting => 0.13f,
            Start.HalfSunk => 0.02f,
            Start.TiltedSunk => 0.1f,
            Start.OnCrest => 0.125f,
            Start.WhollyUnder => -0.5f,
            _ => 0.13f,
        };
        var rot = start switch
        {
            Start.TiltedSunk => along * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f),
            Start.OnCrest => Quaternion.Identity,
            _ => along,
        };
        float x = start == Start.OnCrest ? 0f : 2f;
        go.transform.SetPositionAndRotation(new Vector3(x, Height(g, x, 3f) + up, 3f), rot);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.friction = 0.7f;
        float crestInside = 0f;
        for (int i = 0; i < (int)(3f / Dt); i++)
        {
            game.RunFrames(1, Dt);
            // How far the crest line under the piece reaches into it.
            var local = Vector3.Transform(new Vector3(0f, Height(Ground.Ridge, 0f, 0f), rb.transform.position.Z) - rb.transform.position, Quaternion.Conjugate(rb.transform.rotation));
            if (g == Ground.Ridge && MathF.Abs(local.X) < 0.6f && MathF.Abs(local.Z) < 0.6f) crestInside = MathF.Max(crestInside, local.Y + 0.12f);
        }
        Assert.True(crestInside < 0.03f, $"the crest went {crestInside} m into the piece");
        // Balanced on the crest it may stay there, its corners clear of the slopes.
        if (onTop) Assert.InRange(Gap(g, rb), -0.03f, start == Start.OnCrest ? 0.1f : 0.03f);
        else Assert.True(Gap(g, rb) < -1f, $"held at {Gap(g, rb)} m");
    }
}
