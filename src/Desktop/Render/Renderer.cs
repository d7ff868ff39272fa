using System.Numerics;
using System.Runtime.InteropServices;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = MonsterTruck.Engine.Render.Color;
using EMesh = MonsterTruck.Engine.Render.Mesh;
using ETexture = MonsterTruck.Engine.Render.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using Transform = MonsterTruck.Engine.Core.Transform;

namespace MonsterTruck.Desktop.Render;

/// <summary>
/// Draws a host's <see cref="RenderSystem"/> through raylib: every enabled camera in depth
/// order, culled by its frustum and the fog distance, opaque front to back, the sky last at
/// the far plane, then transparent back to front. Call between BeginDrawing and EndDrawing;
/// a steady frame allocates nothing.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    public struct FrameStats
    {
        public int drawCalls;
        public int drawn;
        public int culled;
        public int cameras;
        public int triangles;
        public int shadowTriangles;
        /// <summary>GPU copies freed this frame (after a scene change).</summary>
        public int released;
        /// <summary>Meshes and textures copied to the GPU this frame (first seen, or changed).</summary>
        public int uploaded;
        /// <summary>Time spent picking, sorting and shadow-building on our side, before any lit draw goes to the driver.</summary>
        public double prepareMs;
        public int renderWidth, renderHeight;
    }

    public FrameStats Stats;

    private readonly RaylibMeshUploader meshUploader = new();
    private readonly RaylibTextureUploader textureUploader = new();
    private readonly AssetCache<EMesh, RlMesh> meshes;
    private readonly AssetCache<ETexture, RlTexture> textures;
    private int uploads => meshUploader.Uploads + textureUploader.Uploads;
    /// <summary>The last mesh copied to the GPU, for traces.</summary>
    public string LastUploadedMesh => meshUploader.LastName;
    private readonly Shader lit, sky, skyPanorama, shadow;
    private RlMaterial litMat, skyMat, skyPanoramaMat;
    private readonly RlMesh skyDome;
    private readonly RlTexture white;
    private RenderTexture2D target;
    private bool hasTarget;

    // Shader locations.
    private readonly int lViewPos, lSunDir, lSunColor, lAmbSky, lAmbGround, lZenith, lHorizon, lGround, lFog, lEmission, lUnlit, lUv, shTint;
    private readonly int lMvp, lModel, lNormal, lDiffuse;
    private readonly SkyLocations skyLoc, skyPanoramaLoc;

    private readonly record struct SkyLocations(int SunDir, int SunColor, int Zenith, int Horizon, int Ground)
    {
        public static SkyLocations Of(Shader s) => new(Loc(s, "sunDir"), Loc(s, "sunColor"), Loc(s, "skyZenith"), Loc(s, "skyHorizon"), Loc(s, "skyGround"));
    }

    // Per-frame scratch, sized once and grown only when a scene has more renderers.
    private int[] order = new int[256];
    private float[] keys = new float[256];
    private Matrix4x4[] models = new Matrix4x4[256];
    private MeshRenderer[] picked = new MeshRenderer[256];
    private EMesh[] pickedMesh = new EMesh[256];
    private int pickedCount;
    private int[] transparentOrder = new int[64];
    private float[] transparentKeys = new float[64];
    private readonly GroundShadows shadows = new();
    private GroundShadows.Receiver[] receivers = new GroundShadows.Receiver[256];
    private int receiverCount;

    // Last values sent, to skip redundant uniform uploads between draws.
    private Vector4 lastUv = new(float.NaN);
    private float lastEmission = float.NaN, lastUnlit = float.NaN;

    /// <summary>Shadows of objects farther than this from the camera are left out.</summary>
    public float blobShadowDistance = 70f;
    /// <summary>The player's quality preset: multiplies the shadow distance (0: no ground shadows) and the detail distances.</summary>
    public float shadowDistanceScale = 1f, lodDistanceScale = 1f;
    /// <summary>
    /// Draws lit meshes straight through rlgl with the shader kept bound, instead of one
    /// library DrawMesh each (which binds and unbinds the program, texture and buffers around
    /// every draw: on software GL each such round trip re-validates the whole pipeline).
    /// </summary>
    public bool directDraw = true;

    /// <summary>Things no bigger than this (half extents, m) and nearer than the distance below are drawn first.</summary>
    public const float SmallFirstExtent = 6f, SmallFirstDistance = 40f;
    /// <summary>Off: strictly front to back (the probe weighs the difference).</summary>
    public bool smallFirst = true;

    /// <summary>Off: no sky pass (the probe's way to weigh it; the clear colour shows instead).</summary>
    public bool drawSky = true;

    /// <summary>The player's field of view against the 60 degrees the cameras are built for.</summary>
    public float fieldOfViewScale = 1f;

    /// <summary>What the middle of a ground shadow multiplies the ground by: the sun gone, a little sky-blue left.</summary>
    public static readonly Vector3 ShadowTint = new(0.44f, 0.48f, 0.6f);

    public Renderer() : this(Shaders.LitVertex, Shaders.LitFragment) { }

    /// <summary>A renderer with another lit shader, to weigh a shader change against the game's in one run.</summary>
    public Renderer(string litVertex, string litFragment) : this(litVertex, litFragment, Shaders.SkyVertex, Shaders.SkyFragment, SkyDome.Build()) { }

    /// <summary>A renderer with other lit and sky shaders and sky mesh (for the plain sky; the panorama keeps the game's).</summary>
    public Renderer(string litVertex, string litFragment, string skyVertex, string skyFragment, EMesh skyMesh)
    {
        meshes = new(meshUploader);
        textures = new(textureUploader);
        lit = LoadShaderFromMemory(litVertex, litFragment);
        sky = LoadShaderFromMemory(skyVertex, skyFragment);
        skyPanorama = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyPanoramaFragment);
        shadow = LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        uint def = Rlgl.GetShaderIdDefault();
        if (lit.Id == def || sky.Id == def || skyPanorama.Id == def || shadow.Id == def)
            throw new InvalidOperationException("the 3D shaders did not compile on this OpenGL driver");
        lViewPos = Loc(lit, "viewPos"); lSunDir = Loc(lit, "sunDir"); lSunColor = Loc(lit, "sunColor");
        lAmbSky = Loc(lit, "ambSky"); lAmbGround = Loc(lit, "ambGround");
        lZenith = Loc(lit, "skyZenith"); lHorizon = Loc(lit, "skyHorizon"); lGround = Loc(lit, "skyGround");
        lFog = Loc(lit, "fogDensity"); lEmission = Loc(lit, "emission"); lUnlit = Loc(lit, "unlit");
        lUv = Loc(lit, "uvTransform");
        lMvp = Loc(lit, "mvp"); lModel = Loc(lit, "matModel"); lNormal = Loc(lit, "matNormal"); lDiffuse = Loc(lit, "colDiffuse");
        int slot0 = 0;
        SetShaderValue(lit, Loc(lit, "texture0"), slot0, ShaderUniformDataType.Sampler2D);
        skyLoc = SkyLocations.Of(sky);
        skyPanoramaLoc = SkyLocations.Of(skyPanorama);
        SetShaderValue(skyPanorama, Loc(skyPanorama, "texture0"), slot0, ShaderUniformDataType.Sampler2D);
        shTint = Loc(shadow, "shadowTint");
        SetShaderValue(shadow, shTint, ShadowTint, ShaderUniformDataType.Vec3);

        litMat = LoadMaterialDefault();
        litMat.Shader = lit;
        skyMat = LoadMaterialDefault();
        skyMat.Shader = sky;
        skyPanoramaMat = LoadMaterialDefault();
        skyPanoramaMat.Shader = skyPanorama;
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        skyDome = new RaylibMeshUploader().Upload(skyMesh);
    }

    private static int Loc(Shader s, string name) => GetShaderLocation(s, name);

    private Scene? lastScene;

    /// <summary>
    /// Lowers the 3D render size by itself while frames stay slow (see <see cref="AutoRenderScale"/>);
    /// used only when the game has not set a render resolution. Null: always native.
    /// </summary>
    public AutoRenderScale? autoScale;

    /// <summary>True on a software rasteriser (Mesa llvmpipe or softpipe, and the like).</summary>
    public static bool IsSoftwareGl()
    {
        var r = GlInfo.Renderer();
        return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || r.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts choosing the render scale from frame times; the first frames, drawn at full size, set where it starts.</summary>
    public void EnableAutoScale(int targetFps)
    {
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        autoScale = new AutoRenderScale(AutoRenderScale.BudgetFor(targetFps, hz));
    }

    /// <summary>One frame's measured time (whole loop) and the part of it no render scale changes, for the automatic render scale.</summary>
    public void ReportFrameTime(double ms, double fixedMs = 0)
    {
        if (autoScale != null && autoScale.Sample((float)ms, (float)fixedMs))
            Log.Info($"render scale now {autoScale.scale:0.##}{(autoScale.pixelsDoNotMatter ? " (smaller did not help; holding for a while)" : "")}");
    }

    /// <summary>
    /// Frees the GPU copies of meshes and textures no renderer of <paramref name="rs"/> uses
    /// (what a previous scene left behind); a later draw uploads anything needed again.
    /// Runs by itself on the first draw after a scene change. Returns how many were freed.
    /// </summary>
    public int ReleaseUnused(RenderSystem rs)
    {
        meshes.BeginMark();
        textures.BeginMark();
        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh != null) meshes.Mark(r.mesh);
            if (r.lodGroup != null) foreach (var m in r.lodGroup.meshes) meshes.Mark(m);
            if (r.material?.mainTexture != null) textures.Mark(r.material.mainTexture);
        }
        if (rs.Settings.skybox.panorama != null) textures.Mark(rs.Settings.skybox.panorama);
        shadows.ClearCache();
        return meshes.Sweep() + textures.Sweep();
    }

    public int UploadedMeshes => meshes.Count;
    public int UploadedTextures => textures.Count;

    /// <summary>Draws the 3D view of <paramref name="host"/> filling a window of the given size.</summary>
    public void Draw(GameHost host, int windowWidth, int windowHeight)
    {
        Stats = default;
        int uploadedBefore = uploads;
        try { DrawFrame(host, windowWidth, windowHeight); }
        finally { Stats.uploaded = uploads - uploadedBefore; }
    }

    private void DrawFrame(GameHost host, int windowWidth, int windowHeight)
    {
        var rs = host.FindSystem<RenderSystem>();
        var cams = rs?.ActiveCameras;
        if (rs == null || cams == null || cams.Count == 0)
        {
            ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        var scene = host.Scenes.ActiveScene;
        if (lastScene != null && scene != lastScene) Stats.released = ReleaseUnused(rs);
        lastScene = scene;
        int rw = host.App.renderWidth, rh = host.App.renderHeight;
        if (rw <= 0 && rh <= 0 && autoScale != null && autoScale.scale < 1f)
        {
            rw = Math.Max(1, (int)(windowWidth * autoScale.scale));
            rh = Math.Max(1, (int)(windowHeight * autoScale.scale));
        }
        var (tw, th, scaled) = RenderScale.Target(windowWidth, windowHeight, rw, rh);
        if (scaled && !EnsureTarget(tw, th)) (tw, th, scaled) = RenderScale.Target(windowWidth, windowHeight, 0, 0);
        Stats.renderWidth = tw; Stats.renderHeight = th;
        if (scaled) BeginTextureMode(target);
        ClearBackground(ToRl(cams[0].backgroundColor));
        PrepareFrame(rs);
        for (int i = 0; i < cams.Count; i++)
        {
            DrawCamera(rs, cams[i], tw, th, windowWidth, windowHeight);
            Stats.cameras++;
        }
        Rlgl.Viewport(0, 0, scaled ? tw : GetRenderWidth(), scaled ? th : GetRenderHeight());
        if (scaled)
        {
            EndTextureMode();
            Rlgl.DisableColorBlend();
            DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private (int w, int h) refusedTarget;
    private bool targetRefusalSaid;

    /// <summary>False when the driver gives no render target of that size (not asked again for the same size).</summary>
    private bool EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return true;
        if (refusedTarget == (w, h)) return false;
        if (hasTarget) UnloadRenderTexture(target);
        hasTarget = false;
        var t = LoadRenderTexture(w, h);
        if (!IsRenderTextureValid(t))
        {
            if (t.Id != 0) UnloadRenderTexture(t);
            refusedTarget = (w, h);
            if (!targetRefusalSaid) Log.Warning($"render: the graphics driver gave no {w}x{h} render target; the 3D view is drawn at the window's size");
            targetRefusalSaid = true;
            return false;
        }
        target = t;
        SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        hasTarget = true;
        return true;
    }

    private Vector3 sunToLight;
    private EColor sunColor;

    private void PrepareFrame(RenderSystem rs)
    {
        var set = rs.Settings;
        var sk = set.skybox;
        var sun = rs.Sun;
        Vector3 dir = sun != null ? Vector3.Transform(Vector3.UnitZ, sun.transform.rotation) : sk.sunDirection;
        if (dir.LengthSquared() < 1e-8f) dir = new Vector3(0, -1, 0);
        sunToLight = Vector3.Normalize(-dir);
        sunColor = sun != null ? sun.color * sun.intensity : sk.sunColor;
        var l = GlSpace.Point(sunToLight);
        SetV3(lit, lSunDir, l);
        SetC(lit, lSunColor, sunColor);
        SetC(lit, lZenith, sk.zenith);
        SetC(lit, lHorizon, sk.horizon);
        SetC(lit, lGround, sk.ground);
        var (skyShader, loc) = sk.panorama != null ? (skyPanorama, skyPanoramaLoc) : (sky, skyLoc);
        SetV3(skyShader, loc.SunDir, l);
        SetC(skyShader, loc.SunColor, sunColor);
        SetC(skyShader, loc.Zenith, sk.zenith);
        SetC(skyShader, loc.Horizon, sk.horizon);
        SetC(skyShader, loc.Ground, sk.ground);
        SetC(lit, lAmbSky, set.ambientSky * set.ambientIntensity);
        SetC(lit, lAmbGround, set.ambientGround * set.ambientIntensity);
        SetShaderValue(lit, lFog, set.fog ? set.fogDensity : 0f, ShaderUniformDataType.Float);
    }

    private void DrawCamera(RenderSystem rs, Camera cam, int tw, int th, int windowWidth, int windowHeight)
    {
        var (vx, vy, vw, vh) = RenderScale.Viewport(cam.rect, tw, th);
        if (vw <= 0 || vh <= 0) return;
        // The aspect of the rectangle on the window, whatever size the target is.
        float aspect = cam.rect.Z * windowWidth / MathF.Max(1e-3f, cam.rect.W * windowHeight);
        int glY = th - vy - vh;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, glY, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, glY, vw, vh);
        switch (cam.clearFlags)
        {
            case CameraClear.SolidColor: ClearColorAndDepth(cam.backgroundColor); break;
            case CameraClear.Skybox: ClearColorAndDepth(rs.Settings.skybox.horizon); break;
            default: GlClear.DepthOnly(); break;
        }
        Rlgl.DisableScissorTest();

        var t = cam.transform;
        Vector3 camPos = t.position;
        Quaternion camRot = t.rotation;
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        var view = GlSpace.View(camPos, camRot);
        var proj = GlSpace.Projection(Math.Clamp(cam.fieldOfView * fieldOfViewScale, 10f, 150f), aspect, near, far);
        var frustum = Frustum.FromMatrix(GlSpace.MirrorZ * view * proj);
        viewProj = view * proj;
        var settings = rs.Settings;
        float cut = settings.fog ? MathF.Min(far, Frustum.FogCutDistance(settings.fogDensity)) : far;

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetV3(lit, lViewPos, GlSpace.Point(camPos));
        long prepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(rs, frustum, camPos, cut);

        // Opaque, front to back, no blending.
        int opaque = 0, transparent = 0;
        for (int i = 0; i < pickedCount; i++)
        {
            if (picked[i].material!.transparent)
            {
                if (transparent == transparentOrder.Length) { Array.Resize(ref transparentOrder, transparent * 2); Array.Resize(ref transparentKeys, transparent * 2); }
                transparentOrder[transparent] = i;
                transparentKeys[transparent++] = -keys[i];
            }
            else
            {
                order[opaque] = i;
                keys[opaque] = keys[i];
                opaque++;
            }
        }
        // keys[0..opaque) were overwritten in place above; indices still point at the pick slots.
        Array.Sort(keys, order, 0, opaque);
        Stats.prepareMs += System.Diagnostics.Stopwatch.GetElapsedTime(prepStart).TotalMilliseconds;
        Rlgl.DisableColorBlend();
        BeginLit();
        for (int k = 0; k < opaque; k++) DrawOne(order[k]);
        EndLit();
        Rlgl.EnableColorBlend();
        DrawGroundShadows(camPos, settings.fog ? settings.fogDensity : 0f);

        if (cam.clearFlags == CameraClear.Skybox && drawSky) DrawSky(rs.Settings.skybox);

        if (transparent > 0)
        {
            Array.Sort(transparentKeys, transparentOrder, 0, transparent);
            Rlgl.DisableDepthMask();
            BeginLit();
            for (int k = 0; k < transparent; k++) DrawOne(transparentOrder[k]);
            EndLit();
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
    }

    private static void ClearColorAndDepth(EColor c)
    {
        var b = c.ToColor32();
        Rlgl.ClearColor(b.r, b.g, b.b, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Picks the visible renderers for one camera and their distances.</summary>
    private void Collect(RenderSystem rs, in Frustum frustum, Vector3 camPos, float cut)
    {
        var list = rs.Renderers;
        int n = list.Count;
        if (picked.Length < n)
        {
            int size = Math.Max(n, picked.Length * 2);
            Array.Resize(ref picked, size); Array.Resize(ref pickedMesh, size); Array.Resize(ref order, size); Array.Resize(ref keys, size); Array.Resize(ref models, size);
        }
        pickedCount = 0;
        receiverCount = 0;
        shadows.BeginFrame();
        float shadowCut2 = blobShadowDistance * blobShadowDistance * shadowDistanceScale * shadowDistanceScale;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (!r.isVisible) continue;
            var mesh = r.mesh!;
            var world = r.transform.localToWorldMatrix;
            var wb = Frustum.Transform(mesh.bounds, world);
            var closest = Vector3.Clamp(camPos, wb.min, wb.max);
            float d2 = Vector3.DistanceSquared(closest, camPos);
            bool caster = r.castShadows && wb.extents.X < GroundShadows.MaxCasterExtent && wb.extents.Z < GroundShadows.MaxCasterExtent;
            if (caster && d2 < shadowCut2) shadows.AddCasterPart(r.transform.root, mesh.bounds, world, d2);
            if (d2 > cut * cut || !frustum.Intersects(wb.center, wb.extents)) { Stats.culled++; continue; }
            var drawn = r.lodGroup != null ? r.lodGroup.Select(MathF.Sqrt(d2) / MathF.Max(0.1f, lodDistanceScale)) : mesh;
            if (!caster && d2 < shadowCut2 && !r.material!.transparent)
            {
                if (receiverCount == receivers.Length) Array.Resize(ref receivers, receiverCount * 2);
                receivers[receiverCount++] = new GroundShadows.Receiver(drawn, world, wb, r.transform.root);
            }
            picked[pickedCount] = r;
            pickedMesh[pickedCount] = drawn;
            models[pickedCount] = world;
            // Front to back by the nearest point of the bounds puts the ground under the camera
            // first, and then the character and the truck are drawn over ground already shaded.
            // Small things close by go before everything else instead: the ground behind them
            // then fails the depth test before its pixels are shaded.
            keys[pickedCount] = smallFirst && d2 < SmallFirstDistance * SmallFirstDistance && wb.extents.X < SmallFirstExtent && wb.extents.Y < SmallFirstExtent && wb.extents.Z < SmallFirstExtent
                ? d2 - SmallFirstDistance * SmallFirstDistance * 2f : d2;
            pickedCount++;
        }
    }

    /// <summary>Darkens the ground under moving things: receiver triangles under each caster, drawn once more.</summary>
    private void DrawGroundShadows(Vector3 camPos, float fogDensity)
    {
        shadows.Build(new ReadOnlySpan<GroundShadows.Receiver>(receivers, 0, receiverCount), sunToLight, camPos, fogDensity);
        for (int i = 0; i < receiverCount; i++) receivers[i] = default;
        var v = shadows.Vertices;
        if (v.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(shadow);
        BeginBlendMode(BlendMode.Multiplied);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly var sv = ref v[i];
            Rlgl.Color4ub(255, 255, 255, (byte)Math.Clamp(sv.strength * 255f + 0.5f, 0f, 255f));
            Rlgl.TexCoord2f(sv.footprint.X, sv.footprint.Y);
            Rlgl.Vertex3f(sv.position.X, sv.position.Y, -sv.position.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
        EndShaderMode();
        Stats.drawCalls++;
        Stats.shadowTriangles = v.Length / 3;
    }

    private void DrawOne(int slot)
    {
        var r = picked[slot];
        var mat = r.material!;
        var gpuMesh = meshes.Get(pickedMesh[slot]);
        if (gpuMesh.VertexCount == 0) return;
        var tex = mat.mainTexture != null ? textures.Get(mat.mainTexture) : white;
        var uv = new Vector4(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y);
        if (uv != lastUv) { SetShaderValue(lit, lUv, uv, ShaderUniformDataType.Vec4); lastUv = uv; }
        if (mat.emission != lastEmission) { SetShaderValue(lit, lEmission, mat.emission, ShaderUniformDataType.Float); lastEmission = mat.emission; }
        float unlit = mat.shading == ShadingMode.Unlit ? 1f : 0f;
        if (unlit != lastUnlit) { SetShaderValue(lit, lUnlit, unlit, ShaderUniformDataType.Float); lastUnlit = unlit; }
        if (directDraw) DrawDirect(gpuMesh, tex, mat.color, GlSpace.Model(models[slot]));
        else
        {
            litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
            DrawMesh(gpuMesh, litMat, Matrix4x4.Transpose(GlSpace.Model(models[slot])));
        }
        Stats.drawCalls++;
        Stats.drawn++;
        Stats.triangles += gpuMesh.TriangleCount;
    }

    private Matrix4x4 viewProj;
    private uint boundTexture;
    private Vector4 lastDiffuse = new(float.NaN);
    // Most draws are world-space meshes (terrain, road, merged props) with one and the same
    // model matrix: its three matrices go to the driver once, not again before every draw.
    private Matrix4x4 lastModel;
    private bool hasLastModel;
    /// <summary>Off: every draw sends its matrices again (the probe weighs what the skip saves).</summary>
    public bool skipRepeatedMatrices = true;

    private void BeginLit()
    {
        if (!directDraw) return;
        // Whatever the immediate-mode batch holds goes out first, with the library's own state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(lit.Id);
        Rlgl.ActiveTextureSlot(0);
        boundTexture = uint.MaxValue;
        lastDiffuse = new Vector4(float.NaN);
        hasLastModel = false;
    }

    private void EndLit()
    {
        if (!directDraw) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawDirect(in RlMesh gpuMesh, in RlTexture tex, EColor color, in Matrix4x4 model)
    {
        // Column-vector matrices for GLSL: the numerics (row-vector) ones transposed; the normal
        // matrix, the inverse transpose, is then just the inverse.
        if (!hasLastModel || model != lastModel || !skipRepeatedMatrices)
        {
            SetShaderValueMatrix(lit, lMvp, Matrix4x4.Transpose(model * viewProj));
            SetShaderValueMatrix(lit, lModel, Matrix4x4.Transpose(model));
            Matrix4x4.Invert(model, out var inv);
            SetShaderValueMatrix(lit, lNormal, inv);
            lastModel = model;
            hasLastModel = true;
        }
        var c = color.ToColor32();
        var diffuse = new Vector4(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        if (diffuse != lastDiffuse) { SetShaderValue(lit, lDiffuse, diffuse, ShaderUniformDataType.Vec4); lastDiffuse = diffuse; }
        if (tex.Id != boundTexture) { Rlgl.EnableTexture(tex.Id); boundTexture = tex.Id; }
        if (!Rlgl.EnableVertexArray(gpuMesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, gpuMesh.TriangleCount * 3, null);
    }

    private void DrawSky(SkyMaterial sk)
    {
        if (sk.panorama != null) skyPanoramaMat.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(sk.panorama);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawMesh(skyDome, sk.panorama != null ? skyPanoramaMat : skyMat, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Stats.drawCalls++;
    }

    private static RlColor ToRl(EColor c)
    {
        var b = c.ToColor32();
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    private static void SetV3(Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetC(Shader s, int loc, EColor c) => SetShaderValue(s, loc, new Vector3(c.r, c.g, c.b), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        meshes.Clear();
        textures.Clear();
        if (hasTarget) UnloadRenderTexture(target);
        hasTarget = false;
        UnloadShader(lit);
        UnloadShader(sky);
        UnloadShader(skyPanorama);
        UnloadShader(shadow);
        UnloadMesh(skyDome);
    }
}

/// <summary>Driver strings straight from OpenGL.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string Renderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "glGetString", out var f)) return "";
        var get = (delegate* unmanaged<uint, byte*>)f;
        var s = get(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }
}

/// <summary>rlgl clears colour and depth together; a depth-only clear goes to OpenGL itself.</summary>
internal static unsafe class GlClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> clear = Resolve();
    private static bool warned;

    private static unsafe delegate* unmanaged<uint, void> Resolve()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var f)) return (delegate* unmanaged<uint, void>)f;
        return null;
    }

    public static unsafe void DepthOnly()
    {
        if (clear != null) { clear(DepthBufferBit); return; }
        if (!warned) { Log.Warning("depth-only camera clear is not available here; clearing colour too"); warned = true; }
        Rlgl.ClearScreenBuffers();
    }
}
