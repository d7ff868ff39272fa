using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class FrustumTests
{
    // Camera at the origin looking along +z, 60° vertical, 16:9, 0.3–200 m.
    private static readonly Frustum View = Frustum.FromMatrix(GlSpace.WorldToClip(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 200f));

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]       // ahead
    [InlineData(0f, 0f, -20f, 1f, false)]     // behind
    [InlineData(0f, 0f, 250f, 1f, false)]     // past the far plane
    [InlineData(0f, 0f, 199.5f, 1f, true)]    // straddles the far plane
    [InlineData(60f, 0f, 20f, 1f, false)]     // far off to the right
    [InlineData(-60f, 0f, 20f, 1f, false)]    // far off to the left
    [InlineData(0f, 40f, 20f, 1f, false)]     // above
    [InlineData(22f, 0f, 20f, 4f, true)]      // centre outside, edge pokes into view
    [InlineData(0f, 0f, 0f, 0.5f, true)]      // around the camera itself
    public void BoxesOutsideAnyPlaneAreCulled(float x, float y, float z, float half, bool visible) =>
        Assert.Equal(visible, View.Intersects(new Vector3(x, y, z), new Vector3(half)));

    [Fact]
    public void TurningTheCameraTurnsTheFrustum()
    {
        var right = Frustum.FromMatrix(GlSpace.WorldToClip(Vector3.Zero, MathX.Euler(0, 90, 0), 60f, 1f, 0.3f, 200f));
        Assert.True(right.Intersects(new Vector3(20, 0, 0), Vector3.One));
        Assert.False(right.Intersects(new Vector3(0, 0, 20), Vector3.One));
    }

    [Fact]
    public void WorldBoundsOfARotatedBoxContainItsCorners()
    {
        var local = new Bounds(new Vector3(0, 1, 0), new Vector3(4, 2, 1));
        var m = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(10, 0, 5);
        var wb = Frustum.Transform(local, m);
        for (int i = 0; i < 8; i++)
        {
            var corner = local.center + new Vector3((i & 1) == 0 ? -2 : 2, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, m);
            Assert.True(Vector3.Distance(Vector3.Clamp(w, wb.min - new Vector3(1e-4f), wb.max + new Vector3(1e-4f)), w) < 1e-5f);
        }
        // Tight: a 45° turn of a 4 × 1 footprint spans (4 + 1)/√2 each way.
        Assert.Equal(5f / MathF.Sqrt(2f), wb.size.X, 3);
    }

    [Fact]
    public void FogCutIsWhereOnePercentOfTheSurfaceRemains()
    {
        float d = Frustum.FogCutDistance(0.004f);
        Assert.Equal(0.01f, MathF.Exp(-MathF.Pow(d * 0.004f, 2f)), 4);
        Assert.True(float.IsPositiveInfinity(Frustum.FogCutDistance(0f)));
    }
}
