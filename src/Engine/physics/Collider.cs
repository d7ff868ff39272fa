using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

/// <summary>
/// Base of every collider shape. Without a rigid body in its parent chain a collider is
/// static (moving its transform teleports it); otherwise it is part of that body.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private bool enabledFlag = true;

    [NoClone] internal PhysicsSystem? system;
    /// <summary>The rigid body this collider is part of, while registered.</summary>
    [NoClone] internal Rigidbody? body;
    /// <summary>The collider's own static Jitter body when it has no rigid body.</summary>
    [NoClone] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NoClone] internal readonly List<RigidBodyShape> shapes = new(1);
    [NoClone] internal int id;
    [NoClone] internal int seenVersion = -1;
    [NoClone] internal bool shapesPrebuilt;
    [NoClone] internal bool movedListed;
    [NoClone] internal Vector3 builtScale;

    /// <summary>A trigger reports overlaps and never pushes. Switching it drops the body's live contacts.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            system?.OnTriggerChanged(this);
        }
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (system == null) return;
            if (value) system.AddCollider(this);
            else system.RemoveCollider(this);
        }
    }

    public Rigidbody? attachedRigidbody => body;

    /// <summary>World-space bounds of the collider's shapes (empty while unregistered).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shapes.Count == 0) { var p = transform.position; return (p, p); }
            var b = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = shapes[i].WorldBoundingBox;
                b = JBoundingBox.CreateMerged(b, o);
            }
            return (b.Min, b.Max);
        }
    }

    protected internal override void OnEngineEnable()
    {
        if (!enabledFlag) { system = GameHost.RequireCurrent.GetSystem<PhysicsSystem>(); return; }
        GameHost.RequireCurrent.GetSystem<PhysicsSystem>().AddCollider(this);
    }

    protected internal override void OnEngineDisable() => system?.RemoveCollider(this);

    protected internal override void OnEngineDestroy()
    {
        system?.RemoveCollider(this);
        system = null;
    }

    /// <summary>Call after changing the shape's size or centre at run time.</summary>
    protected void ShapeChanged() => system?.OnShapeChanged(this);

    /// <summary>Whether the shape may belong to a moving body (triangle meshes may not).</summary>
    internal virtual bool SupportsDynamic => true;

    /// <summary>Volume at the given scale, for the automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>
    /// Creates the Jitter shapes. <paramref name="origin"/> and <paramref name="rot"/> place the
    /// collider's transform in the body frame; <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 origin, Quaternion rot, Vector3 scale);

    internal void AddShape(RigidBodyShape plain, Func<RigidBodyShape> owned, Vector3 translation, Quaternion rot)
    {
        bool identity = MathX.IsZero(translation) && MathF.Abs(rot.W) > 0.999999f;
        if (identity) shapes.Add(owned());
        else shapes.Add(new OwnedTransformed(this, plain, translation, JMatrix.CreateFromQuaternion(rot)));
    }

    protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => centerValue;
    internal override float Volume(Vector3 scale) { var s = sizeValue * Abs(scale); return MathF.Abs(s.X * s.Y * s.Z); }

    internal override void BuildShapes(Vector3 origin, Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Max(Abs(sizeValue * scale), new Vector3(1e-3f));
        var t = origin + Vector3.Transform(centerValue * scale, rot);
        AddShape(new BoxShape(s), () => new OwnedBox(this, s), t, rot);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    private float Scaled(Vector3 scale) => MathF.Max(1e-3f, radiusValue * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
    internal override Vector3 LocalCenter => centerValue;
    internal override float Volume(Vector3 scale) { float r = Scaled(scale); return 4f / 3f * MathF.PI * r * r * r; }

    internal override void BuildShapes(Vector3 origin, Quaternion rot, Vector3 scale)
    {
        float r = Scaled(scale);
        var t = origin + Vector3.Transform(centerValue * scale, rot);
        AddShape(new SphereShape(r), () => new OwnedSphere(this, r), t, Quaternion.Identity);
    }
}

/// <summary>A capsule whose total <see cref="height"/> includes both caps; direction 0 = x, 1 = y, 2 = z.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }
    public int direction { get => directionValue; set { directionValue = value; ShapeChanged(); } }

    private (float r, float straight) Scaled(Vector3 scale)
    {
        var a = Abs(scale);
        float along = directionValue == 0 ? a.X : directionValue == 2 ? a.Z : a.Y;
        float across = directionValue == 0 ? MathF.Max(a.Y, a.Z) : directionValue == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(1e-3f, radiusValue * across);
        float h = heightValue * along;
        return (r, MathF.Max(0f, h - 2f * r));
    }

    internal override Vector3 LocalCenter => centerValue;

    internal override float Volume(Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        return MathF.PI * r * r * (4f / 3f * r + l);
    }

    internal override void BuildShapes(Vector3 origin, Quaternion rot, Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        var t = origin + Vector3.Transform(centerValue * scale, rot);
        // Jitter's capsule lies along y.
        var axis = directionValue switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var q = rot * axis;
        AddShape(new CapsuleShape(r, l), () => new OwnedCapsule(this, r, l), t, q);
    }
}

/// <summary>
/// A static triangle mesh (terrain, collision copies), even under a rigid body. Triangles are
/// one-sided: the front is where cross(b − a, c − a) points (up for ground); rays from behind miss.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Outside the broad phase until something comes near (see the physics system).
    [NoClone] internal bool dormant;
    [NoClone] internal Vector3 dormantMin, dormantMax;
    /// <summary>The static body made for the mesh while the level loaded; its shapes go in when it wakes.</summary>
    [NoClone] internal Jitter2.Dynamics.RigidBody? waitingBody;

    private Vector3[] verticesValue = Array.Empty<Vector3>();
    private int[] trianglesValue = Array.Empty<int>();

    public Vector3[] vertices { get => verticesValue; set { verticesValue = value ?? Array.Empty<Vector3>(); madeAhead = null; ShapeChanged(); } }
    public int[] triangles { get => trianglesValue; set { trianglesValue = value ?? Array.Empty<int>(); madeAhead = null; ShapeChanged(); } }

    // Shapes made ahead for the mesh at its own place and scale; taken by the first build.
    [NoClone] private MeshColliderData? madeAhead;

    /// <summary>Sets both arrays and rebuilds once.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        verticesValue = meshVertices;
        trianglesValue = meshTriangles;
        madeAhead = null;
        ShapeChanged();
    }

    /// <summary>Sets the mesh with its collision shapes made ahead (see <see cref="MeshColliderData"/>).</summary>
    public void SetMesh(MeshColliderData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        verticesValue = data.vertices;
        trianglesValue = data.triangles;
        madeAhead = data;
        ShapeChanged();
    }

    internal override bool SupportsDynamic => false;
    internal override Vector3 LocalCenter => Vector3.Zero;
    internal override float Volume(Vector3 scale) => 0f;

    internal override void BuildShapes(Vector3 origin, Quaternion rot, Vector3 scale)
    {
        if (verticesValue.Length == 0 || trianglesValue.Length < 3) return;
        bool identity = MathX.IsZero(origin) && MathF.Abs(rot.W) > 0.999999f;
        // Made ahead, the mesh holds the vertices as given: right only unscaled (and only once).
        var ahead = madeAhead;
        madeAhead = null;
        if (ahead != null && identity && scale == Vector3.One && ahead.TryTake(out var madeMesh, out var madeShapes))
        {
            if (madeShapes == null)
                for (int i = 0; i < madeMesh.Indices.Length; i++) shapes.Add(new OwnedTriangle(this, madeMesh, i));
            else
                foreach (var t in madeShapes)
                {
                    t.Owner = this;
                    shapes.Add(t);
                }
            return;
        }
        var verts = new JVector[verticesValue.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verticesValue[i] * scale;
            verts[i] = identity ? v : origin + Vector3.Transform(v, rot);
        }
        int n = trianglesValue.Length / 3 * 3;
        var idx = n == trianglesValue.Length ? trianglesValue : trianglesValue[..n];
        var mesh = new TriangleMesh(verts, idx, true);
        for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new OwnedTriangle(this, mesh, i));
    }
}

/// <summary>
/// A triangle mesh's collision shapes made ahead, on any thread (they are plain data until a
/// collider takes them): building them is most of what enabling a big static mesh costs, so a
/// level makes them while its loading screen shows. They serve a collider that stands unmoved
/// and unscaled (as terrain chunks do), once; any other collider builds its own as usual.
/// </summary>
public sealed class MeshColliderData
{
    internal readonly Vector3[] vertices;
    internal readonly int[] triangles;
    private readonly TriangleMesh? mesh;
    private OwnedTriangle[]? shapes;
    private int taken;

    /// <summary>Builds the triangle mesh (its edges and neighbours): plain data, any thread, in parallel.</summary>
    public MeshColliderData(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        this.triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
        if (vertices.Length == 0 || triangles.Length < 3) return;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = vertices[i];
        int n = triangles.Length / 3 * 3;
        mesh = new TriangleMesh(verts, n == triangles.Length ? triangles : triangles[..n], true);
    }

    /// <summary>
    /// Makes the triangle shapes as well. Each takes the next physics id, and ids order contact
    /// pairs: call this in a fixed order (one thread, one mesh after another) for a world that
    /// comes out the same every time.
    /// </summary>
    public void MakeShapes()
    {
        if (mesh == null || shapes != null || Volatile.Read(ref taken) != 0) return;
        var made = new OwnedTriangle[mesh.Indices.Length];
        for (int i = 0; i < made.Length; i++) made[i] = new OwnedTriangle(null, mesh, i);
        shapes = made;
    }

    internal bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TriangleMesh? madeMesh, out OwnedTriangle[]? madeShapes)
    {
        madeMesh = mesh;
        madeShapes = shapes;
        return mesh != null && Interlocked.Exchange(ref taken, 1) == 0;
    }
}
