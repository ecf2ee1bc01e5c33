using System.Diagnostics;

namespace Client.Tests.Launcher;

/// <summary>
/// A folder whose disk can run out of room or turn read-only: a small memory file system mounted over it when the
/// tests run as root, else (a full disk cannot be made then) the folder's write permission taken away.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string folder;

    public SmallDisk(string folder, int kilobytes)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        IsMounted = Environment.IsPrivilegedProcess;
        if (IsMounted)
            Mount("-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);
    }

    /// <summary>False where only the read-only folder can be had.</summary>
    public bool IsMounted { get; }

    public void Resize(int kilobytes) => Mount("-o", $"remount,size={kilobytes}k", folder);

    public void SetReadOnly(bool readOnly)
    {
        if (IsMounted)
            Mount("-o", readOnly ? "remount,ro" : "remount,rw", folder);
        else
            Run("chmod", readOnly ? "a-w" : "u+w", folder);
    }

    public void Dispose()
    {
        if (IsMounted)
            Run("umount", "-l", folder);
        else
            SetReadOnly(false);
    }

    private static void Mount(params string[] arguments) => Run("mount", arguments);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: {error}");
    }
}
