/// <summary>
/// A load from the download cache: it waits for the file's download, then reads it as a bundle. A file that is no
/// bundle is removed, so that the next start fetches it again.
/// </summary>
public sealed class LoadAsyncFromCache : LoadAsyncFromBundleFile<LoadAsyncFromCache>
{
    internal CachedFileParam? m_CachedFileParam;

    protected override string Kind => "AsyncLoadAssetCache";

    protected override bool IsFileReady => m_CachedFileParam is not { IsDownLoaded: false };

    public override void PushToCache() => Push(this);

    protected override string? FullPath() => LoadTool.DataFile(AssetPath);

    protected override void OnBundleUnreadable()
    {
        if (FullPath() is { } file)
            CacheRepair.Discard(file, "not a bundle");
    }
}
