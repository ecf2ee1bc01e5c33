using Engine;
using Engine.Assets;

/// <summary>
/// A load of an asset out of a bundle file: reads the file, opens it as an asset bundle and takes the named asset
/// out of it. The bundle is unloaded after delivery, leaving the asset alive.
/// </summary>
public abstract class LoadAsyncFromBundleFile<T> : LoadAsyncBase<T> where T : LoadAsyncFromBundleFile<T>, new()
{
    private FileReadRequest? m_ReadReq;
    private BundleCreateRequest? m_MakeReq;
    private AssetBundleRequest? m_AssetReq;
    private AssetBundle? m_Bundle;

    /// <summary>Begins the request's failure texts.</summary>
    protected abstract string Kind { get; }

    /// <summary>False while the file is still to come.</summary>
    protected virtual bool IsFileReady => true;

    /// <summary>The file to read; none when it may not be read.</summary>
    protected abstract string? FullPath();

    /// <summary>The bundle made of the file's bytes; none when the bytes cannot be turned into one.</summary>
    protected virtual byte[]? BundleBytes(byte[] file) => file;

    /// <summary>Called when the file's bytes do not open as a bundle.</summary>
    protected virtual void OnBundleUnreadable() { }

    public override bool WaitReadAsset()
    {
        if (Error is not null)
            return false;
        if (m_ReadReq is null)
        {
            if (!IsFileReady)
                return true;
            var full = FullPath();
            if (full is null)
            {
                Error = Kind + " path outside the data folder, path:" + AssetPath;
                return false;
            }
            m_ReadReq = new FileReadRequest(full);
        }
        if (!m_ReadReq.IsDone)
            return true;
        if (m_ReadReq.Error is not null)
            Error = Kind + " ReadFile error, path:" + AssetPath + " errorInfo:" + m_ReadReq.Error;
        return false;
    }

    public override bool WaitMakeAsset()
    {
        if (Error is not null)
            return false;
        if (m_MakeReq is null)
        {
            if (m_ReadReq?.Bytes is not { } file || BundleBytes(file) is not { } bytes)
            {
                Error = Kind + " CreateBundle error, path:" + AssetPath;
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
                Error = Kind + " AssetBundle NULL, path:" + AssetPath;
                OnBundleUnreadable();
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
                Error = Kind + " Load NULL, path:" + AssetPath;
            else if (WaitForAudioData(asset, Kind + " Load AudioClip error, path:" + AssetPath))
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
