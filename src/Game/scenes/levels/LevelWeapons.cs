using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Levels;

/// <summary>
/// A weapon to find on the walk to the truck in a few mission levels: a pick-up on a stand
/// beside the path and a few target boards off to the side to try it on. Nothing of it touches
/// a road, stands on the walk, or changes how the level is won; the character gets its slots
/// and the shooter HUD only where there is something to pick up.
/// </summary>
public static class LevelWeapons
{
    /// <summary>Which weapon lies on which level's walk.</summary>
    public static readonly IReadOnlyDictionary<int, WeaponKind> Offered = new Dictionary<int, WeaponKind>
    {
        [1] = WeaponKind.Pistol, [3] = WeaponKind.Rifle, [6] = WeaponKind.Shotgun, [8] = WeaponKind.Sniper,
    };

    /// <summary>Pick-up distance from the walk, target distance beyond it, clearance from any road.</summary>
    public const float PickupOffset = 2.6f, TargetOffset = 16f, RoadClearance = 9f;

    public sealed class Placement
    {
        public WeaponKind Kind;
        public Vector3 Pickup;
        public readonly List<Vector3> Targets = new();
    }

    public static Placement? Build(WorldLayout world, CharacterObjects character, int mode, int level)
    {
        var into = new System.Runtime.CompilerServices.StrongBox<Placement?>();
        SceneSteps.RunNow(BuildSteps(world, character, mode, level, into));
        return into.Value;
    }

    /// <summary>The same build in short steps, for a level built over the loading screen's frames.</summary>
    public static IEnumerable<object?> BuildSteps(WorldLayout world, CharacterObjects character, int mode, int level, System.Runtime.CompilerServices.StrongBox<Placement?> into)
    {
        if (mode != 1 || !Offered.TryGetValue(level, out var kind) || !world.HasLevel(level)) yield break;
        var plan = Plan(world, level, kind);
        if (plan == null) yield break;
        into.Value = plan;
        yield return null;
        var root = new GameObject("LevelWeapons");
        var parent = world.LevelRoots[level - 1]?.transform;
        if (parent != null) root.transform.SetParent(parent, false);

        var stand = new MeshKit();
        var g = plan.Pickup;
        PropShapes.Crate(stand, g, 0.9f, 0.4f);
        var sr = root.CreateChild("PickupStand").AddComponent<MeshRenderer>();
        sr.mesh = stand.ToMesh("pick-up stand");
        sr.material = new Material(Color.white) { name = "stand" };
        WeaponKit.Pickup(kind, g + new Vector3(0, 1.1f, 0), 0f, root.transform);
        yield return null;
        for (int i = 0; i < plan.Targets.Count; i++)
        {
            var t = plan.Targets[i];
            var face = MathX.LookRotation(Flat(g - t));
            HubRange.Target(root.transform, t, face, $"Target {i + 1}");
        }

        yield return null;
        foreach (var step in WeaponKit.ArmSteps(character, new System.Runtime.CompilerServices.StrongBox<Weapon[]>())) yield return step;
        yield return null;
        var canvas = UiKit.Canvas("ShooterHudCanvas", 15);
        // Under the character's manager, so it goes with the character at the hand-over.
        canvas.transform.SetParent(character.HumanPlayerManager.transform, false);
        ShooterHud.Build(canvas.transform, character.Controller, character.Hud, WeaponTextures.Crosshair());
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Where the pick-up and its targets go on a level's walk, or none when no spot is clear.</summary>
    public static Placement? Plan(WorldLayout world, int level, WeaponKind kind)
    {
        var walk = world.WalkPath(level);
        if (walk.Count < 2) return null;
        var terrain = world.Terrain;
        foreach (float frac in new[] { 0.35f, 0.5f, 0.25f, 0.65f })
            foreach (float side in new[] { 1f, -1f })
            {
                var (at, dir) = Along(walk, frac);
                var n = Vector3.Cross(Vector3.UnitY, dir) * side;
                var pick = Ground(terrain, at + n * PickupOffset);
                var targets = new List<Vector3>();
                for (int k = -1; k <= 1; k++)
                    targets.Add(Ground(terrain, at + n * (PickupOffset + TargetOffset + MathF.Abs(k) * 4f) + dir * (k * 4.5f)));
                if (!Clear(world, walk, pick, 1.5f) || targets.Any(t => !Clear(world, walk, t, 4f))) continue;
                var p = new Placement { Kind = kind, Pickup = pick };
                p.Targets.AddRange(targets);
                return p;
            }
        return null;
    }

    private static Vector3 Ground(WorldTerrain t, Vector3 p) => new(p.X, t.Surface(p.X, p.Z), p.Z);

    private static (Vector3 at, Vector3 dir) Along(List<Vector3> walk, float frac)
    {
        float total = 0;
        for (int i = 1; i < walk.Count; i++) total += Vector3.Distance(walk[i - 1], walk[i]);
        float want = total * frac;
        for (int i = 1; i < walk.Count; i++)
        {
            float l = Vector3.Distance(walk[i - 1], walk[i]);
            if (want <= l || i == walk.Count - 1)
            {
                var d = Flat(walk[i] - walk[i - 1]);
                return (Vector3.Lerp(walk[i - 1], walk[i], l > 0 ? Math.Clamp(want / l, 0f, 1f) : 0f), d);
            }
            want -= l;
        }
        return (walk[^1], Vector3.UnitZ);
    }

    /// <summary>Off every road by the clearance, off the walk itself, on land and on gentle ground.</summary>
    private static bool Clear(WorldLayout world, List<Vector3> walk, Vector3 p, float fromWalk)
    {
        var t = world.Terrain;
        if (!t.Inside(p.X, p.Z, 20f)) return false;
        var road = t.Roads.Nearest(p.X, p.Z, 60f);
        if (road.Road != null && road.DistanceToCentre < road.Road.HalfWidth + RoadClearance) return false;
        if (p.Y < WorldBuilder.WaterLevel + 0.8f) return false;
        if (t.SurfaceNormal(p.X, p.Z).Y < 0.9f) return false;
        for (int i = 1; i < walk.Count; i++)
            if (DistanceToSegment(p, walk[i - 1], walk[i]) < fromWalk) return false;
        return true;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }
}
