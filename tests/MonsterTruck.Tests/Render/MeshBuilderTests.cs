/*
 * Checks generated meshes by measuring their geometry: array lengths, index ranges, bounds and
 * above all the winding of triangles, read through Mesh.FaceNormal. Basic shapes come by name from
 * Builders through Make, so one theory covers them, while terrain, merging and occlusion have
 * tests of their own. SurfaceAt reads heights back from a mesh for the test of terrain levels.
 * LodGroup, which picks a mesh by distance, is tested here as well.
 */
using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class MeshBuilderTests
{
    /// <summary>
    /// A name added here needs an arm in Make, or its test case fails with an ArgumentException.
    /// </summary>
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
        // Clamping leaves a point unchanged only when it lies inside the bounds, here widened by
        // 0.0001 for rounding.
        foreach (var v in m.vertices) Assert.Equal(v, Vector3.Clamp(v, m.bounds.min - slack, m.bounds.max + slack));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            var face = Mesh.FaceNormal(m.vertices[a], m.vertices[b], m.vertices[c]);
            // A triangle collapsed to a line or point has no direction, so its winding cannot be
            // judged.
            if (face.LengthSquared() < 1e-12f) continue;
            // Sums the three corner normals because on a smooth surface a single one may lean away
            // from the face.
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
            // With the origin inside a convex solid, the vector from it to a triangle's centroid
            // points outward, so a positive dot product means outward winding.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void BoxHasTheRequestedSizeAndTerrainFacesUp()
    {
        Assert.Equal(new Vector3(2, 1, 3), MeshBuilder.Box(new Vector3(2, 1, 3)).bounds.size);
        var terrain = MeshBuilder.Terrain(20, 10, 8, (x, z) => 0.1f * x, new Vector2(-10, -5));
        // The lowest height is 0.1 × -10 = -1, which shows that the height function receives the
        // shifted coordinates, not ones starting at 0.
        Assert.Equal(new Vector3(-10, -1, -5), terrain.bounds.min);
        for (int t = 0; t < terrain.triangles.Length; t += 3)
            Assert.True(Mesh.FaceNormal(terrain.vertices[terrain.triangles[t]], terrain.vertices[terrain.triangles[t + 1]], terrain.vertices[terrain.triangles[t + 2]]).Y > 0f);
    }

    [Fact]
    public void TerrainChunksTileTheAreaWithoutGaps()
    {
        Func<float, float, float> h = (x, z) => MathF.Sin(x) + MathF.Cos(z);
        // Chunks are ordered along x first, so 0 and 1 are neighbours sharing the edge x = 40. The
        // exact height comparison below needs both to call h with the very same x and z.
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

    /// <summary>Height of a mesh's top surface at (x, z), from the triangle under it that faces up.</summary>
    private static float? SurfaceAt(Mesh m, float x, float z)
    {
        // Skipping faces whose normal has no upward part leaves out vertical skirts and also keeps
        // den from being zero, since the remaining faces have area when seen from above. The
        // result is null when no triangle covers the point, and a caller that reads Value then
        // fails.
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
            if (Mesh.FaceNormal(a, b, c).Y <= 0f) continue;
            float den = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / den;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / den;
            float wc = 1f - wa - wb;
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f) return a.Y * wa + b.Y * wb + c.Y * wc;
        }
        return null;
    }

    [Fact]
    public void TerrainLevelsMeetWithoutCracksAndSkirtsFaceOut()
    {
        Func<float, float, float> h = (x, z) => 3f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f) + 0.8f * MathF.Sin(z * 1.3f);
        var chunks = MeshBuilder.TerrainChunkLods(80, 40, 40, new[] { 2f, 4f, 8f }, h);
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, levels => Assert.Equal(3, levels.Length));
        // Level 0 has 20 × 20 cells against 10 × 10, four times the surface triangles, but skirts
        // grow only with the number of cells along the edge, so the test asks for just over three
        // times.
        Assert.True(chunks[0][0].triangles.Length > 3 * chunks[0][1].triangles.Length);

        // Each level's surface samples the height function at its own grid points.
        foreach (var (mesh, cell) in new[] { (chunks[0][0], 2f), (chunks[0][2], 8f) })
            for (float z = 0; z <= 40; z += cell)
                Assert.Equal(h(16f, z), SurfaceAt(mesh, 16f, z)!.Value, 3);

        // Fine chunk 0 beside coarse chunk 1: along the shared edge at x = 40 the lower surface's
        // skirt must reach down past the gap, whichever side is higher.
        var fine = chunks[0][0]; var coarse = chunks[1][2];
        // Samples at 0.5, 1.5 and so on, off both grids, because the levels agree at shared grid
        // points and part between them. Reading 0.001 m to either side of x = 40 keeps each sample
        // inside its own chunk.
        for (float z = 0.5f; z < 40f; z += 1f)
        {
            float yf = SurfaceAt(fine, 39.999f, z)!.Value, yc = SurfaceAt(coarse, 40.001f, z)!.Value;
            var upper = yf > yc ? fine : coarse;
            // The skirt hangs below the upper edge by the depth of its nearest rim vertex.
            var rim = upper.vertices.Where(v => MathF.Abs(v.X - 40f) < 1e-3f).GroupBy(v => v.Z).OrderBy(g => MathF.Abs(g.Key - z)).First();
            // Rim vertices at one z include the surface edge and the skirt's bottom, so their
            // spread is the skirt's depth. With the upper surface at 2.0 and the lower at 1.7, it
            // must be at least 0.3.
            float depth = rim.Max(v => v.Y) - rim.Min(v => v.Y);
            Assert.True(MathF.Max(yf, yc) - depth <= MathF.Min(yf, yc), $"crack at z = {z}: {yf} against {yc}");
        }

        // Skirt quads (vertical) face out of their chunk.
        foreach (var m in new[] { fine, coarse })
        {
            var centre = m.bounds.center;
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
                var n = Mesh.FaceNormal(a, b, c);
                // Keeps only vertical triangles; comparing with the normal's length makes the
                // check independent of triangle size. A collapsed triangle has a zero normal, gets
                // past this line and fails the assertion below.
                if (MathF.Abs(n.Y) > 1e-3f * n.Length()) continue;
                var mid = (a + b + c) / 3f - centre;
                Assert.True(n.X * mid.X + n.Z * mid.Z > 0f, $"skirt triangle {t / 3} faces into the chunk");
            }
        }
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(49.9f, 0)]
    [InlineData(50f, 1)]
    [InlineData(119f, 1)]
    [InlineData(500f, 2)]
    public void LodGroupPicksTheLevelForTheDistance(float distance, int level)
    {
        var meshes = new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.Box(Vector3.One), MeshBuilder.Box(Vector3.One) };
        // Three meshes take two limits, and a limit belongs to the coarser level: 49.9 gives level
        // 0, 50 gives level 1. Past the last limit the last mesh stays in use, as 500 shows.
        var lod = new LodGroup(meshes, new[] { 50f, 120f });
        Assert.Equal(level, lod.LevelFor(distance));
        Assert.Same(meshes[level], lod.Select(distance));
    }

    [Fact]
    public void LodGroupRejectsMissingOrFallingDistances()
    {
        var two = new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.Box(Vector3.One) };
        // In turn: one limit too few for two meshes, no mesh at all, and limits that fall from 80
        // to 40.
        Assert.Throws<ArgumentException>(() => new LodGroup(two, Array.Empty<float>()));
        Assert.Throws<ArgumentException>(() => new LodGroup(Array.Empty<Mesh>(), Array.Empty<float>()));
        Assert.Throws<ArgumentException>(() => new LodGroup(new[] { two[0], two[1], two[0] }, new[] { 80f, 40f }));
    }

    [Fact]
    public void MergeBakesPlacementTintAndKeepsMirroredPartsOutward()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var red = new Color(1, 0, 0);
        // The left matrix applies first, so the second box is mirrored about its own centre and
        // then moved to x = -10. Mirroring reverses the winding, so Merge has to turn those
        // triangles round for the outward checks below to pass.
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
            // The boxes stand 20 m apart, so the sign of one corner's x tells which of them a
            // triangle belongs to.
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
        // 30 × 3,185 is 95,550 vertices, more than sixteen-bit indices can address, so one mesh
        // cannot hold them; 20 spheres, or 63,700 vertices, still fit.
        var meshes = MeshBuilder.MergeSplit(parts);
        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.True(m.vertexCount <= 65535));
        Assert.Equal(30 * sphere.vertexCount, meshes.Sum(m => m.vertexCount));
        // Merge returns a single mesh, so it has to refuse the same parts instead of letting
        // indices wrap.
        Assert.Throws<InvalidOperationException>(() => MeshBuilder.Merge(parts));
    }

    [Fact]
    public void GroundOcclusionDarkensOnlyTheBase()
    {
        var m = MeshBuilder.GroundOcclusion(MeshBuilder.Box(new Vector3(1, 2, 1)), 0.4f, 1f);
        // A centred box 2 m high has vertices only at y = -1 and y = 1. The base gets alpha 0.4 ×
        // 255 = 102 and the top keeps 255.
        for (int i = 0; i < m.vertexCount; i++)
            Assert.Equal(m.vertices[i].Y < 0 ? (byte)102 : (byte)255, m.colors[i].a);
    }
}
