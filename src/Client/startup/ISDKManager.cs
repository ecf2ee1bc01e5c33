using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The client's side of the bridge to the host program's SDK: asks it to initialise, receives its answers as host
/// messages to the boot object, passes script calls to it and refits the screen when the host reports a new size.
/// </summary>
public abstract class ISDKManager : Behaviour
{
    private static ISDKManager? m_SDK;

    protected Action<JsonNode>? m_InitCall;
    protected Action? m_InitErrorCall;
    protected Action<string>? m_SdkCallBack;
    protected JsonNode? m_InitCallParam;

    public static void Begin(SceneObject initObj, JsonNode? initParam, Action<JsonNode> onInit, Action onInitError)
    {
        m_SDK = initObj.AddComponent<AndroidSDKManager>();
        CrashReporter.Enable();
        m_SDK.m_InitCall = onInit;
        m_SDK.m_InitErrorCall = onInitError;
        m_SDK.m_InitCallParam = initParam;
    }

    public static bool IsAddSDKComponentSuccess() => m_SDK != null && m_SDK.IsAlive;

    public static void Restart() => m_SDK?.Start();

    public static void SetSdkCallBack(Action<string> callBack)
    {
        if (m_SDK != null)
            m_SDK.m_SdkCallBack = callBack;
    }

    public static void Call(string strJsonParam)
    {
        var param = JsonNode.Parse(strJsonParam) as JsonObject ?? throw new JsonException("an SDK call needs a JSON object");
        m_SDK?.CallSdk(param);
    }

    protected override void OnStart() => Start();

    public abstract void Start();

    public abstract void CallSdk(JsonObject param);

    /// <summary>The host's answer to the initialisation: a JSON parameter set, parsed as it is sent.</summary>
    public void OnSDKInit(string strJsonParam)
    {
        if (strJsonParam == null)
        {
            EngineLog.Info("ISDKManager.OnSdkInit::");
            return;
        }
        // A mobile host's bridge may send the quotes escaped: the text is parsed as sent, then without any "\".
        JsonObject? param = ParseObject(strJsonParam) ?? ParseObject(strJsonParam.Replace("\\", ""));
        if (param == null)
        {
            EngineLog.Error("ISDKManager.OnSdkInit:: the answer is not a JSON object, also without its \"\\\"");
            m_InitErrorCall?.Invoke();
            return;
        }
        // The parameter set may hold device data and tokens: only its keys go to the log files.
        EngineLog.Info("ISDKManager.OnSdkInit::" + string.Join(",", param.Select(p => p.Key)));
        m_InitCall?.Invoke(param);
    }

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void OnSDKError(string errMsg)
    {
        EngineLog.Error("OnSDKError  " + (errMsg ?? "no error message"));
        m_InitErrorCall?.Invoke();
    }

    public void OnSDKCallBack(string strJsonParam) => m_SdkCallBack?.Invoke(strJsonParam);

    public void OnScreenChanged(string data)
    {
        var size = JsonNode.Parse(data) as JsonObject ?? [];
        int w = size["w"] is JsonNode wNode ? wNode.GetValue<int>() : Screen.Width;
        int h = size["h"] is JsonNode hNode ? hNode.GetValue<int>() : Screen.Height;
        if (w <= 0 || h <= 0)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ISDKManager OnScreenChanged ignores the size w:{0}, h:{1}", w, h));
            return;
        }
        float scale = MathF.Min(750f / w, 1334f / h);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ISDKManager OnScreenChanged w:{0}, h:{1}, p:{2}", w, h, scale.ToString("G7", CultureInfo.InvariantCulture)));
        if (GameLogic.FittedResolution(w, h) is var (width, height))
        {
            Screen.SetResolution(width, height, true);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ISDKManager OnScreenChanged new w:{0}, h:{1}", width, height));
        }
    }
}
