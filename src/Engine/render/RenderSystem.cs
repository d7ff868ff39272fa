using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Render;

/// <summary>Scene-wide look: sky, fog and ambient light.</summary>
public sealed class RenderSettings
{
    public SkyMaterial skybox = new();
    public bool fog = true;
    public Color fogColor = Color.Hex("#cfe0ee");
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float fogDensity = 0.004f;
    public Color ambientSky = Color.Hex("#9db4cf");
    public Color ambientGround = Color.Hex("#6f6a5c");
    public float ambientIntensity = 0.75f;
}

/// <summary>
/// What is drawn this frame, as plain data: the renderers and cameras of one host. The
/// desktop host reads it after the frame; nothing here talks to a graphics API.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> activeCameras = new();
    private readonly List<Light> lights = new();

    public RenderSettings Settings { get; private set; } = new();
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public override int Order => 1000;

    // Each component joins once (it keeps its own flag), so no search is needed here.
    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>Enabled cameras in ascending depth (stable for equal depth); none while a scene still has objects to wake.</summary>
    public IReadOnlyList<Camera> ActiveCameras
    {
        get
        {
            activeCameras.Clear();
            // Half of it is awake, and the loading curtain covers it: drawing it would only cost.
            if (Host.Scenes.IsWaking) return activeCameras;
            foreach (var c in cameras) if (c.isActive) activeCameras.Add(c);
            if (activeCameras.Count > 1) activeCameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            return activeCameras;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.isActive) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public Light? Sun
    {
        get
        {
            foreach (var l in lights)
                if (l.enabled && l.gameObjectRef != null && l.gameObject.activeInHierarchy && !l.IsDestroyed) return l;
            return null;
        }
    }

    /// <summary>A scene load starts with a fresh look; the new scene sets its own.</summary>
    public override void SceneUnloading(Scene scene) => Settings = new RenderSettings();

    /// <summary>The last frame's camera list would keep the old scene's cameras (and the scene) alive.</summary>
    public override void SceneUnloaded(Scene scene) => activeCameras.Clear();

    // The look a scene built ahead writes waits here until it opens, so the scene still on
    // screen keeps its own.
    private RenderSettings? ahead;

    public override void PreparedSceneOpened(Scene scene)
    {
        Settings = ahead ?? new RenderSettings();
        ahead = null;
    }

    public override void PreparedSceneDropped(Scene scene) => ahead = null;

    /// <summary>The look being written: the loaded scene's, or while a scene is built ahead, that one's.</summary>
    public static RenderSettings Current
    {
        get
        {
            var sys = GameHost.RequireCurrent.GetSystem<RenderSystem>();
            return sys.BuildingAhead ? sys.ahead ??= new RenderSettings() : sys.Settings;
        }
    }
}
