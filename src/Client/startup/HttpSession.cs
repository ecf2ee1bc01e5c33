/*
 * Carries one request from its parameters to its answer. The owner adds parameters and a callback,
 * then hands the session to HttpHelper, which reads IsDone once a frame while the session holds a
 * slot. Reading IsDone does the work: the first read builds and starts the web request, later
 * reads poll it, and the read that finds it finished runs the callback, disposes the session and
 * returns true.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Web;

/// <summary>One request of the HTTP queue: a GET with parameters or a POST of form fields, with one result callback.</summary>
public sealed class HttpSession : IDisposable
{
    /// <summary>
    /// Shared by the calls of getUrl and not locked, so those calls must not overlap.
    /// </summary>
    private static readonly StringBuilder m_StringBuilder = new();

    private readonly HttpRequestType m_Type;
    private readonly string m_Url;
    private readonly OrderedDictionary<string, object> m_Param = new(1);
    private Action<bool, byte[]?, string?>? m_CallBack;
    private bool m_IsStart;
    private WebRequest? m_WWW;

    public HttpSession(HttpRequestType type, string url)
    {
        m_Type = type;
        m_Url = url;
    }

    public HttpRequestType Type => m_Type;

    /// <summary>
    /// Has to come before the first read of IsDone, which turns the parameters into the request; a
    /// key added twice throws ArgumentException.
    /// </summary>
    public void AppendParam(string key, object value) => m_Param.Add(key, value);

    public void AppendParamBytes(string key, byte[] bytes) => m_Param.Add(key, bytes);

    public void SetCallBack(Action<bool, byte[]?, string?>? callback) => m_CallBack = callback;

    public bool IsDone
    {
        get
        {
            if (!m_IsStart)
            {
                m_IsStart = true;
                m_WWW = m_Type switch
                {
                    HttpRequestType.Post => WebRequest.Post(m_Url, postData(m_Param)),
                    HttpRequestType.Get => WebRequest.Get(getUrl(m_Url, m_Param)),
                    _ => WebRequest.Get(m_Url),
                };
                return false;
            }
            // Dispose has cleared the request, so a finished session stays done and its callback
            // does not run again.
            if (m_WWW == null)
                return true;
            if (!m_WWW.IsDone)
                return false;
            if (m_CallBack != null)
            {
                // An exception from the callback ends here; let through, it would skip Dispose,
                // and the next read would run the callback again.
                try
                {
                    if (string.IsNullOrEmpty(m_WWW.Error))
                        m_CallBack(true, m_WWW.Bytes, m_WWW.Text);
                    else
                        m_CallBack(false, null, m_WWW.Error);
                }
                catch (Exception e)
                {
                    EngineLog.Error("HttpSession error:: " + e.Message);
                }
            }
            Dispose();
            return true;
        }
    }

    /// <summary>The address followed by "&amp;key=value" for each parameter, as the servers of this game read it.</summary>
    public static string getUrl(string url, OrderedDictionary<string, object> param)
    {
        // For "page" with a=1 and b=2.5 the result is "page&a=1&b=2.5", in the order of adding.
        m_StringBuilder.Clear();
        m_StringBuilder.Append(url);
        foreach (var (key, value) in param)
            m_StringBuilder.Append('&').Append(key).Append('=').Append(TextOf(value));
        string result = m_StringBuilder.ToString();
        m_StringBuilder.Clear();
        return result;
    }

    public static WebForm? postData(OrderedDictionary<string, object> param)
    {
        // Without parameters there is no form, and WebRequest.Post gets null.
        if (param.Count == 0)
            return null;
        var form = new WebForm();
        foreach (var (key, value) in param)
        {
            if (value is byte[] bytes)
                form.AddBinaryData(key, bytes);
            else
                form.AddField(key, TextOf(value));
        }
        return form;
    }

    /// <summary>
    /// The invariant culture keeps 2.5 from becoming "2,5" under some system languages; null gives
    /// an empty string.
    /// </summary>
    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public void Dispose()
    {
        m_Param.Clear();
        m_CallBack = null;
        m_WWW?.Dispose();
        m_WWW = null;
    }
}
