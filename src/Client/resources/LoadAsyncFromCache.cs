/// <summary>A load from the download cache: it waits for the file's download, then reads it as a bundle.</summary>
public sealed class LoadAsyncFromCache : LoadAsyncFromBundleFile<LoadAsyncFromCache>
{
    internal CachedFileParam? m_CachedFileParam;

    protected override string Kind => "AsyncLoadAssetCache";

    protected override bool IsFileReady => m_CachedFileParam is not { IsDownLoaded: false };

    public override void PushToCache() => Push(this);

    protected override string? FullPath() => LoadTool.DataFile(AssetPath);
}
