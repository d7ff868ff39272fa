using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class GlSpaceTests
{
    private static Vector3 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), GlSpace.WorldToClip(camPos, camRot, 60f, 16f / 9f, 0.3f, 700f));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // A mirrored world shows up as left and right swapped on screen.
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0)]      // straight ahead: centre of the screen
    [InlineData(0f, 3f, 0f, 10f, 1)]      // +x is to the right
    [InlineData(0f, -3f, 0f, 10f, -1)]
    [InlineData(90f, 10f, 0f, 0f, 0)]     // a positive yaw turns clockwise seen from above: now facing +x
    [InlineData(90f, 10f, 0f, -3f, 1)]    // facing +x, the world's -z is on the right
    public void WorldPointsLandOnTheExpectedSideOfTheScreen(float yaw, float x, float y, float z, int expectXSign)
    {
        var ndc = Ndc(new Vector3(x, y, z), Vector3.Zero, MathX.Euler(0f, yaw, 0f));
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.Equal(expectXSign, MathF.Abs(ndc.X) < 1e-4f ? 0 : MathF.Sign(ndc.X));
        Assert.True(MathF.Abs(ndc.Y) < 1e-4f);
    }

    [Fact]
    public void UpIsUpAndDepthSpansNearToFar()
    {
        Assert.True(Ndc(new Vector3(0, 2, 10), Vector3.Zero, Quaternion.Identity).Y > 0f);
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.3f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 700f), Vector3.Zero, Quaternion.Identity).Z, 3);
        // Behind the camera is outside the clip volume (w < 0).
        var clip = Vector4.Transform(new Vector4(0, 0, -5, 1), GlSpace.WorldToClip(Vector3.Zero, Quaternion.Identity, 60f, 1f, 0.3f, 700f));
        Assert.True(clip.W < 0f);
    }

    [Fact]
    public void ConvertedMeshIsTheMirroredWorldWithFrontFacesCounterClockwise()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 3));
        var pos = new Vector3[box.vertexCount];
        var nrm = new Vector3[box.vertexCount];
        var idx = new ushort[box.triangles.Length];
        GlSpace.ConvertMesh(box, pos, nrm, idx);

        var world = Matrix4x4.CreateFromQuaternion(MathX.Euler(20, 35, 10)) * Matrix4x4.CreateTranslation(4, 1, -7);
        var model = GlSpace.Model(world);
        for (int i = 0; i < box.vertexCount; i++)
        {
            var expected = GlSpace.Point(Vector3.Transform(box.vertices[i], world));
            Assert.True(Vector3.Distance(expected, Vector3.Transform(pos[i], model)) < 1e-4f);
        }
        // In OpenGL's right-handed space the usual cross product of a front face points out of it.
        for (int t = 0; t < idx.Length; t += 3)
        {
            var cross = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            Assert.True(Vector3.Dot(cross, nrm[idx[t]]) > 0f, $"triangle {t / 3} is wound clockwise after conversion");
            var centre = (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(cross, centre) > 0f, $"triangle {t / 3} faces into the box");
        }
    }
}
