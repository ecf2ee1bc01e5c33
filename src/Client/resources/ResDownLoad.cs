using Engine.Web;

/// <summary>
/// One HTTP transfer of the start-up: a GET of an address, or a POST of a form. Nothing is sent until the first
/// <see cref="IsDone"/> poll; after <see cref="Dispose"/> the next poll sends it again.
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

    public bool IsDone
    {
        get
        {
            m_WWW ??= m_From != null ? WebRequest.Post(m_Url, m_From) : WebRequest.Get(m_Url);
            return m_WWW.IsDone;
        }
    }

    public string? Error => m_WWW == null ? "www is null!!!" : m_WWW.Error;
    public string? Text => m_WWW?.Text;
    public byte[]? Bytes => m_WWW?.Bytes;
    public float Progress => m_WWW?.Progress ?? 0f;
    public bool HasRequest => m_WWW != null;

    public float LastProgress { get => m_lastProgress; set => m_lastProgress = value; }
    public float LastTime { get => m_lastTime; set => m_lastTime = value; }

    public void Dispose()
    {
        m_WWW?.Dispose();
        m_WWW = null;
    }
}
