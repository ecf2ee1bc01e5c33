using Engine.Web;

/// <summary>
/// One HTTP transfer of the start-up: a GET of an address, or a POST of a form. Nothing is sent until the first
/// <see cref="IsDone"/> poll or <see cref="FinishAsync"/>; after <see cref="Dispose"/> the next one sends it again.
/// </summary>
public sealed class ResDownLoad : IDisposable
{
    private WebRequest? m_WWW;
    private readonly string m_Url;
    private readonly WebForm? m_From;
    private float m_lastProgress;
    private float m_lastTime;

    public ResDownLoad(string url) : this(url, null) { }

    public ResDownLoad(string url, WebForm? form)
    {
        m_Url = url;
        m_From = form;
    }

    public string Url => m_Url;

    public bool IsDone => Send().IsDone;

    public string? Error => Current is { } www ? www.Error : "www is null!!!";
    public string? Text => Current?.Text;
    public byte[]? Bytes => Current?.Bytes;
    public SavedBody? Saved => Current?.Saved;
    public Exception? DiskFailure => Current?.DiskFailure;
    public float Progress => Current?.Progress ?? 0f;
    public bool HasRequest => Current != null;

    public float LastProgress { get => m_lastProgress; set => m_lastProgress = value; }
    public float LastTime { get => m_lastTime; set => m_lastTime = value; }

    /// <summary>
    /// Sends a GET whose body goes into the file at <paramref name="saveInto"/> unless one is under way and completes
    /// once it is done. A transfer that <see cref="Dispose"/> stops meanwhile (another thread restarting it) is sent
    /// again; <paramref name="stop"/> ends the wait for good.
    /// </summary>
    public async Task FinishAsync(string saveInto, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            WebRequest www = Send(saveInto);
            using (stop.Register(www.Dispose))
                await www.Completion.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            if (Current == www)
                return;
        }
    }

    public void Dispose() => Interlocked.Exchange(ref m_WWW, null)?.Dispose();

    private WebRequest? Current => Volatile.Read(ref m_WWW);

    private WebRequest Send(string? saveInto = null)
    {
        if (Current is { } www)
            return www;
        www = m_From != null ? WebRequest.Post(m_Url, m_From)
            : saveInto != null ? WebRequest.GetIntoFile(m_Url, saveInto)
            : WebRequest.Get(m_Url);
        Volatile.Write(ref m_WWW, www);
        return www;
    }
}
