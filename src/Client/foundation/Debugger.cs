/*
 * Funnels the logging overloads into Write and the assertions into WriteAssert, which add the
 * prefix through GetLogFormat and pick the destination. The overloads format their text before
 * useLog is looked at, so that cost is paid whichever way the message goes. The switch and both
 * callbacks are shared static state, read anew on each call. Set the callbacks before turning
 * useLog off, because messages without a receiver are dropped.
 */
using Engine;

/// <summary>
/// The logging front of the client: every message gets a prefix of local time and frame, then goes to the engine
/// log, or, while <see cref="useLog"/> is off, to the scripts' callbacks.
/// </summary>
public static class Debugger
{
    /// <summary>
    /// Capacity asked of the builder cache, not a limit: a longer message makes the builder grow.
    /// </summary>
    private const int MessageCapacity = 256;

    public static bool useLog = true;

    /// <summary>Receives the finished text and the log level while <see cref="useLog"/> is off.</summary>
    public static Action<string, LogLevel>? logger;

    /// <summary>Receives every assertion with its condition while <see cref="useLog"/> is off.</summary>
    public static Action<bool, string>? assertLogger;

    /// <summary>
    /// Text given alone skips string.Format, so braces in it are printed as they stand.
    /// </summary>
    public static void Log(string text) => Write(LogLevel.Log, text);
    /// <summary>
    /// Calls ToString on the message, so a null object throws here.
    /// </summary>
    public static void Log(object message) => Write(LogLevel.Log, message.ToString());
    /// <summary>
    /// With arguments the text is a format: "{0}/{1}" with 3 and 5 gives "3/5", and a placeholder
    /// without an argument throws FormatException.
    /// </summary>
    public static void Log(string format, object? a0) => Write(LogLevel.Log, string.Format(format, a0));
    public static void Log(string format, object? a0, object? a1) => Write(LogLevel.Log, string.Format(format, a0, a1));
    public static void Log(string format, object? a0, object? a1, object? a2) => Write(LogLevel.Log, string.Format(format, a0, a1, a2));
    /// <summary>
    /// Takes four or more values, or a ready-made object array.
    /// </summary>
    public static void Log(string format, params object?[] args) => Write(LogLevel.Log, string.Format(format, args));

    public static void LogWarning(string text) => Write(LogLevel.Warning, text);
    public static void LogWarning(object message) => Write(LogLevel.Warning, message.ToString());
    public static void LogWarning(string format, object? a0) => Write(LogLevel.Warning, string.Format(format, a0));
    public static void LogWarning(string format, object? a0, object? a1) => Write(LogLevel.Warning, string.Format(format, a0, a1));
    public static void LogWarning(string format, object? a0, object? a1, object? a2) => Write(LogLevel.Warning, string.Format(format, a0, a1, a2));
    public static void LogWarning(string format, params object?[] args) => Write(LogLevel.Warning, string.Format(format, args));

    public static void LogError(string text) => Write(LogLevel.Error, text);
    public static void LogError(object message) => Write(LogLevel.Error, message.ToString());
    public static void LogError(string format, object? a0) => Write(LogLevel.Error, string.Format(format, a0));
    public static void LogError(string format, object? a0, object? a1) => Write(LogLevel.Error, string.Format(format, a0, a1));
    public static void LogError(string format, object? a0, object? a1, object? a2) => Write(LogLevel.Error, string.Format(format, a0, a1, a2));
    public static void LogError(string format, params object?[] args) => Write(LogLevel.Error, string.Format(format, args));

    /// <summary>
    /// A true condition is not filtered out: the text is built and forwarded either way.
    /// </summary>
    public static void Assert(bool condition, string text) => WriteAssert(condition, text);
    public static void Assert(bool condition, object message) => WriteAssert(condition, message.ToString());
    public static void Assert(bool condition, string format, object? a0) => WriteAssert(condition, string.Format(format, a0));
    public static void Assert(bool condition, string format, object? a0, object? a1) => WriteAssert(condition, string.Format(format, a0, a1));
    public static void Assert(bool condition, string format, object? a0, object? a1, object? a2) => WriteAssert(condition, string.Format(format, a0, a1, a2));
    public static void Assert(bool condition, string format, params object?[] args) => WriteAssert(condition, string.Format(format, args));

    /// <summary>Logs the exception's message only, at error level.</summary>
    public static void LogException(Exception exception) => Write(LogLevel.Exception, exception.Message);

    /// <summary>
    /// Joins the text and the message with nothing between them, so the text must bring its own
    /// separator.
    /// </summary>
    public static void LogException(string text, Exception exception) => Write(LogLevel.Exception, text + exception.Message);

    /// <summary>The prefix "hour:minute:second.millisecond-frame: " (frame modulo 999, no leading zeros), then the parts.</summary>
    public static string GetLogFormat(params string?[] parts)
    {
        var builder = StringBuilderCache.Acquire(MessageCapacity);
        DateTime now = Time.Now;
        // At 09:05:07.042 in frame 1000 this gives "9:5:7.42-1: ".
        builder.Append(now.Hour).Append(':').Append(now.Minute).Append(':').Append(now.Second).Append('.')
            .Append(now.Millisecond).Append('-').Append(Time.FrameCount % 999).Append(": ");
        // A null part adds nothing.
        foreach (string? part in parts)
            builder.Append(part);
        // Hands the builder back to the cache along with making the text, so it must not be
        // touched after this.
        return StringBuilderCache.GetStringAndRelease(builder);
    }

    private static void Write(LogLevel level, string? message)
    {
        // The single string becomes a one-element array, so a null message still yields the prefix
        // alone.
        string text = GetLogFormat(message);
        if (!useLog)
        {
            logger?.Invoke(text, level);
            return;
        }
        // Error and Exception both end in the engine's error log; only the callback above can tell
        // them apart.
        if (level == LogLevel.Warning)
            EngineLog.Warning(text);
        else if (level == LogLevel.Log)
            EngineLog.Info(text);
        else
            EngineLog.Error(text);
    }

    private static void WriteAssert(bool condition, string? message)
    {
        string text = GetLogFormat(message);
        if (useLog)
            EngineLog.Assert(condition, text);
        else
            assertLogger?.Invoke(condition, text);
    }
}
