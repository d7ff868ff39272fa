using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>What the vehicle course put in the yard, for tests and the bot.</summary>
public sealed class HubVehicleSet : Session.ISceneBound
{
    public Scene? Scene => Car?.gameObject.scene;
    /// <summary>The yard it was built in (none when built into a scene of its own).</summary>
    public HubContext? Hub;
    public Vehicle Car = null!;
    public Vehicle Motorcycle = null!;
    /// <summary>The car course's corners in driving order, on the ground; it starts and ends by the parked car.</summary>
    public Vector3[] CourseWaypoints = Array.Empty<Vector3>();
    public GameObject Ramp = null!, HalfPipe = null!, Ledge = null!, DeadZone = null!, RagdollZone = null!;
    /// <summary>Where the ramp's lip is, and the way up it.</summary>
    public Vector3 RampLip, RampDirection;
    /// <summary>The half-pipe's bottom centre and its axis.</summary>
    public Vector3 PipeBottom, PipeAxis;
    public float PipeRadius;
}

/// <summary>
/// The kit vehicles' corner of the yard (inside the Course area): the car and the motorcycle
/// parked side by side, a cone-marked loop for the car, a kicker ramp and a "Loop" half-pipe
/// for the motorcycle, a ledge to jump off, a toxic pool that kills and a blast pad that knocks
/// the character over.
/// </summary>
public static class HubVehicles
{
    /// <summary>The set this host built last.</summary>
    public static HubVehicleSet? Last
    {
        get => Session.GameSession.Current.Get<HubVehicleSet>();
        private set => Session.GameSession.Current.Set(value);
    }

    public const float PipeRadius = 5f, PipeLength = 26f, RampAngle = 16f, RampLength = 7f;

    public static HubVehicleSet Build(HubContext hub)
    {
        var set = Build(hub.Course, hub.GroundHeight, hub.Environment, hub.Look.Props);
        set.Hub = hub;
        VehiclePrompt.Build(hub.Hud, hub.Character.Controller);
        KitVehicles.DrivingView(hub.Character.CameraRig);
        return set;
    }

    /// <summary>Builds the section in <paramref name="area"/>, standing on <paramref name="ground"/>.</summary>
    public static HubVehicleSet Build(HubArea area, Func<float, float, float> ground, Transform? parent, Material props)
    {
        var set = new HubVehicleSet();
        var root = new GameObject("KitVehicles");
        if (parent != null) root.transform.SetParent(parent, false);
        var rot = area.Rotation;
        Vector3 At(float x, float z)
        {
            var p = area.Local(x, z);
            p.Y = ground(p.X, p.Z);
            return p;
        }

        // ---- parked vehicles ----
        // No collision-mesh copy: following the car it costs about 80 µs a physics step (see the vehicles bench).
        set.Car = KitVehicles.BuildCar();
        set.Car.transform.SetPositionAndRotation(At(-60f, -42f), rot);
        set.Motorcycle = KitVehicles.BuildMotorcycle();
        set.Motorcycle.transform.SetPositionAndRotation(At(-52f, -42f), rot);

        var kit = new MeshKit();
        // ---- the car's loop: cones at the corners and along the straights ----
        var corners = new[] { (-60f, -32f), (-60f, 32f), (-22f, 32f), (-22f, -32f), (-60f, -40f) };
        set.CourseWaypoints = corners.Select(c => At(c.Item1, c.Item2)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            for (int k = 0; k < 6; k++)
            {
                float t = k / 6f;
                float x = a.Item1 + (b.Item1 - a.Item1) * t, z = a.Item2 + (b.Item2 - a.Item2) * t;
                // Cones on the outside and inside of the lane, 5 m either side of its centre line.
                var dir = Vector3.Normalize(new Vector3(b.Item1 - a.Item1, 0f, b.Item2 - a.Item2));
                var side = new Vector3(dir.Z, 0f, -dir.X);
                Cone(kit, At(x + side.X * 5f, z + side.Z * 5f));
                Cone(kit, At(x - side.X * 5f, z - side.Z * 5f));
            }
        }

        // ---- kicker ramp for the motorcycle, facing down the area ----
        {
            var foot = At(5f, -34f);
            float th = RampAngle * MathF.PI / 180f;
            var q = rot * MathX.Euler(-RampAngle, 0f, 0f);
            var fwd = Vector3.Transform(Vector3.UnitZ, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            float h = RampLength * MathF.Sin(th);
            float thick = h / MathF.Cos(th) + 0.3f;
            var top = foot + fwd * (RampLength * 0.5f);
            var centre = top - up * (thick * 0.5f);
            var size = new Vector3(4f, thick, RampLength);
            set.Ramp = Solid(root.transform, "Ramp", centre, q, size, "Untagged");
            kit.Box(centre, size * 0.5f, q, MeshKit.C("#b8884f"));
            // Warning stripes on the lip.
            kit.Box(foot + fwd * (RampLength - 0.3f) + up * 0.02f, new Vector3(2f, 0.02f, 0.3f), q, MeshKit.C("#f5b82e"));
            set.RampLip = foot + fwd * RampLength;
            set.RampDirection = Vector3.Transform(Vector3.UnitZ, rot);
        }

        // ---- "Loop" half-pipe: planks round a 5 m radius, its axis along the area's z ----
        {
            var bottom = At(40f, 15f) + Vector3.UnitY * 0.05f;
            var pipe = new GameObject("HalfPipe");
            pipe.transform.SetParent(root.transform, false);
            set.HalfPipe = pipe;
            set.PipeBottom = bottom;
            set.PipeAxis = Vector3.Transform(Vector3.UnitZ, rot);
            set.PipeRadius = PipeRadius;
            var centreLine = bottom + Vector3.UnitY * PipeRadius;
            const float thick = 0.4f;
            for (int s = -5; s <= 5; s++)
            {
                float phi = s * 15f;
                var q = rot * MathX.Euler(0f, 0f, phi);
                var inward = Vector3.Transform(Vector3.UnitY, q);
                var surface = centreLine - inward * PipeRadius;
                var c = surface - inward * (thick * 0.5f);
                var size = new Vector3(PipeRadius * 0.2618f + 0.12f, thick, PipeLength);
                var plank = Solid(pipe.transform, "Plank" + s, c, q, size, Vehicle.LoopTag);
                plank.transform.SetParent(pipe.transform, true);
                kit.Box(c, size * 0.5f, q, s % 2 == 0 ? MeshKit.C("#8c9aa6") : MeshKit.C("#7d8b97"));
            }
        }

        // ---- a ledge to jump off, with a walkable ramp up to it ----
        {
            var foot = At(40f, -32f);
            var top = foot + new Vector3(0f, 2.5f, 0f);
            var blockCentre = top + Vector3.Transform(new Vector3(0f, -1.5f, 0f), rot);
            set.Ledge = Solid(root.transform, "Ledge", blockCentre, rot, new Vector3(8f, 3f, 6f), "Untagged");
            kit.Box(blockCentre, new Vector3(4f, 1.5f, 3f), rot, MeshKit.C("#8a8070"));
            kit.Box(top + new Vector3(0f, 0.03f, 0f), new Vector3(4.02f, 0.04f, 3.02f), rot, MeshKit.C("#6d8a44"));
            // Ramp of 20 degrees up the ledge's west side.
            float len = 2.5f / MathF.Sin(20f * MathF.PI / 180f);
            var q = rot * MathX.Euler(0f, 90f, 0f) * MathX.Euler(-20f, 0f, 0f);
            var rf = Vector3.Transform(Vector3.UnitZ, q);
            var ru = Vector3.Transform(Vector3.UnitY, q);
            var rampStart = foot + Vector3.Transform(new Vector3(-4f - len * MathF.Cos(20f * MathF.PI / 180f), 0f, 0f), rot);
            var rc = rampStart + rf * (len * 0.5f) - ru * 0.2f;
            Solid(root.transform, "LedgeRamp", rc, q, new Vector3(2.5f, 0.4f, len), "Untagged");
            kit.Box(rc, new Vector3(1.25f, 0.2f, len * 0.5f), q, MeshKit.C("#9a8f7c"));
        }

        // ---- toxic pool: a low stone rim round glowing water; a "DeadZone" volume fills it ----
        {
            var c = At(30f, 34f);
            float half = 3.5f;
            for (int i = 0; i < 4; i++)
            {
                var off = i switch { 0 => new Vector3(0, 0, half), 1 => new Vector3(0, 0, -half), 2 => new Vector3(half, 0, 0), _ => new Vector3(-half, 0, 0) };
                var halfSize = i < 2 ? new Vector3(half + 0.15f, 0.14f, 0.15f) : new Vector3(0.15f, 0.14f, half + 0.15f);
                kit.Box(c + Vector3.Transform(off, rot) + new Vector3(0, 0.12f, 0), halfSize, rot, MeshKit.C("#6f6a60"));
            }
            var pool = new GameObject("ToxicPool") { tag = CharacterZones.DeadZoneTag, layer = Layers.IgnoreRaycast };
            pool.transform.SetParent(root.transform, false);
            pool.transform.SetPositionAndRotation(c + new Vector3(0, 0.6f, 0), rot);
            var box = pool.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f * half - 0.4f, 1.2f, 2f * half - 0.4f);
            var water = pool.CreateChild("Water", new Vector3(0, -0.42f, 0));
            var r = water.AddComponent<MeshRenderer>();
            r.mesh = MeshBuilder.Box(new Vector3(2f * half - 0.2f, 0.04f, 2f * half - 0.2f));
            r.material = new Material(Color.Hex("#7be03a")) { shading = ShadingMode.Unlit, emission = 0.8f, name = "toxic" };
            r.castShadows = false;
            set.DeadZone = pool;
        }

        // ---- blast pad: a striped strip across the path that knocks the character over ----
        {
            var c = At(-5f, 18f);
            var pad = new GameObject("BlastPad") { tag = CharacterZones.RagdollZoneTag, layer = Layers.IgnoreRaycast };
            pad.transform.SetParent(root.transform, false);
            pad.transform.SetPositionAndRotation(c + new Vector3(0, 0.6f, 0), rot);
            var box = pad.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(3f, 1.2f, 0.8f);
            for (int i = 0; i < 6; i++)
                kit.Box(c + Vector3.Transform(new Vector3(-1.25f + i * 0.5f, 0.03f, 0), rot), new Vector3(0.25f, 0.03f, 0.4f), rot,
                    i % 2 == 0 ? MeshKit.C("#f5b82e") : MeshKit.C("#24262b"));
            set.RagdollZone = pad;
        }

        var look = new GameObject("KitVehiclesDressing");
        look.transform.SetParent(root.transform, false);
        var mr = look.AddComponent<MeshRenderer>();
        mr.mesh = kit.ToMesh("kit-vehicles-course");
        mr.material = props;
        Last = set;
        return set;
    }

    private static void Cone(MeshKit kit, Vector3 at)
    {
        kit.Cone(at, 0.28f, 0.04f, 0.75f, 8, MeshKit.C("#f26a1b"));
        kit.Box(at + new Vector3(0, 0.38f, 0), new Vector3(0.2f, 0.05f, 0.2f), MeshKit.C("#f4f1e8"));
    }

    private static GameObject Solid(Transform parent, string name, Vector3 centre, Quaternion rotation, Vector3 size, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}
