/*
 * Checks AssetCache against an uploader that only records its calls, so no graphics device is
 * needed. Get uploads a texture the first time and returns the stored handle afterwards, until a
 * change, Clear or Sweep ends that copy through Release. The tests read the two recorded lists to
 * see what was uploaded and freed, and in which order. Sweeping depends on BeginMark coming first,
 * followed by Mark or Get for whatever is still in use.
 */
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Tests.Render;

public class AssetCacheTests
{
    private sealed class CountingUploader : IAssetUploader<Texture2D, int>
    {
        public readonly List<int> uploads = new();
        public readonly List<int> releases = new();
        /// <summary>
        /// Handles count up from 100 and are not reused, so equal handles prove a cached copy and
        /// different ones a new upload.
        /// </summary>
        private int next = 100;
        public int Upload(Texture2D asset) { uploads.Add(asset.id); return next++; }
        public void Release(int handle) => releases.Add(handle);
    }

    [Fact]
    public void EachAssetUploadsOnceAcrossFrames()
    {
        var up = new CountingUploader();
        var cache = new AssetCache<Texture2D, int>(up);
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        var handles = new HashSet<int>();
        for (int frame = 0; frame < 50; frame++)
        {
            handles.Add(cache.Get(a));
            handles.Add(cache.Get(b));
            handles.Add(cache.Get(a));
        }
        Assert.Equal(new[] { a.id, b.id }, up.uploads);
        Assert.Equal(2, handles.Count);
        Assert.Empty(up.releases);
    }

    [Fact]
    public void AChangedAssetReuploadsOnceAndFreesTheOldCopy()
    {
        var up = new CountingUploader();
        var cache = new AssetCache<Texture2D, int>(up);
        var a = new Texture2D(2, 2);
        int first = cache.Get(a);
        a.MarkChanged();
        int second = cache.Get(a);
        int third = cache.Get(a);
        Assert.NotEqual(first, second);
        Assert.Equal(second, third);
        Assert.Equal(2, up.uploads.Count);
        Assert.Equal(new[] { first }, up.releases);

        cache.Clear();
        Assert.Equal(new[] { first, second }, up.releases);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void ASweepFreesOnlyWhatWasNeitherMarkedNorUploadedSince()
    {
        var up = new CountingUploader();
        var cache = new AssetCache<Texture2D, int>(up);
        var kept = new Texture2D(2, 2);
        var dropped = new Texture2D(2, 2);
        var unknown = new Texture2D(2, 2);
        int hKept = cache.Get(kept), hDropped = cache.Get(dropped);

        cache.BeginMark();
        cache.Mark(kept);
        cache.Mark(unknown);            // never uploaded: nothing to keep, nothing added
        var fresh = new Texture2D(2, 2);
        int hFresh = cache.Get(fresh);  // uploaded during the mark counts as used
        // Handles so far are 100 for kept, 101 for dropped and 102 for fresh, so the sweep must
        // release just 101.
        Assert.Equal(1, cache.Sweep());
        Assert.Equal(new[] { hDropped }, up.releases);
        Assert.Equal(2, cache.Count);

        // Kept copies are not uploaded again; a dropped one comes back on demand.
        Assert.Equal(hKept, cache.Get(kept));
        Assert.Equal(hFresh, cache.Get(fresh));
        Assert.NotEqual(hDropped, cache.Get(dropped));

        // The three Gets above came before this BeginMark, so they no longer count as use and the
        // sweep empties the cache.
        cache.BeginMark();
        Assert.Equal(3, cache.Sweep());
        Assert.Equal(0, cache.Count);
    }
}
