/*
 * Assembles two drivable vehicles from code-made boxes and bars, with no model files loaded here.
 * BuildCar and BuildMotorcycle follow the same path: a root on the vehicle layer, visible meshes
 * as children, a rigidbody with box colliders, a Vehicle component filled with tuning values, then
 * wheels, seat, hand and foot targets, entry volume and engine sound. The mesh methods gather
 * shapes in a Parts object and are laid out in the same local frame as the colliders and targets,
 * so a part moved in one place usually has to move in the others too. Nothing is cached: every
 * build makes its own objects, meshes and materials.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Sounds;

using static MonsterTruck.Game.Vehicles.VehicleParts;

namespace MonsterTruck.Game.Vehicles;

/// <summary>
/// Builds the kit's own car (an open single-seat buggy) and motorcycle (a trail bike) in code.
/// Local frame: x right, y up, z forward; the origin is on the ground under the middle when the
/// vehicle rests on its wheels. Each comes with its seat, IK targets for the driver's hands and
/// feet, an engine sound and a "VehicleArea" volume that offers it to the walking character.
/// </summary>
public static class KitVehicles
{
    /// <summary>
    /// The masses feed the rigidbody and also the spring, damper and per-wheel load figures below,
    /// so changing one retunes the suspension with it.
    /// </summary>
    public const float CarMass = 1100f, BikeMass = 180f;
    /// <summary>
    /// A radius is also the hub's height in the local frame, which puts the bottom of the tyre at y
    /// = 0.
    /// </summary>
    public const float CarWheelRadius = 0.36f, BikeWheelRadius = 0.32f;
    public const float CarHalfTrack = 0.78f, CarHalfWheelbase = 1.25f, BikeHalfWheelbase = 0.72f;

    /// <summary>What the character must not stand in: everything solid but itself and the vehicles.</summary>
    public static int GroundMask => Layers.Everything
        & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll) & ~(1 << Layers.IgnoreRaycast) & ~(1 << Layers.UI)
        & ~(1 << Layers.Weapon) & ~(1 << Layers.VehicleCollisionCopy) & ~(1 << Layers.Vehicle);

    /// <summary>
    /// These are written per vertex through Parts.color, on meshes whose material is white. The
    /// painted bodies work the other way round: they set no vertex colour and take their colour
    /// from the material.
    /// </summary>
    private static readonly Color32 Dark = new(34, 34, 38, 255);
    private static readonly Color32 Steel = new(170, 176, 184, 255);
    private static readonly Color32 Seat = new(40, 36, 34, 255);
    private static readonly Color32 Lamp = new(255, 236, 170, 255);

    // ---- the car -------------------------------------------------------------------

    public static Vehicle BuildCar(string name = "KitCar", Color? paint = null)
    {
        // The root's layer is one that GroundMask leaves out, so the mask given to WhatIsGround
        // does not match the vehicle's own colliders.
        var root = new GameObject(name) { layer = Layers.Vehicle };
        var t = root.transform;
        var body = Child(t, "Body", Vector3.Zero);
        var bodyColor = paint ?? Color.Hex("#2f8fd8");
        Renderer(body, CarBodyMesh(), new Material(bodyColor) { name = "kitcar-paint" });
        var trim = Child(t, "Trim", Vector3.Zero);
        Renderer(trim, CarTrimMesh(), new Material(Color.white) { name = "kitcar-trim" });
        var lamps = Child(t, "Lamps", Vector3.Zero);
        // Lamps are a separate mesh because unlit shading and emission belong to the material, and
        // the trim must not share them.
        Renderer(lamps, CarLampMesh(), new Material(Color.white) { name = "kitcar-lamps", shading = ShadingMode.Unlit, emission = 1f }).castShadows = false;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = CarMass;
        // Spans y 0.40 to 0.84 and z -1.70 to 1.80, so the box clears flat ground by 0.40 when the
        // car rests on its wheels.
        Box(root, new Vector3(0f, 0.62f, 0.05f), new Vector3(1.56f, 0.44f, 3.5f));   // tub
        // Starts at y 0.84, where the tub box ends, and reaches 1.40, just under the drawn
        // crossbar at 1.42.
        Box(root, new Vector3(0f, 1.12f, -0.72f), new Vector3(1.3f, 0.56f, 0.16f));  // roll bar
        // Sits 0.2 below the centre of the tub collider; a higher point would make the car easier
        // to tip in turns.
        var com = Child(t, "CenterOfMass", new Vector3(0f, 0.42f, 0f));
        // Axes are pitch (x), yaw (y) and roll (z). Roll is the smallest since the mass lies along
        // a long, narrow body.
        rb.inertiaTensor = new Vector3(1500f, 1700f, 520f);

        var v = root.AddComponent<Vehicle>();
        root.AddComponent<VehicleRescue>();
        v.TypeOfVehicle = VehicleType.Car;
        v.rb = rb;
        v.CenterOfMassPosition = com.transform;
        v.WhatIsGround = GroundMask;
        v.MaxVelocity = 30f;
        v.TorqueForce = 650f;
        v.BreakForce = 1600f;
        v.Friction = 120f;
        v.AntiRoll = 14000f;
        v.WheelAngleMax = 32f;
        v.WheelRotationVelocity = 5f;
        v.KillPlayerWhenHitsTooHard = true;
        v.VelocityToKillPLayer = 30f;
        v.CheckOverturned = true;
        // Same centre as the tub collider, so move both together.
        v.OverturnedCheckOfsset = new Vector3(0f, 0.62f, 0.05f);
        v.OverturnedCheckScale = new Vector3(0.95f, 0.45f, 1.6f);
        v.VehicleMesh = body;

        // Wheels: front left, front right (the steered and anti-roll pair), rear left, rear right.
        var wheelMesh = MeshBuilder.Wheel(CarWheelRadius, 0.26f, 12);
        v.WheelColliders = new WheelCollider[4];
        v.Wheels = new Transform[4];
        // Spring rate from a wanted bounce frequency, k = m * (2 * pi * f)^2, for a quarter of the
        // mass at 1.5 Hz: 275 * 88.8 is about 24,400.
        float k = CarMass / 4f * Sq(2f * MathF.PI * 1.5f);
        // Damping at 0.6 of critical, c = 2 * 0.6 * sqrt(k * m), about 3,110 here. It follows k
        // and the mass, so the ride keeps its character when either changes.
        float c = 2f * 0.6f * MathF.Sqrt(k * CarMass / 4f);
        for (int i = 0; i < 4; i++)
        {
            // Even i is left and i below 2 is front: 0 gives (-0.78, 0.36, 1.25) and 3 gives
            // (0.78, 0.36, -1.25). The same index fills both wheel arrays, so they must stay in
            // step.
            var hub = new Vector3(i % 2 == 0 ? -CarHalfTrack : CarHalfTrack, CarWheelRadius, i < 2 ? CarHalfWheelbase : -CarHalfWheelbase);
            (v.Wheels[i], v.WheelColliders[i]) = VehicleParts.Wheel(t, i, hub, wheelMesh, "kitcar-wheel", CarWheelRadius, 0.25f, k, c, 18f, CarMass / 4f);
        }

        // Cockpit: seat, steering wheel on a raked column, pedals.
        var seat = Child(t, "PlayerLocation", new Vector3(0f, 0.2f, -0.3f));
        v.PlayerLocation = seat.transform;
        var column = Child(t, "SteeringColumn", new Vector3(0f, 0.99f, 0.02f));
        // A negative x angle tips the local y axis back toward the driver. The wheel below is a
        // child with no rotation of its own, so turning it about its y axis turns it about the
        // column.
        column.transform.localRotation = MathX.Euler(-62f, 0f, 0f);
        var wheel = Child(column.transform, "SteeringWheel", Vector3.Zero);
        Renderer(wheel, SteeringWheelMesh(), new Material(Color.white) { name = "kitcar-steering" }).castShadows = false;
        v.SteeringWheel = wheel;
        // Cancels the column's rake so the hand angle can be given in the vehicle's frame: undoing
        // -62 and applying -75 leaves -13 degrees about x in column space. If the rake changes,
        // the hands keep their angle to the car while the wheel is centred.
        var grip = Quaternion.Inverse(column.transform.localRotation) * MathX.Euler(-75f, 0f, 0f);
        // The hand targets are children of the wheel, so they travel with it as it turns. Their
        // 0.17 offset equals the rim radius in SteeringWheelMesh and must follow it.
        v.LeftHandPositionIK = Target(wheel.transform, "LeftHandIK", new Vector3(-0.17f, 0.02f, 0f), grip * MathX.Euler(0f, 0f, -20f));
        v.RightHandPositionIK = Target(wheel.transform, "RightHandIK", new Vector3(0.17f, 0.02f, 0f), grip * MathX.Euler(0f, 0f, 20f));
        // Feet hang from the root, not the wheel, so steering leaves them still. They match the
        // pedals in CarTrimMesh: same x and same -25 degree tilt, 0.07 nearer the driver.
        v.LeftFootPositionIK = Target(t, "LeftFootIK", new Vector3(-0.16f, 0.45f, 0.33f), MathX.Euler(-25f, 0f, 0f));
        v.RightFootPositionIK = Target(t, "RightFootIK", new Vector3(0.16f, 0.45f, 0.33f), MathX.Euler(-25f, 0f, 0f));

        // Covers y 0.5 to 2.3 and reaches 1.8 to each side, about a metre beyond the bodywork, so
        // a character standing beside the car is inside it.
        Area(t, v, new Vector3(0f, 1.4f, 0f), new Vector3(3.6f, 1.8f, 5f));
        VehicleAudio.Attach(root, v, Synth.EngineLoop(48f, 1f, 0.3f));
        return v;
    }

    /// <summary>
    /// The tub's top and the upper boxes' undersides meet at y 0.70. Bonnet and engine deck stop at
    /// z 0.35 and -0.85, which with the side walls leaves the cockpit open between them. The wings'
    /// undersides are at 0.78, 0.06 above the tyre tops at rest, so suspension travel can carry a
    /// wheel into them.
    /// </summary>
    private static Mesh CarBodyMesh()
    {
        var m = new Parts();
        // Tub, nose and tail in one shell; the cockpit opening is left by the side walls.
        m.Box(new Vector3(0f, 0.55f, 0.05f), new Vector3(1.56f, 0.3f, 3.5f));
        m.Box(new Vector3(0f, 0.8f, 1.05f), new Vector3(1.5f, 0.2f, 1.4f));     // bonnet
        m.Box(new Vector3(0f, 0.8f, -1.3f), new Vector3(1.5f, 0.2f, 0.9f));     // engine deck
        m.Box(new Vector3(-0.7f, 0.8f, -0.2f), new Vector3(0.16f, 0.2f, 1.3f)); // cockpit sides
        m.Box(new Vector3(0.7f, 0.8f, -0.2f), new Vector3(0.16f, 0.2f, 1.3f));
        // Wings over the wheels.
        foreach (float z in new[] { CarHalfWheelbase, -CarHalfWheelbase })
            foreach (float x in new[] { -CarHalfTrack, CarHalfTrack })
                m.Box(new Vector3(x, 0.82f, z), new Vector3(0.36f, 0.08f, 0.9f));
        return m.ToMesh("kitcar-body");
    }

    private static Mesh CarTrimMesh()
    {
        var m = new Parts { color = Dark };
        // Floor, dash, seat and roll bar.
        m.Box(new Vector3(0f, 0.42f, -0.2f), new Vector3(1.3f, 0.06f, 1.3f));
        m.Box(new Vector3(0f, 0.84f, 0.42f), new Vector3(1.3f, 0.16f, 0.18f));
        // A colour holds for the shapes added after it, so the order of these lines decides what
        // is painted how.
        m.color = Seat;
        m.Box(new Vector3(0f, 0.6f, -0.4f), new Vector3(0.5f, 0.12f, 0.5f));
        m.Box(new Vector3(0f, 0.95f, -0.66f), new Vector3(0.5f, 0.6f, 0.1f), MathX.Euler(-12f, 0f, 0f));
        m.color = Steel;
        // The posts lean inward from x 0.6 to 0.5 and end where the crossbar begins; the last bar
        // braces its middle down to the engine deck.
        m.Bar(new Vector3(-0.6f, 0.85f, -0.74f), new Vector3(-0.5f, 1.42f, -0.74f), 0.07f);
        m.Bar(new Vector3(0.6f, 0.85f, -0.74f), new Vector3(0.5f, 1.42f, -0.74f), 0.07f);
        m.Bar(new Vector3(-0.5f, 1.42f, -0.74f), new Vector3(0.5f, 1.42f, -0.74f), 0.07f);
        m.Bar(new Vector3(0f, 1.42f, -0.74f), new Vector3(0f, 0.85f, -1.5f), 0.06f);
        // Steering column, pedals, bumpers.
        m.Bar(new Vector3(0f, 0.99f, 0.02f), new Vector3(0f, 0.72f, 0.4f), 0.05f);
        m.Box(new Vector3(-0.16f, 0.47f, 0.4f), new Vector3(0.1f, 0.14f, 0.04f), MathX.Euler(-25f, 0f, 0f));
        m.Box(new Vector3(0.16f, 0.47f, 0.4f), new Vector3(0.1f, 0.14f, 0.04f), MathX.Euler(-25f, 0f, 0f));
        m.color = Dark;
        // Drawn only: the bumpers stand 0.11 beyond each end of the tub collider, so contact
        // begins slightly inside them.
        m.Box(new Vector3(0f, 0.5f, 1.84f), new Vector3(1.6f, 0.16f, 0.14f));
        m.Box(new Vector3(0f, 0.5f, -1.74f), new Vector3(1.6f, 0.16f, 0.14f));
        return m.ToMesh("kitcar-trim");
    }

    private static Mesh CarLampMesh()
    {
        var m = new Parts { color = Lamp };
        // Centred 0.01 outside the tub's front face at z 1.80, so the lamp stands 0.03 proud and
        // its face does not flicker against the body. The rear lamps do the same at -1.70.
        m.Box(new Vector3(-0.55f, 0.62f, 1.81f), new Vector3(0.26f, 0.12f, 0.04f));
        m.Box(new Vector3(0.55f, 0.62f, 1.81f), new Vector3(0.26f, 0.12f, 0.04f));
        m.color = new Color32(220, 40, 30, 255);
        m.Box(new Vector3(-0.6f, 0.62f, -1.71f), new Vector3(0.22f, 0.1f, 0.04f));
        m.Box(new Vector3(0.6f, 0.62f, -1.71f), new Vector3(0.22f, 0.1f, 0.04f));
        return m.ToMesh("kitcar-lamps");
    }

    private static Mesh SteeringWheelMesh()
    {
        var m = new Parts { color = Dark };
        // Rim of 10 segments round the column (local y), two spokes and a hub.
        const int seg = 10;
        const float r = 0.17f;
        for (int i = 0; i < seg; i++)
        {
            // Each segment spans 36 degrees and starts where the previous one ended; the last ends
            // at a full turn, closing the rim.
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            m.Bar(new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r), new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r), 0.035f);
        }
        m.Bar(new Vector3(-r, 0f, 0f), new Vector3(r, 0f, 0f), 0.03f);
        m.color = Steel;
        m.Box(Vector3.Zero, new Vector3(0.08f, 0.05f, 0.08f));
        m.color = new Color32(240, 190, 50, 255);
        // Local +z points up once the column is raked, so this mark is at the top when the wheel
        // is centred and makes its turning visible.
        m.Box(new Vector3(0f, 0.012f, r), new Vector3(0.04f, 0.04f, 0.04f)); // top mark
        return m.ToMesh("kitcar-steering");
    }

    // ---- the motorcycle --------------------------------------------------------------

    public static Vehicle BuildMotorcycle(string name = "KitMotorcycle", Color? paint = null)
    {
        var root = new GameObject(name) { layer = Layers.Vehicle };
        var t = root.transform;
        var body = Child(t, "Body", Vector3.Zero);
        Renderer(body, BikeBodyMesh(), new Material(paint ?? Color.Hex("#e2562b")) { name = "kitbike-paint" });
        var frame = Child(t, "Frame", Vector3.Zero);
        Renderer(frame, BikeFrameMesh(), new Material(Color.white) { name = "kitbike-frame" });

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = BikeMass;
        // The only solid box besides the wheels: y 0.45 to 0.91. Handlebars, fork and mudguard are
        // drawn without colliders.
        Box(root, new Vector3(0f, 0.68f, -0.02f), new Vector3(0.32f, 0.46f, 1.25f));
        var com = Child(t, "CenterOfMass", new Vector3(0f, 0.55f, 0f));
        rb.inertiaTensor = new Vector3(42f, 36f, 16f);
        // Parked on its stand: upright whatever its heading until a rider takes over.
        rb.localRotationConstraints = RigidbodyConstraints.FreezeRotationZ;

        var v = root.AddComponent<Vehicle>();
        root.AddComponent<VehicleRescue>();
        // AntiRoll, WheelRotationVelocity and the overturned check, which the car sets, are left
        // at the Vehicle component's own defaults.
        v.TypeOfVehicle = VehicleType.Motorcycle;
        v.rb = rb;
        v.CenterOfMassPosition = com.transform;
        v.WhatIsGround = GroundMask;
        v.MaxVelocity = 24f;
        v.TorqueForce = 260f;
        v.BreakForce = 520f;
        v.Friction = 30f;
        v.WheelAngleMax = 45f;
        v.MotocycleAngleMax = 30f;
        v.KillPlayerWhenHitsTooHard = true;
        v.VelocityToKillPLayer = 30f;
        v.VehicleMesh = body;

        // Lean carrier: the body pivot follows the ground under the bike and takes its heading;
        // the lean rides on it as a local z angle, and the bike eases toward that.
        var pivot = Child(t, "MotorcycleBodyPivot", Vector3.Zero);
        // Splitting heading and lean over two nested transforms keeps the lean a plain z angle in
        // the pivot's frame. The meshes and colliders built here hang from the root, not from
        // these.
        var rotZ = Child(pivot.transform, "MotorcycleRotZ", Vector3.Zero);
        v.MotorcycleBodyPivot = pivot.transform;
        v.MotorcycleRotZ = rotZ.transform;

        var wheelMesh = MeshBuilder.Wheel(BikeWheelRadius, 0.14f, 12);
        v.WheelColliders = new WheelCollider[2];
        v.Wheels = new Transform[2];
        // Same formulas as the car, with half the mass per wheel at 1.8 Hz: k is about 11,500 and
        // c about 1,220.
        float k = BikeMass / 2f * Sq(2f * MathF.PI * 1.8f);
        float c = 2f * 0.6f * MathF.Sqrt(k * BikeMass / 2f);
        for (int i = 0; i < 2; i++)
        {
            // Both wheels lie on the centre line, front first.
            var hub = new Vector3(0f, BikeWheelRadius, i == 0 ? BikeHalfWheelbase : -BikeHalfWheelbase);
            (v.Wheels[i], v.WheelColliders[i]) = VehicleParts.Wheel(t, i, hub, wheelMesh, "kitbike-wheel", BikeWheelRadius, 0.2f, k, c, 8f, BikeMass / 2f);
        }

        var seat = Child(t, "PlayerLocation", new Vector3(0f, 0.4f, -0.24f));
        v.PlayerLocation = seat.transform;
        // Bars on a fork raked back 24 degrees; they turn about the fork's axis.
        var fork = Child(t, "SteeringHead", new Vector3(0f, 1.148f, 0.075f));
        fork.transform.localRotation = MathX.Euler(-24f, 0f, 0f);
        var bars = Child(fork.transform, "Handlebars", Vector3.Zero);
        Renderer(bars, HandlebarMesh(), new Material(Color.white) { name = "kitbike-bars" }).castShadows = false;
        // The handlebars fill the same slot as the car's steering wheel, so they too must turn
        // about their local y axis.
        v.SteeringWheel = bars;
        // As on the car, this removes the fork's rake from the hand angle: -24 undone and -80
        // applied leaves -56 degrees about x.
        var grip = Quaternion.Inverse(fork.transform.localRotation) * MathX.Euler(-80f, 0f, 0f);
        // The targets lie on the handlebar's axis, inside the dark grips that run from x 0.24 to
        // 0.34 in HandlebarMesh.
        v.LeftHandPositionIK = Target(bars.transform, "LeftHandIK", new Vector3(-0.3f, 0.02f, -0.04f), grip * MathX.Euler(0f, 0f, -70f));
        v.RightHandPositionIK = Target(bars.transform, "RightHandIK", new Vector3(0.3f, 0.02f, -0.04f), grip * MathX.Euler(0f, 0f, 70f));
        // These points lie on the foot peg bar drawn in BikeFrameMesh, at y 0.4 and z 0.02.
        v.LeftFootPositionIK = Target(t, "LeftFootIK", new Vector3(-0.2f, 0.4f, 0.02f), MathX.Euler(-5f, 0f, 0f));
        v.RightFootPositionIK = Target(t, "RightFootIK", new Vector3(0.2f, 0.4f, 0.02f), MathX.Euler(-5f, 0f, 0f));

        Area(t, v, new Vector3(0f, 1.4f, 0f), new Vector3(2.6f, 1.8f, 3.2f));
        VehicleAudio.Attach(root, v, Synth.EngineLoop(70f, 1f, 0.45f));
        return v;
    }

    private static Mesh BikeBodyMesh()
    {
        var m = new Parts();
        m.Box(new Vector3(0f, 0.9f, 0.12f), new Vector3(0.32f, 0.22f, 0.5f), MathX.Euler(8f, 0f, 0f));  // tank
        // A negative x angle lifts a box's front end and a positive one its rear. Here the front
        // rises to about y 0.71, over a tyre whose top is at 0.64.
        m.Box(new Vector3(0f, 0.62f, 0.55f), new Vector3(0.2f, 0.05f, 0.5f), MathX.Euler(-20f, 0f, 0f)); // front mudguard
        m.Box(new Vector3(0f, 0.76f, -0.7f), new Vector3(0.22f, 0.05f, 0.55f), MathX.Euler(12f, 0f, 0f)); // tail
        m.Box(new Vector3(-0.15f, 0.7f, -0.05f), new Vector3(0.04f, 0.3f, 0.4f)); // side panels
        m.Box(new Vector3(0.15f, 0.7f, -0.05f), new Vector3(0.04f, 0.3f, 0.4f));
        return m.ToMesh("kitbike-body");
    }

    private static Mesh BikeFrameMesh()
    {
        var m = new Parts { color = Dark };
        // Engine block, seat, frame tubes, fork legs and swing arm.
        m.Box(new Vector3(0f, 0.5f, 0.02f), new Vector3(0.26f, 0.3f, 0.42f));
        m.color = Seat;
        m.Box(new Vector3(0f, 0.86f, -0.32f), new Vector3(0.26f, 0.08f, 0.6f));
        m.color = Steel;
        m.Bar(new Vector3(0f, 1.1f, 0.1f), new Vector3(0f, 0.5f, -0.3f), 0.06f);
        m.Bar(new Vector3(0f, 0.86f, -0.2f), new Vector3(0f, 0.76f, -0.62f), 0.05f);
        // Fork legs and swing arm end at the wheel constants, so they still meet the hubs if
        // radius or wheelbase changes. The legs belong to the fixed frame and do not turn with the
        // bars.
        m.Bar(new Vector3(-0.09f, 1.14f, 0.08f), new Vector3(-0.09f, BikeWheelRadius, BikeHalfWheelbase), 0.045f);
        m.Bar(new Vector3(0.09f, 1.14f, 0.08f), new Vector3(0.09f, BikeWheelRadius, BikeHalfWheelbase), 0.045f);
        m.Bar(new Vector3(-0.1f, 0.45f, -0.1f), new Vector3(-0.1f, BikeWheelRadius, -BikeHalfWheelbase), 0.05f);
        m.Bar(new Vector3(0.1f, 0.45f, -0.1f), new Vector3(0.1f, BikeWheelRadius, -BikeHalfWheelbase), 0.05f);
        // Foot pegs and exhaust.
        m.Bar(new Vector3(-0.26f, 0.4f, 0.02f), new Vector3(0.26f, 0.4f, 0.02f), 0.035f);
        m.color = new Color32(120, 120, 126, 255);
        m.Bar(new Vector3(0.14f, 0.42f, 0.1f), new Vector3(0.16f, 0.62f, -0.75f), 0.07f);
        m.color = Lamp;
        // This lamp shares the frame's material, which sets no emission, unlike the car's lamps.
        m.Box(new Vector3(0f, 1.02f, 0.3f), new Vector3(0.14f, 0.12f, 0.05f));
        return m.ToMesh("kitbike-frame");
    }

    private static Mesh HandlebarMesh()
    {
        var m = new Parts { color = Steel };
        m.Bar(new Vector3(-0.33f, 0.02f, -0.04f), new Vector3(0.33f, 0.02f, -0.04f), 0.03f);
        m.Box(new Vector3(0f, 0f, 0f), new Vector3(0.12f, 0.05f, 0.06f));
        m.color = Dark;
        // Thicker than the bar and 0.01 longer at the end, so the grip encloses it completely.
        m.Bar(new Vector3(-0.34f, 0.02f, -0.04f), new Vector3(-0.24f, 0.02f, -0.04f), 0.045f);
        m.Bar(new Vector3(0.24f, 0.02f, -0.04f), new Vector3(0.34f, 0.02f, -0.04f), 0.045f);
        return m.ToMesh("kitbike-bars");
    }

    // ---- shared parts ----------------------------------------------------------------

    /// <summary>Boxes and bars gathered into one mesh, coloured per vertex.</summary>
    private sealed class Parts
    {
        private readonly MeshBuilder.Builder b = new();

        public Color32 color { get => b.color; set => b.color = value; }

        /// <summary>
        /// Callers give full sizes, while AddBox takes half extents.
        /// </summary>
        public void Box(Vector3 center, Vector3 size, Quaternion rotation) => MeshBuilder.AddBox(b, center, size * 0.5f, rotation);
        public void Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

        public void Bar(Vector3 from, Vector3 to, float thickness)
        {
            var d = to - from;
            float len = d.Length();
            // Guards the division by len below: coincident ends would give a direction of NaN.
            // Such a bar is dropped silently.
            if (len < 1e-4f) return;
            // The box is built along z and turned onto the bar's direction. The roll bar's
            // crossbar, from x -0.5 to 0.5, becomes a 0.07 by 0.07 by 1 box at its midpoint with z
            // swung onto x.
            Box((from + to) * 0.5f, new Vector3(thickness, thickness, len), MathX.FromToRotation(Vector3.UnitZ, d / len));
        }

        public Mesh ToMesh(string name) => b.ToMesh(name);
    }

    /// <summary>The kit vehicles' origin is on the ground: the driving view looks from above the seat, not from the grass.</summary>
    public static void DrivingView(CameraRig.CamPivotController rig) => rig.Y_adjustDriving = 0.9f;

    /// <summary>The "VehicleArea" volume, clear of flat ground so it does not sit in the terrain's pairs.</summary>
    private static void Area(Transform vehicle, Vehicle v, Vector3 centre, Vector3 size)
    {
        var area = Child(vehicle, "VehicleArea", Vector3.Zero);
        area.tag = VehicleEntry.AreaTag;
        // GroundMask leaves this layer out, so the volume is not taken for ground.
        area.layer = Layers.IgnoreRaycast;
        var box = area.AddComponent<BoxCollider>();
        // A trigger reports overlaps without pushing, so the character can walk into it.
        box.isTrigger = true;
        box.center = centre;
        box.size = size;
        area.AddComponent<VehicleEntry>().Vehicle = v;
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// Adds a collider and draws nothing, unlike Parts.Box, which only draws. The centre is in the
    /// object's local space.
    /// </summary>
    private static void Box(GameObject o, Vector3 center, Vector3 size)
    {
        var b = o.AddComponent<BoxCollider>();
        b.center = center;
        b.size = size;
    }

    /// <summary>
    /// The parent decides what the target moves with: steering parts for hands, the root for feet.
    /// </summary>
    private static Transform Target(Transform parent, string name, Vector3 local, Quaternion localRotation)
    {
        var o = Child(parent, name, local);
        o.transform.localRotation = localRotation;
        return o.transform;
    }

}
