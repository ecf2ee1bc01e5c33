using System.Collections;
using Engine;

/// <summary>
/// One load worker: a per-frame task that takes one request at a time (the priority queue first) and polls its
/// stages once a frame until all are finished, going on to the next request in the same frame while the loader's
/// share of the frame lasts.
/// </summary>
public sealed class LoadAsyncExecutor
{
    private FrameTask? LoadCoroutineTask;
    private ILoadAsync? m_Current;

    /// <summary>The frame number at which the worker last yielded.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The path of the request in progress, none while idle.</summary>
    public string? LoadingAsset { get; private set; }

    /// <summary>
    /// (Re)starts the worker. A request the previous task still held is answered with no asset and an error, so
    /// that no caller waits for it for ever.
    /// </summary>
    public void Start(int framCount)
    {
        Stop();
        FrameCount = framCount;
        LoadCoroutineTask = LoadTool.AttachBehaviour!.StartTask(LoadCoroutine());
    }

    /// <summary>Stops the worker's task; the request it held is answered with no asset and an error.</summary>
    internal void Stop()
    {
        LoadCoroutineTask?.Stop();
        LoadCoroutineTask = null;
        LoadingAsset = null;
        if (m_Current is { } lost)
        {
            m_Current = null;
            lost.Abort("LoadExecutor restarted, the load was lost, path:" + lost.LoadingAsset);
        }
    }

    private IEnumerator LoadCoroutine()
    {
        while (true)
        {
            if (LoadTool.IsWaitLoadingScene)
            {
                FrameCount = Time.FrameCount;
                yield return null;
            }
            if (LoadFrameBudget.IsSpent())
            {
                FrameCount = Time.FrameCount;
                yield return null;
                continue;
            }
            var request = Take();
            if (request is null)
            {
                FrameCount = Time.FrameCount;
                yield return null;
                LoadingAsset = null;
                continue;
            }
            m_Current = request;
            LoadingAsset = request.LoadingAsset;
            while (LoadTool.IsWaitLoadingScene || request.WaitReadAsset() || request.WaitMakeAsset()
                   || request.WaitLoadAsset() || request.WaitBuildObj())
            {
                FrameCount = Time.FrameCount;
                yield return null;
            }
            m_Current = null;
            LoadingAsset = null;
        }
    }

    /// <summary>
    /// The next request to serve. One the scene change has made stale is not served: its callback gets no asset and
    /// an error saying so, and the next request is taken.
    /// </summary>
    private static ILoadAsync? Take()
    {
        while (true)
        {
            ILoadAsync? request = LoadTool.WaitLoadPriorityList.Count > 0 ? LoadTool.WaitLoadPriorityList.Dequeue()
                : LoadTool.WaitLoadList.Count > 0 ? LoadTool.WaitLoadList.Dequeue()
                : null;
            if (request is null || request.CheckSceneValid())
                return request;
            request.Abort(LoadMgr.StaleText(request.LoadingAsset));
        }
    }
}
