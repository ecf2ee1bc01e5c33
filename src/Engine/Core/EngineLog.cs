using System.Collections.Concurrent;

namespace Engine;

/// <summary>Log levels, numbered as stored log files and the scripts expect.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string text, string stackTrace, LogLevel level);

/// <summary>
/// The log of one world. Handlers run on the main thread only: messages written on other threads wait in a queue
/// and reach the handlers at the start of the next frame.
/// </summary>
public sealed class LogHub(World world)
{
    [ThreadStatic] private static bool delivering;
    private readonly ConcurrentQueue<(string Text, string Stack, LogLevel Level)> fromOtherThreads = new();

    public event LogMessageHandler? MessageReceived;

    public void Write(LogLevel level, string text, string? stackTrace = null)
    {
        var stack = stackTrace ?? (level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception ? CallerStack() : "");
        if (world.IsMainThread) Deliver(text, stack, level);
        else fromOtherThreads.Enqueue((text, stack, level));
    }

    internal void DeliverQueued()
    {
        while (fromOtherThreads.TryDequeue(out var m)) Deliver(m.Text, m.Stack, m.Level);
    }

    private void Deliver(string text, string stack, LogLevel level)
    {
        // A handler that logs would call itself without end; its own messages go to the error stream instead.
        if (delivering)
        {
            Console.Error.WriteLine($"[{level}] {text}");
            return;
        }
        delivering = true;
        try
        {
            MessageReceived?.Invoke(text, stack, level);
        }
        finally
        {
            delivering = false;
        }
    }

    private static string CallerStack()
    {
        var lines = Environment.StackTrace.Split('\n').Select(l => l.TrimEnd('\r'));
        return string.Join("\n", lines.Where(l => !l.Contains("System.Environment") && !l.Contains("Engine.LogHub") && !l.Contains("Engine.EngineLog.")));
    }
}

/// <summary>The engine log of the current world.</summary>
public static class EngineLog
{
    public static event LogMessageHandler? MessageReceived
    {
        add => World.Current.Log.MessageReceived += value;
        remove => World.Current.Log.MessageReceived -= value;
    }

    public static void Info(object? message) => World.Current.Log.Write(LogLevel.Log, Text(message));
    public static void Warning(object? message) => World.Current.Log.Write(LogLevel.Warning, Text(message));
    public static void Error(object? message) => World.Current.Log.Write(LogLevel.Error, Text(message));

    /// <summary>Records <paramref name="message"/> only when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message)
    {
        if (!condition) World.Current.Log.Write(LogLevel.Assert, Text(message));
    }

    public static void Exception(Exception exception) =>
        World.Current.Log.Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
