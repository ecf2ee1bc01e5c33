using Engine;

/// <summary>
/// One of the downloader's transfer lanes: takes the next file in line, fetches it into a temporary file beside its
/// cache file, hands it to a check and move into the cache on a worker and takes the next one at once, so that transfers
/// follow each other without waiting for a frame. It stops when the line is empty or held; the main thread starts it
/// again.
/// </summary>
internal sealed class DownloadLane(Func<ResLoading.LoadingData?> takeNext, Func<ResLoading.LoadingData, string> temporaryOf,
                                   Action<ResLoading.LoadingData, string> save, CancellationToken stop)
{
    private Task m_Running = Task.CompletedTask;
    private volatile ResLoading.LoadingData? m_Current;

    /// <summary>The file whose transfer runs, for the stall watch; none while the lane is between transfers.</summary>
    public ResLoading.LoadingData? Current => m_Current;

    /// <summary>Done once the lane has stopped and its last write has finished.</summary>
    public Task Running => m_Running;

    /// <summary>Starts the lane unless it runs; false when it was running already.</summary>
    public bool Start()
    {
        if (!m_Running.IsCompleted)
            return false;
        m_Running = RunAsync();
        return true;
    }

    private async Task RunAsync()
    {
        Task saving = Task.CompletedTask;
        while (!stop.IsCancellationRequested && takeNext() is { } data)
        {
            m_Current = data;
            string temporary = temporaryOf(data);
            await data.downLoad.FinishAsync(temporary, stop).ConfigureAwait(false);
            m_Current = null;
            if (stop.IsCancellationRequested)
            {
                AtomicFile.Discard(temporary);
                break;
            }
            // One write per lane at a time: the next transfer overlaps this write, never a pile of them.
            await saving.ConfigureAwait(false);
            saving = Task.Run(() => save(data, temporary));
        }
        await saving.ConfigureAwait(false);
    }
}
