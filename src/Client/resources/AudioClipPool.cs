using Engine;
using Engine.Audio;

/// <summary>
/// Shares one loaded audio clip per audio name among any number of audio sources, loading it through the loader on
/// first demand. Clips are held weakly: a collected clip is loaded again on the next demand.
/// </summary>
public static partial class AudioClipPool
{
    private static readonly Dictionary<string, AudioClipAsset> m_Pool = new(StringComparer.Ordinal);
    private static readonly Dictionary<AudioSource, AudioClipAsset> m_Cached = [];
    private static readonly List<AudioSource> m_Tmp = [];

    /// <summary>Gives the source the shared clip of <paramref name="audioName"/>, now or once loaded, then calls back.</summary>
    public static void Pop(string path, string audioName, AudioSource audioSource, Action<AudioSource>? onLoadCall)
    {
        audioSource.Clip = null;
        if (m_Cached.TryGetValue(audioSource, out var previous))
            previous.m_Waiting.Remove(audioSource);
        if (!m_Pool.TryGetValue(audioName, out var record))
        {
            record = new AudioClipAsset(audioName, path);
            m_Pool[audioName] = record;
        }
        m_Cached[audioSource] = record;
        record.Pop(audioSource, onLoadCall);
    }

    public static void Push(AudioSource audioSource)
    {
        if (!EngineObject.Alive(audioSource))
            return;
        audioSource.Clip = null;
        if (m_Cached.Remove(audioSource, out var record))
            record.m_Waiting.Remove(audioSource);
    }

    /// <summary>Forgets sources destroyed without <see cref="Push"/>.</summary>
    public static void CheckUnLoad()
    {
        m_Tmp.Clear();
        foreach (var source in m_Cached.Keys)
        {
            if (!EngineObject.Alive(source))
                m_Tmp.Add(source);
        }
        foreach (var source in m_Tmp)
        {
            if (m_Cached.Remove(source, out var record))
                record.m_Waiting.Remove(source);
        }
        if (m_Tmp.Count > 0)
            Debugger.LogError("AudioSource have obj not to Push!!!");
        m_Tmp.Clear();
    }

    internal static bool IsAssociated(AudioSource source, AudioClipAsset record) =>
        m_Cached.TryGetValue(source, out var current) && current == record;

    /// <summary>Forgets every record and association, as at process start.</summary>
    internal static void Reset()
    {
        m_Pool.Clear();
        m_Cached.Clear();
    }
}
