/*
 * Runs two headless players against one gateway and checks, by the logs in their data folders,
 * that chat lines pass in both directions. The first player starts directly and taps Chat only
 * after receiving the second's line; the second starts through the run script and taps Chat once
 * connected. That fixes the order: the first connects, the second speaks, the first answers, the
 * second logs the answer. Both are then quit, and their logs and exit codes are checked.
 */
using DevServer.Gateway;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// Two demo clients meeting at one gateway, each with a data folder of its own: the second started by
/// <c>./run --reuse-servers</c> on the servers the first uses.
/// </summary>
public sealed class TwoClientChatTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    // The lobby's Chat button, in window pixels of the 375 x 667 window.
    private const string ChatButton = "187,303";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_line_sent_by_one_client_is_shown_by_the_other_and_its_answer_comes_back()
    {
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        await using var gateway = new GameGateway(0).Start();
        var first = new PlayerData(Path.Join(folder.Path, "first"));
        var second = new PlayerData(Path.Join(folder.Path, "second"));
        first.GiveName("Sailor1111");
        second.GiveName("Sailor2222");

        using var firstPlayer = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions,
            "--package", servers.Package, "--data", first.Path, "--headless", "--sdk-set", "gatewayPort=" + gateway.Port,
            "--tap", ChatButton + "@chat: received from Sailor2222"]);
        // Reading begins at once, so that a full pipe cannot block the player; the task completes
        // only when the stream closes, hence it is awaited after quitting.
        var firstErrors = firstPlayer.StandardError.ReadToEndAsync();
        // The second client must not start earlier: a line sent before the first is connected
        // could miss it, and the first's tap waits for that line.
        if (!first.WaitFor("chat: connected to the gateway", firstPlayer, Limit))
        {
            Repository.Quit(firstPlayer);
            Assert.Fail($"the first client did not connect:\n{first.Log}\n{await firstErrors}");
        }

        // The package and the servers of the test stand in for those of a first ./run.
        using var secondRun = Repository.Start(Path.Join(Repository.Root, "run"), new Dictionary<string, string?>
        {
            ["CLIENT_RUN_FOLDER"] = folder.Path,
            ["CLIENT_VERSION_PORT"] = servers.Version.Port.ToString(),
            ["CLIENT_CONTENT_PORT"] = servers.Content.Port.ToString(),
            ["CLIENT_LOG_PORT"] = servers.Log.Port.ToString(),
            ["CLIENT_GATEWAY_PORT"] = gateway.Port.ToString(),
        }, "--reuse-servers", "--data", second.Path, "--headless", "--tap", ChatButton + "@chat: connected to the gateway");
        var secondOutput = secondRun.StandardOutput.ReadToEndAsync();
        var secondErrors = secondRun.StandardError.ReadToEndAsync();
        bool answered = second.WaitFor("chat: received from Sailor1111", secondRun, Limit);
        Repository.Quit(secondRun);
        Repository.Quit(firstPlayer);

        Assert.True(answered, $"the second client saw no line of the first:\n{second.Log}\n{await secondOutput}\n{await secondErrors}");
        Assert.Contains("Using the dev servers of the first ./run", await secondOutput);
        Assert.Contains("chat: received from Sailor2222", first.Log);
        // The gateway also returns a line to its sender, so the second logs its own.
        Assert.Contains("chat: received from Sailor2222", second.Log);
        Assert.Equal(0, secondRun.ExitCode);
        Assert.Equal(0, firstPlayer.ExitCode);
    }
}
