using Engine;

namespace Net;

/// <summary>The network client's log sink: plain messages are dropped, warnings and errors go to the engine log.</summary>
public static class NetLogger
{
    public static void Log(string text)
    {
    }

    public static void LogWarning(string text) => EngineLog.Warning(text);

    public static void LogError(string text) => EngineLog.Error(text);
}
