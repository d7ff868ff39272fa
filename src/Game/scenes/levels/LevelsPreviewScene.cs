/*
 * Registers one scene per level and camera view, each of which builds a whole level and then poses
 * a truck and a camera in it for a still picture. Register only stores callbacks; the work happens
 * in Build, which makes the world first, because the level's plan, checkpoints, finish and terrain
 * all come from the layout it returns. Build then picks one pose by view name and hands the layout
 * back. FirstCheckpointIndex serves the drive view and CharacterStandIn the walk view.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Game.Scenes.Levels;

/// <summary>
/// Look-only scenes of the built levels for screenshots: "levels-preview" (level 1 at the
/// character's start) and "levels-preview-N-VIEW" for N 1–20 and VIEW walk, drive, finish, air or
/// rim (the map's edge nearest the truck's start; on the snow road, the hairpin past the rim).
/// </summary>
public static class LevelsPreviewScene
{
    /// <summary>
    /// Every name here but "air" has its own case in Build; "air" falls to the default, as would a
    /// name added here without a case.
    /// </summary>
    public static readonly string[] Views = { "walk", "drive", "finish", "air", "rim" };

    public static void Register(SceneManagerState scenes)
    {
        scenes.AddToBuild("levels-preview", _ => Build(1, "walk"));
        for (int n = 1; n <= 20; n++)
            foreach (var v in Views)
            {
                // A for loop has a single n shared by all its lambdas, so without this copy every
                // scene would ask for level 21, the value n ends on.
                int level = n; string view = v;
                scenes.AddToBuild($"levels-preview-{n}-{v}", _ => Build(level, view));
            }
    }

    public static WorldLayout Build(int levelNo, string view)
    {
        int mode = levelNo >= 11 ? 2 : 1;
        var layout = WorldBuilder.Build(mode, levelNo);
        var plan = layout.Plan(levelNo);
        if (mode == 1) layout.CheckPointSets[WorldLayout.SetOf(levelNo)]!.SetActive(true);
        var camGo = new GameObject("Preview Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var truck = TruckModel.BuildDisplay("Preview Truck");
        // The finish is the last child of a mission's checkpoint set, so the order of those
        // children matters; the snow road keeps its finish apart from any set.
        var finish = mode == 1 ? layout.CheckPointSets[WorldLayout.SetOf(levelNo)]!.transform.GetChild(layout.CheckPointSets[WorldLayout.SetOf(levelNo)]!.transform.childCount - 1) : layout.SnowFinishLine!.transform;
        switch (view)
        {
            case "walk":
            {
                truck.root.transform.SetPositionAndRotation(plan.TruckPosition, plan.TruckRotation);
                var man = plan.ManPosition;
                // Flattened before normalising so that a sloping path doesn't tilt the camera
                // offsets; this needs a second walk point that lies horizontally away from the
                // character.
                var ahead = plan.Walk[1] - man; ahead.Y = 0; ahead = Vector3.Normalize(ahead);
                camGo.transform.position = man - ahead * 6f + new Vector3(0, 2.6f, 0);
                camGo.transform.LookAt(man + ahead * 14f + new Vector3(0, 1f, 0));
                var stand = CharacterStandIn(man, plan.ManRotation);
                _ = stand;
                break;
            }
            case "drive":
            {
                // The truck just short of the first checkpoint, seen from the chase position.
                var route = plan.Drive;
                // With the checkpoint nearest waypoint 10, the truck stands at waypoint 7 and
                // faces waypoint 8. Near the start the clamps fall back to waypoints 0 and 1, so
                // the route needs at least two points.
                int i = Math.Min(route.Count - 2, FirstCheckpointIndex(layout, levelNo, route));
                var p = route[Math.Max(0, i - 3)]; var q = route[Math.Max(1, i - 2)];
                var fwd = q - p; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
                truck.root.transform.SetPositionAndRotation(p, MathX.LookRotation(fwd));
                camGo.transform.position = p - fwd * 9.5f + new Vector3(0, 4.2f, 0);
                camGo.transform.LookAt(p + fwd * 12f + new Vector3(0, 1.2f, 0));
                break;
            }
            case "finish":
            {
                // Child 1 lends the camera its pose and child 2 is switched on for the shot, so
                // the finish must keep these children at these positions.
                var fc = finish.GetChild(1);
                finish.GetChild(2).gameObject.SetActive(true);
                truck.root.transform.SetPositionAndRotation(finish.position + finish.forward * 4f, finish.rotation);
                camGo.transform.SetPositionAndRotation(fc.position, fc.rotation);
                break;
            }
            case "rim":
            {
                Vector3 at, outward;
                if (mode == 2)
                {
                    // Up the road to the hairpin's apex, between its walls.
                    var apex = layout.Terrain.Roads.Nearest(WorldBuilder.SnowHalf, -225f, 80f);
                    // Stepping back 40 along the road from the point found puts the truck short of
                    // it, facing along the road's tangent.
                    float s = apex.S - 40f;
                    at = apex.Road!.PointAt(s);
                    outward = apex.Road.TangentAt(s);
                }
                else
                {
                    // Straight out from the truck's start to the nearest side of the rim.
                    var c = plan.TruckPosition;
                    // The larger coordinate names the nearer side: a start at X -300, Z 120 gives
                    // outward (-1, 0, 0) and a spot 17 inside the rim at Z 120.
                    bool alongX = MathF.Abs(c.X) > MathF.Abs(c.Z);
                    outward = alongX ? new Vector3(MathF.Sign(c.X), 0, 0) : new Vector3(0, 0, MathF.Sign(c.Z));
                    at = alongX ? new Vector3(MathF.Sign(c.X) * (WorldBuilder.MissionRim - 17f), 0, c.Z) : new Vector3(c.X, 0, MathF.Sign(c.Z) * (WorldBuilder.MissionRim - 17f));
                }
                outward.Y = 0; outward = Vector3.Normalize(outward);
                // The mission branch leaves the height at 0, so the truck is set on the terrain
                // here, before the camera is placed relative to it.
                at.Y = layout.Terrain.Surface(at.X, at.Z);
                truck.root.transform.SetPositionAndRotation(at, MathX.LookRotation(outward));
                camGo.transform.position = at - outward * 10f + new Vector3(0, 9f, 0);
                camGo.transform.LookAt(at + outward * 30f + new Vector3(0, 2f, 0));
                break;
            }
            default:
            {
                var c = plan.TruckPosition;
                camGo.transform.position = c + new Vector3(-60f, 70f, -60f);
                camGo.transform.LookAt(c + new Vector3(40f, 0, 40f));
                cam.farClipPlane = 900f;
                truck.root.transform.SetPositionAndRotation(plan.TruckPosition, plan.TruckRotation);
                break;
            }
        }
        return layout;
    }

    /// <summary>
    /// Finds the waypoint nearest the first checkpoint by a full scan, where the strict comparison
    /// keeps the earliest on a tie. Outside mode 1 the target is waypoint 40 itself, or the last
    /// one on a shorter route.
    /// </summary>
    private static int FirstCheckpointIndex(WorldLayout layout, int levelNo, List<Vector3> route)
    {
        Vector3 target;
        if (layout.Mode == 1) target = layout.CheckPointSets[WorldLayout.SetOf(levelNo)]!.transform.GetChild(0).position;
        else target = route[Math.Min(route.Count - 1, 40)];
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route[i], target);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>A simple figure so the walk shot shows where the character stands.</summary>
    private static GameObject CharacterStandIn(Vector3 at, Quaternion rot)
    {
        var go = new GameObject("Character stand-in");
        go.transform.SetPositionAndRotation(at, rot);
        var k = new MeshKit();
        // The parts are stacked upwards from the object's origin, with centres at 0.45, 1.2 and
        // 1.7, so the position passed in is where the feet go.
        k.Box(new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.45f, 0.12f), MeshKit.C("#2a3d66"));
        k.Box(new Vector3(0, 1.2f, 0), new Vector3(0.24f, 0.32f, 0.14f), MeshKit.C("#d9482b"));
        k.Blob(new Vector3(0, 1.7f, 0), new Vector3(0.14f), 6, 4, 0f, 1, MeshKit.C("#e0b48a"));
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = k.ToMesh("stand-in"); mr.material = new Material(Color.white);
        return go;
    }
}
