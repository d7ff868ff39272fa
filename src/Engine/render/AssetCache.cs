namespace MonsterTruck.Engine.Render;

/// <summary>Turns a CPU asset into a GPU handle; the desktop host implements it over the graphics API.</summary>
public interface IAssetUploader<TAsset, THandle> where TAsset : RenderAsset
{
    THandle Upload(TAsset asset);
    void Release(THandle handle);
}

/// <summary>
/// GPU copies of assets keyed by asset id: each uploads once and again only after its
/// version changed. Looking up a cached asset allocates nothing.
/// </summary>
public sealed class AssetCache<TAsset, THandle> where TAsset : RenderAsset
{
    private struct Entry { public int version; public THandle handle; }

    private readonly IAssetUploader<TAsset, THandle> uploader;
    private readonly Dictionary<int, Entry> entries = new();

    public AssetCache(IAssetUploader<TAsset, THandle> uploader) => this.uploader = uploader;

    public int Count => entries.Count;

    public THandle Get(TAsset asset)
    {
        if (entries.TryGetValue(asset.id, out var e))
        {
            if (e.version == asset.version) return e.handle;
            uploader.Release(e.handle);
        }
        var h = uploader.Upload(asset);
        entries[asset.id] = new Entry { version = asset.version, handle = h };
        return h;
    }

    /// <summary>Frees one asset's GPU copy (a later Get uploads it again).</summary>
    public void Forget(TAsset asset)
    {
        if (entries.Remove(asset.id, out var e)) uploader.Release(e.handle);
    }

    public void Clear()
    {
        foreach (var e in entries.Values) uploader.Release(e.handle);
        entries.Clear();
    }
}
