using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class MeshBuilderTests
{
    public static TheoryData<string> Builders => new() { "box", "cylinder", "cone", "sphere", "capsule", "wheel", "terrain", "faceted sphere", "decals" };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "cone" => MeshBuilder.Cone(1f, 0f, 2f, 7),
        "sphere" => MeshBuilder.Sphere(1.5f, 12, 8),
        "capsule" => MeshBuilder.Capsule(0.3f, 1.8f, 12, 4),
        "wheel" => MeshBuilder.Wheel(1.1f, 0.9f, 12),
        "terrain" => MeshBuilder.Terrain(20, 10, 8, (x, z) => MathF.Sin(x * 0.3f) * 2f + z * 0.1f),
        "faceted sphere" => MeshBuilder.Faceted(MeshBuilder.Sphere(1f, 7, 5)),
        "decals" => MeshBuilder.ShadowDecals(new[] { (0f, 0f, 1f), (5f, 2f, 2f) }, (x, z) => x * 0.2f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void MeshesAreConsistentAndFaceTheirNormals(string name)
    {
        var m = Make(name);
        Assert.True(m.vertexCount > 0);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.Equal(m.vertexCount, m.colors.Length);
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        var slack = new Vector3(1e-4f);
        foreach (var v in m.vertices) Assert.Equal(v, Vector3.Clamp(v, m.bounds.min - slack, m.bounds.max + slack));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            var face = Mesh.FaceNormal(m.vertices[a], m.vertices[b], m.vertices[c]);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0f, $"{name}: triangle {t / 3} is wound against its normals");
        }
    }

    // Closed convex solids centred on the origin: every face must point away from the centre.
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ConvexSolidsAreWoundOutward(string name)
    {
        var m = Make(name);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void BoxHasTheRequestedSizeAndTerrainFacesUp()
    {
        Assert.Equal(new Vector3(2, 1, 3), MeshBuilder.Box(new Vector3(2, 1, 3)).bounds.size);
        var terrain = MeshBuilder.Terrain(20, 10, 8, (x, z) => 0.1f * x, new Vector2(-10, -5));
        Assert.Equal(new Vector3(-10, -1, -5), terrain.bounds.min);
        for (int t = 0; t < terrain.triangles.Length; t += 3)
            Assert.True(Mesh.FaceNormal(terrain.vertices[terrain.triangles[t]], terrain.vertices[terrain.triangles[t + 1]], terrain.vertices[terrain.triangles[t + 2]]).Y > 0f);
    }

    [Fact]
    public void TerrainChunksTileTheAreaWithoutGaps()
    {
        Func<float, float, float> h = (x, z) => MathF.Sin(x) + MathF.Cos(z);
        var chunks = MeshBuilder.TerrainChunks(100, 60, 40, 2, h);
        Assert.Equal(6, chunks.Count); // 3 × 2, the last row and column partial
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var c in chunks) { min = Vector3.Min(min, c.bounds.min); max = Vector3.Max(max, c.bounds.max); }
        Assert.Equal(0f, min.X); Assert.Equal(100f, max.X, 3);
        Assert.Equal(0f, min.Z); Assert.Equal(60f, max.Z, 3);
        // Shared edges carry the same heights, so no cracks.
        Assert.Contains(chunks[1].vertices, v => v.X == 40f && v.Z == 10f && v.Y == h(40f, 10f));
        Assert.Contains(chunks[0].vertices, v => v.X == 40f && v.Z == 10f && v.Y == h(40f, 10f));
    }

    [Fact]
    public void MergeBakesPlacementTintAndKeepsMirroredPartsOutward()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var red = new Color(1, 0, 0);
        var merged = MeshBuilder.Merge(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0), red),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.white),
        });
        Assert.Equal(48, merged.vertexCount);
        Assert.Equal(new Color32(255, 0, 0), merged.colors[0]);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.bounds.min);
        for (int t = 0; t < merged.triangles.Length; t += 3)
        {
            var a = merged.vertices[merged.triangles[t]]; var b = merged.vertices[merged.triangles[t + 1]]; var c = merged.vertices[merged.triangles[t + 2]];
            var centre = a.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), (a + b + c) / 3f - centre) > 0f);
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), merged.normals[merged.triangles[t]]) > 0f);
        }
    }

    [Fact]
    public void MergeSplitsBeforeTheSixteenBitIndexLimit()
    {
        var sphere = MeshBuilder.Sphere(1f, 64, 48); // 3,185 vertices
        var parts = Enumerable.Range(0, 30).Select(i => (sphere, Matrix4x4.CreateTranslation(i * 3, 0, 0), Color.white)).ToList();
        var meshes = MeshBuilder.MergeSplit(parts);
        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.True(m.vertexCount <= 65535));
        Assert.Equal(30 * sphere.vertexCount, meshes.Sum(m => m.vertexCount));
        Assert.Throws<InvalidOperationException>(() => MeshBuilder.Merge(parts));
    }

    [Fact]
    public void GroundOcclusionDarkensOnlyTheBase()
    {
        var m = MeshBuilder.GroundOcclusion(MeshBuilder.Box(new Vector3(1, 2, 1)), 0.4f, 1f);
        for (int i = 0; i < m.vertexCount; i++)
            Assert.Equal(m.vertices[i].Y < 0 ? (byte)102 : (byte)255, m.colors[i].a);
    }
}
