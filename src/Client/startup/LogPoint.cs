using System.Globalization;
using Engine;

/// <summary>
/// Start-up milestones posted to the log server, each at most once per installation (the sent marks live in the
/// player preferences), one request after the other through the sequential lane of the HTTP queue.
/// </summary>
public static class LogPoint
{
    private static readonly OrderedDictionary<string, string> m_SystemParam = new(10);
    private static string? m_LogUrl;

    public static string? Url
    {
        get => m_LogUrl;
        set
        {
            m_LogUrl = value;
            EngineLog.Info(value);
        }
    }

    public static void AddSystemParam(string key, string param) => m_SystemParam[key] = param;

    /// <summary>The local time in the milestones' form.</summary>
    public static string Now => Time.Now.ToString("yyyy-MM-dd HH:mm:ss:fff", CultureInfo.InvariantCulture);

    /// <summary>Raised for every milestone reached, also for those sent before: state, stage, extra information.</summary>
    public static event Action<int, int, string>? Reached;

    public static void LogPost(int state, int stage, string value, string extrainfo)
    {
        Reached?.Invoke(state, stage, extrainfo);
        string key = (state * 1000 + stage).ToString(CultureInfo.InvariantCulture);
        if (PlayerPrefs.HasKey(key))
            return;
        if (m_LogUrl == null)
        {
            EngineLog.Error("Please Set Url first!!!");
            return;
        }
        var session = new HttpSession(HttpRequestType.Post, m_LogUrl);
        foreach (var (name, param) in m_SystemParam)
            session.AppendParam(name, param);
        session.AppendParam("state", state.ToString(CultureInfo.InvariantCulture));
        session.AppendParam("stage", stage.ToString(CultureInfo.InvariantCulture));
        session.AppendParam("value", value);
        session.AppendParam("extrainfo", extrainfo);
        HttpHelper.RequestOrderly(session);
        PlayerPrefs.SetInt(key, 1);
    }
}
