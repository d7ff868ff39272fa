using System.Numerics;

namespace MonsterTruck.Engine.Render;

/// <summary>
/// The one place where the left-handed world becomes OpenGL's right-handed space: z is
/// mirrored. Vertices and normals get z negated and each triangle's index order reversed,
/// so the world's clockwise front faces come out counter-clockwise, as OpenGL expects.
/// Matrices here use System.Numerics' row-vector layout (v * M); the host transposes them.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Object-to-world matrix for vertices already converted by <see cref="Point"/>.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => MirrorZ * world * MirrorZ;

    /// <summary>World-to-view for a camera at <paramref name="position"/> looking along its forward (+z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        var forward = Point(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Point(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>OpenGL perspective (depth to −1…1); vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>World (left-handed) straight to clip space: what the frustum is built from.</summary>
    public static Matrix4x4 WorldToClip(Vector3 camPos, Quaternion camRot, float fovYDegrees, float aspect, float near, float far) =>
        MirrorZ * View(camPos, camRot) * Projection(fovYDegrees, aspect, near, far);

    /// <summary>Copies a mesh into OpenGL order: mirrored positions and normals, reversed triangles.</summary>
    public static void ConvertMesh(Mesh mesh, Span<Vector3> positions, Span<Vector3> normals, Span<ushort> indices)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            positions[i] = Point(v[i]);
            normals[i] = i < n.Length ? Point(n[i]) : Vector3.UnitY;
        }
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            indices[i] = (ushort)t[i];
            indices[i + 1] = (ushort)t[i + 2];
            indices[i + 2] = (ushort)t[i + 1];
        }
    }
}
