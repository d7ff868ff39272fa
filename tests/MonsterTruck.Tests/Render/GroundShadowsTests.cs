/*
 * Builds soft ground shadows and checks them without drawing. Each test starts HeadlessGame, makes
 * receiver meshes and runs a frame in a set order: BeginFrame, then AddCasterPart for each caster,
 * directly or through Caster, then Build, which fills Vertices with triangles laid over the
 * receivers. DarknessAt evaluates those triangles as the shader would, so tests can compare
 * darkness at ground points instead of exact vertex layouts. Other assertions bound vertex
 * positions, the caster count or the memory allocated.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class GroundShadowsTests
{
    /// <summary>
    /// Points from the ground towards the sun, not along the light: a sun low in +x must throw its
    /// shadow towards -x.
    /// </summary>
    private static readonly Vector3 SunAbove = Vector3.UnitY;
    private static readonly Vector3 Eye = new(0, 30, -30);

    /// <summary>A ground mesh as its own object, and the receiver entry the renderer would make for it.</summary>
    private static GroundShadows.Receiver Ground(Func<float, float, float> h, float size = 40f, int cells = 20)
    {
        // Shifting the grid by minus half its size centres it on the origin. The world matrix is
        // identity, which is why the mesh's own bounds can stand as the world bounds.
        var mesh = MeshBuilder.Terrain(size, size, cells, h, new Vector2(-size / 2, -size / 2));
        var go = new GameObject("ground");
        return new GroundShadows.Receiver(mesh, Matrix4x4.Identity, mesh.bounds, go.transform);
    }

    /// <summary>
    /// Needs BeginFrame to have run on s. The box is raised by half its height, so its base stands
    /// at the given point. The last argument ranks casters by squared distance from the world
    /// origin, not from Eye, so a test that relies on the ranking must put its viewer near the
    /// origin.
    /// </summary>
    private static Transform Caster(GroundShadows s, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject("caster");
        go.transform.position = at;
        go.transform.rotation = MathX.Euler(0, yaw, 0);
        var box = MeshBuilder.Box(size, new Vector3(0, size.Y / 2, 0));
        s.AddCasterPart(go.transform, box.bounds, go.transform.localToWorldMatrix, at.LengthSquared());
        return go.transform;
    }

    /// <summary>How dark the shadow is at (x, z): the shader's rounded-box falloff over the interpolated vertex data.</summary>
    private static float DarknessAt(GroundShadows s, float x, float z)
    {
        var v = s.Vertices;
        // Takes the darkest triangle covering the point, not the sum, and stays 0 where none does.
        float best = 0f;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var (a, b, c) = (v[i], v[i + 1], v[i + 2]);
            var p = new Vector2(x, z);
            Vector2 A = new(a.position.X, a.position.Z), B = new(b.position.X, b.position.Z), C = new(c.position.X, c.position.Z);
            float den = (B.Y - C.Y) * (A.X - C.X) + (C.X - B.X) * (A.Y - C.Y);
            // Seen from above this triangle has no area, and the weights below would divide by
            // zero.
            if (MathF.Abs(den) < 1e-8f) continue;
            float wa = ((B.Y - C.Y) * (p.X - C.X) + (C.X - B.X) * (p.Y - C.Y)) / den;
            float wb = ((C.Y - A.Y) * (p.X - C.X) + (A.X - C.X) * (p.Y - C.Y)) / den;
            float wc = 1f - wa - wb;
            // A negative weight puts the point outside; the tolerance keeps points on a shared
            // edge from slipping between two triangles.
            if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
            var fp = a.footprint * wa + b.footprint * wb + c.footprint * wc;
            float k = a.strength * wa + b.strength * wb + c.strength * wc;
            // Fourth-power norm, whose contours are rounded squares. Darkness is full up to d =
            // 0.5 and gone at 1: a footprint of (0.75, 0) gives d = 0.75, t = 0.5 and half of the
            // strength k.
            var q = new Vector2(fp.X * fp.X, fp.Y * fp.Y);
            float d = MathF.Sqrt(MathF.Sqrt(Vector2.Dot(q, q)));
            float t = Math.Clamp((d - 0.5f) / 0.5f, 0f, 1f);
            best = MathF.Max(best, (1f - t * t * (3f - 2f * t)) * k);
        }
        return best;
    }

    [Fact]
    public void ABoxOnFlatGroundDarkensUnderItselfAndNowhereElse()
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var ground = Ground((x, z) => 0f);
        s.BeginFrame();
        Caster(s, Vector3.Zero, new Vector3(2, 2, 4));
        s.Build(new[] { ground }, SunAbove, Eye, 0f);
        Assert.InRange(DarknessAt(s, 0, 0), 0.95f, 1f);
        Assert.InRange(DarknessAt(s, 0.8f, 1.6f), 0.3f, 1f);   // inside the footprint, towards a corner
        Assert.Equal(0f, DarknessAt(s, 0, 4f), 3);              // past the long side
        Assert.Equal(0f, DarknessAt(s, 3f, 0), 3);              // past the short side
        // The ground reaches 20 m each way, so this bound shows that the shadow triangles stay
        // near the caster.
        Assert.All(s.Vertices.ToArray(), v => Assert.InRange(MathF.Abs(v.position.X), 0f, 4f));
    }

    [Fact]
    public void TheShadowTurnsWithTheCasterAndLeansAwayFromTheSun()
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var ground = Ground((x, z) => 0f);
        s.BeginFrame();
        Caster(s, Vector3.Zero, new Vector3(1, 2, 6), yaw: 90f);     // long side now along x
        s.Build(new[] { ground }, SunAbove, Eye, 0f);
        Assert.True(DarknessAt(s, 2.5f, 0) > 0.5f);
        Assert.Equal(0f, DarknessAt(s, 0, 2.5f), 3);

        var low = Vector3.Normalize(new Vector3(1, 1, 0));              // sun low in +x
        // BeginFrame must drop the long caster of the previous frame, which would darken both
        // sample points. They lie 0.7 m beyond the new box's sides, so the lean decides which is
        // darker.
        s.BeginFrame();
        Caster(s, Vector3.Zero, new Vector3(1, 3, 1));
        s.Build(new[] { ground }, low, Eye, 0f);
        Assert.True(DarknessAt(s, -1.2f, 0) > DarknessAt(s, 1.2f, 0) + 0.3f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.25f)]
    public void TheShadowLiesOnSlopedGround(float slope)
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var ground = Ground((x, z) => slope * x);
        s.BeginFrame();
        // The ground under this 3 m box drops to 1.5 × |slope| below the origin, 0.45 m for 0.3.
        // Starting the base there leaves no gap on the downhill side, while the uphill side sinks
        // into the slope.
        Caster(s, new Vector3(0, -1.5f * MathF.Abs(slope), 0), new Vector3(3, 2, 3));
        s.Build(new[] { ground }, SunAbove, Eye, 0f);
        Assert.NotEqual(0, s.Vertices.Length);
        // Every vertex sits on the surface, lifted only a few centimetres towards the eye.
        foreach (var v in s.Vertices) Assert.InRange(v.position.Y - slope * v.position.X, -0.02f, 0.12f);
        Assert.True(DarknessAt(s, 1.2f, 0) > 0.5f && DarknessAt(s, -1.2f, 0) > 0.5f);
    }

    [Theory]
    [InlineData(8, 0f)]      // 5 m cells, flat: one ground triangle is far larger than the caster
    [InlineData(8, 0.2f)]    // the same on a slope, where the far corners sit metres above and below
    [InlineData(40, 0.2f)]   // 1 m cells
    public void ASmallCasterOnCoarseGroundStillCastsAFullShadow(int cells, float slope)
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var ground = Ground((x, z) => slope * x, size: 40f, cells: cells);
        s.BeginFrame();
        // A person-sized caster standing on the surface, away from the grid lines.
        Caster(s, new Vector3(1.3f, slope * 1.3f, 1.7f), new Vector3(0.5f, 1.8f, 0.3f));
        s.Build(new[] { ground }, SunAbove, Eye, 0f);
        Assert.InRange(DarknessAt(s, 1.3f, 1.7f), 0.9f, 1f);
        Assert.Equal(0f, DarknessAt(s, 1.3f + 1.5f, 1.7f), 3);
        // Cut to the footprint: no vertex strays metres out.
        foreach (var v in s.Vertices) Assert.InRange(MathF.Abs(v.position.X - 1.3f), 0f, 1.2f);
    }

    [Fact]
    public void WallsTheCasterItselfAndFarBelowGroundTakeNoShadow()
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var wall = new GameObject("wall");
        var wallMesh = MeshBuilder.Box(new Vector3(0.2f, 4, 10));
        wallMesh = new Mesh { vertices = wallMesh.vertices, normals = wallMesh.normals, uv = wallMesh.uv, colors = wallMesh.colors, triangles = wallMesh.triangles[..12], bounds = wallMesh.bounds };
        var wallWorld = Matrix4x4.CreateTranslation(1.2f, 2, 0);
        var wallReceiver = new GroundShadows.Receiver(wallMesh, wallWorld, Frustum.Transform(wallMesh.bounds, wallWorld), wall.transform);

        s.BeginFrame();
        var root = Caster(s, Vector3.Zero, new Vector3(2, 2, 2));
        var own = MeshBuilder.Box(new Vector3(4, 0.2f, 4));
        // Sharing the caster's root transform is what makes this receiver part of the caster,
        // although its plate lies right at the box's base.
        var ownReceiver = new GroundShadows.Receiver(own, Matrix4x4.Identity, own.bounds, root);
        var deep = Ground((x, z) => -20f);
        s.Build(new[] { wallReceiver, ownReceiver, deep }, SunAbove, Eye, 0f);
        Assert.Equal(0, s.Vertices.Length);
    }

    [Fact]
    public void FogFadesShadowsAndTheNearestCastersWin()
    {
        HeadlessGame.Start();
        var s = new GroundShadows { MaxCasters = 2 };
        var ground = Ground((x, z) => 0f, size: 120f, cells: 60);
        s.BeginFrame();
        // The ranking keys are 1600, 0 and 100, so with room for two this caster is left out. The
        // ground reaches x = -60, so its shadow is not missing for want of a receiver.
        Caster(s, new Vector3(-40, 0, 0), Vector3.One * 2);
        Caster(s, new Vector3(0, 0, 0), Vector3.One * 2);
        Caster(s, new Vector3(10, 0, 0), Vector3.One * 2);
        s.Build(new[] { ground }, SunAbove, new Vector3(0, 2, 0), 0.02f);
        Assert.Equal(2, s.CasterCount);
        Assert.Equal(0f, DarknessAt(s, -40, 0), 3);
        float near = DarknessAt(s, 0, 0), far = DarknessAt(s, 10, 0);
        Assert.True(near > 0.9f);
        Assert.InRange(far, 0.5f, near - 0.02f);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        HeadlessGame.Start();
        var s = new GroundShadows();
        var receivers = new[] { Ground((x, z) => 0.1f * x) };
        var go = new GameObject("caster");
        var box = MeshBuilder.Box(new Vector3(2, 2, 4));
        // Reuses one caster object, because Caster would create a GameObject and a mesh on each
        // call and spoil the count.
        void Frame()
        {
            s.BeginFrame();
            s.AddCasterPart(go.transform, box.bounds, go.transform.localToWorldMatrix, 1f);
            s.Build(receivers, SunAbove, Eye, 0.005f);
        }
        // Runs once outside the measurement so that buffers can reach their working size first.
        Frame();
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 20; i++) Frame(); }));
        // A build that emits nothing could also allocate nothing, so the shadow has to be there
        // for the result to count.
        Assert.NotEqual(0, s.Vertices.Length);
    }
}
