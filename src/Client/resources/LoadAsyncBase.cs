/// <summary>The common part of the asynchronous requests; each concrete request class has a pool of its own.</summary>
public abstract class LoadAsyncBase<T> : ILoadAsync where T : LoadAsyncBase<T>, new()
{
    private static readonly SimplePool<T> cachedPool = new();

    public LoadSession? Session { get; private set; }
    public Action<LoadSession, object?>? OnLoadAsset { get; private set; }
    public string? AssetPath { get; private set; }

    /// <summary>The session's failure text; setting it sets the session's.</summary>
    public string? Error
    {
        get => Session?.Error;
        set
        {
            if (Session is not null)
                Session.Error = value;
        }
    }

    public static T Pop(LoadSession session, Action<LoadSession, object?> onLoadAsset, string assetPath)
    {
        var request = cachedPool.Dequeue();
        request.Init(session, onLoadAsset, assetPath);
        return request;
    }

    public static void Push(T info)
    {
        info.Clean();
        cachedPool.Enqueue(info);
    }

    public virtual bool CheckSceneValid() =>
        Session is null || !(Session.IsChangeSceneBreak && Session.SceneIndex != LoadTool.SceneIndex);

    public virtual string? LoadingAsset => AssetPath;

    public abstract void PushToCache();

    public virtual void Init(LoadSession session, Action<LoadSession, object?> onLoadAsset, string assetPath)
    {
        Session = session;
        OnLoadAsset = onLoadAsset;
        AssetPath = assetPath;
    }

    public virtual void Clean()
    {
        Session = null;
        OnLoadAsset = null;
        AssetPath = null;
    }

    public abstract bool WaitReadAsset();
    public abstract bool WaitMakeAsset();
    public abstract bool WaitLoadAsset();
    public abstract bool WaitBuildObj();

    public void Abort(string error)
    {
        Error = error;
        Call(null);
    }

    /// <summary>
    /// For an audio clip: starts loading its data and answers true while that runs; a failed load sets
    /// <paramref name="failureText"/> as the error (the clip is delivered all the same).
    /// </summary>
    protected bool WaitForAudioData(Engine.Assets.Asset asset, string failureText)
    {
        if (!asset.IsExactly(typeof(Engine.Audio.AudioClip)))
            return false;
        var clip = (Engine.Audio.AudioClip)asset;
        if (clip.LoadState == Engine.Audio.AudioDataLoadState.Unloaded)
            clip.LoadAudioData();
        if (clip.LoadState == Engine.Audio.AudioDataLoadState.Loading)
            return true;
        if (clip.LoadState == Engine.Audio.AudioDataLoadState.Failed)
            Error = failureText;
        return false;
    }

    /// <summary>Hands the result to the callback, then returns this request to its pool; the session stays the caller's.</summary>
    protected void Call(object? obj)
    {
        if (OnLoadAsset is not null && Session is not null)
        {
            try
            {
                OnLoadAsset(Session, obj);
            }
            catch (Exception e)
            {
                Debugger.LogError("LoadAsset Error!! " + AssetPath + ", " + e.Message);
            }
        }
        PushToCache();
    }
}
