using System.Diagnostics;

namespace Engine;

/// <summary>Opens web pages in the desktop's browser. Only absolute http and https addresses are opened.</summary>
public static class SystemBrowser
{
    /// <summary>What opens an address; the desktop opener by default, replaced in tests.</summary>
    public static Action<Uri> Opener { get; set; } = OpenWithDesktop;

    /// <summary>Opens <paramref name="url"/>; answers false (and logs) when it is not an http or https address.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("Not an http or https address, not opened: " + url);
            return false;
        }
        Opener(uri);
        return true;
    }

    private static void OpenWithDesktop(Uri uri)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            EngineLog.Error("The browser could not be started: " + e.Message);
        }
    }
}
