/*
 * Turns a level number from 1 to 10 into a LevelPlan: the truck's start, the drive line along the
 * road, the character's start and the walk to the truck. Plan is the entry point and works in a
 * fixed order: truck and yard, drive points, walk points, keep-out areas, then obstacles and
 * decor, which read those earlier results. Places on the road are given as a distance along the
 * route and turned into points when needed. The helpers add small props to one shared PropBatch,
 * flushed at the end, while yards, ramps and patches are built as objects under the level's root.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.World;

/// <summary>
/// The ten mission levels: where the character and the truck start, the walk between them
/// (a bridge, a walled yard with a sliding gate, fences to get round) and what stands in
/// the truck's way on the drive (kickers, mud, water, narrow gates). Difficulty rises 1→10.
/// </summary>
internal static class MissionLevels
{
    /// <summary>Where footbridges cross the river (the walks of levels 3, 7 and 10 use them).</summary>
    public static readonly float[] FootbridgeZ = { 151.3f, 263.7f };

    //                                   level: 1  2  3  4  5  6  7  8  9  10
    private static readonly int[] Kickers = { 0, 1, 1, 1, 2, 2, 3, 3, 3, 4 };
    /// <summary>
    /// Like the other per-level tables it is read at n - 1, so each level needs an entry in it.
    /// </summary>
    private static readonly int[] MudPatches = { 0, 0, 2, 1, 0, 1, 2, 1, 2, 1 };
    private static readonly int[] NarrowGates = { 0, 0, 0, 2, 1, 1, 1, 2, 3, 2 };
    private static readonly int[] Puddles = { 0, 0, 0, 0, 2, 0, 1, 0, 0, 2 };
    /// <summary>
    /// Levels 6, 8, 9 and 10 start the truck inside a walled yard, the others on the road.
    /// </summary>
    private static readonly bool[] InYard = { false, false, false, false, false, true, false, true, true, true };

    /// <summary>
    /// Distance along the route. It places the truck on levels without a yard, and the route's
    /// direction here is the frame in which the default walk starts are offset.
    /// </summary>
    public const float TruckStartS = 12f;

    /// <summary>
    /// Horizontal unit vector to the right: forward (0, 0, 1) gives (1, 0, 0). Forward must not be
    /// vertical, as the cross product is then zero and has no direction.
    /// </summary>
    private static Vector3 Right(Vector3 forward) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));

    /// <summary>
    /// Picks the roomier side of the road by probing 45 m out each way: 1 is right, -1 is left, and
    /// a tie goes right.
    /// </summary>
    private static float SideOf(Site site, RoadPath route, float s)
    {
        var p = route.PointAt(s); var n = Right(route.TangentAt(s));
        float dr = Clearance(site, p + n * 45f), dl = Clearance(site, p - n * 45f);
        return dr >= dl ? 1f : -1f;
    }

    /// <summary>
    /// The smaller of two distances: to the nearest road's centre, taken as 60 when none is found,
    /// and to the river bank less 10 m. The river part is negative in the water or within 10 m of
    /// it, so a wet side loses to a dry one in SideOf.
    /// </summary>
    private static float Clearance(Site site, Vector3 p)
    {
        var hit = site.Terrain.Roads.Nearest(p.X, p.Z, 60f);
        float river = MathF.Abs(p.X - WorldBuilder.RiverX(p.Z)) - WorldBuilder.RiverHalfWidth - 10f;
        return MathF.Min(hit.Road == null ? 60f : hit.DistanceToCentre, river);
    }

    /// <summary>A point of the route on whatever carries the road there: the ground, or a bridge deck.</summary>
    public static Vector3 OnRoad(Site site, RoadPath route, float s)
    {
        int i = route.IndexAt(s);
        // The next sample counts too, so the segment leading onto a bridge already keeps the
        // route's own height instead of dropping to the terrain under it.
        if (route.Bridge[i] || (i + 1 < route.Count && route.Bridge[i + 1])) return route.PointAt(s);
        return site.Ground(route.PointAt(s));
    }

    /// <summary>
    /// The margin is measured from the road's edge, not its centre; when no road is found the
    /// answer is false.
    /// </summary>
    private static bool NearRoad(Site site, Vector3 p, float margin)
    {
        var hit = site.Terrain.Roads.Nearest(p.X, p.Z, 30f);
        return hit.Road != null && hit.DistanceToCentre < hit.Road.HalfWidth + margin;
    }

    /// <summary>
    /// n must be 1 to 10, because the level tables are read at n - 1.
    /// </summary>
    public static LevelPlan Plan(int n, RoadPath route, Site site, GameObject root)
    {
        var plan = new LevelPlan { Level = n, Set = WorldLayout.SetOf(n) };
        var look = site.Look;
        var batch = new PropBatch(site.Terrain.Surface);
        int seed = 100 + n * 37;
        float driveFrom;
        Vector3 truck, fwd;
        (Vector3 centre, Vector3 gateDir, Vector3 along, float halfWidth)? yard = null;

        if (InYard[n - 1])
        {
            const float sy = 34f;
            var p = route.PointAt(sy); var t = route.TangentAt(sy);
            // Level 10 takes the side of the road that heads towards lower Z, whatever the
            // clearance; the other yard levels take the roomier side.
            float side = n == 10 ? -MathF.Sign(Right(t).Z) : SideOf(site, route, sy);
            var ny = Right(t) * side;
            // The yard's centre is 28 m from the road's centre. With a depth of 18 the gate wall
            // is 9 m nearer, so 19 m from the road's centre, and faces it.
            var centre = site.Ground(p + ny * 28f);
            Pieces.Yard(root.transform, look, site.Terrain, centre, -ny, 26f, 18f, 8f);
            // 2 m behind the yard's centre, which leaves 11 m to the gate wall.
            truck = site.Ground(centre + ny * 2f);
            fwd = -ny;
            // The 13 is half the width of 26 passed to Pieces.Yard. The walk uses it to clear the
            // side walls, so the two must change together.
            yard = (centre, -ny, t, 13f);
            driveFrom = sy + 28f;
            plan.Drive.Add(truck);
            // 12 m from the centre is 3 m outside the gate wall, so the drive line passes straight
            // through the opening before it turns onto the road.
            plan.Drive.Add(site.Ground(centre - ny * 12f));
            plan.Drive.Add(site.Ground(route.PointAt(sy + 14f) - ny * 0f + t * 0f));
            site.KeepOut(centre, 24f);
            // Also reserves the strip between gate and road, which the circle round the yard does
            // not fully cover.
            site.KeepOut(centre - ny * 12f, p, 8f);
        }
        else
        {
            float s0 = TruckStartS + (n == 7 ? 14f : 0f);
            truck = site.Ground(route.PointAt(s0));
            fwd = route.TangentAt(s0);
            driveFrom = s0 + 8f;
            plan.Drive.Add(truck);
        }
        // The drive ends a little past the finish line, so the truck goes through it.
        float driveTo = WorldBuilder.FinishDistance(route) + 14f;
        // Stops short of driveTo, which is then added exactly, so the last leg can be shorter than
        // 8 m.
        for (float s = driveFrom; s < driveTo; s += 8f) plan.Drive.Add(OnRoad(site, route, s));
        plan.Drive.Add(OnRoad(site, route, driveTo));
        plan.TruckPosition = truck;
        plan.TruckRotation = MathX.LookRotation(fwd);
        var right = Right(fwd);
        // The walk ends 3.4 m to the truck's right, beside it and not at its centre.
        var target = site.Ground(truck + right * 3.4f);

        // The walk.
        var walk = plan.Walk;
        var roadSide = SideOf(site, route, TruckStartS);
        var across = Right(route.TangentAt(TruckStartS)) * roadSide;
        var along = route.TangentAt(TruckStartS);
        Vector3 man;
        switch (n)
        {
            case 3:
            case 7:
            {
                float z = FootbridgeZ[0];
                float rx = WorldBuilder.RiverX(z);
                // Both crossing points share the bridge's z, so this leg runs straight along the
                // bridge; they lie 12 m beyond the river's edge on either side.
                float end = WorldBuilder.RiverHalfWidth + 9f;
                float dir = n == 3 ? 1f : -1f; // level 3 crosses west→east, level 7 east→west
                man = site.Ground(rx - dir * (end + 26f), z - 8f);
                walk.Add(man);
                walk.Add(site.Ground(rx - dir * (end + 3f), z));
                walk.Add(site.Ground(rx + dir * (end + 3f), z));
                break;
            }
            case 10:
            {
                float z = FootbridgeZ[1];
                float rx = WorldBuilder.RiverX(z);
                float end = WorldBuilder.RiverHalfWidth + 9f;
                // Starts on the east bank, 27 m further out than the first crossing point, and
                // crosses westwards before the yard points are added.
                man = site.Ground(rx + end + 30f, z - 10f);
                walk.Add(man);
                walk.Add(site.Ground(rx + end + 3f, z));
                walk.Add(site.Ground(rx - end - 3f, z));
                break;
            }
            default:
            {
                // Across points to the roomier side of the road, along points down the road. Level
                // 2 thus starts 42 m to the side and 34 m back, about 54 m from the truck; the
                // last arm serves level 9.
                var offset = n switch
                {
                    1 => across * 30f - along * 14f,
                    2 => across * 42f - along * 34f,
                    4 => across * 58f - along * 44f,
                    5 => across * 62f + along * 70f,
                    6 => across * 95f - along * 150f,
                    8 => across * 70f - along * 120f,
                    _ => across * 85f + along * 170f,
                };
                // Mirror the offset until the start is on open ground: off the river, inside the valley.
                var candidates = new[] { offset, offset - 2f * along * Vector3.Dot(offset, along), -offset + 2f * across * Vector3.Dot(offset, across), -offset };
                // Kept only if no candidate below passes both tests.
                man = site.Ground(truck + offset);
                // The first candidate that passes wins. The unchanged offset is tried first, so a
                // start that is already on open ground stays where the table puts it.
                foreach (var c in candidates)
                {
                    var q = truck + c;
                    bool dry = MathF.Abs(q.X - WorldBuilder.RiverX(q.Z)) > WorldBuilder.RiverHalfWidth + 30f;
                    bool inside = MathF.Abs(q.X) < WorldBuilder.Half - 90f && MathF.Abs(q.Z) < WorldBuilder.Half - 90f;
                    if (dry && inside) { man = site.Ground(q); break; }
                }
                walk.Add(man);
                break;
            }
        }
        if (yard is var (yc, gateDir, yAlong, hw))
        {
            // Round the walls to the gate, through it, to the truck.
            var last = walk[^1];
            // Goes round on the side of the gate's axis where the walk already is, so the path
            // does not cross the yard.
            float sideSign = Vector3.Dot(last - yc, yAlong) >= 0 ? 1f : -1f;
            // Needed only when coming from beside or behind the yard: this corner point lies 20 m
            // out, 7 m clear of the side wall, before the path swings to the front. A walk already
            // at least 4 m towards the gate skips it.
            if (Vector3.Dot(last - yc, gateDir) < 4f) walk.Add(site.Ground(yc + yAlong * sideSign * (hw + 7f) - gateDir * 2f));
            walk.Add(site.Ground(yc + gateDir * 14f + yAlong * sideSign * (hw + 5f)));
            // 5 m in front of the gate wall, on the gate's axis; the next point is 4 m inside it,
            // so the character enters square to the opening.
            walk.Add(site.Ground(yc + gateDir * 14f));
            walk.Add(site.Ground(yc + gateDir * 5f));
        }
        walk.Add(target);
        plan.ManPosition = man;
        // The walk has at least two points here, because the target is added on each level. Height
        // is dropped so the character stands upright.
        var first = walk[1] - walk[0]; first.Y = 0;
        plan.ManRotation = MathX.LookRotation(first);
        for (int i = 1; i < walk.Count; i++) plan.WalkLength += Vector3.Distance(walk[i - 1], walk[i]);
        for (int i = 1; i < plan.Drive.Count; i++) plan.DriveLength += Vector3.Distance(plan.Drive[i - 1], plan.Drive[i]);
        // Must come before WalkObstacles, which asks site.IsKeptOut when it lays fences.
        for (int i = 1; i < walk.Count; i++) site.KeepOut(walk[i - 1], walk[i], 4.5f);
        site.KeepOut(truck, 10f);
        site.KeepOut(man, 6f);

        WalkObstacles(n, walk, site, batch);
        DriveObstacles(n, route, driveFrom, site, batch, root, seed);
        StartDecor(n, truck, fwd, Vector3.Dot(man - truck, right) > 0 ? -1f : 1f, site, batch, seed);

        var propsGo = new GameObject("Level props");
        propsGo.transform.SetParent(root.transform, false);
        // Must follow the three helpers above, since they are what fills the batch.
        batch.Flush(propsGo, look.Props, look.Shadow);
        return plan;
    }

    /// <summary>Things to walk round: a hay row, a fence, a boulder passage, field fences — each with a gap on the walk line.</summary>
    private static void WalkObstacles(int n, List<Vector3> walk, Site site, PropBatch batch)
    {
        // Only the first leg of the walk gets obstacles, and a leg under 1 m has no usable
        // direction, so nothing is placed.
        var a = walk[0]; var b = walk[1];
        var d = b - a; d.Y = 0; float len = d.Length(); if (len < 1f) return;
        d /= len;
        var side = Vector3.Cross(Vector3.UnitY, d);
        var mid = a + d * (len * 0.5f);
        switch (n)
        {
            case 2:
                // Bales start 2.2 m either side of the line, leaving 4.4 m between the innermost
                // centres, and run out to 12.4 m in steps of 1.7.
                for (float o = 2.2f; o < 14f; o += 1.7f)
                    foreach (float sgn in new[] { -1f, 1f })
                    {
                        var q = mid + side * o * sgn;
                        if (!NearRoad(site, q, 3f)) site.Prop("hay", q.X, q.Z, 1f, (int)(o * 10 + sgn), batch);
                    }
                break;
            case 4:
            case 6:
            case 9:
            {
                // Level 4 has one fence line halfway; levels 6 and 9 have two, at 30% and 70% of
                // the leg.
                int rows = n == 4 ? 1 : 2;
                for (int r = 0; r < rows; r++)
                {
                    var c = a + d * (len * (rows == 1 ? 0.5f : 0.3f + 0.4f * r));
                    foreach (float sgn in new[] { -1f, 1f })
                        for (float o = 2f; o < 40f; o += 4f)
                        {
                            Vector3 f0 = c + side * sgn * o, f1 = c + side * sgn * (o + 4f);
                            // Panels that touch the road are skipped. The kept-out test binds only
                            // to the panels beyond 6 m: the two nearest the line would often fall
                            // in the walk's own 4.5 m strip, yet they form the gap.
                            if (NearRoad(site, f0, 3f) || NearRoad(site, f1, 3f) || site.IsKeptOut(f1.X, f1.Z) && o > 6f) continue;
                            site.Fence(f0, f1, batch);
                        }
                }
                break;
            }
            case 5:
            case 8:
                for (float t = 0.25f; t < 0.75f; t += 0.07f)
                {
                    var c = a + d * (len * t);
                    // Tests the middle of the passage, so the margin of 7 also covers the rocks
                    // standing 3.6 m to either side.
                    if (NearRoad(site, c, 7f)) continue;
                    site.Prop("rock", c.X + side.X * 3.6f, c.Z + side.Z * 3.6f, 1.5f, (int)(t * 100), batch);
                    site.Prop("rock", c.X - side.X * 3.6f, c.Z - side.Z * 3.6f, 1.4f, (int)(t * 100) + 1, batch);
                }
                break;
        }
    }

    private static void DriveObstacles(int n, RoadPath route, float from, Site site, PropBatch batch, GameObject root, int seed)
    {
        var kinds = new List<char>();
        int k = Kickers[n - 1], m = MudPatches[n - 1], g = NarrowGates[n - 1], w = Puddles[n - 1];
        while (k + m + g + w > 0)
        {
            // A round adds at most one of each kind, so the kinds alternate along the drive
            // instead of bunching.
            if (k-- > 0) kinds.Add('k');
            if (g-- > 0) kinds.Add('g');
            if (m-- > 0) kinds.Add('m');
            if (w-- > 0) kinds.Add('w');
        }
        if (kinds.Count == 0) return;
        var checkpoints = WorldBuilder.CheckpointDistances(route.Length);
        var used = new List<float>();
        // A spot must be well inside the drive, on a nearly straight stretch that stays fairly
        // straight 35 m on, 45 m from checkpoints and 90 m from obstacles already placed. It reads
        // the used list, so its answer changes as the loop below fills that list.
        bool Valid(float s)
        {
            if (s < from + 70f || s > WorldBuilder.FinishDistance(route) - 60f) return false;
            if (route.TurnAt(s, 25f) > 10f || route.TurnAt(s + 35f, 25f) > 14f) return false;
            foreach (var c in checkpoints) if (MathF.Abs(c - s) < 45f) return false;
            foreach (var u in used) if (MathF.Abs(u - s) < 90f) return false;
            int i = route.IndexAt(s);
            // More samples are checked ahead than behind, 16 against 12, and the range is clamped
            // to the route's ends.
            for (int j = Math.Max(0, i - 12); j <= Math.Min(route.Count - 1, i + 16); j++) if (route.Bridge[j]) return false;
            return true;
        }
        var obstacles = new GameObject("Obstacles");
        obstacles.transform.SetParent(root.transform, false);
        for (int i = 0; i < kinds.Count; i++)
        {
            // Spreads the wishes evenly over the remaining route. With two obstacles, from = 20
            // and a length of 1000, they are 20 + 980 * 0.6 / 2.3 = 276 and 20 + 980 * 1.6 / 2.3 =
            // 702.
            float want = from + (route.Length - from) * (i + 0.6f) / (kinds.Count + 0.3f);
            float s = -1f;
            // Searches outwards in 4 m steps, ahead before behind, and stops short of 400 m. An
            // obstacle with no valid spot is left out.
            for (float delta = 0; delta < 400f && s < 0; delta += 4f)
            {
                if (Valid(want + delta)) s = want + delta;
                else if (Valid(want - delta)) s = want - delta;
            }
            if (s < 0) continue;
            used.Add(s);
            var p = site.Ground(route.PointAt(s)); var t = route.TangentAt(s); var r = Right(t);
            switch (kinds[i])
            {
                case 'k':
                {
                    // Height grows with the level, and length with height: level 2 gets 1.1 m over
                    // 7.76 m, level 10 gets 1.9 m over 9.04 m.
                    float h = 0.9f + 0.1f * n;
                    Pieces.Ramp(obstacles.transform, site.Look, p - new Vector3(0, 0.05f, 0), t, 6f + h * 1.6f, h, 5.5f);
                    // Cones either side of the kicker.
                    foreach (float sg in new[] { -1f, 1f })
                        for (int c = 0; c < 3; c++)
                        {
                            var q = p + r * sg * 3.6f + t * (c * 3f);
                            site.Prop("cone", q.X, q.Z, 1f, c, batch);
                        }
                    break;
                }
                case 'g':
                    foreach (float sg in new[] { -1f, 1f })
                        for (int b = 0; b < 3; b++)
                        {
                            // Blocks are 1 m wide, so the innermost at 3.9 m leave an opening of
                            // about 6.8 m.
                            var q = p + r * sg * (3.9f + b * 1.02f);
                            PlaceBlock(site, batch, q, r);
                        }
                    break;
                case 'm':
                    Pieces.Patch(obstacles.transform, site.Look, site.Terrain, p, t, 16f, 11f, false);
                    break;
                case 'w':
                    Pieces.Patch(obstacles.transform, site.Look, site.Terrain, p, t, 18f, 12f, true);
                    break;
            }
        }
    }

    private static void PlaceBlock(Site site, PropBatch batch, Vector3 q, Vector3 across)
    {
        var g = site.Ground(q);
        var rot = MathX.LookRotation(across);
        var kit = batch.At(q.X, q.Z);
        // Reaches 0.45 m below the ground, so no gap shows under the block on a slope.
        kit.Box(g + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), rot, MeshKit.C("#c9c6be"));
        kit.Box(g + new Vector3(0, 1.0f, 0), new Vector3(0.52f, 0.12f, 0.52f), rot, MeshKit.C("#d94a2b"));
        batch.Shadow(q.X, q.Z, 0.9f);
        batch.Box(g + new Vector3(0, 0.6f, 0), new Vector3(1f, 2f, 1f), rot);
    }

    /// <summary>Each level's start area looks its own: flags, barrels, tyres and a sign.</summary>
    private static void StartDecor(int n, Vector3 truck, Vector3 fwd, float awayFromWalk, Site site, PropBatch batch, int seed)
    {
        // Right of the truck scaled so the decor ends up on the side the character does not come from.
        var r = -Right(fwd) * awayFromWalk;
        // Since r already holds the flipped sign, subtracting it gives Right(fwd) * awayFromWalk:
        // -1 puts the decor on the truck's left when the character comes from the right.
        var sign = site.Ground(truck - r * 8f + fwd * 6f);
        var kit = batch.At(sign.X, sign.Z);
        PropShapes.Sign(kit, sign, MathF.Atan2(-fwd.X, -fwd.Z), n <= 5 ? MeshKit.C("#2d7d46") : MeshKit.C("#b03a2e"));
        batch.Box(sign + new Vector3(0, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), Quaternion.Identity);
        // Integer division: level 1 gets two pieces, level 10 gets five.
        for (int i = 0; i < 2 + n / 3; i++)
        {
            var q = truck - r * (9f + (i % 2) * 1.4f) - fwd * (4f + i * 2.2f);
            site.Prop(i % 2 == 0 ? "barrel" : "tyres", q.X, q.Z, 1f, seed + i, batch);
        }
    }
}
