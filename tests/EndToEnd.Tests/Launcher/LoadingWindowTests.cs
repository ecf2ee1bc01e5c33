using DevServer.Web;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests.Launcher;

/// <summary>The program in its real window, on the loading screen while the demo content downloads from the dev servers.</summary>
[Collection("Window")]
public sealed class LoadingWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static Color32 Pixel((int Width, int Height, byte[] Rgba) image, int x, int yFromTop)
    {
        int i = (yFromTop * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    [Fact]
    public async Task The_window_shows_the_progress_bar_during_downloads_and_the_asset_dialog_over_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        await using var servers = await PackagedDevServers.StartAsync(folder.Path);
        var (cdn, content, log) = (servers.Cdn, servers.Content, servers.Log);
        string[] downloads = Directory.GetFiles(cdn, "*.bytes.*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(cdn, f).Replace('\\', '/')).Order().ToArray();
        // One transfer hangs, so the screen stays on the downloads; another keeps failing, which opens the dialog.
        content.AddFault(downloads[0], ContentFault.Stall);
        for (int i = 0; i < 3; i++)
            content.AddFault(downloads[1], ContentFault.Missing);

        string shot = Path.Join(folder.Path, "shot.png");
        var (exitCode, _, errors) = Repository.RunPlayer([.. servers.SdkOptions, "--package", servers.Package,
            "--data", Path.Join(folder.Path, "data"), "--frames", "120", "--screenshot", shot]);

        Assert.True(exitCode == 0, errors);
        Assert.Contains("ShowAlert: ", errors);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((375, 667), (image.Width, image.Height));
        // The bar (design 600 x 24 at 440 below the centre, drawn at half size) is filled green from its left end.
        Color32 fill = Pixel(image, 45, 553);
        Assert.True(fill.G > 180 && fill.R < 120 && fill.B < 130, $"no bar fill at its left end: {fill}");
        Color32 empty = Pixel(image, 330, 553);
        Assert.True(empty.G < 60, $"the bar is full while a transfer hangs: {empty}");
        // The dialog (design 600 x 360 at the centre) covers the middle of the screen in light grey.
        Color32 dialog = Pixel(image, 60, 260);
        Assert.True(dialog.R > 200 && dialog.G > 200 && dialog.B > 200, $"no dialog at the centre: {dialog}");
        Assert.Single(content.Requests, r => r.Key.StartsWith("res.timesnap", StringComparison.Ordinal));
        Assert.Contains(log.Received, form => form["state"] == "4" && form["stage"] == "1");
    }
}
