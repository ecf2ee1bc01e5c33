/// <summary>One asynchronous load request as the load workers see it.</summary>
public interface ILoadAsync
{
    void Init(LoadSession session, Action<LoadSession, object?> onLoadAsset, string assetPath);

    /// <summary>Releases what the request holds and forgets its bindings.</summary>
    void Clean();

    /// <summary>Each stage answers true while it is still waiting, false once finished (also after a failure).</summary>
    bool WaitReadAsset();
    bool WaitMakeAsset();
    bool WaitLoadAsset();

    /// <summary>Delivers the asset (or none after a failure) to the callback.</summary>
    bool WaitBuildObj();

    /// <summary>False when the request is to be dropped unserved.</summary>
    bool CheckSceneValid();

    /// <summary>The path in progress, for diagnostics.</summary>
    string? LoadingAsset { get; }

    /// <summary>Ends a request that will not be served: its callback gets no asset and <paramref name="error"/>.</summary>
    void Abort(string error);
}
