using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The shooting range: a firing line at the near end of the range area with the four weapons
/// laid out on a table and two ammunition crates beside it, target boards at 15 to 60 m down
/// range, a crate sliding to and fro to shoot holes into, and an earth backstop. Also arms the
/// character (its four slots, locked until picked up) and adds the shooter HUD.
/// </summary>
public static class HubRange
{
    public static int TargetCount => TargetDistances.Length * 2;

    /// <summary>Area-local (x, z) of target board <paramref name="i"/>: pairs left and right, further out the further down range.</summary>
    public static (float x, float z) TargetSpot(HubArea area, int i)
    {
        int side = i % 2 == 0 ? -1 : 1;
        return (side * (5f + i * 2.5f), FiringLine(area) + TargetDistances[i / 2]);
    }

    /// <summary>Area-local z of the firing line.</summary>
    public static float FiringLine(HubArea area) => -area.Size.Y * 0.5f + 8f;
    /// <summary>Area-local x of each weapon's pick-up on the table, by slot; the table stands 2 m behind the firing line.</summary>
    public static readonly float[] PickupX = { -4.5f, -1.5f, 1.5f, 4.5f };
    /// <summary>The pick-ups lie at the table's near edge (area-local z from its centre line), within reach of the aim ray.</summary>
    public const float TableBack = -2.5f, TableHeight = 1.0f, PickupZ = -0.3f;
    public const int RifleBoxAmmo = 60, AnyBoxAmmo = 30;
    /// <summary>The crates stand either side of the table on the walk-up side (area-local, from the firing line).</summary>
    public const float CrateX = 9.5f, CrateZ = -4.5f;
    public const float MovingCrateDistance = 22f;

    /// <summary>Down-range distances of the target boards from the firing line.</summary>
    public static readonly float[] TargetDistances = { 15f, 25f, 40f, 60f };

    public static void Build(HubContext hub)
    {
        var area = hub.Range;
        var root = new GameObject("Range");
        root.transform.SetParent(hub.Environment, false);
        float near = FiringLine(area);
        var look = hub.Look;

        // Firing line: a low counter to stand behind and a painted stripe.
        var line = new MeshKit();
        var lineAt = hub.OnGround(area, 0, near);
        line.Box(lineAt + new Vector3(0, 0.02f, 0), new Vector3(area.Size.X * 0.45f, 0.02f, 0.12f), area.Rotation, MeshKit.C("#f2f0e6"));
        for (int i = -2; i <= 2; i++)
        {
            if (i == 0) continue;
            var c = hub.OnGround(area, i * 8f, near + 1.2f);
            line.Box(c + new Vector3(0, 0.5f, 0), new Vector3(1.6f, 0.05f, 0.4f), area.Rotation, PropShapes.Wood);
            line.Box(c + new Vector3(0, 0.25f, 0), new Vector3(1.5f, 0.25f, 0.08f), area.Rotation, PropShapes.WoodDark);
        }
        Static(root.transform, "FiringLine", line, look.Props, null);

        // Backstop: an earth bank the length of the range's width behind the farthest boards.
        float back = near + TargetDistances[^1] + 10f;
        var bank = new MeshKit();
        var bankAt = hub.OnGround(area, 0, back);
        bank.Box(bankAt + new Vector3(0, 2.5f, 0), new Vector3(area.Size.X * 0.5f, 3f, 2.5f), area.Rotation, MeshKit.C("#7a6244"));
        bank.Box(bankAt + new Vector3(0, 5.6f, 0), new Vector3(area.Size.X * 0.48f, 0.2f, 2.2f), area.Rotation, MeshKit.C("#5e7a3a"));
        Static(root.transform, "Backstop", bank, look.Props, new Vector3(area.Size.X, 6f, 5f), bankAt + new Vector3(0, 2.5f, 0), area.Rotation);

        // The weapon table, one pick-up per slot, then the crates: rifle rounds on the left, any-weapon rounds on the right.
        var table = new MeshKit();
        var tableAt = hub.OnGround(area, 0, near + TableBack);
        table.Box(tableAt + new Vector3(0, TableHeight - 0.04f, 0), new Vector3(6.4f, 0.04f, 0.5f), area.Rotation, PropShapes.Wood);
        foreach (float x in new[] { -6f, 6f })
            foreach (float z in new[] { -0.4f, 0.4f })
                table.Box(hub.OnGround(area, x, near + TableBack + z) + new Vector3(0, TableHeight * 0.5f - 0.04f, 0), new Vector3(0.06f, TableHeight * 0.5f, 0.06f), area.Rotation, PropShapes.WoodDark);
        Static(root.transform, "WeaponTable", table, look.Props, new Vector3(12.8f, TableHeight, 1f), tableAt + new Vector3(0, TableHeight * 0.5f, 0), area.Rotation);
        for (int slot = 0; slot < WeaponKit.SlotCount; slot++)
        {
            var at = hub.OnGround(area, PickupX[slot], near + TableBack + PickupZ) + new Vector3(0, TableHeight + 0.12f, 0);
            WeaponKit.Pickup((WeaponKind)slot, at, area.Facing + 90f, root.transform);
        }
        WeaponKit.AmmoCrate(hub.OnGround(area, -CrateX, near + CrateZ), area.Facing, (int)WeaponKind.Rifle, RifleBoxAmmo, root.transform);
        WeaponKit.AmmoCrate(hub.OnGround(area, CrateX, near + CrateZ), area.Facing, -1, AnyBoxAmmo, root.transform);

        var crate = MovingCrate(root.transform, hub.OnGround(area, 0, near + MovingCrateDistance), area.Rotation);
        crate.GetComponent<SlideToAndFro>()!.Axis = Vector3.Transform(Vector3.UnitX, area.Rotation);

        var weapons = WeaponKit.Arm(hub.Character);
        foreach (var w in weapons) w.Prewarm(24, 24, 24, 8);
        ShooterHud.Build(hub.Hud, hub.Character.Controller, hub.Character.Hud, WeaponTextures.Crosshair());

        for (int i = 0; i < TargetCount; i++)
        {
            var (x, z) = TargetSpot(area, i);
            Target(root.transform, hub.OnGround(area, x, z), area.Rotation, $"Target {i + 1}");
        }
    }

    /// <summary>A round board on a post, facing the firing line, solid so shots stop on it.</summary>
    public static GameObject Target(Transform parent, Vector3 feet, Quaternion facing, string name)
    {
        var go = new GameObject(name) { tag = "Target" };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(feet, facing);
        var k = new MeshKit();
        k.Box(new Vector3(0, 0.75f, 0.06f), new Vector3(0.06f, 0.75f, 0.04f), PropShapes.WoodDark);
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        k.Cone(new Vector3(0, 1.5f, 0f), 0.6f, 0.6f, 0.06f, 20, face, MeshKit.C("#f4f1e8"));
        k.Cone(new Vector3(0, 1.5f, -0.005f), 0.42f, 0.42f, 0.06f, 20, face, MeshKit.C("#d8412f"));
        k.Cone(new Vector3(0, 1.5f, -0.01f), 0.24f, 0.24f, 0.06f, 20, face, MeshKit.C("#f4f1e8"));
        k.Cone(new Vector3(0, 1.5f, -0.015f), 0.1f, 0.1f, 0.06f, 16, face, MeshKit.C("#d8412f"));
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh(name);
        r.material = new Material(Color.white) { name = "target" };
        var board = go.AddComponent<BoxCollider>();
        // Its face just in front of the painted rings, so holes sit on the paint, not under it.
        board.size = new Vector3(1.2f, 1.2f, 0.1f);
        board.center = new Vector3(0, 1.5f, -0.03f);
        return go;
    }

    /// <summary>A wooden crate on a low rail, sliding side to side; holes shot into it ride along.</summary>
    public static GameObject MovingCrate(Transform parent, Vector3 feet, Quaternion facing)
    {
        var rail = new MeshKit();
        var side = Vector3.Transform(Vector3.UnitX, facing);
        rail.Box(feet + new Vector3(0, 0.05f, 0), new Vector3(SlideToAndFro.DefaultReach + 1f, 0.05f, 0.15f), facing, MeshKit.C("#5d6670"));
        Static(parent, "CrateRail", rail, new Material(Color.white) { name = "rail" }, null);
        var go = new GameObject("MovingCrate") { tag = "Target" };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(feet + new Vector3(0, 0.8f, 0), facing);
        var k = new MeshKit();
        PropShapes.Crate(k, new Vector3(0, -0.7f, 0), 1.4f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh("moving crate");
        r.material = new Material(Color.white) { name = "crate" };
        go.AddComponent<BoxCollider>().size = new Vector3(1.4f, 1.4f, 1.4f);
        var slide = go.AddComponent<SlideToAndFro>();
        slide.Axis = side;
        return go;
    }

    private static void Static(Transform parent, string name, MeshKit kit, Material material, Vector3? colliderSize, Vector3 colliderAt = default, Quaternion colliderRot = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh(name);
        r.material = material;
        if (colliderSize is { } s)
        {
            var c = new GameObject(name + " collider") { layer = Layers.Walls };
            c.transform.SetParent(go.transform, false);
            c.transform.SetPositionAndRotation(colliderAt, colliderRot);
            c.AddComponent<BoxCollider>().size = s;
        }
    }
}
