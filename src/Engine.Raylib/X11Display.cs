/*
 * Tests the X display by opening a connection and closing it at once, keeping only the outcome; a
 * missing libX11 counts as a refusal.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Whether the X display named by DISPLAY accepts a connection now.</summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    public static bool CanConnect()
    {
        nint display;
        try
        {
            // A null name makes Xlib take the display from DISPLAY.
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        if (display == 0) return false;
        _ = XCloseDisplay(display);
        return true;
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
