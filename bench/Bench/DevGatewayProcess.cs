using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The built dev gateway (<c>DevServer gateway --port 0</c>) in a process of its own, so that its resident size is
/// its own: the port it listens on, and its resident sizes read from /proc.
/// </summary>
public sealed partial class DevGatewayProcess : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);
    private readonly Process process;

    public DevGatewayProcess()
    {
        string dll = Path.Join(AppContext.BaseDirectory, "DevServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { dll, "gateway", "--port", "0" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + dll);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                Console.Error.WriteLine("gateway: " + e.Data);
        };
        process.BeginErrorReadLine();
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartPatience) || line.Result is not { } text || ListeningLine().Match(text) is not { Success: true } match)
        {
            Dispose();
            throw new InvalidOperationException("the dev gateway did not say where it listens");
        }
        Port = int.Parse(match.Groups[1].Value);
    }

    public int Port { get; }

    /// <summary>The resident size now (VmRSS), in bytes.</summary>
    public long ResidentBytes => StatusBytes("VmRSS");

    /// <summary>The largest resident size since the process started (VmHWM), in bytes.</summary>
    public long PeakResidentBytes => StatusBytes("VmHWM");

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private long StatusBytes(string field)
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        }
        throw new InvalidOperationException($"no {field} in the status of process {process.Id}");
    }

    [GeneratedRegex(@"^Gateway listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex ListeningLine();
}
