using Engine.Rendering;

namespace EndToEnd.Tests;

public class PlayerHeadlessTests
{
    [Fact]
    public void A_headless_run_ends_cleanly_and_leaves_the_version_file_and_weekday_logs()
    {
        using var data = new TempFolder();
        // A version server that refuses at once, so a dev server left running on the default port cannot change what
        // the run downloads.
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "30", "--data", data.Path,
            "--sdk-set", "versionUrl=http://127.0.0.1:1/version");

        Assert.True(exitCode == 0, errors);
        Assert.Equal(File.ReadAllText(Path.Join(Repository.Content, "resources", "Version.json")),
            File.ReadAllText(Path.Join(data.Path, "Version.txt")));
        var logs = Directory.GetFiles(Path.Join(data.Path, "debug"), "*.txt", SearchOption.AllDirectories);
        Assert.NotEmpty(logs);
        var weekdays = Enum.GetNames<DayOfWeek>().Select(d => d + ".txt").ToHashSet();
        Assert.All(logs, log => Assert.Contains(Path.GetFileName(log), weekdays));
    }

    [Theory]
    [InlineData("200x300", 200, 300)]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1080x1920", 750, 1334)]
    public void Screens_larger_than_the_design_size_draw_at_the_fitted_resolution(string size, int width, int height)
    {
        using var data = new TempFolder();
        var shot = Path.Join(data.Path, "shot.png");
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "2",
            "--data", data.Path, "--size", size, "--screenshot", shot);
        Assert.True(exitCode == 0, errors);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void A_headless_screenshot_shows_the_loading_screens_text()
    {
        using var data = new TempFolder();
        var shot = Path.Join(data.Path, "shot.png");
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "30", "--data", data.Path,
            "--screenshot", shot, "--sdk-set", "versionUrl=http://127.0.0.1:1/version");
        Assert.True(exitCode == 0, errors);

        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((375, 667), (width, height));
        // The percentage under the progress bar, rows counted from the top; the background varies only by row, so
        // the pixel at the left edge of each row is that row's background.
        int textPixels = 0;
        for (var y = 568; y < 590; y++)
            for (var x = 150; x < 225; x++)
            {
                int pixel = (y * width + x) * 4, background = y * width * 4;
                if (Enumerable.Range(0, 3).Sum(c => Math.Abs(rgba[pixel + c] - rgba[background + c])) > 120) textPixels++;
            }
        Assert.True(textPixels > 30, $"{textPixels} pixels of text");
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "100")]
    [InlineData("--bogus")]
    [InlineData("--data")]
    public void Bad_options_are_refused_with_the_usage(params string[] args)
    {
        var (exitCode, _, errors) = Repository.RunPlayer([.. args, "--headless"]);
        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", errors);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("text", "is not a WAV file")]
    [InlineData("a-law", "format 6 with 8 bits is not supported")]
    public void A_microphone_file_the_device_cannot_take_is_a_clear_error(string kind, string message)
    {
        using var data = new TempFolder();
        var wav = Path.Join(data.Path, "voice.wav");
        if (kind == "text")
            File.WriteAllText(wav, "hello");
        if (kind == "a-law")
        {
            byte[] header = [.. "RIFF"u8, 40, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 6, 0, 1, 0, 64, 31, 0, 0, 64, 31, 0, 0, 1, 0, 8, 0, .. "data"u8, 4, 0, 0, 0, 1, 2, 3, 4];
            File.WriteAllBytes(wav, header);
        }
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "1", "--data", data.Path,
            "--microphone", wav);
        Assert.Equal(2, exitCode);
        Assert.StartsWith("error: --microphone: ", errors);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_missing_package_is_a_clear_error()
    {
        using var data = new TempFolder();
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Path.Join(data.Path, "none"), "--headless", "--frames", "1");
        Assert.Equal(1, exitCode);
        Assert.Contains("resources", errors);
    }

    [Fact]
    public void A_display_that_refuses_to_connect_is_a_clear_error_not_a_crash()
    {
        using var data = new TempFolder();
        var (exitCode, _, errors) = Repository.RunPlayerWith(new Dictionary<string, string?> { ["DISPLAY"] = ":1987" },
            "--package", Repository.Content, "--frames", "1", "--data", data.Path);
        Assert.Equal(2, exitCode);
        Assert.Contains("the display :1987 does not accept a connection", errors);
        Assert.Contains("--headless", errors);
    }
}
