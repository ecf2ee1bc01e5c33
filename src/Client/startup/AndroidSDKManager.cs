/*
 * Forwards SDK calls to the host activity that Start looks up; until Start has found one, CallSdk
 * does nothing.
 */
using System.Text.Json.Nodes;
using Engine;

/// <summary>The SDK bridge over the host activity of the running program.</summary>
public sealed class AndroidSDKManager : ISDKManager
{
    private IHostActivity? m_JavaObject;

    public override void Start()
    {
        m_JavaObject = HostActivity.Current;
        if (m_JavaObject == null)
        {
            EngineLog.Error("AndroidSDKManager: the program has no host activity to initialise the SDK");
            return;
        }
        m_JavaObject.Call("SDKInit", null);
    }

    public override void CallSdk(JsonObject param)
    {
        // A request without "func" is dropped silently.
        if (param["func"] is not JsonNode func || m_JavaObject == null)
            return;
        string method = func.ToString();
        // With "func" alone the argument is null; with further entries the whole object is sent,
        // "func" included.
        m_JavaObject.Call(method, param.Count < 2 ? null : param.ToJsonString());
    }
}
