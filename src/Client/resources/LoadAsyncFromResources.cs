/*
 * Loads one asset from the current package. WaitReadAsset starts the request and polls it,
 * WaitBuildObj delivers the result, and the two stages between have nothing to do. A wait method
 * returns true while it must be called again; a set Error skips the work and leads to a callback
 * without an asset.
 */
using Engine.Assets;

/// <summary>A load from the package's built-in resources; a delivered texture is released right after its callback.</summary>
public sealed class LoadAsyncFromResources : LoadAsyncBase<LoadAsyncFromResources>
{
    private ResourceRequest? m_AssetReq;

    public override void PushToCache() => Push(this);

    public override bool WaitReadAsset()
    {
        if (Error is not null)
            return false;
        if (m_AssetReq is null)
        {
            m_AssetReq = StartLoad();
            if (m_AssetReq is null)
            {
                Error = "Resources LoadAsync error, path:" + AssetPath;
                return false;
            }
        }
        return !m_AssetReq.IsDone;
    }

    public override bool WaitMakeAsset() => false;

    public override bool WaitLoadAsset() => false;

    public override bool WaitBuildObj()
    {
        Asset? asset = null;
        if (Error is null)
        {
            // Once WaitReadAsset has run, a null Error means the request exists, because a failed
            // StartLoad sets Error.
            asset = m_AssetReq!.Asset;
            if (asset is null)
            {
                if (m_AssetReq.Error is not null)
                    Debugger.LogError(m_AssetReq.Error);
                Error = "Resource Load NULL, path:" + AssetPath;
            }
            else if (WaitForAudioData(asset, "AsyncLoadAssetResources Load AudioClip error, path:" + AssetPath))
                return true;
        }
        string? path = AssetPath;
        Call(asset);
        // The release follows the callback, so the receiver gets the texture first; while a scene
        // loads, LoadTool.UnLoad defers it.
        if (asset is not null && path is not null)
            LoadTool.UnLoad(path, asset);
        return false;
    }

    public override void Clean()
    {
        base.Clean();
        m_AssetReq = null;
    }

    private ResourceRequest? StartLoad()
    {
        if (Engine.World.Current.Package is not { } package)
            return null;
        return package.LoadAsync(AssetPath ?? "", Session?.AssetType);
    }
}
