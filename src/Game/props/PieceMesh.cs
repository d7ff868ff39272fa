using System.Numerics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Props;

/// <summary>Vertex-coloured boxes and cylinders for the breakables' pieces, over the engine's mesh builder.</summary>
internal sealed class PieceMesh
{
    private readonly MeshBuilder.Builder b = new();

    public static Color32 C(string hex) => Color.Hex(hex).ToColor32();

    public static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.r * k, 0, 255), (byte)Math.Clamp(c.g * k, 0, 255), (byte)Math.Clamp(c.b * k, 0, 255), c.a);

    public void Box(Vector3 centre, Vector3 half, Color32 col) => Box(centre, half, Quaternion.Identity, col);

    public void Box(Vector3 centre, Vector3 half, Quaternion rot, Color32 col)
    {
        b.color = col;
        MeshBuilder.AddBox(b, centre, half, rot);
    }

    /// <summary>A cylinder or cone standing on <paramref name="baseCentre"/>; the top cap in its own colour when given.</summary>
    public void Cone(Vector3 baseCentre, float r0, float r1, float height, int segments, Color32 side, Color32? cap = null, float phase = 0f)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase);
        b.color = side;
        MeshBuilder.AddCone(b, baseCentre + new Vector3(0, height * 0.5f, 0), r0, r1, height, segments, turn);
        if (cap is { } c && r1 > 0f)
        {
            b.color = c;
            MeshBuilder.AddCone(b, baseCentre + new Vector3(0, height + 0.003f, 0), r1 * 0.98f, r1 * 0.98f, 0.006f, segments, turn);
        }
    }

    public Mesh ToMesh(string name) => b.ToMesh(name);
}
