using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes;

/// <summary>
/// Crate stacks and fences across the drive of a mission level, for the truck to smash at
/// speed. They stand on straight, flat stretches of the road, clear of checkpoints, kickers,
/// gates and bridges; they are light loose bodies, so a truck at a crawl shoves them aside.
/// </summary>
public static class LevelBreakables
{
    public const string RootName = "Breakables";

    /// <summary>What stands where along the drive (fraction of its length).</summary>
    private static readonly (float at, bool fence)[] Layout = { (0.24f, false), (0.47f, true), (0.71f, false) };

    /// <summary>The smashables a level was given, for tests and the bench.</summary>
    public sealed class Placed : Behaviour
    {
        public readonly List<DestructibleObject> Stacks = new();
        public readonly List<DestructibleObject> Fences = new();
        public readonly List<Vector3> Spots = new();
    }

    public static Placed? Build(WorldLayout world, int mode, int level)
    {
        var into = new System.Runtime.CompilerServices.StrongBox<Placed?>();
        SceneSteps.RunNow(BuildSteps(world, mode, level, into));
        return into.Value;
    }

    /// <summary>The same build in short steps (one a spot), for a level built over the loading screen's frames.</summary>
    public static IEnumerable<object?> BuildSteps(WorldLayout world, int mode, int level, System.Runtime.CompilerServices.StrongBox<Placed?> into)
    {
        if (mode != 1 || !world.HasLevel(level)) yield break;
        var levelRoot = world.LevelRoots[level - 1];
        if (levelRoot == null) yield break;
        var route = world.Route(level);
        if (route.Count < 8) yield break;
        var ground = world.Terrain.Surface;

        var along = new float[route.Count];
        for (int i = 1; i < route.Count; i++) along[i] = along[i - 1] + Vector3.Distance(route[i - 1], route[i]);
        float total = along[^1];

        var avoid = new List<Vector3>();
        if (world.CheckPointSets[WorldLayout.SetOf(level)] is { } set)
            foreach (var t in set.transform.Children) avoid.Add(t.position);
        foreach (var c in levelRoot.GetComponentsInChildren<Collider>(true)) avoid.Add(c.transform.position);
        foreach (var c in world.Environment.GetComponentsInChildren<BoxCollider>(true))
            if (c.attachedRigidbody == null) avoid.Add(c.transform.position);

        yield return null;
        var root = new GameObject(RootName);
        root.transform.SetParent(levelRoot.transform, false);
        var placed = root.AddComponent<Placed>();
        into.Value = placed;
        var kit = new BreakableKit();
        foreach (var (at, fence) in Layout)
        {
            yield return null;
            int i = FindSpot(route, along, at * total, total, ground, avoid);
            if (i < 0) continue;
            var p = route[i];
            var fwd = route[Math.Min(i + 2, route.Count - 1)] - route[Math.Max(i - 2, 0)];
            fwd.Y = 0;
            fwd = Vector3.Normalize(fwd);
            avoid.Add(p);
            placed.Spots.Add(p);
            if (fence) FenceAcross(kit, root.transform, p, fwd, ground, placed.Fences);
            else CrateStack(kit, root.transform, p, fwd, ground, placed.Stacks);
        }
    }

    /// <summary>The drive waypoint nearest the wanted distance that is straight, flat, on the ground and clear of everything else.</summary>
    private static int FindSpot(List<Vector3> route, float[] along, float want, float total, Func<float, float, float> ground, List<Vector3> avoid)
    {
        int best = -1;
        float bestOff = float.MaxValue;
        for (int i = 3; i < route.Count - 3; i++)
        {
            float s = along[i];
            if (s < 70f || s > total - 90f) continue;
            float off = MathF.Abs(s - want);
            if (off >= bestOff || off > total * 0.12f) continue;
            if (!Clear(route, i, ground, avoid)) continue;
            best = i;
            bestOff = off;
        }
        return best;
    }

    private static bool Clear(List<Vector3> route, int i, Func<float, float, float> ground, List<Vector3> avoid)
    {
        var p = route[i];
        // On a bridge deck the route runs above the ground.
        if (MathF.Abs(p.Y - ground(p.X, p.Z)) > 0.4f) return false;
        var a = route[i] - route[i - 3]; var b = route[i + 3] - route[i];
        a.Y = 0; b.Y = 0;
        if (MathX.Angle(a, b) > 8f) return false;
        var f = Vector3.Normalize(b);
        var r = new Vector3(f.Z, 0, -f.X);
        float h = ground(p.X, p.Z);
        foreach (var q in new[] { p + r * 2.5f, p - r * 2.5f, p + f * 6f, p - f * 6f })
            if (MathF.Abs(ground(q.X, q.Z) - h) > 0.6f) return false;
        foreach (var q in avoid)
            if (Vector3.DistanceSquared(new Vector3(q.X, 0, q.Z), new Vector3(p.X, 0, p.Z)) < 35f * 35f) return false;
        return true;
    }

    /// <summary>Six 1.2 m crates, three wide at the bottom, as a pyramid across the road.</summary>
    public static void CrateStack(BreakableKit kit, Transform? parent, Vector3 centre, Vector3 fwd, Func<float, float, float> ground, List<DestructibleObject> into)
    {
        var rot = MathX.LookRotation(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float size = kit.Size(BreakableKind.Crate).X;
        float step = size + 0.08f;
        float baseY = float.MinValue;
        for (int c = 0; c < 3; c++)
        {
            var q = centre + right * ((c - 1) * step);
            baseY = MathF.Max(baseY, ground(q.X, q.Z));
        }
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int c = 0; c < 3 - row; c++)
            {
                var q = centre + right * ((c - (2 - row) * 0.5f) * step);
                float y = row == 0 ? ground(q.X, q.Z) + 0.005f : baseY + row * (size + 0.005f);
                into.Add(kit.Place(BreakableKind.Crate, new Vector3(q.X, y, q.Z), rot, parent, $"Crate {n++}"));
            }
    }

    /// <summary>A wall of crates, <paramref name="wide"/> across, <paramref name="deep"/> along the road and <paramref name="high"/> tall.</summary>
    public static void CrateWall(BreakableKit kit, Transform? parent, Vector3 centre, Vector3 fwd, Func<float, float, float> ground, int wide, int deep, int high, List<DestructibleObject> into)
    {
        var rot = MathX.LookRotation(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float size = kit.Size(BreakableKind.Crate).X;
        float step = size + 0.08f;
        for (int d = 0; d < deep; d++)
            for (int c = 0; c < wide; c++)
            {
                var q = centre + right * ((c - (wide - 1) * 0.5f) * step) + fwd * (d * step);
                float g = ground(q.X, q.Z) + 0.005f;
                for (int h = 0; h < high; h++)
                    into.Add(kit.Place(BreakableKind.Crate, new Vector3(q.X, g + h * (size + 0.005f), q.Z), rot, parent, $"Crate {into.Count}"));
            }
    }

    /// <summary>Three fence panels across the road.</summary>
    public static void FenceAcross(BreakableKit kit, Transform? parent, Vector3 centre, Vector3 fwd, Func<float, float, float> ground, List<DestructibleObject> into)
    {
        var rot = MathX.LookRotation(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float w = kit.Size(BreakableKind.FencePanel).X + 0.05f;
        for (int c = 0; c < 3; c++)
        {
            var q = centre + right * ((c - 1) * w);
            into.Add(kit.Place(BreakableKind.FencePanel, new Vector3(q.X, ground(q.X, q.Z) + 0.005f, q.Z), rot, parent, $"Fence {c}"));
        }
    }
}
