using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Support;

/// <summary>Terrain-chunk-like meshes: 16 × 16 quads, 512 triangles, on the terrain layer.</summary>
internal static class GridChunks
{
    public const int Quads = 16;

    /// <summary>A chunk at <paramref name="position"/> whose grid point (i, j) lies at <paramref name="vertex"/>(i, j), locally.</summary>
    public static MeshCollider Make(Vector3 position, Func<int, int, Vector3> vertex)
    {
        const int n = Quads;
        var go = new GameObject("Chunk") { layer = MonsterTruck.Game.Layers.Terrain };
        go.transform.position = position;
        var vertices = new List<Vector3>();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                vertices.Add(vertex(i, j));
        var indices = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange([a, b, d, a, d, c]);
            }
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices.ToArray(), indices.ToArray());
        return mesh;
    }
}
