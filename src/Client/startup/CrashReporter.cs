using Engine;

/// <summary>
/// Writes an exception that ends the process, on the main thread or a pool thread, into the log files before the
/// process ends. The engine log would only pass it on in a next frame that never comes.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static int s_Enabled;

    /// <summary>The log files the report goes to; set once the persistent data folder is known.</summary>
    public static DebugLogFiles? LogFiles { get; set; }

    public static bool IsEnabled => Volatile.Read(ref s_Enabled) == 1;

    public static void Enable()
    {
        if (Interlocked.Exchange(ref s_Enabled, 1) == 0)
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        string text = args.ExceptionObject is Exception e ? e.GetType().FullName + ": " + e.Message : "unhandled " + args.ExceptionObject;
        string? stack = (args.ExceptionObject as Exception)?.ToString();
        lock (Gate)
        {
            try
            {
                if (LogFiles != null)
                    LogFiles.Write("crash: " + text, stack, LogLevel.Exception, DateTime.Now);
                else
                    Console.Error.WriteLine("crash: " + text + Environment.NewLine + stack);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("crash: " + text + " (not written to the log files: " + failure.Message + ")");
            }
        }
    }
}
