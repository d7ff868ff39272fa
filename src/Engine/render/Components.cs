using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Render;

/// <summary>A component the renderer keeps a list of while its object is active.</summary>
public abstract class RenderComponent : Component
{
    [NoClone] private bool registered;

    private protected abstract void Join(RenderSystem system);
    private protected abstract void Leave(RenderSystem system);

    protected internal override void OnEngineEnable()
    {
        if (registered) return;
        Join(GameHost.RequireCurrent.GetSystem<RenderSystem>());
        registered = true;
    }

    protected internal override void OnEngineDisable()
    {
        if (!registered) return;
        var system = gameObject.Host?.FindSystem<RenderSystem>();
        if (system != null) Leave(system);
        registered = false;
    }

    protected internal override void OnEngineDestroy() => OnEngineDisable();
}

/// <summary>Draws a mesh with its object's transform. Several materials draw the same mesh in turn.</summary>
public sealed class MeshRenderer : RenderComponent
{
    public Mesh? mesh;
    public Material? material;
    public bool enabled = true;
    /// <summary>Whether a blob shadow is drawn under it on the ground.</summary>
    public bool castShadows = true;
    /// <summary>Optional coarser meshes by distance (terrain chunks, far props); <see cref="mesh"/> still gives the bounds.</summary>
    public LodGroup? lodGroup;

    public Material? sharedMaterial { get => material; set => material = value; }

    public bool isVisible => enabled && gameObjectRef != null && gameObject.activeInHierarchy && mesh != null && material != null;

    private protected override void Join(RenderSystem system) => system.Add(this);
    private protected override void Leave(RenderSystem system) => system.Remove(this);
}

public enum CameraClear { Skybox, SolidColor, DepthOnly }

/// <summary>A view into the scene. Every enabled camera draws, in ascending depth.</summary>
public sealed class Camera : RenderComponent
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 700f;
    public float depth;
    public bool enabled = true;
    public CameraClear clearFlags = CameraClear.Skybox;
    public Color backgroundColor = Color.Hex("#6a8fb8");
    /// <summary>Normalised viewport (x, y, w, h) within the window, origin top left.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    public bool isActive => enabled && gameObjectRef != null && gameObject.activeInHierarchy && !IsDestroyed;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main => GameHost.Current?.FindSystem<RenderSystem>()?.MainCamera;

    private protected override void Join(RenderSystem system) => system.Add(this);
    private protected override void Leave(RenderSystem system) => system.Remove(this);

    /// <summary>World-to-view matrix (row-vector layout): the camera looks along its forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position), out var v);
            return v;
        }
    }

    /// <summary>A world point to window pixels (origin top left); z is the distance along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = (float)screenWidth / Math.Max(1, screenHeight);
        if (MathF.Abs(v.Z) < 1e-6f) v.Z = 1e-6f;
        float nx = v.X * f / aspect / v.Z;
        float ny = v.Y * f / v.Z;
        return new Vector3((nx * 0.5f + 0.5f) * screenWidth, (0.5f - ny * 0.5f) * screenHeight, v.Z);
    }

    /// <summary>Direction of the ray through a window pixel, in world space.</summary>
    public Vector3 ScreenPointToDirection(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float f = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = (float)screenWidth / Math.Max(1, screenHeight);
        float nx = (pixel.X / screenWidth - 0.5f) * 2f;
        float ny = (0.5f - pixel.Y / screenHeight) * 2f;
        var local = new Vector3(nx * f * aspect, ny * f, 1f);
        return Vector3.Normalize(transform.TransformDirection(local));
    }
}

/// <summary>The sun. Only the first enabled directional light counts.</summary>
public sealed class Light : RenderComponent
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public bool enabled = true;

    private protected override void Join(RenderSystem system) => system.Add(this);
    private protected override void Leave(RenderSystem system) => system.Remove(this);
}
