/*
 * Checks the spots LevelWeapons plans for a level's pickup and targets. The fixture switches the
 * shared mission world to the level, and the plan is then measured against the walk, the drive,
 * the road network and the terrain. Distances are taken in plan, without height.
 */
using System.Numerics;
using MonsterTruck.Game.Scenes.Levels;
using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Levels;

/// <summary>The weapons lying on mission walks: found near the walk, never on a road or in the truck's way.</summary>
public sealed class LevelWeaponsTests(MissionWorldFixture world) : IClassFixture<MissionWorldFixture>
{
    public static TheoryData<int> Offered => new(LevelWeapons.Offered.Keys);

    [Theory, MemberData(nameof(Offered))]
    public void Pickup_beside_the_walk_targets_off_every_road(int level)
    {
        world.Use(level);
        var plan = LevelWeapons.Plan(world.Layout, level, LevelWeapons.Offered[level]);
        Assert.NotNull(plan);
        var walk = world.Layout.WalkPath(level);
        // The walk is a polyline, so the least distance over its segments counts: a pickup may lie
        // beside the middle of a long leg, far from both waypoints.
        float nearestWalk = Enumerable.Range(1, walk.Count - 1).Min(i => ToSegment(plan!.Pickup, walk[i - 1], walk[i]));
        Assert.InRange(nearestWalk, 1.5f, LevelWeapons.PickupOffset + 1f);
        var drive = world.Layout.Route(level);
        foreach (var p in plan!.Targets.Append(plan.Pickup))
        {
            var road = world.Layout.Terrain.Roads.Nearest(p.X, p.Z, 60f);
            Assert.True(road.Road == null || road.DistanceToCentre >= road.Road.HalfWidth + LevelWeapons.RoadClearance - 0.01f, $"{p} is {road.DistanceToCentre} m from a road");
            Assert.True(drive.Min(d => Flat(d - p)) > WorldBuilder.RoadHalfWidth + 6f, $"{p} is by the drive");
            Assert.InRange(p.Y - world.Layout.Terrain.Surface(p.X, p.Z), -0.01f, 0.01f);
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        // The clamp keeps the nearest point on the segment: from (0,0) to (10,0), a point at
        // (12,5) gives 1.2, cut to 1. A segment of almost no length takes 0, which avoids dividing
        // by zero.
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }
}
