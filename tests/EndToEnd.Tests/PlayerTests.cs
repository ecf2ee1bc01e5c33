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
        var image = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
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
