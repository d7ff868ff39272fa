/*
 * Checks that built mission and snow levels can be played: starts on the ground, clear walks and
 * drives, ordered checkpoints, reachable time limits and a bounded draw count. The fixtures build
 * the worlds and keep them between cases, so a test first calls Use or Get to pick its level and
 * make that host current. LevelChecks then probes the physics world and measures along routes,
 * while DrawCalls repeats the culling for a camera. Because the mission world is shared, a test
 * that switches something on must switch it off again.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Levels;

/// <summary>One built world per mode, shared by the checks; a case switches on the level root it looks at.</summary>
public sealed class MissionWorldFixture : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly WorldLayout Layout;

    public MissionWorldFixture()
    {
        Game = HeadlessGame.Start();
        Layout = WorldBuilder.Build(1, 1);
        Game.RunFrames(2);
    }

    /// <summary>
    /// Takes a level from 1 to 10, whose root sits at index level - 1, and leaves only that root
    /// active, so solids of the other levels don't show up in the checks. The frame runs after the
    /// switch and before the caller's first query.
    /// </summary>
    public void Use(int level)
    {
        Game.Host.MakeCurrent();
        for (int i = 0; i < 10; i++) Layout.LevelRoots[i]!.SetActive(i == level - 1);
        Game.RunFrames(1);
    }

    public void Dispose() { }
}

/// <summary>
/// Unlike the mission world, which holds ten level roots at once, a snow world is built for one
/// level. Worlds are therefore built on first request and kept by level number, so later cases for
/// the same level reuse them.
/// </summary>
public sealed class SnowWorldFixture
{
    public readonly Dictionary<int, (HeadlessGame game, WorldLayout layout)> Worlds = new();

    public (HeadlessGame game, WorldLayout layout) Get(int level)
    {
        if (!Worlds.TryGetValue(level, out var w))
        {
            var g = HeadlessGame.Start();
            w = (g, WorldBuilder.Build(2, level));
            g.RunFrames(2);
            Worlds[level] = w;
        }
        // Needed on a cache hit too, since another level's host may have become current in the
        // meantime.
        w.game.Host.MakeCurrent();
        return w;
    }
}

internal static class LevelChecks
{
    /// <summary>
    /// Layer masks with one bit per layer; the shift binds tighter than the |, so each term is a
    /// complete bit.
    /// </summary>
    public const int Solids = 1 << Layers.Props | 1 << Layers.Walls | 1 << Layers.Default;
    public const int Ground = 1 << Layers.Terrain;

    /// <summary>
    /// The ray starts 4 m above the point and is 45 m long, so it finds ground from 4 m above to 41
    /// m below it. The start height lets it hit terrain that rises a little over the given point.
    /// </summary>
    public static bool GroundBelow(Vector3 p, out RaycastHit hit) =>
        MonsterTruck.Engine.Physics.Physics.Raycast(p + new Vector3(0, 4f, 0), -Vector3.UnitY, out hit, 45f, Ground, QueryTriggerInteraction.Ignore);

    /// <summary>Solid colliders in a box standing on the route, except the gate that slides open.</summary>
    public static List<Collider> SolidsIn(Vector3 centre, Vector3 half, Quaternion rot) =>
        MonsterTruck.Engine.Physics.Physics.OverlapBox(centre, half, rot, Solids, QueryTriggerInteraction.Ignore).Where(c => c.gameObject.name != "Sliding door").ToList();

    /// <summary>
    /// Projects the point onto each route segment in plan and returns the distance travelled along
    /// the route to the nearest projection, with the sideways distance in offset. For a route
    /// (0,0), (100,0), (100,50) and a point at (103,20), the second segment wins with t = 0.4,
    /// giving 100 + 20 = 120 and an offset of 3. On a tie the earlier segment stays. A route of
    /// fewer than two points gives 0 and an offset of float.MaxValue.
    /// </summary>
    public static float Along(List<Vector3> route, Vector3 p, out float offset)
    {
        float s = 0, best = float.MaxValue, bestS = 0;
        offset = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < route.Count; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z); var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a; float l = ab.Length();
            // A repeated route point makes a segment of zero length; t = 0 then measures to that
            // point instead of dividing by zero.
            float t = l > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / (l * l), 0, 1) : 0;
            float d = Vector2.Distance(q, a + ab * t);
            if (d < best) { best = d; bestS = s + l * t; }
            s += l;
        }
        offset = best;
        return bestS;
    }
}

public sealed class MissionLevelTests(MissionWorldFixture world) : IClassFixture<MissionWorldFixture>
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
    /// <summary>
    /// Checkpoint sets are indexed from 0, and set s is checked against the route of level s + 1.
    /// </summary>
    public static TheoryData<int> Sets => new() { 0, 1, 2, 3, 4 };

    [Theory, MemberData(nameof(Levels))]
    public void Start_markers_stand_on_the_ground(int level)
    {
        world.Use(level);
        foreach (var marker in new[] { world.Layout.MenPos[level - 1]!, world.Layout.MonsterPos[level - 1]! })
        {
            var p = marker.transform.position;
            Assert.True(LevelChecks.GroundBelow(p, out var hit), $"{marker.name}: no ground under {p}");
            Assert.InRange(hit.point.Y - p.Y, -0.5f, 0.5f);
        }
        // The truck starts upright and level enough to settle on its wheels.
        Assert.True(Vector3.Transform(Vector3.UnitY, world.Layout.MonsterPos[level - 1]!.transform.rotation).Y > 0.99f);
    }

    [Theory, MemberData(nameof(Sets))]
    public void Checkpoints_run_in_order_along_the_route_and_stand_clear(int set)
    {
        int level = set + 1;
        world.Use(level);
        var route = world.Layout.Route(level);
        var root = world.Layout.CheckPointSets[set]!;
        // The set is switched on for this test only; the finally block switches it off even when
        // an assertion throws, because later cases use the same world.
        root.SetActive(true);
        try
        {
            var items = Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).gameObject).ToList();
            Assert.True(items.Count >= 6);
            Assert.All(items.Take(items.Count - 1), c => Assert.Equal("CheckPoint", c.tag));
            var finish = items[^1];
            Assert.Equal("finishline", finish.tag);
            // The finish line's children are found by position: child 1 carries a camera, and
            // children 1 and 2 must both start inactive. Reordering them breaks this check.
            Assert.NotNull(finish.transform.GetChild(1).gameObject.GetComponent<Camera>());
            Assert.False(finish.transform.GetChild(1).gameObject.activeSelf);
            Assert.False(finish.transform.GetChild(2).gameObject.activeSelf);
            // Starting at -1 applies the spacing rule to the first checkpoint as well, which must
            // lie more than 149 m along the route.
            float last = -1;
            foreach (var cp in items)
            {
                Assert.True(cp.GetComponent<BoxCollider>()!.isTrigger);
                float s = LevelChecks.Along(route, cp.transform.position, out float off);
                Assert.True(off < 2f, $"{cp.name} is {off:F1} m off the route");
                Assert.True(s > last + 150f, $"{cp.name} at {s:F0} m does not follow the previous one at {last:F0} m");
                last = s;
                var centre = cp.transform.position + new Vector3(0, 2.5f, 0);
                // With the centre 2.5 m up and these half sizes, the box is 10 m wide and spans
                // heights from 1 m to 4 m, so the road surface and low kerbs don't count as
                // obstacles.
                var solids = LevelChecks.SolidsIn(centre, new Vector3(5f, 1.5f, 1.2f), cp.transform.rotation);
                Assert.True(solids.Count == 0, $"{cp.name} has {string.Join(", ", solids.Select(c => c.gameObject.name + " " + c.transform.position + " in " + c.transform.root.name))} inside");
            }
            // The route's end is measured by the same projection as the finish line, so both are
            // distances along the route and the finish must come within the last 30 m.
            Assert.True(LevelChecks.Along(route, finish.transform.position, out _) > LevelChecks.Along(route, route[^1], out _) - 30f);
        }
        finally { root.SetActive(false); }
    }

    [Fact]
    public void Checkpoints_of_different_sets_stay_apart()
    {
        var all = new List<(int set, Vector3 p)>();
        for (int s = 0; s < 5; s++)
        {
            var t = world.Layout.CheckPointSets[s]!.transform;
            for (int i = 0; i < t.childCount; i++) all.Add((s, t.GetChild(i).position));
        }
        // Only pairs from different sets are compared; spacing within one set is covered by the
        // ordering test.
        foreach (var a in all)
            foreach (var b in all)
                if (a.set != b.set) Assert.True(Vector3.Distance(a.p, b.p) > 40f, $"sets {a.set} and {b.set} have checkpoints at {a.p} and {b.p}");
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_drive_is_clear_and_the_ground_under_it_has_no_holes(int level)
    {
        world.Use(level);
        var route = world.Layout.Route(level);
        // The way out of a yard starts inside its walls; check from the road on.
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1]; var b = route[i];
            // Flattening the direction keeps the probe box level on slopes and makes d.Length()
            // the horizontal run needed for the grade below.
            var d = b - a; d.Y = 0;
            var rot = MathX.LookRotation(d);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // Samples at 0, 0.25, 0.5 and 0.75 of the segment; its end is left out because the
            // next segment begins there.
            for (float t = 0; t < 1f; t += 0.25f)
            {
                var p = Vector3.Lerp(a, b, t);
                foreach (float side in new[] { -3.5f, 0f, 3.5f })
                {
                    Assert.True(LevelChecks.GroundBelow(p + right * side, out var hit), $"level {level}: hole in the ground at {p + right * side}");
                    Assert.True(hit.point.Y - p.Y is > -1.5f and < 3.2f, $"level {level}: ground at {hit.point} is {hit.point.Y - p.Y:F1} m off the route at {p}");
                }
                // The box is 3 m wide and spans 1.3 m to 2.9 m above the route, about the body of
                // a truck, so ground that rises slightly above the line isn't mistaken for an
                // obstacle.
                var solids = LevelChecks.SolidsIn(p + new Vector3(0, 2.1f, 0), new Vector3(1.5f, 0.8f, 0.6f), rot);
                Assert.True(solids.Count == 0, $"level {level}: {string.Join(", ", solids.Select(c => c.gameObject.name + " " + c.transform.position + " in " + c.transform.root.name))} blocks the drive at {p}");
            }
            // Rise over horizontal run: 2 m up in 10 m is 20%. The 0.1 m floor avoids dividing by
            // zero when two points coincide in plan.
            float grade = MathF.Abs(b.Y - a.Y) / MathF.Max(0.1f, d.Length());
            Assert.True(grade < 0.45f, $"level {level}: {grade:P0} grade at {a}");
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_walk_to_the_truck_is_clear(int level)
    {
        world.Use(level);
        var walk = world.Layout.WalkPath(level);
        Assert.Equal(world.Layout.MenPos[level - 1]!.transform.position, walk[0]);
        var truck = world.Layout.MonsterPos[level - 1]!.transform.position;
        Assert.InRange(Vector3.Distance(world.Layout.WalkTarget(level), truck), 2.5f, 4.5f);
        for (int i = 1; i < walk.Count; i++)
        {
            var a = walk[i - 1]; var b = walk[i];
            float len = Vector3.Distance(a, b);
            // Steps of one metre; when two waypoints coincide the loop body never runs, so s / len
            // can't divide by zero.
            for (float s = 0; s < len; s += 1f)
            {
                var p = Vector3.Lerp(a, b, s / len);
                // Between waypoints the line may pass under a crest: look down from well above.
                Assert.True(LevelChecks.GroundBelow(p + new Vector3(0, 30f, 0), out var hit), $"level {level}: nothing to walk on at {p}");
                var top = hit.point;
                // Stop short of the truck itself.
                if (Vector3.Distance(p, truck) < 4f) continue;
                // The box stands on the ground that was hit, not on the line between waypoints,
                // and spans 0.5 m to 1.7 m above it, so anything lower than half a metre is
                // allowed.
                var solids = LevelChecks.SolidsIn(top + new Vector3(0, 1.1f, 0), new Vector3(0.3f, 0.6f, 0.3f), Quaternion.Identity);
                Assert.True(solids.Count == 0, $"level {level}: {string.Join(", ", solids.Select(c => c.gameObject.name + " " + c.transform.position + " in " + c.transform.root.name))} blocks the walk at {p}");
            }
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_route_fits_the_time_limit(int level)
    {
        var plan = world.Layout.Plan(level);
        float limit = WorldLayout.TimeLimit(level);
        // Walking is reckoned at 4 m/s, and dividing km/h by 3.6 gives m/s. With an 80 m walk, a
        // 2000 m drive and a 300 s limit, slow is 20 + 180 = 200 s (at most 240) and quick is 20 +
        // 120 = 140 s (at least 135), so the level passes.
        float walk = plan.WalkLength / 4f;
        float slow = walk + plan.DriveLength / (40f / 3.6f), quick = walk + plan.DriveLength / (60f / 3.6f);
        Assert.True(slow <= 0.8f * limit, $"level {level}: {slow:F0} s at 40 km/h of {limit} s");
        Assert.True(quick >= 0.45f * limit, $"level {level}: {quick:F0} s at 60 km/h of {limit} s is too easy");
    }

    [Theory, MemberData(nameof(Levels))]
    public void A_start_view_costs_a_few_hundred_draw_calls_at_most(int level)
    {
        world.Use(level);
        var plan = world.Layout.Plan(level);
        var fwd = Vector3.Transform(Vector3.UnitZ, plan.TruckRotation);
        // A chase view 9 m behind the truck and 4 m up, looking about 11 degrees down. The lower
        // bound of 20 calls catches a view in which almost nothing is drawn.
        var camPos = plan.TruckPosition - fwd * 9f + new Vector3(0, 4f, 0);
        var camRot = MathX.LookRotation(fwd * 10f - new Vector3(0, 2f, 0));
        int calls = DrawCalls.Count(camPos, camRot);
        Assert.InRange(calls, 20, 300);
    }
}

internal static class DrawCalls
{
    /// <summary>Renderers the desktop renderer would draw from a camera: active, inside the frustum and the fog cut.</summary>
    public static int Count(Vector3 camPos, Quaternion camRot)
    {
        var rs = GameHost.RequireCurrent.GetSystem<RenderSystem>();
        float cut = Frustum.FogCutDistance(rs.Settings.fogDensity);
        var frustum = Frustum.FromMatrix(GlSpace.WorldToClip(camPos, camRot, 60f, 16f / 9f, 0.3f, 700f));
        int n = 0;
        foreach (var r in rs.Renderers)
        {
            if (!r.isVisible) continue;
            var wb = Frustum.Transform(r.mesh!.bounds, r.transform.localToWorldMatrix);
            // Distance is taken to the nearest point of the bounds, not the centre, so a large
            // mesh that starts inside the fog still counts. A camera inside the bounds gives zero.
            var closest = Vector3.Clamp(camPos, wb.min, wb.max);
            if (Vector3.DistanceSquared(closest, camPos) > cut * cut || !frustum.Intersects(wb.center, wb.extents)) continue;
            n++;
        }
        return n;
    }
}

public sealed class SnowRoadTests(SnowWorldFixture snow) : IClassFixture<SnowWorldFixture>
{
    public static TheoryData<int> Levels => new() { 11, 12, 15, 20 };

    [Theory, MemberData(nameof(Levels))]
    public void Starts_stand_on_the_ground_and_the_finish_is_live(int level)
    {
        var (_, layout) = snow.Get(level);
        foreach (var p in new[] { layout.SnowCharacterStart, layout.SnowTruckStart })
        {
            Assert.True(LevelChecks.GroundBelow(p, out var hit));
            Assert.InRange(hit.point.Y - p.Y, -0.5f, 0.5f);
        }
        var finish = layout.SnowFinishLine!;
        Assert.True(finish.activeInHierarchy);
        Assert.Equal("finishline", finish.tag);
        Assert.Equal(3, finish.transform.childCount);
        Assert.NotNull(layout.Environment.GetComponentInChildren<SnowFall>());
        // With a light under Environment this compares the skybox with itself and passes; without
        // one the expected value is null, so a skybox that is set fails it. It is in effect a
        // check for the light.
        Assert.Same(layout.Environment.GetComponentInChildren<Light>() != null ? RenderSystem.Current.skybox : null, RenderSystem.Current.skybox);
        Assert.Equal("snow sky", RenderSystem.Current.skybox.name);
        // The route ends at the finish line.
        var route = layout.Route(level);
        Assert.True(Vector3.Distance(route[^1], finish.transform.position) < 25f);
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_snow_drive_is_clear_and_fits_the_time_limit(int level)
    {
        var (_, layout) = snow.Get(level);
        var route = layout.Route(level);
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1]; var b = route[i];
            var d = b - a; d.Y = 0;
            var rot = MathX.LookRotation(d);
            Assert.True(LevelChecks.GroundBelow(a, out _), $"hole at {a}");
            // Only the start of each segment is probed here, with the same truck-sized box as on
            // the mission drives.
            var solids = LevelChecks.SolidsIn(a + new Vector3(0, 2.1f, 0), new Vector3(1.5f, 0.8f, 0.6f), rot);
            Assert.True(solids.Count == 0, $"{string.Join(", ", solids.Select(c => c.gameObject.name + " " + c.transform.position + " in " + c.transform.root.name))} blocks the drive at {a}");
        }
        var plan = layout.Plan(level);
        float limit = WorldLayout.TimeLimit(level);
        float slow = plan.WalkLength / 4f + plan.DriveLength / (40f / 3.6f), quick = plan.WalkLength / 4f + plan.DriveLength / (60f / 3.6f);
        Assert.True(slow <= 0.8f * limit && quick >= 0.45f * limit, $"level {level}: {quick:F0}–{slow:F0} s of {limit} s");
    }

    [Fact]
    public void Later_snow_levels_are_longer_and_have_more_in_the_way()
    {
        var (_, easy) = snow.Get(11);
        // Both counts depend on a direct child of Environment with exactly this name.
        int easyObstacles = easy.Environment.transform.Find("Snow obstacles")!.childCount;
        float easyLength = easy.Plan(11).DriveLength;
        var (_, hard) = snow.Get(20);
        Assert.True(hard.Plan(20).DriveLength > easyLength + 200f);
        Assert.True(hard.Environment.transform.Find("Snow obstacles")!.childCount > easyObstacles);
    }
}
