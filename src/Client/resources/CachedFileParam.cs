/// <summary>One entry of the downloaded-file list: a resource file served from the download cache.</summary>
public sealed class CachedFileParam
{
    private readonly string m_Key;
    private readonly string m_Path;
    private readonly uint m_Version;
    private readonly bool m_IsAsync;
    private bool m_IsCached;
    private readonly Action<CachedFileParam>? m_OnUsed;
    private int m_UsedNum;

    /// <param name="path">The cache file's name relative to the persistent data folder.</param>
    /// <param name="onUsed">Asks the downloader to fetch this file sooner.</param>
    public CachedFileParam(string key, string path, uint version, bool isAsync, bool isCached, Action<CachedFileParam>? onUsed)
    {
        m_Key = key;
        m_Path = path;
        m_Version = version;
        m_IsAsync = isAsync;
        m_IsCached = isCached;
        m_OnUsed = onUsed;
    }

    public string key => m_Key;
    public string path => m_Path;
    public uint version => m_Version;
    public bool isAsync => m_IsAsync;
    public bool IsDownLoaded => m_IsCached;
    public int UsedNum => m_UsedNum;

    public void SetUsed()
    {
        m_UsedNum++;
        m_OnUsed?.Invoke(this);
    }

    public void SetDownLoaded() => m_IsCached = true;
}
