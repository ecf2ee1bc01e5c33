/// <summary>A load from a bundle file of the streaming assets, descrambled before it is opened.</summary>
public sealed class LoadAsyncFromStreamingAssets : LoadAsyncFromBundleFile<LoadAsyncFromStreamingAssets>
{
    protected override string Kind => "AsyncLoadAssetStreamingAssets";

    public override void PushToCache() => Push(this);

    protected override string? FullPath() => AssetPath;

    protected override byte[]? BundleBytes(byte[] file) => StreamingAssetsMgr.Decrypt(file);
}
