using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The shooting range: a firing line at the near end of the range area, target boards at
/// 15 to 60 m down range and an earth backstop behind them.
/// </summary>
public static class HubRange
{
    /// <summary>Down-range distances of the target boards from the firing line.</summary>
    public static readonly float[] TargetDistances = { 15f, 25f, 40f, 60f };

    public static void Build(HubContext hub)
    {
        var area = hub.Range;
        var root = new GameObject("Range");
        root.transform.SetParent(hub.Environment, false);
        float near = -area.Size.Y * 0.5f + 8f; // the firing line, area-local z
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

        int n = 0;
        foreach (float d in TargetDistances)
            for (int k = -1; k <= 1; k += 2)
            {
                float x = k * (5f + n * 2.5f);
                Target(root.transform, hub.OnGround(area, x, near + d), area.Rotation, $"Target {++n}");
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
        board.size = new Vector3(1.2f, 1.2f, 0.08f);
        board.center = new Vector3(0, 1.5f, 0.0f);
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
