using DevServer.Gateway;
using EndToEnd.Tests.Pictures;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo game run against the dev servers and gateway, driven by scripted taps: headless, and in the window, where
/// a picture of each screen is compared with its reference.
/// </summary>
public abstract class DemoWalk(bool inWindow) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "Demo", "reference");
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Window pixels (375 x 667) of what the walk taps: the lobby's buttons, the sender's name in the first chat line,
    // the top row's Open button of the hero list, the bottom row's Open button (below the hero window's card), the hero
    // window's Close button; and a drag that scrolls the list up by 330 pixels, six rows of 55.
    private const string HeroesButton = "187,233", ChatButton = "187,303", VoiceButton = "187,373", FirstChatName = "160,505",
        TopRowOpen = "332,115", BottomRowOpen = "332,617", HeroClose = "187,503", ScrollSixRows = "187,550>187,220";

    // The screens pictured in the window, each once the log line has appeared and the screen has settled.
    private static readonly (string Name, string AfterLog)[] Screens =
        [("demo-lobby", "lobby: open"), ("demo-chat", "chat: replying to"), ("demo-heroes-scrolled", "heroes: list of"), ("demo-hero", "heroes: detail of")];

    [Fact]
    public async Task The_walk_chats_sends_a_voice_message_and_opens_a_hero_through_the_dev_servers_and_gateway()
    {
        if (inWindow)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var data = new PlayerData(Path.Join(folder.Path, "data"));
        // In the window a fixed name, so that the pictures do not change with the name the game would make up.
        if (inWindow)
            data.GiveName("Sailor2048");
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        await using var gateway = new GameGateway(0).Start();

        string Picture(string screen) => Path.Join(folder.Path, "pictures", screen + ".png");
        string[] PictureOf(int screen) => inWindow ? ["--screenshot", Picture(Screens[screen].Name) + "@" + Screens[screen].AfterLog] : [];
        using var player = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions,
            "--package", servers.Package, "--data", data.Path, .. inWindow ? Array.Empty<string>() : ["--headless"],
            "--sdk-set", "gatewayPort=" + gateway.Port,
            "--microphone", Path.Join(Repository.Content, "voice", "microphone.wav"),
            .. PictureOf(0),
            "--tap", ChatButton + "@chat: connected to the gateway",
            "--tap", FirstChatName + "@chat: received from",
            .. PictureOf(1),
            "--tap", VoiceButton + "@chat: replying to",
            "--tap", VoiceButton + "@voice: recorded 4 s",
            "--tap", HeroesButton + "@voice: playing",
            "--tap", ScrollSixRows + "@heroes: list of",
            .. PictureOf(2),
            "--tap", TopRowOpen + "@heroes: list of",
            .. PictureOf(3),
            "--tap", BottomRowOpen + "@heroes: detail of",
            "--tap", HeroClose + "@heroes: detail of"]);
        var errors = player.StandardError.ReadToEndAsync();
        data.WaitFor("heroes: detail closed", player, Limit);
        Repository.Quit(player);

        string walked = data.Log;
        Assert.True(player.ExitCode == 0, await errors);
        Assert.Contains("lobby: open", walked);
        string name = data.PlayerName;
        var packets = gateway.Sessions.SelectMany(s => s.Received).Where(f => f.SysId == GatewayWire.ChatSysId).ToList();
        Assert.True(packets.Count == 2, $"{packets.Count} chat-system packets; log:\n{walked}");
        Assert.Equal((1, $"{name}\nHello from {name}!"), (packets[0].CmdId, System.Text.Encoding.UTF8.GetString(packets[0].Body)));
        Assert.Contains($"chat: received from {name}", walked);
        Assert.Contains($"chat: replying to {name}", walked);

        Assert.Equal(2, packets[1].CmdId);
        Assert.Matches($"voice: sent [45] s in {packets[1].Body.Length} bytes", walked);
        // The meter counts begun seconds, so the stop came after three seconds of 8 kHz sound and well before five; the
        // message came back and played in whole 20 ms frames.
        int samples = int.Parse(System.Text.RegularExpressions.Regex.Match(walked, "voice: playing a message of (\\d+) samples").Groups[1].Value);
        Assert.InRange(samples, 3 * 8000, 5 * 8000);
        Assert.Equal(0, samples % 160);

        // After the names and types lines, the seventh row: the top one once six have scrolled away.
        string seventhHero = File.ReadLines(Path.Join(Repository.Content, "resources", "Dev", "Config", "Hero.csv")).ElementAt(8).Split(',')[1];
        Assert.Contains("heroes: list of 60", walked);
        var details = walked.Split('\n').Where(line => line.Contains("heroes: detail of")).ToList();
        // One window only: a tap beside the hero window's card reaches nothing under it.
        Assert.True(details.Count == 1 && details[0].Contains("heroes: detail of " + seventhHero),
            $"not the one detail of {seventhHero}: " + string.Join(" | ", walked.Split('\n').Where(line => line.Contains("heroes:"))));
        Assert.Contains("heroes: detail closed", walked);
        Assert.Contains("Game over after", walked);

        if (!inWindow)
            return;
        foreach (var (screen, _) in Screens)
        {
            Assert.True(File.Exists(Picture(screen)), $"the player saved no picture of {screen}");
            ReferencePicture.AssertMatches(File.ReadAllBytes(Picture(screen)), Path.Join(ReferenceFolder, screen + ".png"));
        }
    }
}

public sealed class DemoWalkTests() : DemoWalk(inWindow: false);

[Collection("Window")]
public sealed class DemoWindowWalkTests() : DemoWalk(inWindow: true);
