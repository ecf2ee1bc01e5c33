using System.Diagnostics;

namespace EndToEnd.Tests.Demo;

/// <summary>The demo's video window, opened from the lobby and closed again, headless against the dev servers.</summary>
public sealed class DemoVideoTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Window pixels (375 x 667): the lobby's Video button at the top right, the video window's Close button.
    private const string VideoButton = "312,28", VideoClose = "187,423";

    [Fact]
    public async Task The_lobby_opens_the_video_window_which_plays_the_clip_until_close()
    {
        string data = Path.Join(folder.Path, "data");
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        using var player = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions,
            "--package", servers.Package, "--data", data, "--headless",
            "--tap", VideoButton + "@lobby: open",
            "--tap", VideoClose + "@Harbour.mp4, "]);
        var errors = player.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", Directory.Exists(Path.Join(data, "debug", "log"))
            ? Directory.GetFiles(Path.Join(data, "debug", "log")).Select(File.ReadAllText)
            : []);
        var waited = Stopwatch.StartNew();
        while (!Log().Contains("video: closed") && !player.HasExited && waited.Elapsed < Limit)
            Thread.Sleep(100);
        using (var quit = Process.Start("kill", ["-TERM", player.Id.ToString()]))
            quit.WaitForExit();
        if (!player.WaitForExit(TimeSpan.FromSeconds(20)))
            player.Kill(entireProcessTree: true);

        string log = Log();
        Assert.True(player.ExitCode == 0, await errors);
        // Four seconds at twelve frames a second, as scripts/make-demo-video.py draws them.
        Assert.Contains("video: playing Harbour.mp4", log);
        Assert.Contains("Harbour.mp4, 48", log);
        Assert.Contains("video: closed", log);
        Assert.DoesNotContain("KGuiMovie.PlayMovie", log);
    }
}
