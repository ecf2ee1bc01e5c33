/// <summary>One load request as a caller makes it: what to load, and what went wrong. Pooled by the callers.</summary>
public sealed class LoadSession
{
    private static readonly SimplePool<LoadSession> mLoadSessionPool = new();

    /// <summary>The asset's name inside an asset bundle, or the scene's name.</summary>
    public string? Name { get; set; }

    /// <summary>The logical resource path: the key of the downloaded-file list and of the built-in resources.</summary>
    public string? Path { get; set; }

    /// <summary>None while nothing failed, else the failure text.</summary>
    public string? Error { get; set; }

    /// <summary>The loader's scene index when the request was taken from the pool.</summary>
    public int SceneIndex { get; set; }

    /// <summary>Drop the request unserved when the scene index has changed by the time a worker takes it.</summary>
    public bool IsChangeSceneBreak { get; set; }

    /// <summary>The asset type to load; none loads an asset of any type.</summary>
    public Type? AssetType { get; set; }

    public object? Param { get; set; }
    public object? Param1 { get; set; }

    public static LoadSession Pop(string? _name, string? _path, object? _param, object? _param1, bool _IsChangeSceneBreak)
    {
        var session = mLoadSessionPool.Dequeue();
        session.Name = _name;
        session.Path = _path;
        session.Param = _param;
        session.Param1 = _param1;
        session.IsChangeSceneBreak = _IsChangeSceneBreak;
        session.SceneIndex = LoadTool.SceneIndex;
        session.AssetType = null;
        session.Error = null;
        return session;
    }

    public static LoadSession Pop(string? _name, string? _path) => Pop(_name, _path, null, null, false);

    public static LoadSession Pop(string? _name, string? _path, object? _param) => Pop(_name, _path, _param, null, false);

    public static LoadSession Pop(string? _name, string? _path, object? _param, object? _param1) => Pop(_name, _path, _param, _param1, false);

    public static LoadSession Pop(string? _name, string? _path, bool _IsChangeSceneBreak) => Pop(_name, _path, null, null, _IsChangeSceneBreak);

    public static void Push(LoadSession session)
    {
        session.Name = null;
        session.Path = null;
        session.Param = null;
        session.Param1 = null;
        session.Error = null;
        session.AssetType = null;
        session.SceneIndex = -1;
        session.IsChangeSceneBreak = false;
        mLoadSessionPool.Enqueue(session);
    }
}
