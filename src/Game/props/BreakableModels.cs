using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Props;

public enum BreakableKind { Crate, Barrel, FencePanel, TyreStack, ShedWall }

/// <summary>
/// The game's breakable props and their broken versions. Each kind is a set of pieces that
/// tile the intact shape, so the intact mesh is the pieces drawn together and the broken
/// version is the same pieces as loose rigid bodies. One kit per scene build: its meshes and
/// templates are shared by every prop the scene places.
/// </summary>
public sealed class BreakableKit
{
    private readonly record struct Piece(Vector3 Centre, Vector3 Half, Mesh Mesh, float Mass)
    {
        public Quaternion Rotation { get; init; } = Quaternion.Identity;
    }

    private sealed class Model
    {
        public Vector3 Half;
        public float Mass;
        public Mesh Intact = null!;
        public Piece[] Pieces = Array.Empty<Piece>();
        public GameObject? Broken;
        public BrokenPool? Pool;
        public int Placed;
    }

    public static readonly Material Material = new(Color.white) { name = "breakables" };

    /// <summary>
    /// Loose pieces of broken props. They hit the ground, the character and intact props, but
    /// not each other (a heap of splinters touching one another is most of what a big smash
    /// costs the physics step, and nobody sees two splinters overlap) and not the truck: they
    /// leave with the impact's velocity already, and a 5 t truck shouldering them only grinds
    /// them down through the one-sided terrain.
    /// </summary>
    public const int DebrisLayer = Layers.Debris;
    public const float MinPieceThickness = 0.24f;
    /// <summary>Most broken versions of one kind made ahead; a level breaking more within their lifetime copies the rest when they break.</summary>
    public const int MaxReadyPerKind = 40;

    /// <summary>Made while a scene is built: it sets the running host's collision matrix for its pieces.</summary>
    public BreakableKit()
    {
        Physics.IgnoreLayerCollision(DebrisLayer, DebrisLayer);
        Physics.IgnoreLayerCollision(DebrisLayer, Layers.Vehicle);
        // Splinters lie on terrain triangles many times their size: Jitter's general test is dear there.
        GameHost.RequireCurrent.FindSystem<PhysicsSystem>()?.UsePlainGroundContacts(DebrisLayer, 1 << Layers.Terrain);
    }

    private readonly Model?[] models = new Model?[5];
    /// <summary>Shared by every broken version this kit makes.</summary>
    public readonly DebrisBudget Budget = new();
    /// <summary>Seconds a broken version lies about before it goes (<see cref="DestructibleObject.TimeToDestroy"/>).</summary>
    public float TimeToDestroy = 15f;

    /// <summary>Size of the intact prop's collider (its origin is the collider's centre).</summary>
    public Vector3 Size(BreakableKind kind) => ModelOf(kind).Half * 2f;

    /// <summary>The broken version of a kind: a template of loose pieces that burst apart when spawned.</summary>
    public GameObject BrokenTemplate(BreakableKind kind)
    {
        var m = ModelOf(kind);
        if (m.Broken != null) return m.Broken;
        var t = GameObject.NewTemplate($"{kind} (broken)");
        t.layer = DebrisLayer;
        for (int i = 0; i < m.Pieces.Length; i++)
        {
            var p = m.Pieces[i];
            var go = t.CreateChild($"Piece {i}", p.Centre);
            go.transform.localRotation = p.Rotation;
            go.layer = DebrisLayer;
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = p.Mesh; mr.material = Material; mr.castShadows = false;
            // Thin splinters slip through the one-sided terrain when shoved into it: no collider
            // is thinner than this, though the plank drawn may be.
            go.AddComponent<BoxCollider>().size = Vector3.Max(p.Half * 2f, new Vector3(MinPieceThickness));
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = p.Mass;
            // Splinters settle quickly, so they fall asleep and cost nothing until they go.
            rb.drag = 0.15f;
            rb.angularDrag = 0.8f;
            rb.friction = 0.7f;
            rb.sleepDelay = 0.4f;
            rb.sleepSpeed = 0.5f;
        }
        var bp = t.AddComponent<BrokenPieces>();
        bp.budget = Budget;
        bp.PieceCount = m.Pieces.Length;
        bp.pool = m.Pool = new BrokenPool(t);
        return m.Broken = t;
    }

    /// <summary>
    /// An intact breakable standing on <paramref name="ground"/> (the bottom centre), turned by
    /// <paramref name="rotation"/>. Crates, barrels, tyres and fence panels are light dynamic
    /// bodies the truck can shove at a crawl; a shed wall is fixed.
    /// </summary>
    public DestructibleObject Place(BreakableKind kind, Vector3 ground, Quaternion rotation, Transform? parent = null, string? name = null)
    {
        var m = ModelOf(kind);
        var go = new GameObject(name ?? kind.ToString()) { layer = Layers.Props };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(ground + Vector3.Transform(new Vector3(0, m.Half.Y, 0), rotation), rotation);
        return Fit(go, kind);
    }

    /// <summary>An intact breakable as a template (for spawners); its origin is the collider's centre.</summary>
    public GameObject Template(BreakableKind kind, string? name = null)
    {
        var t = GameObject.NewTemplate(name ?? kind.ToString());
        t.layer = Layers.Props;
        Fit(t, kind);
        return t;
    }

    private DestructibleObject Fit(GameObject go, BreakableKind kind)
    {
        var m = ModelOf(kind);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = m.Intact; mr.material = Material;
        go.AddComponent<BoxCollider>().size = m.Half * 2f;
        if (kind != BreakableKind.ShedWall)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = m.Mass;
        }
        var d = go.AddComponent<DestructibleObject>();
        d.FracturedObject = BrokenTemplate(kind);
        d.TimeToDestroy = TimeToDestroy;
        d.Strength = m.Mass;
        // One ready broken version per prop of the kind, made while the scene is built, so a
        // smash of many at once only places copies.
        m.Placed++;
        m.Pool!.Grow(Math.Min(m.Placed, MaxReadyPerKind));
        return d;
    }

    private Model ModelOf(BreakableKind kind) => models[(int)kind] ??= kind switch
    {
        BreakableKind.Crate => Crate(),
        BreakableKind.Barrel => Barrel(),
        BreakableKind.FencePanel => FencePanel(),
        BreakableKind.TyreStack => TyreStack(),
        _ => ShedWall(),
    };

    // ---- the kinds ------------------------------------------------------------------

    private static readonly Color32 Plank = PieceMesh.C("#b07a3f"), PlankDark = PieceMesh.C("#7d5128"), PlankLight = PieceMesh.C("#c99456");

    /// <summary>A wooden crate, 1.2 m: six slatted faces.</summary>
    private static Model Crate()
    {
        const float h = 0.6f, t = 0.06f;
        var pieces = new List<Piece>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var centre = normal * (h - t);
            var half = Abs(u * h + v * h + normal * t);
            var k = new PieceMesh();
            k.Box(Vector3.Zero, half, Plank);
            // Slats, frame and a diagonal brace standing proud of the face.
            var outside = normal * (t + 0.015f);
            for (int i = -1; i <= 1; i += 2)
            {
                k.Box(outside + u * (h - 0.07f) * i, Abs(u * 0.07f + v * h + normal * 0.02f), PlankDark);
                k.Box(outside + v * (h - 0.07f) * i, Abs(u * h + v * 0.07f + normal * 0.02f), PlankDark);
            }
            var diag = Vector3.Normalize(u + v);
            var rot = MathX.FromToRotation(u, diag);
            k.Box(outside, Vector3.Transform(Abs(u * h * 1.3f + v * 0.06f + normal * 0.02f), Quaternion.Identity), rot, PlankLight);
            pieces.Add(new Piece(centre, half, k.ToMesh("crate slab"), 3f));
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY * 0.9f);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY * 0.9f);
        Face(Vector3.UnitZ, Vector3.UnitX * 0.9f, Vector3.UnitY * 0.9f);
        Face(-Vector3.UnitZ, Vector3.UnitX * 0.9f, Vector3.UnitY * 0.9f);
        return Assemble(new Vector3(h), 24f, pieces, "crate");
    }

    /// <summary>An oil barrel, 1.0 m tall: eight staves and two lids.</summary>
    private static Model Barrel()
    {
        const float r = 0.36f, hh = 0.5f;
        var red = PieceMesh.C("#c8382c"); var band = PieceMesh.C("#8e2219"); var lid = PieceMesh.C("#9b9b9b");
        var pieces = new List<Piece>();
        const int staves = 8;
        float w = 2f * r * MathF.Tan(MathF.PI / staves) * 0.5f;
        for (int i = 0; i < staves; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / staves;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var half = new Vector3(w, hh - 0.04f, 0.035f);
            var k = new PieceMesh();
            k.Box(Vector3.Zero, half, red);
            foreach (float y in new[] { -0.28f, 0.28f }) k.Box(new Vector3(0, y, 0.01f), new Vector3(w + 0.005f, 0.04f, 0.035f), band);
            pieces.Add(new Piece(n * (r - 0.035f), half, k.ToMesh("barrel stave"), 3f) { Rotation = rot });
        }
        foreach (float y in new[] { -1f, 1f })
        {
            var k = new PieceMesh();
            k.Cone(new Vector3(0, -0.04f, 0), r, r, 0.08f, 12, lid, lid);
            k.Cone(new Vector3(0, y * 0.04f - 0.01f, 0), 0.07f, 0.07f, 0.02f, 8, band);
            pieces.Add(new Piece(new Vector3(0, y * (hh - 0.04f), 0), new Vector3(r * 0.85f, 0.04f, r * 0.85f), k.ToMesh("barrel lid"), 2f));
        }
        return Assemble(new Vector3(r, hh, r), 30f, pieces, "barrel");
    }

    /// <summary>A wooden fence panel, 2.4 × 1.4 m: two posts and three rails (tall enough to meet the truck's bumper).</summary>
    private static Model FencePanel()
    {
        var post = PieceMesh.C("#8a5a2b"); var rail = PieceMesh.C("#d8c7a3");
        var pieces = new List<Piece>();
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            var k = new PieceMesh();
            var half = new Vector3(0.1f, 0.64f, 0.1f);
            k.Box(Vector3.Zero, half, post);
            k.Cone(new Vector3(0, 0.64f, 0), 0.1f, 0.02f, 0.06f, 4, post, phase: MathF.PI / 4f);
            pieces.Add(new Piece(new Vector3(x, 0, 0), half, k.ToMesh("fence post"), 6f));
        }
        foreach (float y in new[] { -0.35f, 0.1f, 0.5f })
        {
            var k = new PieceMesh();
            var half = new Vector3(1.0f, 0.09f, 0.04f);
            k.Box(Vector3.Zero, half, rail);
            k.Box(new Vector3(0, 0, -0.045f), new Vector3(0.95f, 0.012f, 0.005f), PieceMesh.Shade(rail, 0.8f));
            pieces.Add(new Piece(new Vector3(0, y, 0.06f), half, k.ToMesh("fence rail"), 4f));
        }
        return Assemble(new Vector3(1.2f, 0.7f, 0.12f), 36f, pieces, "fence panel");
    }

    /// <summary>Three old tyres stacked, 0.9 m.</summary>
    private static Model TyreStack()
    {
        var rubber = PieceMesh.C("#2b2b2d"); var tread = PieceMesh.C("#3d3d40"); var rim = PieceMesh.C("#f0c419");
        var pieces = new List<Piece>();
        for (int i = 0; i < 3; i++)
        {
            var k = new PieceMesh();
            k.Cone(new Vector3(0, -0.15f, 0), 0.45f, 0.45f, 0.3f, 14, rubber, tread, phase: i * 0.3f);
            k.Cone(new Vector3(0, 0.15f, 0), 0.25f, 0.25f, 0.01f, 10, i == 2 ? rim : PieceMesh.C("#151516"));
            pieces.Add(new Piece(new Vector3(0, -0.3f + i * 0.3f, 0), new Vector3(0.42f, 0.15f, 0.42f), k.ToMesh("tyre"), 12f));
        }
        return Assemble(new Vector3(0.45f, 0.45f, 0.45f), 36f, pieces, "tyre stack");
    }

    /// <summary>A wooden shed wall, 3 × 2.4 m: six vertical planks.</summary>
    private static Model ShedWall()
    {
        var pieces = new List<Piece>();
        for (int i = 0; i < 6; i++)
        {
            var k = new PieceMesh();
            var half = new Vector3(0.24f, 1.2f, 0.07f);
            var col = i % 2 == 0 ? PieceMesh.C("#8c5a34") : PieceMesh.C("#9b6a3e");
            k.Box(Vector3.Zero, half, col);
            k.Box(new Vector3(0, 0.75f, -0.08f), new Vector3(0.25f, 0.08f, 0.015f), PlankDark);
            k.Box(new Vector3(0, -0.75f, -0.08f), new Vector3(0.25f, 0.08f, 0.015f), PlankDark);
            pieces.Add(new Piece(new Vector3(-1.25f + i * 0.5f, 0, 0), half, k.ToMesh("shed plank"), 8f));
        }
        return Assemble(new Vector3(1.5f, 1.2f, 0.09f), 48f, pieces, "shed wall");
    }

    private static Model Assemble(Vector3 half, float mass, List<Piece> pieces, string name) =>
        new() { Half = half, Mass = mass, Intact = Merged(pieces, name), Pieces = pieces.ToArray() };

    private static Mesh Merged(List<Piece> pieces, string name) =>
        MeshBuilder.Merge(pieces.Select(p => (p.Mesh, Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Centre), Color.white)), name);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
