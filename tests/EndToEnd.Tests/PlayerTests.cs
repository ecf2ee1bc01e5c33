using Engine.Rendering;

namespace EndToEnd.Tests;

public class PlayerHeadlessTests
{
    [Fact]
    public void A_headless_run_ends_cleanly_and_leaves_the_version_file_and_weekday_logs()
    {
        using var data = new TempFolder();
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "30", "--data", data.Path);

        Assert.True(exitCode == 0, errors);
        Assert.Equal(File.ReadAllText(Path.Join(Repository.Content, "resources", "Version.json")),
            File.ReadAllText(Path.Join(data.Path, "Version.txt")));
        var logs = Directory.GetFiles(Path.Join(data.Path, "debug"), "*.txt", SearchOption.AllDirectories);
        Assert.NotEmpty(logs);
        var weekdays = Enum.GetNames<DayOfWeek>().Select(d => d + ".txt").ToHashSet();
        Assert.All(logs, log => Assert.Contains(Path.GetFileName(log), weekdays));
    }

    [Fact]
    public void A_headless_screenshot_is_a_png_of_the_window_size()
    {
        using var data = new TempFolder();
        var shot = Path.Join(data.Path, "shot.png");
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--headless", "--frames", "3",
            "--data", data.Path, "--size", "200x300", "--screenshot", shot);
        Assert.True(exitCode == 0, errors);
        var (width, height, _) = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((200, 300), (width, height));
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
}
