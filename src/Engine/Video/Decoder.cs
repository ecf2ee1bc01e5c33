using System.Diagnostics;

namespace Engine.Video;

/// <summary>Starts the system's decoder programs, naming the package to install when they are missing.</summary>
internal static class Decoder
{
    public static Process Start(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{start.FileName} cannot run ({e.Message}): install the Debian package ffmpeg", e);
        }
    }
}
