using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Ends the program with a clear message and exit code 2 when the X display goes away under an open window; left
/// alone, the display library would end the process its own way, from deep inside a frame.
/// </summary>
internal static unsafe partial class XDisplayLoss
{
    public static void Watch()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (DllNotFoundException)
        {
        }
    }

    // The display library ends the process when this handler returns, so it ends the process itself; nothing of the
    // window may be touched any more, not even to close it.
    [UnmanagedCallersOnly]
    private static int OnConnectionLost(IntPtr display)
    {
        Console.Error.WriteLine($"error: the display {Environment.GetEnvironmentVariable("DISPLAY")} went away");
        Console.Error.Flush();
        _exit(2);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
