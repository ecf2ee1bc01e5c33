using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells whether the X display named by DISPLAY accepts a connection. The window library ends the process when
/// it cannot open its display, so the window checks first and can refuse with a clear error instead.
/// </summary>
internal static partial class XDisplayProbe
{
    /// <summary>False only when DISPLAY names a display that refuses to connect; true when there is no X to ask.</summary>
    public static bool CanConnect()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
