using MonsterTruck.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop.Ui;

/// <summary>
/// One texture holding every corner tile the UI has drawn (white, the coverage in alpha), so
/// panels, outlines and shadows of any size stay in one batch. Tiles are packed in shelves;
/// when the texture is full it starts again empty (after the batch that may still read it is drawn).
/// </summary>
internal sealed unsafe class MaskAtlas
{
    public const int Side = 1024;
    private readonly Dictionary<CornerMask, (int x, int y)> placed = new();
    private Texture2D texture;
    private int shelfX, shelfY, shelfHeight;
    private byte[] rgba = Array.Empty<byte>();

    /// <summary>Times the atlas ran full and started over (a count that should stay 0 in play).</summary>
    public int Restarts { get; private set; }

    public uint TextureId => texture.Id;

    public bool Ready => texture.Id != 0;

    public MaskAtlas()
    {
        var img = GenImageColor(Side, Side, new Color(255, 255, 255, 0));
        texture = LoadTextureFromImage(img);
        UnloadImage(img);
        if (!IsTextureValid(texture)) { texture = default; return; }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>Where <paramref name="mask"/>'s tile sits in the atlas (placed now if new); false if it cannot fit at all.</summary>
    public bool Place(CornerMask mask, out int x, out int y)
    {
        if (placed.TryGetValue(mask, out var at)) { (x, y) = at; return true; }
        int n = mask.Size;
        x = y = 0;
        if (n > Side || !Ready) return false;
        if (shelfX + n > Side) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + n > Side)
        {
            // Quads already queued may point at tiles about to be written over.
            Rlgl.DrawRenderBatchActive();
            placed.Clear();
            shelfX = shelfY = shelfHeight = 0;
            Restarts++;
        }
        x = shelfX; y = shelfY;
        shelfX += n;
        shelfHeight = Math.Max(shelfHeight, n);
        var alpha = mask.Build();
        if (rgba.Length < alpha.Length * 4) rgba = new byte[alpha.Length * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }
        fixed (byte* p = rgba) UpdateTextureRec(texture, new Rectangle(x, y, n, n), p);
        placed[mask] = (x, y);
        return true;
    }

    public void Unload()
    {
        if (texture.Id != 0) UnloadTexture(texture);
        texture = default;
        placed.Clear();
    }
}
