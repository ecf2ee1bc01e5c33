/*
 * Plays one chat line through a headless player and a gateway inside the test, then compares both
 * ends: the packet the gateway received and the log the player wrote. A scripted tap sends the
 * line once the player is connected, and the test polls until both ends show it. The player is
 * then stopped by a signal, and its log and prefs file are read after it has ended.
 */
using System.Diagnostics;
using DevServer.Gateway;

namespace EndToEnd.Tests;

/// <summary>The demo game run headless against the dev servers and gateway, driven by scripted taps.</summary>
public sealed class DemoWalkTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task The_lobby_opens_and_a_chat_line_goes_round_the_gateway_and_is_shown()
    {
        string data = Path.Join(folder.Path, "data");
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        await using var gateway = new GameGateway(0).Start();

        using var player = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions,
            "--package", servers.Package, "--data", data, "--headless", "--sdk-set", "gatewayPort=" + gateway.Port,
            // The lobby's Chat button, at the middle of the 375 x 667 window.
            "--tap", "187,303@chat: connected to the gateway"]);
        var errors = player.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", Directory.Exists(Path.Join(data, "debug", "log"))
            ? Directory.GetFiles(Path.Join(data, "debug", "log")).Select(File.ReadAllText)
            : []);
        ClientFrame? Chat() => gateway.Sessions.SelectMany(s => s.Received).FirstOrDefault(f => f.SysId == GatewayWire.ChatSysId);
        var waited = Stopwatch.StartNew();
        // Both ends must show the line; a player that ends early or the time limit also stops the
        // wait, and the assertions below then report what is missing.
        while (!(Chat() is not null && Log().Contains("chat: received from")) && !player.HasExited && waited.Elapsed < Limit)
            Thread.Sleep(100);
        // A terminate signal, not a kill, lets the player write the "Game over after" line checked
        // below.
        using (var quit = Process.Start("kill", ["-TERM", player.Id.ToString()]))
            quit.WaitForExit();
        if (!player.WaitForExit(TimeSpan.FromSeconds(20)))
            player.Kill(entireProcessTree: true);

        string walked = Log();
        Assert.True(player.ExitCode == 0, await errors);
        Assert.Contains("lobby: open", walked);
        Assert.Contains("lobby: Chat pressed", walked);
        // Takes the four characters after the first "Sailor": "Sailor2048" gives "2048".
        string name = File.ReadAllText(Path.Join(data, "prefs.json")).Split("Sailor")[1][..4];
        ClientFrame chat = Chat() ?? throw new Xunit.Sdk.XunitException("the gateway received no chat packet; log:\n" + walked);
        Assert.Equal($"Sailor{name}\nHello from Sailor{name}!", System.Text.Encoding.UTF8.GetString(chat.Body));
        Assert.Contains($"chat: received from Sailor{name}", walked);
        Assert.Contains("Game over after", walked);
    }
}
