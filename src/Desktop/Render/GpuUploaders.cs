/*
 * Copies engine meshes and textures to the GPU through raylib and frees them again. The handle an
 * Upload returns is what the same class's Release takes later. Uploads is raised on entry, so
 * empty meshes and textures the driver refuses count too. The calls go straight to raylib, so the
 * window must already be open.
 */
using System.Numerics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace MonsterTruck.Desktop.Render;

/// <summary>Copies engine meshes to the GPU in OpenGL order (see <see cref="GlSpace"/>).</summary>
public sealed unsafe class RaylibMeshUploader : IAssetUploader<Engine.Render.Mesh, RlMesh>
{
    /// <summary>How many meshes this uploader has copied to the GPU.</summary>
    public int Uploads { get; private set; }

    /// <summary>The last mesh copied (traces name it).</summary>
    public string LastName { get; private set; } = "";

    public RlMesh Upload(Engine.Render.Mesh mesh)
    {
        Uploads++;
        LastName = $"{mesh.name} ({mesh.vertexCount} vertices)";
        int vc = mesh.vertexCount, tc = mesh.triangles.Length / 3;
        // An empty mesh gets a default handle with VertexCount 0, which Release skips.
        if (vc == 0 || tc == 0) return default;
        // Indices are written as 16-bit values, so a larger vertex number would not fit.
        if (vc > 65535) throw new InvalidOperationException($"mesh '{mesh.name}' has {vc} vertices; the GPU path takes 65,535 per mesh (split it)");
        var m = new RlMesh(vc, tc);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        GlSpace.ConvertMesh(mesh, m.VerticesAs<Vector3>(), m.NormalsAs<Vector3>(), m.IndicesAs<ushort>());
        var uv = m.TexCoordsAs<Vector2>();
        // The uv array may be shorter than the vertex list: with 4 vertices and 2 uvs, vertices 2
        // and 3 get zero.
        for (int i = 0; i < vc; i++) uv[i] = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
        var col = m.ColorsAs<Color32>();
        for (int i = 0; i < vc; i++) col[i] = i < mesh.colors.Length ? mesh.colors[i] : Color32.White;
        // Runs after every array is filled; by ref, because raylib stores the buffer ids in m.
        // False asks for static buffers.
        UploadMesh(ref m, false);
        return m;
    }

    public void Release(RlMesh handle)
    {
        // Also frees the arrays allocated in Upload.
        if (handle.VertexCount > 0) UnloadMesh(handle);
    }
}

public sealed unsafe class RaylibTextureUploader : IAssetUploader<Engine.Render.Texture2D, RlTexture>
{
    /// <summary>How many textures this uploader has copied to the GPU.</summary>
    public int Uploads { get; private set; }

    public RlTexture Upload(Engine.Render.Texture2D tex)
    {
        Uploads++;
        RlTexture t;
        fixed (Color32* p = tex.pixels)
        {
            // The image only borrows the pinned pixels, so it must not be unloaded.
            var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        if (!IsTextureValid(t))
        {
            Log.Warning($"render: the graphics driver would not take the texture \"{tex.name}\" ({tex.width}x{tex.height}); it draws blank");
            return t;
        }
        // Trilinear without mipmaps falls back to bilinear below.
        bool mips = tex.mipmaps && tex.filter == Engine.Render.TextureFilter.Trilinear;
        if (mips) GenTextureMipmaps(ref t);
        SetTextureFilter(t, tex.filter switch
        {
            Engine.Render.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Engine.Render.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => mips ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
        });
        SetTextureWrap(t, tex.wrap == Engine.Render.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        return t;
    }

    public void Release(RlTexture handle) => UnloadTexture(handle);
}
