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
    private struct Entry { public int version; public THandle handle; public int mark; }

    private readonly IAssetUploader<TAsset, THandle> uploader;
    private readonly Dictionary<int, Entry> entries = new();
    private int epoch;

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
        entries[asset.id] = new Entry { version = asset.version, handle = h, mark = epoch };
        return h;
    }

    /// <summary>Frees one asset's GPU copy (a later Get uploads it again).</summary>
    public void Forget(TAsset asset)
    {
        if (entries.Remove(asset.id, out var e)) uploader.Release(e.handle);
    }

    /// <summary>Starts a sweep: every copy counts as unused until <see cref="Mark"/> says otherwise.</summary>
    public void BeginMark() => epoch++;

    /// <summary>Keeps an asset's GPU copy through the next <see cref="Sweep"/>.</summary>
    public void Mark(TAsset asset)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(entries, asset.id);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) e.mark = epoch;
    }

    /// <summary>Frees every copy not marked (or uploaded) since <see cref="BeginMark"/>; returns how many.</summary>
    public int Sweep()
    {
        int freed = 0;
        foreach (var (id, e) in entries)
        {
            if (e.mark == epoch) continue;
            uploader.Release(e.handle);
            entries.Remove(id);
            freed++;
        }
        return freed;
    }

    public void Clear()
    {
        foreach (var e in entries.Values) uploader.Release(e.handle);
        entries.Clear();
    }
}
