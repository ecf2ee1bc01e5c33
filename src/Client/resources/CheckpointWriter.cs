using Engine;

/// <summary>
/// Writes checkpoints of one file on a worker, each through a temporary file: the main thread hands over the bytes
/// and goes on; when the worker is still busy, only the newest bytes handed over are written next. A write that the
/// disk refused is kept for the main thread to collect.
/// </summary>
internal sealed class CheckpointWriter(string path)
{
    private readonly Lock m_Lock = new();
    private byte[]? m_Pending;
    private bool m_Writing;
    private Task m_Worker = Task.CompletedTask;
    private Exception? m_Failure;

    public string Path => path;

    public void Write(byte[] bytes)
    {
        lock (m_Lock)
        {
            m_Pending = bytes;
            if (m_Writing)
                return;
            m_Writing = true;
            m_Worker = Task.Run(WritePending);
        }
    }

    /// <summary>Waits until every checkpoint handed over is written or refused.</summary>
    public void Wait()
    {
        Task worker;
        lock (m_Lock)
            worker = m_Worker;
        worker.Wait();
    }

    /// <summary>The last refusal of the disk since the previous call, if any.</summary>
    public Exception? TakeFailure()
    {
        lock (m_Lock)
        {
            Exception? failure = m_Failure;
            m_Failure = null;
            return failure;
        }
    }

    private void WritePending()
    {
        while (true)
        {
            byte[] bytes;
            lock (m_Lock)
            {
                if (m_Pending == null)
                {
                    m_Writing = false;
                    return;
                }
                bytes = m_Pending;
                m_Pending = null;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (AtomicFile.IsDiskFailure(e))
            {
                lock (m_Lock)
                    m_Failure = e;
            }
        }
    }
}
