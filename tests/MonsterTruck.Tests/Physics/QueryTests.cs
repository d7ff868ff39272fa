/*
 * Checks raycasts, linecasts and box overlaps against colliders at known places, and the layer
 * numbers used in their masks. Most tests share the scene built by Row, three boxes along +z, and
 * query it straight after building, before any step has run. The test of moved statics builds its
 * own scene and steps after each move, before it casts again.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using Phys = MonsterTruck.Engine.Physics.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Each box is 1 m deep, so its faces lie 0.5 m either side of its centre: trigger 2.5 to 3.5,
    /// wall 4.5 to 5.5, far box 9.5 to 10.5. The distances expected below come from these faces.
    /// </summary>
    private static HeadlessGame Row()
    {
        // Along +z: a wall on "Walls" at z = 5, a trigger at z = 3, a box on "Default" at z = 10.
        var game = PhysicsWorld.Start();
        PhysicsWorld.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 1), Layers.Walls, "Wall");
        var trig = PhysicsWorld.StaticBox(new Vector3(0, 0, 3), new Vector3(2, 2, 1), Layers.Default, "Trigger");
        trig.GetComponent<BoxCollider>()!.isTrigger = true;
        PhysicsWorld.StaticBox(new Vector3(0, 0, 10), new Vector3(2, 2, 1), Layers.Default, "Far");
        return game;
    }

    /// <summary>
    /// Each row removes something nearer until the next box answers: ignoring triggers moves the
    /// hit from 2.5 to the wall at 4.5, and masking out the wall's layer as well moves it to 9.5.
    /// Nothing is on the terrain layer, so a null name stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(Phys.AllLayers, QueryTriggerInteraction.Collide, "Trigger", 2.5f)]
    [InlineData(Phys.AllLayers, QueryTriggerInteraction.Ignore, "Wall", 4.5f)]
    [InlineData(1 << Layers.Default, QueryTriggerInteraction.Ignore, "Far", 9.5f)]
    [InlineData(1 << Layers.Walls, QueryTriggerInteraction.Collide, "Wall", 4.5f)]
    [InlineData(1 << Layers.Terrain, QueryTriggerInteraction.Collide, null, 0f)]
    public void RaycastReturnsTheNearestHitOnTheMaskedLayers(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        var game = Row();
        bool hit = Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.collider!.name);
        Assert.Equal(distance, h.distance, 1e-3f);
        // The ray starts at the origin along +z, so the hit's z equals its distance; the normal
        // points back at the start, hence -1.
        Assert.Equal(new Vector3(0, 0, distance), h.point);
        Assert.Equal(-1f, h.normal.Z, 1e-3f);
        game.Steps(1);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndIgnoresShapesAroundItsOrigin()
    {
        var game = Row();
        // The wall's near face is at 4.5, half a metre beyond the 4 m limit.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, 1 << Layers.Walls));
        // Starting inside the wall: the wall itself is not a hit, the far box is.
        Assert.True(Phys.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var h, 100f, Phys.AllLayers));
        Assert.Equal("Far", h.collider!.name);
        game.Steps(1);
    }

    [Fact]
    public void LinecastFindsTheFirstThingBetweenTwoPoints()
    {
        var game = Row();
        // Cast backwards from z = 8, it meets the wall's far face at 5.5: distance 8 - 5.5 = 2.5,
        // with the normal toward +z.
        Assert.True(Phys.Linecast(new Vector3(0, 0, 8), new Vector3(0, 0, 0), out var h, 1 << Layers.Walls));
        Assert.Equal("Wall", h.collider!.name);
        Assert.Equal(2.5f, h.distance, 1e-3f);
        Assert.Equal(1f, h.normal.Z, 1e-3f);
        // This segment ends at z = 4, short of the wall's face at 4.5. It does cross the trigger,
        // which the mask leaves out.
        Assert.False(Phys.Linecast(new Vector3(0, 0, 0), new Vector3(0, 0, 4), 1 << Layers.Walls));
        // With no mask or trigger setting given, the trigger is counted too, making three.
        Assert.Equal(3, Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f).Length);
        game.Steps(1);
    }

    [Fact]
    public void OrientedBoxOverlapReturnsEveryColliderOnTheMask()
    {
        var game = Row();
        // A long box along z touches all three.
        var all = Phys.OverlapBox(new Vector3(0, 0, 6), new Vector3(0.5f, 0.5f, 5f), Quaternion.Identity);
        // The box spans z = 1 to 11. The names are sorted because the order of the overlap results
        // is not what is tested.
        Assert.Equal(["Far", "Trigger", "Wall"], all.Select(c => c.name).Order());
        var walls = Phys.OverlapBox(new Vector3(0, 0, 6), new Vector3(0.5f, 0.5f, 5f), Quaternion.Identity, 1 << Layers.Walls);
        Assert.Equal("Wall", Assert.Single(walls).name);
        // The same box turned across the row, centred between the trigger and the wall, touches nothing.
        var across = Phys.OverlapBox(new Vector3(0, 0, 4f), new Vector3(0.4f, 0.5f, 5f), MathX.Euler(0, 90, 0));
        // Turned by 90°, its 0.4 half width lies along z and covers 3.6 to 4.4, between the
        // trigger's end at 3.5 and the wall's start at 4.5.
        Assert.Empty(across);
        // Turned 45°, its corner reaches into the wall.
        Assert.NotEmpty(Phys.OverlapBox(new Vector3(0, 0, 3.95f), new Vector3(0.4f, 0.5f, 0.4f), MathX.Euler(0, 45, 0), 1 << Layers.Walls));
        // Unturned it reaches 3.95 + 0.4 = 4.35 and misses. Turned by 45° the corner reaches 0.8 ×
        // 0.707 = 0.566 further than the centre, to about 4.516, just past 4.5.
        Assert.Empty(Phys.OverlapBox(new Vector3(0, 0, 3.95f), new Vector3(0.4f, 0.5f, 0.4f), Quaternion.Identity, 1 << Layers.Walls));
        var buffer = new Collider[1];
        // Three colliders match but the buffer holds one, so the returned count is capped at the
        // buffer's length.
        Assert.Equal(1, Phys.OverlapBoxNonAlloc(new Vector3(0, 0, 6), new Vector3(0.5f, 0.5f, 5f), buffer, Quaternion.Identity));
        game.Steps(1);
    }

    // Queries see static colliders where their transform put them: moved directly, moved
    // again later, or carried by a parent that moved (the step only visits statics that moved).
    [Fact]
    public void QueriesFollowMovedStatics()
    {
        var game = PhysicsWorld.Start();
        var wall = PhysicsWorld.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 1), Layers.Walls, "Wall");
        var holder = new GameObject("Holder");
        var post = PhysicsWorld.StaticBox(new Vector3(3, 0, 8), new Vector3(1, 2, 1), Layers.Walls, "Post");
        // The holder is still at the origin, so the post stays at (3, 0, 8), off the ray's path.
        post.transform.SetParent(holder.transform, true);
        game.Steps(1);

        wall.transform.position = new Vector3(0, 0, 20);
        game.Steps(1);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f));
        Assert.Equal(19.5f, h.distance, 1e-3f);

        wall.transform.position = new Vector3(0, 0, 30);
        // Two steps this time, the second with nothing newly moved: the wall must stay at its new
        // place.
        game.Steps(2);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        Assert.Equal(29.5f, h.distance, 1e-3f);

        // Only the parent moves. It carries the post from x = 3 to x = 0, into the ray, where its
        // near face at 8 - 0.5 = 7.5 hides the wall at 29.5.
        holder.transform.position = new Vector3(-3, 0, 0);
        game.Steps(1);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        Assert.Equal("Post", h.collider!.gameObject.name);
        Assert.Equal(7.5f, h.distance, 1e-3f);
    }

    [Fact]
    public void NamedLayersAndMasks()
    {
        Assert.Equal(14, Layers.NameToLayer("Weapon"));
        int mask = Layers.GetMask("Default", "Terrain", "Vehicle Mesh Collider", "Walls", "Weapon");
        // Each name adds one bit, so a name resolved to another number would change the combined
        // mask.
        Assert.Equal((1 << 0) | (1 << 8) | (1 << 9) | (1 << 10) | (1 << 14), mask);
    }
}
