/*
 * Builds the 3D scenery behind the menu and returns the pieces that the menu later switches. Build
 * sets up the light, two skies, a green and a snowy arena, the snowfall, the turntable, four
 * trucks and the orbiting camera. BuildArena runs once per arena and uses the same Height function
 * for the ground, the tree positions and the shadow decals, so all three agree. The green arena
 * and the first truck start active, while their alternatives start inactive. MenuSnowfall builds
 * its flakes in Awake and then only moves its two layers in Update.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Frontend;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Game.Scenes;

/// <summary>The 3D scene behind the menu: a show arena in the hills (green, or snowed in for the snow road), the four trucks on a turntable and a slowly orbiting camera.</summary>
public static class MenuBackdrop
{
    /// <summary>
    /// Every field is null, and every Trucks slot empty, until Build has filled them. Both arenas
    /// exist at once, so changing the look of the menu only needs SetActive and a sky swap, not a
    /// rebuild.
    /// </summary>
    public sealed class Parts
    {
        public GameObject Environment = null!;
        public GameObject SnowEnvironment = null!;
        public GameObject Snow = null!;
        public GameObject[] Trucks = new GameObject[4];
        public SkyMaterial Sky = null!;
        public SkyMaterial SnowSky = null!;
    }

    /// <summary>
    /// Ground height at a point. Within 30 of the centre rim is 0, which zeroes both terms, so the
    /// floor is exactly 0. At x = 50, z = 0 the rim is 20: 400 * 0.012 gives 4.8 and the wave takes
    /// off about 1.47, leaving roughly 3.3.
    /// </summary>
    private static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        // Flat arena floor, rising into rolling hills beyond 30 m.
        float rim = MathF.Max(0f, r - 30f);
        // The wave's strength grows from 0 with the rim, so there is no step at the arena edge,
        // and stops growing at 12 * 0.35 = 4.2, so far hills are ruled by the squared term.
        return rim * rim * 0.012f + MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) * MathF.Min(rim, 12f) * 0.35f;
    }

    /// <summary>
    /// Besides returning the parts, this changes the shared render settings. It does not install a
    /// sky: MenuScene.Build does that from the returned materials.
    /// </summary>
    public static Parts Build()
    {
        var parts = new Parts();
        var sunObject = new GameObject("Sun");
        sunObject.AddComponent<Light>();
        sunObject.transform.rotation = MathX.LookRotation(new Vector3(-0.5f, -0.75f, 0.45f));

        parts.Sky = new SkyMaterial
        {
            name = "menu-sky",
            zenith = Color.Hex("#2f6fc4"),
            horizon = Color.Hex("#cfe6f7"),
            ground = Color.Hex("#8fa07a"),
            panorama = TextureBuilder.SkyPanorama(512, 128, Color.Hex("#ffffff"), Color.Hex("#6d8a6a"), seed: 21, cover: 0.45f),
        };
        parts.SnowSky = new SkyMaterial
        {
            name = "menu-snow-sky",
            zenith = Color.Hex("#6f86a3"),
            horizon = Color.Hex("#e3eaf2"),
            ground = Color.Hex("#c9d3de"),
            panorama = TextureBuilder.SkyPanorama(512, 128, Color.Hex("#f4f7fb"), Color.Hex("#9aa9ba"), seed: 5, cover: 0.75f),
            sunColor = new Color(0.92f, 0.95f, 1f),
        };

        parts.Environment = BuildArena("Environment", snowy: false);
        parts.SnowEnvironment = BuildArena("SnowEnvironment", snowy: true);
        // Both arenas are built round the same origin and would overlap, so only one may be active
        // at a time.
        parts.SnowEnvironment.SetActive(false);

        parts.Snow = new GameObject("Snow");
        parts.Snow.AddComponent<MenuSnowfall>();
        parts.Snow.SetActive(false);

        var turntable = new GameObject("Turntable");
        var deck = turntable.AddComponent<MeshRenderer>();
        deck.mesh = MeshBuilder.Cylinder(6.5f, 0.35f, 40);
        deck.material = new Material(Color.white, TextureBuilder.Checker(64, 64, Color.Hex("#9aa3b3"), Color.Hex("#7c8596"), 8));
        // Lifting the 0.35 high deck by 0.17 leaves its top just under the trucks, which are
        // placed at 0.35. The ring is a little wider and lower, so it shows as a step round the
        // edge.
        turntable.transform.position = new Vector3(0, 0.17f, 0);
        var ring = turntable.CreateChild("Ring", new Vector3(0, -0.02f, 0)).AddComponent<MeshRenderer>();
        ring.mesh = MeshBuilder.Cylinder(6.8f, 0.3f, 40);
        ring.material = new Material(Color.Hex("#f5b82e")) { emission = 0.4f };

        for (int i = 0; i < 4; i++)
        {
            // Index i gives the name "car" + (i + 1), the model variant and the Trucks slot, so
            // slot 0 is car1. The trucks share one spot on the turntable, which is why only the
            // first starts active.
            var t = TruckModel.BuildDisplay("car" + (i + 1), i).root;
            t.transform.position = new Vector3(0, 0.35f, 0);
            t.transform.rotation = MathX.Euler(0, 150f, 0);
            t.SetActive(i == 0);
            parts.Trucks[i] = t;
        }

        var camObject = new GameObject("MenuCamera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // The truck sits right of centre, clear of the buttons on the left.
        camObject.transform.position = new Vector3(0, 3.4f, -13.5f);
        camObject.transform.LookAt(new Vector3(-3.2f, 1.6f, 0));
        var orbit = camObject.AddComponent<CameraRotateAround>();
        orbit.RotateCamera = camObject.transform;
        orbit.Player = turntable.transform;
        orbit.CheckForRotate = true;
        orbit.speed = 9f;

        // Fog belongs to the renderer rather than to Parts, so the caller gets it as a side
        // effect.
        var settings = RenderSystem.Current;
        settings.fogDensity = 0.006f;
        return parts;
    }

    private static GameObject BuildArena(string name, bool snowy)
    {
        var root = new GameObject(name);
        var grass = snowy ? Color.Hex("#eef3f8") : Color.Hex("#6fae46");
        var dirt = snowy ? Color.Hex("#d7e0ea") : Color.Hex("#b0804f");
        var rock = snowy ? Color.Hex("#aeb9c6") : Color.Hex("#8b8478");
        // The mesh runs from -120 to 120 on both axes. Trees stand at most 108 from the centre, so
        // they stay over it. The callback picks a colour from position and normal.
        var terrain = MeshBuilder.Terrain(240f, 240f, 96, Height, new Vector2(-120, -120), 0.1f, (x, z, n) =>
        {
            float r = MathF.Sqrt(x * x + z * z);
            // Dirt fades to grass between r = 28 and r = 34; at r = 31 the mix is half and half.
            var c = r < 28f ? dirt : Color.Lerp(dirt, grass, MathX.Clamp01((r - 28f) / 6f));
            // Steep ground turns to rock: a normal with Y = 0.6 is blended by 0.8, and from 0.55
            // down it is all rock.
            if (n.Y < 0.8f) c = Color.Lerp(c, rock, MathX.Clamp01((0.8f - n.Y) * 4f));
            // One offset goes to all three channels, so the speckle shifts brightness. Noise from
            // 0 to 1 would give -0.06 to +0.06.
            float speck = TextureBuilder.Smooth(x * 0.4f, z * 0.4f, snowy ? 3 : 9) * 0.12f - 0.06f;
            return new Color(c.r + speck, c.g + speck, c.b + speck).ToColor32();
        });
        var ground = root.AddComponent<MeshRenderer>();
        ground.mesh = MeshBuilder.Faceted(terrain);
        ground.material = new Material(Color.white, TextureBuilder.Noise(128, 128, new Color(0.86f, 0.86f, 0.86f), Color.white, seed: snowy ? 4 : 2));
        ground.castShadows = false;

        // Trees on the hills and a few arena props, merged into one mesh each.
        var rnd = new Random(snowy ? 77 : 33);
        var trees = new List<(Mesh, Matrix4x4, Color)>();
        var trunk = MeshBuilder.Cylinder(0.25f, 2.2f, 6);
        var crown = MeshBuilder.Cone(1.9f, 0f, 4.6f, 7);
        var crownSnow = MeshBuilder.Cone(1.2f, 0f, 2.0f, 7);
        var shadows = new List<(float, float, float)>();
        for (int i = 0; i < 150; i++)
        {
            float a = (float)(rnd.NextDouble() * MathF.Tau);
            // Radius 38 to 108 keeps the trees off the flat floor. Drawing the radius evenly makes
            // them denser near the arena than far out.
            float r = 38f + (float)rnd.NextDouble() * 70f;
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            float s = 0.8f + (float)rnd.NextDouble() * 0.8f;
            // Sunk by 0.2 so the trunk's downhill side does not hover on a slope.
            var at = new Vector3(x, Height(x, z) - 0.2f, z);
            // These matrices apply from left to right: scale, turn, then move. The part offsets
            // below are multiplied in front of m, so they scale with the tree; the crown's 4.3
            // becomes 5.16 when s is 1.2.
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 6f) * Matrix4x4.CreateTranslation(at);
            trees.Add((trunk, Matrix4x4.CreateTranslation(0, 1.1f, 0) * m, Color.Hex("#6b4a2f")));
            var green = snowy ? Color.Hex("#2f5a48") : Color.Lerp(Color.Hex("#2f7a3a"), Color.Hex("#4f9a3a"), (float)rnd.NextDouble());
            trees.Add((crown, Matrix4x4.CreateTranslation(0, 2.0f + 2.3f, 0) * m, green));
            if (snowy) trees.Add((crownSnow, Matrix4x4.CreateTranslation(0, 4.9f + 1.0f, 0) * m, Color.Hex("#f4f8fb")));
            shadows.Add((x, z, 2.0f * s));
        }
        // The tyres go into the same list as the trees, so they are merged with them. They stand
        // at radius 24, where Height is 0, so no height lookup is needed. The upper tyre of each
        // pair is raised by 0.45 and turned a further 0.4 radians.
        var tyre = MeshBuilder.Wheel(0.6f, 0.45f, 10);
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau + 0.3f;
            var p = new Vector3(MathF.Cos(a) * 24f, 0.3f, MathF.Sin(a) * 24f);
            trees.Add((tyre, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p), Color.white));
            trees.Add((tyre, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(a + 0.4f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.45f, 0)), Color.white));
        }
        // The merge may yield several meshes, so each gets its own child and renderer. The white
        // material leaves the tint to the colours listed with each piece.
        foreach (var mesh in MeshBuilder.MergeSplit(trees, name + "-props"))
        {
            var r = root.CreateChild("Props").AddComponent<MeshRenderer>();
            r.mesh = MeshBuilder.GroundOcclusion(MeshBuilder.Faceted(mesh));
            r.material = new Material(Color.white);
        }
        var decals = root.CreateChild("Shadows").AddComponent<MeshRenderer>();
        decals.mesh = MeshBuilder.ShadowDecals(shadows, Height);
        decals.material = new Material(Color.white, TextureBuilder.RadialShadow()) { shading = ShadingMode.Unlit, transparent = true };
        decals.castShadows = false;
        return root;
    }
}

/// <summary>Flakes drifting down round the menu camera; two layers of one merged mesh leapfrog so the fall never ends.</summary>
public sealed class MenuSnowfall : Behaviour
{
    public float fallSpeed = 1.6f;
    /// <summary>
    /// Used in Awake to space the layers and in Update to wrap them, so changing it after Awake
    /// would break the match between the two.
    /// </summary>
    public float boxHeight = 24f;
    private Transform[] layers = Array.Empty<Transform>();

    /// <summary>
    /// Builds 700 flakes in a box 60 wide and boxHeight tall, as one mesh that both layers share.
    /// The second layer starts one box height above the first.
    /// </summary>
    protected override void Awake()
    {
        var rnd = new Random(12);
        var b = new MeshBuilder.Builder();
        for (int i = 0; i < 700; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 60f - 30f, (float)rnd.NextDouble() * boxHeight, (float)rnd.NextDouble() * 60f - 30f);
            // Half the flake's width, so flakes are 0.1 to 0.2 across.
            float s = 0.05f + (float)rnd.NextDouble() * 0.05f;
            // Two crossed quads read as a flake from any side.
            b.Quad(p + new Vector3(-s, -s, 0), p + new Vector3(-s, s, 0), p + new Vector3(s, s, 0), p + new Vector3(s, -s, 0), -Vector3.UnitZ);
            b.Quad(p + new Vector3(0, -s, -s), p + new Vector3(0, s, -s), p + new Vector3(0, s, s), p + new Vector3(0, -s, s), Vector3.UnitX);
        }
        var mesh = b.ToMesh("snowflakes");
        var mat = new Material(new Color(1f, 1f, 1f, 0.9f)) { shading = ShadingMode.Unlit, transparent = true };
        layers = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var layer = gameObject.CreateChild("Flakes" + i, new Vector3(0, i * boxHeight, 0));
            var r = layer.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = mat;
            r.castShadows = false;
            layers[i] = layer.transform;
        }
    }

    protected override void Update()
    {
        float dy = fallSpeed * Time.deltaTime;
        foreach (var l in layers)
        {
            var p = l.localPosition;
            p.Y -= dy;
            // A layer that has sunk a full box jumps up by two. At -24.1 it goes to 23.9 while the
            // other is at -0.1, so they stay 24 apart. At the default speed each layer jumps about
            // every 30 seconds.
            if (p.Y < -boxHeight) p.Y += 2f * boxHeight;
            // Set from the clock rather than added up, so both layers sway together within 1.5
            // either side and cannot drift away.
            p.X = MathF.Sin(Time.time * 0.3f) * 1.5f;
            l.localPosition = p;
        }
    }
}
