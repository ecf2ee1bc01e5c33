/*
 * Serves a clip to many sources with at most one load in flight per record. AudioClipPool.Pop ties
 * the source to the record and then calls Pop here, which answers at once from a living clip or
 * queues the source and asks LoadMgr. OnLoaded later answers the queue in order, with a null clip
 * after a failure.
 */
using Engine;
using Engine.Audio;

public static partial class AudioClipPool
{
    /// <summary>One shared clip: its name and path, a weak hold on the loaded clip, and the sources waiting for it.</summary>
    public sealed class AudioClipAsset
    {
        /// <summary>
        /// Failures add up over the record's life, as a success does not reset the count: after the
        /// third, Pop answers with no clip and asks for no load.
        /// </summary>
        public static readonly int MAX_ERROR_COUNT = 3;

        private readonly string m_Name;
        private readonly string m_Path;
        private WeakReference<AudioClip>? m_Asset;
        private bool m_IsLoading;
        // Sources are served in the order they started waiting.
        internal readonly OrderedDictionary<AudioSource, Action<AudioSource>?> m_Waiting = [];
        private int m_LoadErrorCount;

        public AudioClipAsset(string name, string path)
        {
            m_Name = name;
            m_Path = path;
        }

        internal void Pop(AudioSource source, Action<AudioSource>? onLoadCall)
        {
            if (m_Asset is not null && m_Asset.TryGetTarget(out var clip) && clip.IsAlive)
            {
                source.Clip = clip;
                try
                {
                    onLoadCall?.Invoke(source);
                }
                catch (Exception e)
                {
                    Debugger.LogError("AudioClipPool OnLoaded Call error!! " + e.Message);
                }
                return;
            }
            // A source already waiting gets its callback replaced, so the earlier one is not
            // invoked.
            m_Waiting[source] = onLoadCall;
            if (m_IsLoading)
                return;
            if (m_LoadErrorCount < MAX_ERROR_COUNT)
            {
                m_IsLoading = true;
                var session = LoadSession.Pop(m_Name, m_Path);
                session.AssetType = typeof(AudioClip);
                LoadMgr.LoadAsset(session, OnLoaded, false);
                return;
            }
            Debugger.LogError("AudioClipPool OnLoaded Call MAX error!! " + m_Name);
            m_Waiting.Clear();
            source.Clip = null;
            try
            {
                onLoadCall?.Invoke(source);
            }
            catch (Exception e)
            {
                Debugger.LogError(m_Name + ":AudioClipPool OnLoaded Call error!! " + e.Message);
            }
        }

        public void OnLoaded(LoadSession session, object? asset)
        {
            // Cleared before the callbacks run, so that a callback popping this clip again can
            // start a new load.
            m_IsLoading = false;
            // A session error counts as a failure even when a clip came along, as when its audio
            // data failed to load.
            AudioClip? clip = session.Error is null ? asset as AudioClip : null;
            if (clip is null)
            {
                m_Asset = null;
                m_LoadErrorCount++;
                Debugger.LogError(m_Name + (m_LoadErrorCount == MAX_ERROR_COUNT ? " AudioClip To Load stil error!! " : " AudioClip To Load Error!! ")
                    + session.Error);
            }
            else
                m_Asset = new WeakReference<AudioClip>(clip);

            // Callbacks may pop and push sources of this record: serve those waiting now, once each.
            var waiting = m_Waiting.ToList();
            m_Waiting.Clear();
            foreach (var (source, call) in waiting)
            {
                // An earlier callback in this loop may have pushed this source or popped it for
                // another name; it is then skipped, callback included. A destroyed source still
                // gets its callback.
                if (EngineObject.Alive(source) && !IsAssociated(source, this))
                    continue;
                if (EngineObject.Alive(source))
                    source.Clip = clip;
                try
                {
                    call?.Invoke(source);
                }
                catch (Exception e)
                {
                    Debugger.LogError("AudioClipPool OnLoaded Call error!! " + e.Message);
                }
            }
            // Given back last, since a callback may take a session for a new load while this one
            // is in use.
            LoadSession.Push(session);
        }
    }
}
