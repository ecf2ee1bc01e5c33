using System.Diagnostics;
using DevServer.Gateway;
using DevServer.Web;
using Packager;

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
        string package = Path.Join(folder.Path, "package"), cdn = Path.Join(folder.Path, "cdn"), data = Path.Join(folder.Path, "data");
        ContentPackager.Build(new PackagerOptions { Content = Repository.Content, Package = package, Cdn = cdn }, TextWriter.Null);
        await using var content = new ContentServer(0, cdn);
        await using var version = new VersionServer(0);
        await using var log = new LogServer(0);
        await Task.WhenAll(content.StartAsync(), version.StartAsync(), log.StartAsync());
        WebServersCommand.ConfigureAnswer(version, content, Path.Join(cdn, "version.json"), null, null);
        await using var gateway = new GameGateway(0).Start();

        using var player = Repository.StartPlayer(new Dictionary<string, string?>(), "--package", package, "--data", data, "--headless",
            "--sdk-set", "versionUrl=" + version.BaseUrl + "version", "--sdk-set", "logUrl=" + log.BaseUrl + "log",
            "--sdk-set", "gatewayPort=" + gateway.Port,
            // The lobby's Chat button, at the middle of the 375 x 667 window.
            "--tap", "187,303@chat: connected to the gateway");
        var errors = player.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", Directory.Exists(Path.Join(data, "debug", "log"))
            ? Directory.GetFiles(Path.Join(data, "debug", "log")).Select(File.ReadAllText)
            : []);
        ClientFrame? Chat() => gateway.Sessions.SelectMany(s => s.Received).FirstOrDefault(f => f.SysId == GatewayWire.ChatSysId);
        var waited = Stopwatch.StartNew();
        while (!(Chat() is not null && Log().Contains("chat: received from")) && !player.HasExited && waited.Elapsed < Limit)
            Thread.Sleep(100);
        using (var quit = Process.Start("kill", ["-TERM", player.Id.ToString()]))
            quit.WaitForExit();
        if (!player.WaitForExit(TimeSpan.FromSeconds(20)))
            player.Kill(entireProcessTree: true);

        string walked = Log();
        Assert.True(player.ExitCode == 0, await errors);
        Assert.Contains("lobby: open", walked);
        Assert.Contains("lobby: Chat pressed", walked);
        string name = File.ReadAllText(Path.Join(data, "prefs.json")).Split("Sailor")[1][..4];
        ClientFrame chat = Chat() ?? throw new Xunit.Sdk.XunitException("the gateway received no chat packet; log:\n" + walked);
        Assert.Equal($"Sailor{name}\nHello from Sailor{name}!", System.Text.Encoding.UTF8.GetString(chat.Body));
        Assert.Contains($"chat: received from Sailor{name}", walked);
        Assert.Contains("Game over after", walked);
    }
}
