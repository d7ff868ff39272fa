/*
 * Builds single level pieces (the gated yard, the coin burst, the mud patch, the terrain mesh) in
 * code and checks how they behave once physics and the clock run. The gate and mud tests stand on
 * FlatWorld, a level ground at height 0, where they place a piece and step the headless game by
 * seconds. The terrain tests bring their own height functions and compare WorldTerrain.Surface
 * with raycasts, or mesh bounds with the map's size. Order matters there: roads go in first, then
 * Bake, and only after that are chunks, meshes or heights taken.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;
using PhysicsApi = MonsterTruck.Engine.Physics.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Levels;

public class WorldPieceTests
{
    /// <summary>
    /// Starts a new headless game with 80 m by 80 m of flat ground (half size 40) in 5 m cells. The
    /// terrain is baked before its chunks are built, and the caller gets the game back because only
    /// stepping it makes time pass.
    /// </summary>
    private static (HeadlessGame game, WorldTerrain terrain, WorldLook look) FlatWorld()
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = 0.02f;
        var terrain = new WorldTerrain(40f, 5f, (_, _) => 0f);
        terrain.Bake();
        var look = new WorldLook(false);
        var ground = new GameObject("Ground") { layer = Layers.Terrain };
        terrain.BuildChunks(ground, look.Terrain);
        return (game, terrain, look);
    }

    [Fact]
    public void The_yard_gate_stays_shut_until_the_character_comes_near_then_opens_the_way()
    {
        var (game, terrain, look) = FlatWorld();
        var parent = new GameObject("Level");
        // The gate lies on the line x = 0 on the yard's +Z side: the ray in Blocked runs from z =
        // 20 down to z = 5 and must meet the door on its way.
        var (yard, door) = Pieces.Yard(parent.transform, look, terrain, Vector3.Zero, Vector3.UnitZ, 26f, 18f, 8f);
        var walker = new GameObject("Walker") { tag = "Player" };
        walker.transform.position = new Vector3(0, 0, 40f);
        // A ray through the gate at chest height hits the door while it is shut.
        bool Blocked() => PhysicsApi.Raycast(new Vector3(0, 1.2f, 20f), -Vector3.UnitZ, out var hit, 15f, 1 << Layers.Walls) && hit.collider!.gameObject == door.gameObject;
        // Three seconds with the walker 40 m off show that time alone does not open this door, as
        // openAfter is left at its default here.
        game.RunSeconds(3f);
        Assert.False(door.isOpen);
        Assert.True(Blocked());
        walker.transform.position = new Vector3(0, 0, 16f);
        // Six seconds cover both the opening and the whole slide, which the exact comparison with
        // openLocal below depends on.
        game.RunSeconds(6f);
        Assert.True(door.isOpen);
        Assert.False(Blocked());
        Assert.Equal(door.openLocal, door.transform.localPosition);
        // The rest of the wall still stops the walker.
        Assert.True(PhysicsApi.Raycast(new Vector3(9f, 1.2f, 20f), -Vector3.UnitZ, out _, 15f, 1 << Layers.Walls));
    }

    [Fact]
    public void A_gate_on_a_timer_opens_by_itself()
    {
        var (game, terrain, look) = FlatWorld();
        var (_, door) = Pieces.Yard(new GameObject("Level").transform, look, terrain, Vector3.Zero, Vector3.UnitZ, 26f, 18f, 8f);
        // No walker exists in this test, so only the timer can open the door. The two checks fall
        // at 1.5 s and 2.5 s, on either side of the 2 s set here.
        door.openAfter = 2f;
        game.RunSeconds(1.5f);
        Assert.False(door.isOpen);
        game.RunSeconds(1f);
        Assert.True(door.isOpen);
    }

    [Fact]
    public void The_coin_burst_rises_spins_and_removes_itself_after_two_seconds()
    {
        var game = HeadlessGame.Start();
        var template = Effects.CoinEffect();
        Assert.True(template.isTemplate);
        var burst = EngineObject.Instantiate(template, new Vector3(5, 2, 5), Quaternion.Identity);
        game.RunSeconds(0.5f);
        Assert.False(burst.IsDestroyed);
        // The children are copied into a list while the burst is alive; each must have climbed
        // above 3 m after half a second, from a burst placed at 2 m.
        var coins = Enumerable.Range(0, burst.transform.childCount).Select(i => burst.transform.GetChild(i)).ToList();
        Assert.True(coins.Count >= 5);
        Assert.All(coins, c => Assert.True(c.position.Y > 3f));
        // Brings the total to 2.1 s, just past the burst's two-second life.
        game.RunSeconds(1.6f);
        Assert.True(burst.IsDestroyed);
        // The template is left for the next checkpoint.
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Mud_slows_a_body_sliding_through_it()
    {
        // Each call starts its own world, so the free run and the mud run differ in nothing but
        // the patch. At its starting 12 m/s the sled covers up to 18 m in 1.5 s, from z = -5 to z
        // = 13, across the spot where the patch is placed.
        float SpeedAfterSlide(bool mud)
        {
            var (game, terrain, look) = FlatWorld();
            if (mud) Pieces.Patch(new GameObject("Level").transform, look, terrain, new Vector3(0, 0, 10f), Vector3.UnitZ, 30f, 12f, false);
            var go = new GameObject("Sled");
            go.transform.position = new Vector3(0, 0.6f, -5f);
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 3f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 500f;
            // Without contact friction, the ground takes next to nothing from the sled and the
            // loss measured is the mud's.
            rb.friction = 0f;
            game.RunFrames(1);
            rb.velocity = new Vector3(0, 0, 12f);
            game.RunSeconds(1.5f);
            return rb.velocity.Z;
        }
        float free = SpeedAfterSlide(false), slowed = SpeedAfterSlide(true);
        // The bound is relative to the free run: if that still did 12 m/s, the mud run would have
        // to end below 9.6 m/s.
        Assert.True(slowed < free * 0.8f, $"{slowed:F1} m/s in mud against {free:F1} m/s without");
        Assert.True(slowed > 2f, "mud slows, it does not stop");
    }

    [Fact]
    public void Terrain_collision_matches_the_drawn_surface()
    {
        var game = HeadlessGame.Start();
        var terrain = new WorldTerrain(60f, 5f, (x, z) => 4f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f));
        var road = RoadPath.FromPolyline("test", new List<Vector2> { new(-50, -7), new(50, 9) }, 5f);
        // The road has to be added before Bake, so that its cut is part of both the surface
        // heights and the collision chunks compared below.
        terrain.AddRoad(road);
        terrain.Bake();
        terrain.BuildChunks(new GameObject("Ground"), new Material());
        game.RunFrames(1);
        for (int i = 0; i < 60; i++)
        {
            // Hashing the loop index gives the same 60 spots on every run, so a failure can be
            // repeated. A hash from 0 to 1 lands between -55 and 55, clear of the map's edge at
            // 60.
            float x = (Noise.Hash(9, i, 1) - 0.5f) * 110f, z = (Noise.Hash(9, i, 2) - 0.5f) * 110f;
            // The ray spans heights from 30 down to -30, well beyond the hills' 4 m either way.
            Assert.True(PhysicsApi.Raycast(new Vector3(x, 30f, z), -Vector3.UnitY, out var hit, 60f, 1 << Layers.Terrain), $"no terrain at {x}, {z}");
            Assert.Equal(terrain.Surface(x, z), hit.point.Y, 0.02f);
        }
        // The road is cut level across its width.
        var mid = road.PointAt(road.Length * 0.5f);
        // Up crossed with the road's direction points sideways, so the next line compares the
        // centre line with a point 4 m to its side.
        var across = Vector3.Cross(Vector3.UnitY, road.TangentAt(road.Length * 0.5f));
        Assert.Equal(terrain.Surface(mid.X, mid.Z), terrain.Surface(mid.X + across.X * 4f, mid.Z + across.Z * 4f), 0.15f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Merged_far_terrain_blocks_cover_the_map_to_its_edges(int span)
    {
        // 100 m half size in 5 m cells: 40 cells, five chunks a side, so the last blocks are partial.
        var terrain = new WorldTerrain(100f, 5f, (x, z) => 0.05f * x + 0.02f * z);
        terrain.Bake();
        // 40 cells make five chunks a side, so a chunk is 40 m. With span 2 the blocks start at
        // chunks 0, 2 and 4, and the last holds one chunk: x0 = 60, and 60 + 80 is cut to 100.
        int chunks = terrain.N / WorldTerrain.ChunkCells;
        float covered = 0f;
        for (int cj = 0; cj < chunks; cj += span)
            for (int ci = 0; ci < chunks; ci += span)
            {
                var m = terrain.ChunkMesh(ci, cj, span, skirts: false, span: span);
                var b = m.bounds;
                float x0 = -100f + ci * WorldTerrain.ChunkCells * 5f, z0 = -100f + cj * WorldTerrain.ChunkCells * 5f;
                Assert.Equal(x0, b.min.X, 3);
                Assert.Equal(z0, b.min.Z, 3);
                Assert.Equal(MathF.Min(100f, x0 + span * 40f), b.max.X, 3);
                Assert.Equal(MathF.Min(100f, z0 + span * 40f), b.max.Z, 3);
                covered += b.size.X * b.size.Z;
            }
        // A gap would make the sum too small and an overlap too large. With span 4 the blocks add
        // up to 160 x 160 + 2 x (160 x 40) + 40 x 40 = 40000.
        Assert.Equal(200f * 200f, covered, 1);
    }
}
