/*
 * Times the engine's renderer and a hand-written raylib loop in one window and prints their ratio.
 * Run opens the window, has BuildScene fill a scene in the host and return the same content as
 * plain arrays, and gives those arrays to BareLoop, which uploads them itself. After a warm-up the
 * two loops take turns in blocks, and the medians of the block averages are compared. The window
 * has to be open before anything is uploaded, and the scene has to exist before BareLoop reads the
 * render settings from the host.
 */
using System.Diagnostics;
using System.Numerics;
using MonsterTruck.Desktop.Render;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = MonsterTruck.Engine.Render.Color;
using EMaterial = MonsterTruck.Engine.Render.Material;
using EMesh = MonsterTruck.Engine.Render.Mesh;
using ETexture = MonsterTruck.Engine.Render.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace MonsterTruck.Bench;

/// <summary>
/// Our renderer against a bare raylib loop drawing the same 500 textured meshes (same GPU
/// meshes and textures, same shader source, same sky) and the same 50 UI elements, in one run.
/// The UI part is plain raylib rectangles and text in both loops: it measures the frame, not
/// the UI toolkit.
/// </summary>
public static class RenderBench
{
    private const int Meshes = 500, UiElements = 50;

    public static int Run(string[] args)
    {
        // A first argument that does not parse as an integer falls back to 200 without a message.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 200;
        // Checked before InitWindow, which needs a display; either variable being set is enough to
        // go on.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render benchmark: no display; run it under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/MonsterTruck.Bench -- render");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "render bench");
        // Zero lifts raylib's own frame limit, so EndDrawing does not sleep and the times show
        // work, not waiting.
        SetTargetFPS(0);
        Console.WriteLine($"OpenGL: {Rlgl.GetVersion()}, {frames} frames per block, 3 blocks each, 1280x720");

        var host = new GameHost();
        host.App.isHeadless = false;
        var assets = BuildScene(host);
        var renderer = new Renderer();
        var bare = new BareLoop(assets, host);

        int w = GetScreenWidth(), h = GetScreenHeight();
        // Includes a host update of a fixed 1/60 s, so the engine's figure covers its whole frame;
        // the bare loop has nothing to update.
        void OurFrame()
        {
            host.Frame(1f / 60f);
            BeginDrawing();
            renderer.Draw(host, w, h);
            DrawUi();
            EndDrawing();
        }
        void BareFrame()
        {
            BeginDrawing();
            bare.Draw(w, h);
            DrawUi();
            EndDrawing();
        }

        // Unmeasured frames of both kinds, so that JIT compilation and other first-use costs stay
        // out of the blocks.
        for (int i = 0; i < 30; i++) { OurFrame(); BareFrame(); }
        var ours = new List<double>();
        var base_ = new List<double>();
        long bytes = 0;
        int measured = 0;
        // Alternating blocks spread slow changes in machine load over both loops. Each entry is a
        // block's total time divided by its frames.
        for (int block = 0; block < 3; block++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) BareFrame();
            base_.Add(sw.Elapsed.TotalMilliseconds / frames);

            // Allocation is counted around the engine's frames only, and only for this thread;
            // work on other threads would not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < frames; i++) OurFrame();
            ours.Add(sw.Elapsed.TotalMilliseconds / frames);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += frames;
        }
        var stats = renderer.Stats;
        double o = Median(ours), b = Median(base_);
        Console.WriteLine($"ours: {o:F2} ms/frame (blocks {string.Join(", ", ours.Select(x => x.ToString("F2")))}), drawn {stats.drawn}, culled {stats.culled}");
        Console.WriteLine($"bare raylib: {b:F2} ms/frame (blocks {string.Join(", ", base_.Select(x => x.ToString("F2")))})");
        // GPU objects have to be released while the GL context exists, and CloseWindow destroys
        // it.
        renderer.Dispose();
        bare.Dispose();
        CloseWindow();
        // Above 1 the engine is slower: medians of 3.0 and 2.0 ms print 1.500.
        Console.WriteLine($"render-overhead-ratio: {o / b:F3}");
        Console.WriteLine($"render-draw-calls: {stats.drawCalls}");
        // Math.Max avoids a division by zero when no frame was measured; the integer division
        // drops fractions of a byte.
        Console.WriteLine($"render-bytes-per-frame: {bytes / Math.Max(1, measured)}");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the block times still print in the order they ran. With three blocks it
    /// takes index 1, the middle one; an even count would give the upper of the two middle values,
    /// and an empty list throws.
    /// </summary>
    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    /// <summary>
    /// Built once, so formatting the labels adds nothing to the bytes counted per frame.
    /// </summary>
    private static readonly string[] Labels = Enumerable.Range(0, UiElements).Select(i => $"Item {i}").ToArray();

    private static void DrawUi()
    {
        for (int i = 0; i < UiElements; i++)
        {
            // Ten columns, five rows: item 23 lands in column 3, row 2, at x 392, y 620. The last
            // row starts at y 680, still inside the 720-pixel window.
            int x = 20 + (i % 10) * 124, y = 560 + (i / 10) * 30;
            if (i % 2 == 0) DrawRectangle(x, y, 116, 24, new Raylib_cs.Color(20, 30, 50, 180));
            else DrawText(Labels[i], x + 6, y + 4, 16, Raylib_cs.Color.White);
        }
    }

    /// <summary>
    /// The worlds, meshOf, texOf and colours arrays run in parallel, one entry per object; meshOf
    /// and texOf hold indexes into meshes and textures.
    /// </summary>
    internal sealed record Assets(EMesh[] meshes, ETexture[] textures, Matrix4x4[] worlds, int[] meshOf, int[] texOf, EColor[] colours, Vector3 camPos, Quaternion camRot);

    private static Assets BuildScene(GameHost host)
    {
        host.Scenes.AddToBuild("bench", _ => { });
        host.LoadSceneNow(0);
        var rs = RenderSystem.Current;
        rs.fog = true;
        // BareLoop copies the density from the host's settings instead of repeating the number, so
        // a change here reaches both loops.
        rs.fogDensity = 0.002f;
        var meshes = new[]
        {
            MeshBuilder.Box(new Vector3(1.5f)), MeshBuilder.Cylinder(0.7f, 1.6f, 16), MeshBuilder.Sphere(0.8f, 14, 10),
            MeshBuilder.Capsule(0.5f, 1.8f, 12, 4), MeshBuilder.Wheel(0.8f, 0.6f, 10),
        };
        var textures = new[]
        {
            TextureBuilder.Checker(64, 64, EColor.white, EColor.gray), TextureBuilder.Stripes(64, 64, EColor.Hex("#ff9a2a"), EColor.white),
            TextureBuilder.Noise(64, 64, EColor.Hex("#4a7a30"), EColor.Hex("#8fc050")), TextureBuilder.Camo(64, 64, new[] { EColor.Hex("#5b6b3a"), EColor.Hex("#2c2a22") }),
            MonsterTruck.Game.Truck.FlamePaint.Build(128, 64, EColor.blue),
        };
        var mats = textures.Select((t, i) => new EMaterial(EColor.white, t) { name = $"bench {i}" }).ToArray();
        var worlds = new Matrix4x4[Meshes];
        var meshOf = new int[Meshes];
        var texOf = new int[Meshes];
        var colours = new EColor[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            // A 25 × 20 block in front of the camera, every mesh inside the view.
            float x = (i % 25 - 12) * 2.6f, z = 14f + (i / 25) * 3.0f, y = MathF.Sin(i * 0.7f) * 1.5f;
            var go = new GameObject($"m{i}");
            go.transform.position = new Vector3(x, y, z);
            go.transform.rotation = MathX.Euler(i * 7f, i * 13f, 0);
            var mr = go.AddComponent<MeshRenderer>();
            meshOf[i] = i % meshes.Length;
            // The mesh changes with every object, the texture with every third: object 4 gets mesh
            // 4 and texture 1. With five of each, the pattern repeats after 15 objects.
            texOf[i] = (i / 3) % textures.Length;
            mr.mesh = meshes[meshOf[i]];
            mr.material = mats[texOf[i]];
            // The bare loop has no shadow pass, so the engine must not be charged for one.
            mr.castShadows = false;
            // Taken after position and rotation are set. Nothing here moves the objects later, so
            // the bare loop can keep using this copy.
            worlds[i] = go.transform.localToWorldMatrix;
            colours[i] = EColor.white;
        }
        var sun = new GameObject("sun");
        sun.AddComponent<Light>();
        // BareLoop repeats these angles for its sunDir, and the 70-degree field of view below for
        // its camera; change them together or the two pictures differ.
        sun.transform.rotation = MathX.Euler(50, 30, 0);
        var cam = new GameObject("cam");
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 70f;
        cam.transform.position = new Vector3(0, 14, -16);
        cam.transform.rotation = MathX.Euler(28, 0, 0);
        return new Assets(meshes, textures, worlds, meshOf, texOf, colours, cam.transform.position, cam.transform.rotation);
    }

    /// <summary>What a hand-written raylib program would do: everything precomputed, one DrawMesh per object.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly RlMesh[] meshes;
        private readonly RlTexture[] textures;
        private readonly Matrix4x4[] models;
        private readonly int[] meshOf, texOf;
        private readonly Shader lit, sky;
        private Raylib_cs.Material mat, skyMat;
        private readonly RlMesh skyMesh;
        private readonly Camera3D camera;

        public BareLoop(Assets a, GameHost host)
        {
            var mu = new RaylibMeshUploader();
            var tu = new RaylibTextureUploader();
            meshes = a.meshes.Select(mu.Upload).ToArray();
            textures = a.textures.Select(tu.Upload).ToArray();
            // Transposed because raylib expects the translation in the last column, where
            // System.Numerics keeps it in the last row. Doing it here leaves Draw no matrix work.
            models = a.worlds.Select(wm => Matrix4x4.Transpose(GlSpace.Model(wm))).ToArray();
            meshOf = a.meshOf; texOf = a.texOf;
            lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
            var set = host.FindSystem<RenderSystem>()!.Settings;
            // The sun's rotated +Z axis, negated, so it points towards the light rather than along
            // its rays.
            var sunDir = GlSpace.Point(-Vector3.Transform(Vector3.UnitZ, MathX.Euler(50, 30, 0)));
            foreach (var s in new[] { lit, sky })
            {
                SetShaderValue(s, GetShaderLocation(s, "sunDir"), sunDir, ShaderUniformDataType.Vec3);
                SetShaderValue(s, GetShaderLocation(s, "sunColor"), new Vector3(1f, 0.96f, 0.88f), ShaderUniformDataType.Vec3);
                SetShaderValue(s, GetShaderLocation(s, "skyZenith"), V(set.skybox.zenith), ShaderUniformDataType.Vec3);
                SetShaderValue(s, GetShaderLocation(s, "skyHorizon"), V(set.skybox.horizon), ShaderUniformDataType.Vec3);
                SetShaderValue(s, GetShaderLocation(s, "skyGround"), V(set.skybox.ground), ShaderUniformDataType.Vec3);
            }
            SetShaderValue(lit, GetShaderLocation(lit, "ambSky"), V(set.ambientSky * set.ambientIntensity), ShaderUniformDataType.Vec3);
            SetShaderValue(lit, GetShaderLocation(lit, "ambGround"), V(set.ambientGround * set.ambientIntensity), ShaderUniformDataType.Vec3);
            SetShaderValue(lit, GetShaderLocation(lit, "fogDensity"), set.fogDensity, ShaderUniformDataType.Float);
            SetShaderValue(lit, GetShaderLocation(lit, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            // Set once, which holds only while the camera stays still.
            SetShaderValue(lit, GetShaderLocation(lit, "viewPos"), GlSpace.Point(a.camPos), ShaderUniformDataType.Vec3);
            mat = LoadMaterialDefault(); mat.Shader = lit;
            skyMat = LoadMaterialDefault(); skyMat.Shader = sky;
            skyMesh = mu.Upload(SkyDome.Build());
            var eye = GlSpace.Point(a.camPos);
            // raylib wants a target point rather than a rotation, so the target is the eye plus
            // the rotated forward axis.
            camera = new Camera3D(eye, eye + GlSpace.Point(Vector3.Transform(Vector3.UnitZ, a.camRot)), GlSpace.Point(Vector3.Transform(Vector3.UnitY, a.camRot)), 70f, CameraProjection.Perspective);
        }

        private static Vector3 V(EColor c) => new(c.r, c.g, c.b);

        public unsafe void Draw(int w, int h)
        {
            ClearBackground(new Raylib_cs.Color(200, 220, 240, 255));
            // BeginMode3D builds its projection from these planes, so they have to be set before
            // it.
            Rlgl.SetClipPlanes(0.3, 700);
            BeginMode3D(camera);
            Rlgl.DisableColorBlend();
            for (int i = 0; i < models.Length; i++)
            {
                // One material serves all objects; its texture is swapped through the native map
                // array before each draw.
                mat.Maps[(int)MaterialMapIndex.Albedo].Texture = textures[texOf[i]];
                DrawMesh(meshes[meshOf[i]], mat, models[i]);
            }
            Rlgl.EnableColorBlend();
            Rlgl.DisableBackfaceCulling();
            // The sky comes after the meshes, so the depth test skips pixels they already cover,
            // and it writes no depth itself. Both states are restored before the UI is drawn.
            Rlgl.DisableDepthMask();
            DrawMesh(skyMesh, skyMat, Matrix4x4.Identity);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
            _ = w; _ = h;
        }

        public void Dispose()
        {
            // Walks the uploaded arrays, not the per-object indexes, so a mesh shared by 100
            // objects is unloaded once.
            foreach (var m in meshes) UnloadMesh(m);
            foreach (var t in textures) UnloadTexture(t);
            UnloadMesh(skyMesh);
            UnloadShader(lit);
            UnloadShader(sky);
        }
    }
}
