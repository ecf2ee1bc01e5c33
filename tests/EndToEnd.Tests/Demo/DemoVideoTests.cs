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
        var data = new PlayerData(Path.Join(folder.Path, "data"));
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        using var player = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions,
            "--package", servers.Package, "--data", data.Path, "--headless",
            "--tap", VideoButton + "@lobby: open",
            "--tap", VideoClose + "@Harbour.mp4, "]);
        var errors = player.StandardError.ReadToEndAsync();
        data.WaitFor("video: closed", player, Limit);
        Repository.Quit(player);

        string log = data.Log;
        Assert.True(player.ExitCode == 0, await errors);
        // Four seconds at twelve frames a second, as scripts/make-demo-video.py draws them.
        Assert.Contains("video: playing Harbour.mp4", log);
        Assert.Contains("Harbour.mp4, 48", log);
        Assert.Contains("video: closed", log);
        Assert.DoesNotContain("KGuiMovie.PlayMovie", log);
    }
}
