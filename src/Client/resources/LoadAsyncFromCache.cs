using Engine;
using Engine.Assets;

/// <summary>
/// A load from the download cache: waits for the file's download, reads the file, opens it as an asset bundle and
/// takes the named asset out of it. The bundle is unloaded after delivery, leaving the asset alive.
/// </summary>
public sealed class LoadAsyncFromCache : LoadAsyncBase<LoadAsyncFromCache>
{
    private FileReadRequest? m_ReadReq;
    private BundleCreateRequest? m_MakeReq;
    private AssetBundleRequest? m_AssetReq;
    private AssetBundle? m_Bundle;
    internal CachedFileParam? m_CachedFileParam;

    public override void PushToCache() => Push(this);

    public override bool WaitReadAsset()
    {
        if (Error is not null)
            return false;
        if (m_ReadReq is null)
        {
            if (m_CachedFileParam is { IsDownLoaded: false })
                return true;
            var full = LoadTool.DataFile(AssetPath);
            if (full is null)
            {
                Error = "AsyncLoadAssetCache path outside the data folder, path:" + AssetPath;
                return false;
            }
            m_ReadReq = new FileReadRequest(full);
        }
        if (!m_ReadReq.IsDone)
            return true;
        if (m_ReadReq.Error is not null)
            Error = "AsyncLoadAssetCache ReadFile error, path:" + AssetPath + " errorInfo:" + m_ReadReq.Error;
        return false;
    }

    public override bool WaitMakeAsset()
    {
        if (Error is not null)
            return false;
        if (m_MakeReq is null)
        {
            if (m_ReadReq?.Bytes is not { } bytes)
            {
                Error = "AsyncLoadAssetCache CreateBundle error, path:" + AssetPath;
                return false;
            }
            m_MakeReq = AssetBundle.LoadFromMemoryAsync(bytes, AssetPath!);
        }
        return !m_MakeReq.IsDone;
    }

    public override bool WaitLoadAsset()
    {
        if (Error is not null)
            return false;
        if (m_AssetReq is null)
        {
            m_Bundle = m_MakeReq!.AssetBundle;
            if (m_Bundle is null)
            {
                Error = "AsyncLoadAssetCache AssetBundle NULL, path:" + AssetPath;
                return false;
            }
            m_AssetReq = m_Bundle.LoadAssetAsync(Session!.Name ?? "", Session.AssetType);
        }
        return !m_AssetReq.IsDone;
    }

    public override bool WaitBuildObj()
    {
        Asset? asset = null;
        if (Error is null && m_AssetReq is not null)
        {
            asset = m_AssetReq.Asset;
            if (asset is null)
                Error = "AsyncLoadAssetCache Load NULL, path:" + AssetPath;
            else if (WaitForAudioData(asset, "AsyncLoadAssetCache Load AudioClip error, path:" + AssetPath))
                return true;
        }
        m_ReadReq?.Dispose();
        Call(asset);
        return false;
    }

    public override void Clean()
    {
        m_ReadReq?.Dispose();
        m_ReadReq = null;
        m_Bundle ??= m_MakeReq?.AssetBundle;
        m_MakeReq = null;
        m_AssetReq = null;
        if (m_Bundle is not null && AssetPath is not null)
            LoadTool.UnLoad(AssetPath, m_Bundle);
        m_Bundle = null;
        base.Clean();
    }
}
