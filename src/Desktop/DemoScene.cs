/*
 * Fills the render settings and a scene with a fixed outdoor set, then aims a drifting camera at
 * its truck. TrackX gives the track's x for a z, and Height and GroundColour both measure their
 * distance from it, so relief, dirt and prop clearance all follow one curve. Build runs once: sky,
 * fog and sun first, then terrain chunks, merged props, arch, truck, driver, crates and the
 * camera. Whatever stands on the ground takes its y from Height, the same function that shapes the
 * terrain meshes, so a change there moves everything together. DemoCameraDrift then recomputes the
 * camera's place from its fields and the clock.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using Color = MonsterTruck.Engine.Render.Color;
using Mesh = MonsterTruck.Engine.Render.Mesh;
using Material = MonsterTruck.Engine.Render.Material;

namespace MonsterTruck.Desktop;

/// <summary>
/// A small valley with a dirt track, trees, rocks, a checkpoint arch, a parked truck and
/// the driver beside it: everything the renderer draws, built from the procedural builders.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Size should stay a whole multiple of Chunk: BuildProps truncates Size / Chunk to get its
    /// grid, here 320 / 40 = 8 chunks a side, and a remainder would leave a strip without props.
    /// The ground is centred on the origin, so x and z run from -Half to Half.
    /// </summary>
    private const float Size = 320f, Half = Size / 2f, Chunk = 40f;
    /// <summary>
    /// Degrees. The Sun object and ShadowLean both read these, which keeps the painted prop shadows
    /// lying the way the light falls.
    /// </summary>
    private const float SunPitch = 52f, SunYaw = 320f;
    /// <summary>
    /// Metres per terrain cell, finest first. Each size divides the 40 m chunk evenly, giving 20,
    /// 10 and 5 cells a side.
    /// </summary>
    private static readonly float[] TerrainCells = { 2f, 4f, 8f };
    /// <summary>
    /// Switch distances between neighbouring detail meshes, so there is one entry fewer than in
    /// TerrainCells.
    /// </summary>
    private static readonly float[] TerrainLodDistances = { 50f, 120f };
    /// <summary>
    /// One switch distance for the two prop meshes, near and far.
    /// </summary>
    private static readonly float[] PropLodDistances = { 90f };

    /// <summary>Where a prop's shadow falls on flat ground, per metre of its height.</summary>
    private static Vector2 ShadowLean
    {
        get
        {
            // Turns the forward axis by the sun's angles to get the direction light travels, then
            // divides the horizontal part by the drop. At a 52 degree pitch that is cos 52 / sin
            // 52, about 0.78 m of lean per metre of height. The floor of 0.3 keeps a low sun from
            // stretching the lean without limit or dividing by zero.
            var ray = Vector3.Transform(Vector3.UnitZ, MathX.Euler(SunPitch, SunYaw, 0f));
            return new Vector2(ray.X, ray.Z) / MathF.Max(-ray.Y, 0.3f);
        }
    }

    /// <summary>Centre line of the track: winding gently along +z.</summary>
    public static float TrackX(float z) => 14f * MathF.Sin(z / 38f) + 6f * MathF.Sin(z / 17f + 1f) - 6f * MathF.Sin(1f);

    /// <summary>
    /// Ground height in metres at a world position. It depends on nothing but x and z, which is
    /// what lets the terrain builder, the props and the shadow decals each call it separately and
    /// agree.
    /// </summary>
    public static float Height(float x, float z)
    {
        // Three layers of noise: broad 9 m hills, 4 m swells and 1.2 m bumps, each with its own
        // feature size and seed.
        float hills = 9f * TextureBuilder.Smooth(x / 55f + 100f, z / 55f + 100f, 3)
                    + 4f * TextureBuilder.Smooth(x / 23f + 50f, z / 23f + 50f, 5)
                    + 1.2f * TextureBuilder.Smooth(x / 7f, z / 7f, 9);
        // Raises the rim so the valley closes in: at x = 160, z = 0 this adds 0.00055 * 25600,
        // about 14 m, while at x = 0, z = 160 the 0.6 factor brings it down to about 8.4 m.
        float bowl = 0.00055f * (x * x + z * z * 0.6f);
        float d = MathF.Abs(x - TrackX(z));
        // Blends the hills in by distance from the centre line: nothing at 5 m, all of them at 21
        // m. Widening the track means moving this 5 and the dirt edge in GroundColour together.
        float flat = MathX.SmoothStep(0f, 1f, (d - 5f) / 16f);
        float gentle = 1.5f * MathF.Sin(z / 30f);
        // The gentle wave stays outside the blend, so the track itself still rises and dips by up
        // to 1.5 m.
        return gentle + (hills + bowl) * flat;
    }

    /// <summary>
    /// Colour for a terrain vertex, layered from grass to dry patches to rock to dirt. Later layers
    /// cover earlier ones, so the track stays dirt even where the slope would call for rock.
    /// </summary>
    private static Color32 GroundColour(float x, float z, Vector3 n)
    {
        float d = MathF.Abs(x - TrackX(z));
        float v = TextureBuilder.Smooth(x / 9f, z / 9f, 21);
        var grass = Color.Lerp(Color.Hex("#5d9c3a"), Color.Hex("#86b94a"), v);
        var dry = Color.Hex("#a7a35a");
        // Dry grass appears only where this noise exceeds 0.6, and is complete at 1.0.
        grass = Color.Lerp(grass, dry, MathX.Clamp01((TextureBuilder.Smooth(x / 31f, z / 31f, 4) - 0.6f) * 2.5f));
        var rock = Color.Hex("#8d8676");
        // Rock depends on steepness, read from the normal's upward part: it starts below 0.82 (a
        // slope of about 35 degrees) and is complete near 0.65 (about 49 degrees).
        var c = Color.Lerp(grass, rock, MathX.Clamp01((0.82f - n.Y) * 6f));
        var dirt = Color.Lerp(Color.Hex("#9a6a43"), Color.Hex("#b7875a"), TextureBuilder.Smooth(x / 3f, z / 3f, 8));
        // Full dirt up to 3.6 m from the centre line, fading out by 5.2 m, just past where Height
        // starts to let the hills in.
        float track = 1f - MathX.SmoothStep(0f, 1f, (d - 3.6f) / 1.6f);
        c = Color.Lerp(c, dirt, track);
        return c.ToColor32();
    }

    public static void Build(Scene scene)
    {
        var rs = RenderSystem.Current;
        rs.skybox = new SkyMaterial
        {
            zenith = Color.Hex("#3f78c9"),
            horizon = Color.Hex("#c9dced"),
            ground = Color.Hex("#9fb1a2"),
            panorama = TextureBuilder.SkyPanorama(1024, 256, new Color(1f, 1f, 1f, 0.85f), Color.Hex("#8fa7b4"), seed: 5, cover: 0.42f),
        };
        rs.fog = true;
        rs.fogDensity = 0.0065f;
        rs.ambientSky = Color.Hex("#a9c2de");
        rs.ambientGround = Color.Hex("#7a7560");
        rs.ambientIntensity = 0.72f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.05f;
        sun.transform.rotation = MathX.Euler(SunPitch, SunYaw, 0f);

        // Near-neutral greys around 1, with a white material: the hue of the ground comes from
        // GroundColour and the texture only adds grain.
        var groundTex = TextureBuilder.Noise(128, 128, new Color(0.82f, 0.82f, 0.82f), new Color(1.06f, 1.06f, 1.06f), seed: 2, baseCells: 8, octaves: 4);
        var groundMat = new Material(Color.white, groundTex) { name = "ground", textureScale = new Vector2(1f, 1f) };
        int i = 0;
        // 2 m cells up close, 4 m and 8 m farther out, where fog softens the hills anyway.
        foreach (var levels in MeshBuilder.TerrainChunkLods(Size, Size, Chunk, TerrainCells, Height, new Vector2(-Half, -Half), 0.25f, GroundColour))
        {
            var go = new GameObject($"Terrain {i++}");
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = levels[0]; mr.material = groundMat; mr.castShadows = false;
            mr.lodGroup = new LodGroup(levels, TerrainLodDistances);
        }

        BuildProps();
        BuildArch(new Vector3(TrackX(38f), Height(TrackX(38f), 38f), 38f));
        // The y is filled in on the next line because Height needs the final x and z.
        var truckPos = new Vector3(TrackX(8f), 0, 8f);
        truckPos.Y = Height(truckPos.X, truckPos.Z);
        float heading = MathF.Atan2(TrackX(12f) - TrackX(4f), 8f) * MathX.Rad2Deg;
        BuildTruck(truckPos, heading);
        // The offset is in the truck's own frame and is turned by its heading, so the driver keeps
        // his place beside the front if the truck is moved. His height is then sampled again at
        // his own spot.
        var driverPos = truckPos + Vector3.Transform(new Vector3(2.9f, 0, 2.4f), MathX.Euler(0, heading, 0));
        driverPos.Y = Height(driverPos.X, driverPos.Z);
        BuildDriver(driverPos, heading + 25f);
        // The y stays 0 here because BuildCrates adds the ground height for each piece; a height
        // passed in would be counted twice.
        BuildCrates(new Vector3(TrackX(20f) + 6.5f, 0, 20f));

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 700f;
        var orbit = camGo.AddComponent<DemoCameraDrift>();
        // Looks at a point 1.6 m above the ground under the truck, not at its wheels.
        orbit.target = truckPos + new Vector3(0, 1.6f, 0);
        orbit.heading = heading;
    }

    private static void BuildProps()
    {
        // The fixed seed gives the same layout on each run. All draws come from this one sequence,
        // so adding, removing or reordering a draw below shifts every prop that follows.
        var rnd = new Random(42);
        var trunk = MeshBuilder.Cone(0.22f, 0.16f, 2.2f, 6);
        var crown = MeshBuilder.Faceted(SphereBlob(rnd));
        var crown2 = MeshBuilder.Faceted(SphereBlob(rnd));
        var pine = PineCrown();
        var rock = MeshBuilder.Faceted(MeshBuilder.Sphere(1f, 7, 5));
        var post = MeshBuilder.Box(new Vector3(0.14f, 1.1f, 0.14f));
        var rail = MeshBuilder.Box(new Vector3(0.08f, 0.1f, 3.1f));
        // Far stand-ins: fewer facets where fog and distance hide them; fences drop out.
        var trunkFar = MeshBuilder.Cone(0.22f, 0.16f, 2.2f, 4);
        var crownFar = MeshBuilder.Faceted(MeshBuilder.GroundOcclusion(MeshBuilder.Sphere(1f, 5, 4), 0.55f, 1.4f));
        // Same cones as the near crown with 4 sides instead of 7, so one matrix fits both.
        var pineFar = PineCrown(4);
        var rockFar = MeshBuilder.Faceted(MeshBuilder.Sphere(1f, 4, 3));
        int cells = (int)(Size / Chunk);
        var propMat = new Material(Color.white) { name = "props" };
        var shadowMat = new Material(new Color(0.05f, 0.08f, 0.04f, 1f), TextureBuilder.RadialShadow(64, 0.62f))
        {
            name = "prop shadows", transparent = true, shading = ShadingMode.Unlit,
        };
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++)
            {
                var parts = new List<(Mesh, Matrix4x4, Color)>();
                // Holds the low-detail twin of each tree and rock. Fences are left out on purpose,
                // so they vanish at the far distance.
                var far = new List<(Mesh, Matrix4x4, Color)>();
                var spots = new List<(float, float, float)>();
                float x0 = -Half + cx * Chunk, z0 = -Half + cz * Chunk;
                // 5 to 11 attempts, not a promised count: the rejected spots below are not tried
                // again.
                int trees = 5 + rnd.Next(7);
                for (int t = 0; t < trees; t++)
                {
                    float x = x0 + (float)rnd.NextDouble() * Chunk, z = z0 + (float)rnd.NextDouble() * Chunk;
                    // Keeps trunks 9 m clear of the track's centre line and 4 m inside the edge of
                    // the ground.
                    if (MathF.Abs(x - TrackX(z)) < 9f || MathF.Abs(x) > Half - 4 || MathF.Abs(z) > Half - 4) continue;
                    // Sinks the tree 0.1 m so its foot does not show a gap on sloping ground.
                    float y = Height(x, z) - 0.1f;
                    float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
                    var rot = Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.Tau);
                    var at = Matrix4x4.CreateTranslation(x, y, z);
                    var bark = Color.Hex("#6b4a2e");
                    bool isPine = rnd.NextDouble() < 0.35;
                    // These matrices apply left to right: scale, lift, turn, then move into place.
                    // The lift is half the trunk's 2.2 m and carries s itself because it comes
                    // after the scale.
                    parts.Add((trunk, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(0, 1.1f * s, 0) * rot * at, bark));
                    // Reuses the matrix of the entry just added, so this must directly follow its
                    // parts.Add.
                    far.Add((trunkFar, parts[^1].Item2, bark));
                    if (isPine)
                    {
                        var g = Color.Lerp(Color.Hex("#2f6b3a"), Color.Hex("#3f7f45"), (float)rnd.NextDouble());
                        parts.Add((pine, Matrix4x4.CreateScale(s * 1.1f) * Matrix4x4.CreateTranslation(0, 1.6f * s, 0) * rot * at, g));
                        far.Add((pineFar, parts[^1].Item2, g));
                        // Shifts the shadow along the ground by the lean for a point 1.6 * s up,
                        // roughly the crown; at s = 1 that is about 1.25 m from the trunk. Broad
                        // crowns below use 2.2 * s, as they sit higher.
                        spots.Add((x + ShadowLean.X * 1.6f * s, z + ShadowLean.Y * 1.6f * s, 1.7f * s));
                    }
                    else
                    {
                        var g = Color.Lerp(Color.Hex("#3f8f2f"), Color.Hex("#6aaa34"), (float)rnd.NextDouble());
                        parts.Add((t % 2 == 0 ? crown : crown2, Matrix4x4.CreateScale(1.7f * s, 1.5f * s, 1.7f * s) * Matrix4x4.CreateTranslation(0, 3.2f * s, 0) * rot * at, g));
                        far.Add((crownFar, parts[^1].Item2, g));
                        spots.Add((x + ShadowLean.X * 2.2f * s, z + ShadowLean.Y * 2.2f * s, 2.3f * s));
                    }
                }
                int rocks = rnd.Next(4);
                for (int k = 0; k < rocks; k++)
                {
                    float x = x0 + (float)rnd.NextDouble() * Chunk, z = z0 + (float)rnd.NextDouble() * Chunk;
                    // Rocks may come closer to the track than trees, 6 m against 9 m.
                    if (MathF.Abs(x - TrackX(z)) < 6f) continue;
                    float s = 0.4f + (float)rnd.NextDouble() * 0.9f;
                    var m = Matrix4x4.CreateScale(s * 1.3f, s * 0.7f, s) * Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 6f) * Matrix4x4.CreateTranslation(x, Height(x, z), z);
                    parts.Add((rock, m, Color.Lerp(Color.Hex("#8a8a86"), Color.Hex("#a9a69d"), (float)rnd.NextDouble())));
                    far.Add((rockFar, m, parts[^1].Item3));
                    // No lean here: a rock is low enough for its shadow to sit right under it.
                    spots.Add((x, z, 1.3f * s));
                }
                // A fence along the track's outer side in some chunks.
                if ((cx + cz) % 3 == 0)
                {
                    // A post each 3 m gives 14 per 40 m chunk, at offsets 0 to 39. The last rail
                    // reaches offset 42, 2 m into the next chunk.
                    for (float z = z0; z < z0 + Chunk; z += 3f)
                    {
                        float x = TrackX(z) + 7.5f;
                        float y = Height(x, z);
                        float x2 = TrackX(z + 3f) + 7.5f;
                        // Radians, as CreateRotationY expects, unlike the degrees MathX.Euler
                        // takes. The rail is turned but not tilted, so it sits at the mean height
                        // of its two ends.
                        float yaw = MathF.Atan2(x2 - x, 3f);
                        parts.Add((post, Matrix4x4.CreateTranslation(x, y + 0.45f, z), Color.Hex("#7a5634")));
                        parts.Add((rail, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((x + x2) / 2, (y + Height(x2, z + 3f)) / 2 + 0.75f, z + 1.5f), Color.Hex("#8d6640")));
                    }
                }
                // No shadows are lost by leaving here, since each spot is added along with a part.
                if (parts.Count == 0) continue;
                var near = MeshBuilder.MergeSplit(parts, $"props {cx},{cz}");
                var farMeshes = far.Count > 0 ? MeshBuilder.MergeSplit(far, $"far props {cx},{cz}") : new List<Mesh>();
                for (int k = 0; k < near.Count; k++)
                {
                    var go = new GameObject($"Props {cx},{cz}");
                    var mr = go.AddComponent<MeshRenderer>();
                    mr.mesh = near[k]; mr.material = propMat; mr.castShadows = false;
                    // Near and far meshes are paired by index, which only works when both merges
                    // split into the same number. Otherwise, as in a chunk holding nothing but
                    // fence, the near mesh serves at all distances.
                    if (near.Count == farMeshes.Count) mr.lodGroup = new LodGroup(new[] { near[k], farMeshes[k] }, PropLodDistances);
                }
                if (spots.Count > 0)
                {
                    var sgo = new GameObject($"Prop shadows {cx},{cz}");
                    var smr = sgo.AddComponent<MeshRenderer>();
                    // Height is passed in so the decals can follow the ground instead of lying
                    // flat.
                    smr.mesh = MeshBuilder.ShadowDecals(spots, Height);
                    smr.material = shadowMat; smr.castShadows = false;
                }
            }
    }

    /// <summary>
    /// Makes a lumpy crown by sliding each vertex of a unit sphere along its own radius, by a
    /// factor of 0.85 to 1.15 for noise from 0 to 1.
    /// </summary>
    private static Mesh SphereBlob(Random rnd)
    {
        var s = MeshBuilder.Sphere(1f, 8, 6);
        for (int i = 0; i < s.vertices.Length; i++)
        {
            var v = s.vertices[i];
            // Same jitter for vertices at the same place so the faceted crown stays closed.
            float j = 0.85f + 0.3f * TextureBuilder.Smooth(v.X * 3f + 7f, v.Z * 3f + v.Y * 5f, 77);
            s.vertices[i] = v * j;
        }
        _ = rnd;
        // The vertices were edited in place, so the bounds from the plain sphere no longer fit.
        s.RecalculateBounds();
        return MeshBuilder.GroundOcclusion(s, 0.55f, 1.4f);
    }

    /// <summary>
    /// Stacks three narrowing cones; only the side count varies, so the near and far versions keep
    /// the same height and outline.
    /// </summary>
    private static Mesh PineCrown(int sides = 7)
    {
        var b = new MeshBuilder.Builder();
        MeshBuilder.AddCone(b, new Vector3(0, 0.6f, 0), 1.6f, 0.35f, 1.8f, sides, Quaternion.Identity);
        MeshBuilder.AddCone(b, new Vector3(0, 1.9f, 0), 1.25f, 0.2f, 1.6f, sides, Quaternion.Identity);
        MeshBuilder.AddCone(b, new Vector3(0, 3.0f, 0), 0.85f, 0.0f, 1.5f, sides, Quaternion.Identity);
        return MeshBuilder.GroundOcclusion(MeshBuilder.Faceted(b.ToMesh("pine")), 0.55f, 2.5f);
    }

    /// <summary>
    /// Creates one mesh object under a parent. Position and the optional rotation, in degrees, are
    /// local to that parent, so a whole model moves with its root.
    /// </summary>
    private static GameObject Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 localPos, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        if (euler.HasValue) go.transform.localRotation = MathX.Euler(euler.Value);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.material = mat;
        return go;
    }

    /// <summary>
    /// Spans the track along x without turning to its heading. The 6 m posts are centred at 3 m, so
    /// they stand on the root's height, and the gap between them is 13 - 0.8 = 12.2 m.
    /// </summary>
    private static void BuildArch(Vector3 at)
    {
        var root = new GameObject("Checkpoint").transform;
        root.position = at;
        var orange = new Material(Color.Hex("#ff8a1c")) { name = "arch" };
        var stripes = new Material(Color.white, TextureBuilder.Stripes(128, 128, Color.Hex("#ff9a2a"), Color.Hex("#f4f1ea"), 3)) { name = "arch beam", textureScale = new Vector2(5f, 1f) };
        var glow = new Material(Color.Hex("#ffe14a")) { name = "checkpoint lamp", emission = 0.9f };
        var post = MeshBuilder.Box(new Vector3(0.8f, 6f, 0.8f));
        Part("Post L", root, post, orange, new Vector3(-6.5f, 3f, 0));
        Part("Post R", root, post, orange, new Vector3(6.5f, 3f, 0));
        // Runs from 5.8 to 7.0 m, overlapping the post tops by 0.2 m, and overhangs them by 0.2 m
        // on each side.
        Part("Beam", root, MeshBuilder.Box(new Vector3(14.2f, 1.2f, 0.9f)), stripes, new Vector3(0, 6.4f, 0));
        var lamp = MeshBuilder.Sphere(0.28f, 10, 6);
        for (int k = -2; k <= 2; k++) Part("Lamp", root, lamp, glow, new Vector3(k * 2.6f, 5.7f, -0.4f));
    }

    /// <summary>
    /// Parts are placed from a root on the ground with +z as the front, so all heights below are
    /// metres above the ground.
    /// </summary>
    private static void BuildTruck(Vector3 at, float heading)
    {
        var root = new GameObject("Truck").transform;
        root.position = at;
        root.rotation = MathX.Euler(0, heading, 0);
        var paint = new Material(Color.white, MonsterTruck.Game.Truck.FlamePaint.Build(256, 128, Color.Hex("#1f3fb8"))) { name = "truck flames" };
        var blue = new Material(Color.Hex("#2346c8")) { name = "truck paint" };
        var chrome = new Material(Color.Hex("#d9dde2")) { name = "chrome" };
        var dark = new Material(Color.Hex("#1d2430")) { name = "glass" };
        var black = new Material(Color.Hex("#202022")) { name = "chassis" };
        var yellow = new Material(Color.Hex("#f2c81c")) { name = "springs" };
        var lampMat = new Material(Color.Hex("#fff3c4")) { name = "head lamp", emission = 0.8f };
        var tail = new Material(Color.Hex("#e0241c")) { name = "tail lamp", emission = 0.5f };
        var stripeMat = new Material(Color.white, TextureBuilder.Stripes(64, 64, Color.Hex("#e23a2a"), Color.Hex("#f2f2f2"), 2, diagonal: false)) { name = "hood stripe" };

        // Wheels: 1.15 m radius, axle 1.5 m either side, wheelbase 3.6 m.
        var wheel = MeshBuilder.Wheel(1.15f, 0.95f, 14);
        // The y equals the wheel radius, which puts the tyres' lowest point on the ground; change
        // both together.
        foreach (var (x, z) in new[] { (-1.55f, 1.8f), (1.55f, 1.8f), (-1.55f, -1.8f), (1.55f, -1.8f) })
            Part("Wheel", root, wheel, new Material(Color.white) { name = "tyre" }, new Vector3(x, 1.15f, z), new Vector3(0, 0, 0));
        Part("Frame", root, MeshBuilder.Box(new Vector3(1.3f, 0.35f, 4.6f)), black, new Vector3(0, 1.35f, 0));
        // Cylinders stand upright, so a quarter turn about z lays the axle across the truck.
        Part("Axle F", root, MeshBuilder.Cylinder(0.16f, 2.8f, 8), black, new Vector3(0, 1.15f, 1.8f), new Vector3(0, 0, 90));
        Part("Axle R", root, MeshBuilder.Cylinder(0.16f, 2.8f, 8), black, new Vector3(0, 1.15f, -1.8f), new Vector3(0, 0, 90));
        var spring = MeshBuilder.Cylinder(0.13f, 0.9f, 8);
        foreach (var (x, z) in new[] { (-0.75f, 1.8f), (0.75f, 1.8f), (-0.75f, -1.8f), (0.75f, -1.8f) })
            Part("Shock", root, spring, yellow, new Vector3(x, 1.7f, z));
        Part("Body", root, MeshBuilder.Box(new Vector3(2.35f, 0.85f, 4.9f)), paint, new Vector3(0, 2.45f, 0));
        // The body's top is at 2.45 + 0.425 = 2.875 m and the stripe's underside at 2.88 m; level
        // faces would flicker.
        Part("Hood stripe", root, MeshBuilder.Box(new Vector3(0.5f, 0.04f, 1.8f)), stripeMat, new Vector3(0, 2.9f, 1.5f));
        Part("Cab", root, MeshBuilder.Box(new Vector3(2.1f, 0.95f, 1.9f)), blue, new Vector3(0, 3.3f, -0.35f));
        // The cab's front face is at -0.35 + 0.95 = 0.60, so the pane stands 3.5 cm proud of it.
        // The other windows and the grille clear their panels the same way, so resizing the cab or
        // body means moving them too.
        Part("Windscreen", root, MeshBuilder.Box(new Vector3(1.9f, 0.7f, 0.05f)), dark, new Vector3(0, 3.3f, 0.61f));
        Part("Window L", root, MeshBuilder.Box(new Vector3(0.05f, 0.62f, 1.5f)), dark, new Vector3(-1.06f, 3.32f, -0.35f));
        Part("Window R", root, MeshBuilder.Box(new Vector3(0.05f, 0.62f, 1.5f)), dark, new Vector3(1.06f, 3.32f, -0.35f));
        Part("Rear window", root, MeshBuilder.Box(new Vector3(1.7f, 0.55f, 0.05f)), dark, new Vector3(0, 3.35f, -1.31f));
        Part("Bumper F", root, MeshBuilder.Box(new Vector3(2.5f, 0.35f, 0.3f)), chrome, new Vector3(0, 2.05f, 2.55f));
        Part("Bumper R", root, MeshBuilder.Box(new Vector3(2.5f, 0.35f, 0.3f)), chrome, new Vector3(0, 2.05f, -2.55f));
        Part("Grille", root, MeshBuilder.Box(new Vector3(1.3f, 0.5f, 0.05f)), black, new Vector3(0, 2.5f, 2.46f));
        var lamp = MeshBuilder.Box(new Vector3(0.42f, 0.28f, 0.06f));
        Part("Lamp L", root, lamp, lampMat, new Vector3(-0.85f, 2.55f, 2.47f));
        Part("Lamp R", root, lamp, lampMat, new Vector3(0.85f, 2.55f, 2.47f));
        Part("Tail L", root, lamp, tail, new Vector3(-0.85f, 2.55f, -2.47f));
        Part("Tail R", root, lamp, tail, new Vector3(0.85f, 2.55f, -2.47f));
        Part("Roof bar", root, MeshBuilder.Box(new Vector3(1.9f, 0.12f, 0.2f)), black, new Vector3(0, 3.85f, 0.3f));
        var roofLamp = MeshBuilder.Cylinder(0.12f, 0.14f, 10);
        // Steps by 2, giving one lamp on each side and none in the middle.
        for (int k = -1; k <= 1; k += 2) Part("Roof lamp", root, roofLamp, lampMat, new Vector3(k * 0.6f, 3.95f, 0.3f));
        var stack = MeshBuilder.Cylinder(0.09f, 1.3f, 10);
        Part("Stack L", root, stack, chrome, new Vector3(-1.0f, 3.6f, -1.5f));
        Part("Stack R", root, stack, chrome, new Vector3(1.0f, 3.6f, -1.5f));
    }

    /// <summary>
    /// The root is at the feet and the face looks along +z, where the visor, eyes and mouth sit
    /// just at the surface of the 0.2 m head.
    /// </summary>
    private static void BuildDriver(Vector3 at, float heading)
    {
        var root = new GameObject("Driver").transform;
        root.position = at;
        root.rotation = MathX.Euler(0, heading, 0);
        var shirt = new Material(Color.white, TextureBuilder.Camo(64, 64, new[] { Color.Hex("#5b6b3a"), Color.Hex("#3f4a2a"), Color.Hex("#7d7a4e"), Color.Hex("#2c2a22") })) { name = "camo shirt" };
        var jeans = new Material(Color.Hex("#2f4468")) { name = "jeans" };
        var skin = new Material(Color.Hex("#e2b48c")) { name = "skin" };
        var cap = new Material(Color.Hex("#d8321e")) { name = "cap" };
        var eye = new Material(Color.Hex("#1a1a1a")) { name = "eye" };
        var boot = new Material(Color.Hex("#3a2a1c")) { name = "boots" };
        var leg = MeshBuilder.Capsule(0.13f, 0.95f, 10, 3);
        Part("Leg L", root, leg, jeans, new Vector3(-0.14f, 0.5f, 0));
        Part("Leg R", root, leg, jeans, new Vector3(0.14f, 0.5f, 0));
        Part("Boot L", root, MeshBuilder.Box(new Vector3(0.2f, 0.14f, 0.34f)), boot, new Vector3(-0.14f, 0.07f, 0.06f));
        Part("Boot R", root, MeshBuilder.Box(new Vector3(0.2f, 0.14f, 0.34f)), boot, new Vector3(0.14f, 0.07f, 0.06f));
        Part("Body", root, MeshBuilder.Capsule(0.27f, 0.85f, 12, 4), shirt, new Vector3(0, 1.3f, 0));
        var arm = MeshBuilder.Capsule(0.09f, 0.75f, 8, 3);
        Part("Arm L", root, arm, shirt, new Vector3(-0.36f, 1.28f, 0), new Vector3(0, 0, -10));
        Part("Arm R", root, arm, shirt, new Vector3(0.36f, 1.28f, 0), new Vector3(0, 0, 10));
        Part("Head", root, MeshBuilder.Sphere(0.2f, 12, 8), skin, new Vector3(0, 1.92f, 0));
        Part("Cap", root, MeshBuilder.Sphere(0.21f, 12, 6), cap, new Vector3(0, 2.0f, -0.01f));
        Part("Visor", root, MeshBuilder.Box(new Vector3(0.3f, 0.03f, 0.18f)), cap, new Vector3(0, 2.02f, 0.2f));
        var e = MeshBuilder.Box(new Vector3(0.05f, 0.06f, 0.02f));
        Part("Eye L", root, e, eye, new Vector3(-0.07f, 1.94f, 0.19f));
        Part("Eye R", root, e, eye, new Vector3(0.07f, 1.94f, 0.19f));
        Part("Mouth", root, MeshBuilder.Box(new Vector3(0.09f, 0.02f, 0.02f)), eye, new Vector3(0, 1.84f, 0.19f));
    }

    private static void BuildCrates(Vector3 at)
    {
        var crateTex = TextureBuilder.Checker(64, 64, Color.Hex("#b8874e"), Color.Hex("#9c6f3c"), 4);
        var crate = new Material(Color.white, crateTex) { name = "crate" };
        var barrel = new Material(Color.Hex("#c23a22")) { name = "barrel" };
        var box = MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f));
        var drum = MeshBuilder.Cylinder(0.45f, 1.2f, 14);
        // Here p.Y is a height above the ground at the piece's own x and z, not a world height.
        void Put(Mesh m, Material mat, Vector3 p, float yaw)
        {
            var go = new GameObject("Crate");
            go.transform.position = new Vector3(p.X, Height(p.X, p.Z) + p.Y, p.Z);
            go.transform.rotation = MathX.Euler(0, yaw, 0);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = m; mr.material = mat;
        }
        Put(box, crate, at + new Vector3(0, 0.55f, 0), 10);
        Put(box, crate, at + new Vector3(1.4f, 0.55f, 0.3f), -15);
        // The lower crates are centred at 0.55 m, sunk 5 cm, so their tops are at 1.15 m; this
        // one's underside is 1.75 - 0.6 = 1.15 m and rests on them where the ground is level.
        Put(box, crate, at + new Vector3(0.7f, 1.75f, 0.15f), 30);
        Put(drum, barrel, at + new Vector3(-1.3f, 0.55f, 1.2f), 0);
        Put(drum, barrel, at + new Vector3(-1.1f, 0.55f, 2.3f), 0);
    }
}

/// <summary>Slow drift of the demo camera behind and beside the truck, so a capture shows motion.</summary>
public sealed class DemoCameraDrift : Behaviour
{
    /// <summary>
    /// World position to circle and look at; it is read on each placement, so it can be changed
    /// while running.
    /// </summary>
    public Vector3 target;
    /// <summary>
    /// The truck's heading in degrees; the camera's angle is measured from it.
    /// </summary>
    public float heading;
    public float distance = 11f;
    public float height = 3.2f;

    protected override void Start() => Place();
    /// <summary>
    /// Runs after the frame's ordinary updates, so the camera uses the values they leave behind.
    /// </summary>
    protected override void LateUpdate() => Place();

    private void Place()
    {
        // Swings between 28 and 48 degrees from the heading, one full sweep taking 2 * pi / 0.3,
        // about 21 seconds. The angle comes from the clock rather than from adding steps, so it
        // does not depend on the frame rate.
        float yaw = heading + 38f + 10f * MathF.Sin(Time.time * 0.3f);
        // The offset runs along +z before turning, so the camera stands ahead of the truck and off
        // to one side, with height added above the target rather than above the ground.
        var pos = target + Vector3.Transform(new Vector3(0, 0, distance), MathX.Euler(0, yaw, 0)) + new Vector3(0, height, 0);
        transform.position = pos;
        // Aims 0.4 m above the target, which sets the truck slightly below the middle of the
        // picture.
        transform.rotation = MathX.LookRotation(target - pos + new Vector3(0, 0.4f, 0));
    }
}
