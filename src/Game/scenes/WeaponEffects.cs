using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes;

/// <summary>Object templates of what a shot leaves behind: tracer bullets, impact puffs, holes, spent cases.</summary>
public static class WeaponEffects
{
    /// <summary>A bullet: a short glowing tracer with the "Bullet" tag and a collider that never enters the physics world.</summary>
    public static GameObject BulletTemplate(string name, float velocity, BulletMovementType type, Color tracer, float length = 0.45f)
    {
        var t = GameObject.NewTemplate(name);
        t.tag = Bullet.BulletTag;
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(0.025f, 0.025f, length), new Vector3(0, 0, -length * 0.5f));
        r.material = new Material(tracer) { name = name + " tracer", shading = ShadingMode.Unlit, emission = 1f };
        r.castShadows = false;
        // What a hit object is told about: the bullet's tag on a collider. Switched off, so it costs the physics nothing.
        var c = t.AddComponent<SphereCollider>();
        c.radius = 0.02f;
        c.enabled = false;
        var b = t.AddComponent<Bullet>();
        b.BulletVelocity = velocity;
        b.MovementType = type;
        b.DestroyBulletParticle = ImpactPuff();
        b.BulletHole = BulletHoleTemplate();
        return t;
    }

    public static GameObject ImpactPuff()
    {
        var t = GameObject.NewTemplate("BulletImpact");
        var k = new MeshKit();
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.3f;
            var c = new Vector3(MathF.Cos(a) * 0.06f, MathF.Sin(a) * 0.06f, 0.05f + i * 0.025f);
            k.Blob(c, new Vector3(0.07f, 0.07f, 0.07f), 6, 4, 0.2f, i, MeshKit.C(i % 2 == 0 ? "#c9b89a" : "#a89a82"));
        }
        var spark = new MeshKit();
        spark.Blob(new Vector3(0, 0, 0.02f), new Vector3(0.05f, 0.05f, 0.05f), 6, 4, 0f, 9, MeshKit.C("#ffd27a"));
        var dust = t.CreateChild("Dust").AddComponent<MeshRenderer>();
        dust.mesh = k.ToMesh("impact dust");
        dust.material = new Material(Color.white) { name = "impact dust", emission = 0.2f };
        dust.castShadows = false;
        var flash = t.CreateChild("Spark").AddComponent<MeshRenderer>();
        flash.mesh = spark.ToMesh("impact spark");
        flash.material = new Material(Color.white) { name = "impact spark", shading = ShadingMode.Unlit, emission = 1f };
        flash.castShadows = false;
        t.AddComponent<ImpactPuffMotion>();
        return t;
    }

    /// <summary>A dark scorched disc lying on the surface (its up axis is the surface normal).</summary>
    public static GameObject BulletHoleTemplate()
    {
        var t = GameObject.NewTemplate("BulletHole");
        var k = new MeshKit();
        k.Cone(new Vector3(0, 0, 0), 0.06f, 0.06f, 0.004f, 10, MeshKit.C("#3a3530"));
        k.Cone(new Vector3(0, 0.001f, 0), 0.032f, 0.032f, 0.004f, 10, MeshKit.C("#0d0c0b"));
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh("bullet hole");
        r.material = new Material(Color.white) { name = "bullet hole" };
        r.castShadows = false;
        return t;
    }

    /// <summary>A brass case; it tumbles out to the right and comes to rest on the ground.</summary>
    public static GameObject CasingTemplate(float length = 0.03f, string colour = "#d8a53a")
    {
        var t = GameObject.NewTemplate("BulletCasing");
        var k = new MeshKit();
        k.Cone(new Vector3(0, -length * 0.5f, 0), 0.006f, 0.006f, length, 6, MeshKit.C(colour));
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = k.ToMesh("casing");
        r.material = new Material(Color.white) { name = "brass", emission = 0.05f };
        r.castShadows = false;
        t.AddComponent<CasingMotion>();
        return t;
    }

    /// <summary>Crossed glowing cards along +z: the flash at a muzzle.</summary>
    public static Mesh MuzzleFlashMesh(float size)
    {
        var k = new MeshKit();
        var yellow = MeshKit.C("#ffe08a");
        var orange = MeshKit.C("#ff9a2e");
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * size * 0.5f;
            k.Card(-side, side, side + new Vector3(0, 0, size * 1.6f), -side + new Vector3(0, 0, size * 1.6f), i == 0 ? yellow : orange);
        }
        k.Blob(new Vector3(0, 0, size * 0.3f), new Vector3(size * 0.35f), 6, 4, 0.3f, 3, yellow);
        return k.ToMesh("muzzle flash");
    }
}

