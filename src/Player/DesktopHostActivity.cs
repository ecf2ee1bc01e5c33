using System.Text.Json.Nodes;
using Engine;

namespace Player;

/// <summary>
/// Stands in for the phone's host activity: answers "SDKInit" with the SDK parameter set, sent to the boot object
/// as "OnSDKInit". Other host methods are not offered on the desktop; a call of one is logged and not answered.
/// </summary>
public sealed class DesktopHostActivity(World world, JsonObject parameters) : IHostActivity
{
    public const string DefaultVersionUrl = "http://127.0.0.1:8641/version";
    public const string DefaultLogUrl = "http://127.0.0.1:8643/log";
    public const string DefaultGatewayHost = "127.0.0.1";
    public const string DefaultGatewayPort = "8644";

    public void Call(string method, string? argument)
    {
        if (method == "SDKInit")
            world.HostMessages.Send(BootScene.BootObjectName, "OnSDKInit", parameters.ToJsonString());
        else
            world.Log.Write(LogLevel.Warning, "The desktop host has no method " + method);
    }

    /// <summary>
    /// The parameter set: the defaults (the dev servers on this machine), then the settings file's keys, then the
    /// command line's, each replacing what came before.
    /// </summary>
    public static JsonObject Parameters(string? settingsFile, IEnumerable<KeyValuePair<string, string>> overrides)
    {
        var parameters = new JsonObject
        {
            ["spid"] = "1",
            ["packageName"] = "desktop.client",
            ["packageBuildVersion"] = "1.0.0",
            ["versionUrl"] = DefaultVersionUrl,
            ["logUrl"] = DefaultLogUrl,
            ["storeUrl"] = "http://127.0.0.1:8641/store",
            ["gatewayHost"] = DefaultGatewayHost,
            ["gatewayPort"] = DefaultGatewayPort,
            ["deviceID"] = Environment.MachineName,
            ["deviceName"] = Environment.MachineName,
            ["deviceSysVer"] = Environment.OSVersion.VersionString,
            ["deviceSysName"] = "Linux",
            ["platform"] = "desktop",
            ["ip"] = HttpHelper.GetLocalIP(),
        };
        if (settingsFile is not null)
        {
            var settings = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject
                ?? throw new FormatException($"the SDK settings file {settingsFile} does not hold a JSON object");
            foreach (var (key, value) in settings)
                parameters[key] = value?.DeepClone();
        }
        foreach (var (key, value) in overrides)
            parameters[key] = value;
        return parameters;
    }
}
