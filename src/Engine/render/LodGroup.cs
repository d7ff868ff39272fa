namespace MonsterTruck.Engine.Render;

/// <summary>
/// Coarser stand-ins for a renderer's mesh by distance: <c>meshes[i]</c> is drawn while the
/// camera is nearer than <c>distances[i]</c> to the renderer's bounds, the last one beyond.
/// The renderer's own mesh still gives the bounds; put it first.
/// </summary>
public sealed class LodGroup
{
    public readonly Mesh[] meshes;
    public readonly float[] distances;

    public LodGroup(Mesh[] meshes, float[] distances)
    {
        if (meshes.Length == 0) throw new ArgumentException("at least one mesh", nameof(meshes));
        if (distances.Length < meshes.Length - 1) throw new ArgumentException($"{meshes.Length} meshes need {meshes.Length - 1} switch distances", nameof(distances));
        for (int i = 1; i < distances.Length; i++)
            if (!(distances[i] > distances[i - 1])) throw new ArgumentException("switch distances must rise", nameof(distances));
        this.meshes = meshes;
        this.distances = distances;
    }

    /// <summary>The level for a camera <paramref name="distance"/> metres away.</summary>
    public int LevelFor(float distance)
    {
        int last = meshes.Length - 1;
        for (int i = 0; i < last; i++) if (distance < distances[i]) return i;
        return last;
    }

    public Mesh Select(float distance) => meshes[LevelFor(distance)];
}
