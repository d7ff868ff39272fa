using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.World;

using static MonsterTruck.Game.Vehicles.VehicleParts;

namespace MonsterTruck.Game.Truck;

/// <summary>What the level play and the garage need from a built truck.</summary>
public sealed class TruckParts
{
    public GameObject root = null!;
    /// <summary>The painted body ("MonsterBody"); its material's mainTexture is the paint.</summary>
    public MeshRenderer body = null!;
    /// <summary>The paints in garage order; index with the player's truck choice.</summary>
    public Texture2D[] paints = Array.Empty<Texture2D>();
    /// <summary>Where the hood camera sits (above the windscreen, looking ahead).</summary>
    public Transform hoodCamAnchor = null!;
    /// <summary>The hood camera object (inactive until the player picks that view).</summary>
    public GameObject hoodCamera = null!;
    /// <summary>Wheel models, front left, front right, rear left, rear right.</summary>
    public Transform[] wheels = Array.Empty<Transform>();
    /// <summary>Null on the display model.</summary>
    public WheelCollider[]? wheelColliders;
    public Rigidbody? rigidbody;
    public CarController? car;

    /// <summary>Puts paint <paramref name="index"/> on the body; out-of-range choices keep the current paint.</summary>
    public bool SetPaint(int index)
    {
        if (index < 0 || index >= paints.Length || body.material == null) return false;
        body.material.mainTexture = paints[index];
        body.material.MarkChanged();
        return true;
    }
}

/// <summary>
/// Builds the monster truck in code. Local frame: x right, y up, z forward; the origin is on
/// the ground under the middle of the truck when it rests on its wheels, so placing the root
/// on a spawn point puts the tyres on the ground.
/// </summary>
public static class TruckModel
{
    public const float WheelRadius = 0.84f;
    public const float WheelWidth = 0.9f;
    public const float HalfTrack = 1.5f;
    public const float HalfWheelbase = 1.8f;
    public const float SuspensionTravel = 0.7f;
    public const float Mass = 5000f;
    /// <summary>Centre of mass above the ground at rest: low axles and engine keep the truck upright.</summary>
    public const float CenterOfMassHeight = 1.15f;

    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>Wheel centre at rest in the truck's frame.</summary>
    public static Vector3 WheelRestPosition(int i) =>
        new(i % 2 == 0 ? -HalfTrack : HalfTrack, WheelRadius, i < 2 ? HalfWheelbase : -HalfWheelbase);

    private static readonly Color32 Frame = new(38, 38, 42, 255);
    private static readonly Color32 Chrome = new(190, 196, 204, 255);
    private static readonly Color32 Glass = new(22, 30, 40, 255);
    private static readonly Color32 Under = new(60, 60, 64, 200);

    private static Mesh? wheelMesh, wheelFarMesh, frameMesh, bodyMesh, lightMesh, armMesh;
    /// <summary>
    /// Past this many metres a wheel is drawn without its tread blocks and bolts (a ninth of the
    /// triangles): there the blocks are a pixel or two, and four full wheels cost more triangles
    /// than the rest of the truck.
    /// </summary>
    private static readonly float[] WheelFarDistance = { 45f };
    private static readonly object gate = new();

    /// <summary>
    /// The drivable truck: a 5 t rigid body, box colliders for chassis, body and cab, four
    /// wheel colliders and the car controller (enabled), on the Vehicle layer.
    /// </summary>
    public static TruckParts Build(string name = "MonsterTruck", int paint = 0) => BuildInternal(name, paint, physics: true);

    /// <summary>The same truck for the menu garage: no body, colliders or controller.</summary>
    public static TruckParts BuildDisplay(string name = "GarageTruck", int paint = 0) => BuildInternal(name, paint, physics: false);

    private static TruckParts BuildInternal(string name, int paint, bool physics)
    {
        EnsureMeshes();
        var parts = new TruckParts { paints = TruckPaints.All };
        var root = new GameObject(name) { layer = Layers.Vehicle };
        parts.root = root;

        var bodyObj = Child(root.transform, "MonsterBody", Vector3.Zero);
        var bodyMat = new Material(Color.white, parts.paints[Math.Clamp(paint, 0, parts.paints.Length - 1)]) { name = "truck-paint" };
        parts.body = Renderer(bodyObj, bodyMesh!, bodyMat);

        var frameObj = Child(root.transform, "Chassis", Vector3.Zero);
        Renderer(frameObj, frameMesh!, new Material(Color.white) { name = "truck-frame" });

        var lightsObj = Child(root.transform, "Lights", Vector3.Zero);
        var lr = Renderer(lightsObj, lightMesh!, new Material(Color.white) { name = "truck-lights", shading = ShadingMode.Unlit, emission = 1f });
        lr.castShadows = false;

        // Ahead of the cab's roll cage, so its bars stay out of the view; tipped down to show the hood.
        var hood = Child(root.transform, "HoodCam", new Vector3(0f, 3.05f, 1.45f));
        hood.transform.localRotation = MathX.Euler(7f, 0f, 0f);
        parts.hoodCamAnchor = hood.transform;
        var hoodCam = Child(hood.transform, "HoodCamera", Vector3.Zero);
        var cam = hoodCam.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.3f;
        hoodCam.SetActive(false);
        parts.hoodCamera = hoodCam;

        parts.wheels = new Transform[4];
        var arms = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var w = Child(root.transform, WheelNames[i], WheelRestPosition(i));
            Renderer(w, wheelMesh!, new Material(Color.white) { name = "truck-wheel" }).lodGroup = new LodGroup(new[] { wheelMesh!, wheelFarMesh! }, WheelFarDistance);
            parts.wheels[i] = w.transform;
            var arm = Child(root.transform, "Arm" + WheelNames[i][5..], ArmMount(i));
            Renderer(arm, armMesh!, new Material(Color.white) { name = "truck-arm" }).castShadows = false;
            arms[i] = arm.transform;
        }

        if (physics)
        {
            var rb = root.AddComponent<Rigidbody>();
            rb.mass = Mass;
            AddBox(root, new Vector3(0f, 1.35f, 0.05f), new Vector3(1.4f, 0.5f, 5.0f));   // chassis and bumpers
            AddBox(root, new Vector3(0f, 2.1f, 0.05f), new Vector3(2.4f, 0.7f, 4.8f));    // body
            AddBox(root, new Vector3(0f, 2.82f, 0.1f), new Vector3(2.1f, 0.75f, 1.6f));   // cab
            // The tyres' upper halves across each axle: the wheel rays only see the ground under
            // them, so without these a trunk or rock in a wheel's track went straight through the tyre.
            // Their layer meets only props and walls: against the terrain each box overlapping a
            // triangle's bounds cost a contact test every step (the gameplay frame went up by a third).
            var guards = Child(root.transform, "TyreGuards", Vector3.Zero);
            guards.layer = Layers.TyreGuard;
            for (int axle = 0; axle < 2; axle++)
                AddBox(guards, new Vector3(0f, 1.15f, axle == 0 ? HalfWheelbase : -HalfWheelbase), new Vector3(2f * HalfTrack + WheelWidth, 0.6f, 2f * WheelRadius * 0.95f));
            for (int l = 0; l < 32; l++)
                if (l != Layers.Props && l != Layers.Walls) Physics.IgnoreLayerCollision(Layers.TyreGuard, l);
            rb.centerOfMass = new Vector3(0f, CenterOfMassHeight, 0f);
            rb.inertiaTensor = new Vector3(12000f, 14000f, 6000f);
            parts.rigidbody = rb;

            parts.wheelColliders = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                // The collider marks the top of the suspension: the rest sag above the hub.
                var top = WheelRestPosition(i) + Vector3.UnitY * (SuspensionTravel - CarController.RestCompression);
                var wc = Child(root.transform, "Collider" + WheelNames[i], top).AddComponent<WheelCollider>();
                CarController.ConfigureWheel(wc, i);
                parts.wheelColliders[i] = wc;
            }
            var car = root.AddComponent<CarController>();
            car.SetUp(parts.wheelColliders, parts.wheels, arms);
            parts.car = car;
        }
        else
        {
            // The display model sits on its wheels with the suspension at rest.
            for (int i = 0; i < 4; i++) CarController.PoseArm(arms[i], parts.wheels[i].position);
        }
        return parts;
    }

    private static void AddBox(GameObject o, Vector3 center, Vector3 size)
    {
        var b = o.AddComponent<BoxCollider>();
        b.center = center;
        b.size = size;
    }

    /// <summary>Where a wheel's suspension arm is bolted to the frame.</summary>
    internal static Vector3 ArmMount(int i) => new(i % 2 == 0 ? -0.55f : 0.55f, 1.3f, i < 2 ? HalfWheelbase : -HalfWheelbase);

    public static int TriangleCount
    {
        get
        {
            EnsureMeshes();
            return (bodyMesh!.triangles.Length + frameMesh!.triangles.Length + lightMesh!.triangles.Length
                + 4 * (wheelMesh!.triangles.Length + armMesh!.triangles.Length)) / 3;
        }
    }

    private static void EnsureMeshes()
    {
        lock (gate)
        {
            if (wheelMesh != null) return;
            bodyMesh = BuildBody();
            frameMesh = BuildFrame();
            lightMesh = BuildLights();
            wheelMesh = BuildWheel();
            wheelFarMesh = BuildFarWheel();
            armMesh = BuildArm();
        }
    }

    private static Mesh BuildBody()
    {
        var m = new PartMesh();
        // Lower body: nose to tailgate, sitting above the wheels.
        m.Box(new Vector3(0f, 2.1f, 0.05f), new Vector3(2.4f, 0.7f, 4.8f), Quaternion.Identity, paintUv: true);
        // Cab.
        m.Box(new Vector3(0f, 2.82f, 0.1f), new Vector3(2.1f, 0.75f, 1.6f), Quaternion.Identity, paintUv: true);
        // Hood scoop.
        m.Box(new Vector3(0f, 2.55f, 1.6f), new Vector3(0.8f, 0.2f, 1.0f), Quaternion.Identity, paintUv: true);
        return m.ToMesh("truck-body");
    }

    private static Mesh BuildFrame()
    {
        var m = new PartMesh { color = Frame };
        // Rails and cross members.
        m.Box(new Vector3(-0.55f, 1.3f, 0.05f), new Vector3(0.2f, 0.3f, 4.9f));
        m.Box(new Vector3(0.55f, 1.3f, 0.05f), new Vector3(0.2f, 0.3f, 4.9f));
        foreach (float z in new[] { -1.8f, 0f, 1.8f }) m.Box(new Vector3(0f, 1.3f, z), new Vector3(1.3f, 0.2f, 0.25f));
        // Skid plate under the body, tucked (darkened) underneath.
        m.color = Under;
        m.Box(new Vector3(0f, 1.72f, 0.05f), new Vector3(2.3f, 0.06f, 4.7f));
        // Bumpers.
        m.color = Chrome;
        m.Box(new Vector3(0f, 1.55f, 2.62f), new Vector3(2.2f, 0.3f, 0.25f));
        m.Box(new Vector3(0f, 1.55f, -2.52f), new Vector3(2.2f, 0.3f, 0.25f));
        // Exhaust stacks behind the cab.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        m.Cylinder(new Vector3(-0.85f, 3.2f, -0.85f), 0.11f, 1.4f, 8, up);
        m.Cylinder(new Vector3(0.85f, 3.2f, -0.85f), 0.11f, 1.4f, 8, up);
        // Roll cage over the bed.
        m.color = new Color32(200, 40, 30, 255);
        const float t = 0.12f;
        foreach (float z in new[] { -0.9f, -2.2f })
        {
            m.Bar(new Vector3(-1.05f, 2.45f, z), new Vector3(-0.9f, 3.25f, z), t);
            m.Bar(new Vector3(1.05f, 2.45f, z), new Vector3(0.9f, 3.25f, z), t);
            m.Bar(new Vector3(-0.9f, 3.25f, z), new Vector3(0.9f, 3.25f, z), t);
        }
        m.Bar(new Vector3(-0.9f, 3.25f, -0.9f), new Vector3(-0.9f, 3.25f, -2.2f), t);
        m.Bar(new Vector3(0.9f, 3.25f, -0.9f), new Vector3(0.9f, 3.25f, -2.2f), t);
        // Windows: dark panes just proud of the cab.
        m.color = Glass;
        m.Quad(new Vector3(-0.95f, 2.55f, 0.915f), new Vector3(0.95f, 2.55f, 0.915f), new Vector3(0.95f, 3.1f, 0.915f), new Vector3(-0.95f, 3.1f, 0.915f), Vector3.UnitZ);
        m.Quad(new Vector3(-0.85f, 2.6f, -0.715f), new Vector3(0.85f, 2.6f, -0.715f), new Vector3(0.85f, 3.1f, -0.715f), new Vector3(-0.85f, 3.1f, -0.715f), -Vector3.UnitZ);
        foreach (float s in new[] { -1f, 1f })
            m.Quad(new Vector3(s * 1.055f, 2.6f, 0.75f), new Vector3(s * 1.055f, 2.6f, -0.55f), new Vector3(s * 1.055f, 3.1f, -0.55f), new Vector3(s * 1.055f, 3.1f, 0.75f), new Vector3(s, 0, 0));
        // Fender flares over each wheel.
        m.color = Frame;
        for (int i = 0; i < 4; i++)
        {
            var w = WheelRestPosition(i);
            m.Box(new Vector3(w.X * 0.93f, 1.82f, w.Z), new Vector3(0.9f, 0.12f, 1.9f));
        }
        return m.ToMesh("truck-frame");
    }

    private static Mesh BuildLights()
    {
        var m = new PartMesh { color = new Color32(255, 248, 210, 255) };
        foreach (float x in new[] { -0.8f, 0.8f }) m.Box(new Vector3(x, 2.2f, 2.46f), new Vector3(0.4f, 0.22f, 0.04f));
        // Roof light bar.
        foreach (float x in new[] { -0.6f, -0.2f, 0.2f, 0.6f }) m.Box(new Vector3(x, 3.27f, 0.85f), new Vector3(0.28f, 0.16f, 0.08f));
        m.color = new Color32(230, 20, 20, 255);
        foreach (float x in new[] { -0.95f, 0.95f }) m.Box(new Vector3(x, 2.2f, -2.36f), new Vector3(0.3f, 0.2f, 0.04f));
        return m.ToMesh("truck-lights");
    }

    private static Mesh BuildWheel()
    {
        var m = new PartMesh { color = new Color32(28, 28, 30, 255) };
        const int seg = 20;
        // Tyre carcass slightly inside the tread, then chunky chevron blocks.
        m.Cylinder(Vector3.Zero, WheelRadius - 0.07f, WheelWidth, seg, Quaternion.Identity);
        const int blocks = 18;
        for (int i = 0; i < blocks; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float a = MathF.Tau * (i + (side > 0 ? 0.5f : 0f)) / blocks;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.35f);
                var c = Vector3.Transform(new Vector3(side * WheelWidth * 0.24f, WheelRadius - 0.06f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
                m.Box(c, new Vector3(WheelWidth * 0.42f, 0.12f, 0.2f), rot, skipBottom: true);
            }
        }
        // Rims on both faces, with a hub and bolts so the spin reads.
        m.color = new Color32(205, 205, 210, 255);
        m.Cylinder(new Vector3(WheelWidth * 0.5f + 0.005f, 0f, 0f), 0.46f, 0.02f, 12, Quaternion.Identity);
        m.Cylinder(new Vector3(-WheelWidth * 0.5f - 0.005f, 0f, 0f), 0.46f, 0.02f, 12, Quaternion.Identity);
        m.color = new Color32(150, 20, 20, 255);
        m.Cylinder(new Vector3(WheelWidth * 0.5f + 0.03f, 0f, 0f), 0.16f, 0.05f, 8, Quaternion.Identity);
        m.Cylinder(new Vector3(-WheelWidth * 0.5f - 0.03f, 0f, 0f), 0.16f, 0.05f, 8, Quaternion.Identity);
        m.color = new Color32(60, 60, 64, 255);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5f;
            var p = new Vector3(0f, MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f);
            m.Box(p + new Vector3(WheelWidth * 0.5f + 0.03f, 0, 0), new Vector3(0.04f, 0.07f, 0.07f));
            m.Box(p - new Vector3(WheelWidth * 0.5f + 0.03f, 0, 0), new Vector3(0.04f, 0.07f, 0.07f));
        }
        return m.ToMesh("truck-wheel");
    }

    private static Mesh BuildFarWheel()
    {
        // The tread's outline as one cylinder out to the blocks' middle, and the rims' colours.
        var m = new PartMesh { color = new Color32(28, 28, 30, 255) };
        m.Cylinder(Vector3.Zero, WheelRadius - 0.02f, WheelWidth, 12, Quaternion.Identity);
        m.color = new Color32(205, 205, 210, 255);
        m.Cylinder(new Vector3(WheelWidth * 0.5f + 0.005f, 0f, 0f), 0.46f, 0.02f, 10, Quaternion.Identity);
        m.Cylinder(new Vector3(-WheelWidth * 0.5f - 0.005f, 0f, 0f), 0.46f, 0.02f, 10, Quaternion.Identity);
        m.color = new Color32(150, 20, 20, 255);
        m.Cylinder(new Vector3(WheelWidth * 0.5f + 0.03f, 0f, 0f), 0.16f, 0.05f, 6, Quaternion.Identity);
        m.Cylinder(new Vector3(-WheelWidth * 0.5f - 0.03f, 0f, 0f), 0.16f, 0.05f, 6, Quaternion.Identity);
        return m.ToMesh("truck-wheel far");
    }

    private static Mesh BuildArm()
    {
        // A unit-length bar along +z: scaled to the mount–hub distance each frame.
        var m = new PartMesh { color = new Color32(200, 170, 40, 255) };
        m.Box(new Vector3(0f, 0f, 0.5f), new Vector3(0.16f, 0.16f, 1f));
        m.color = Chrome;
        m.Box(new Vector3(0f, 0.12f, 0.45f), new Vector3(0.1f, 0.1f, 0.7f));
        return m.ToMesh("truck-arm");
    }
}
