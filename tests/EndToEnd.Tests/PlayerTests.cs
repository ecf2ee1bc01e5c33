/*
 * Starts the player as a separate process and judges it from outside, by its exit code, output,
 * error text, and the logs, pictures and other files it leaves. Runs with "--frames" end by
 * themselves; the others go on until a signal comes or their display is lost. Tests that need the
 * game itself to start first put a version answer into the data folder. A clean end is code 0, a
 * missing package 1, and a refused option, microphone file or display 2.
 */
using System.Diagnostics;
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
        // Needed beside the check below, because Assert.All passes on an empty list.
        Assert.NotEmpty(logs);
        // The names run from Sunday.txt to Saturday.txt, so the test holds on whatever day it
        // runs, and also across midnight.
        var weekdays = Enum.GetNames<DayOfWeek>().Select(d => d + ".txt").ToHashSet();
        Assert.All(logs, log => Assert.Contains(Path.GetFileName(log), weekdays));
    }

    /// <summary>
    /// Only the third size exceeds 750 x 1334, and it is drawn at exactly that; the first two fit
    /// within it and stay as asked.
    /// </summary>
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
        // The area is 22 rows of 75 pixels, centred on column 187, the middle of the 375 pixel
        // width.
        for (var y = 568; y < 590; y++)
            for (var x = 150; x < 225; x++)
            {
                // Four bytes a pixel, row after row: for x 150 and y 568 the pixel starts at (568
                // * 375 + 150) * 4 = 852600 and its row's background at 852000.
                int pixel = (y * width + x) * 4, background = y * width * 4;
                // Adds up the red, green and blue differences and leaves alpha out. A difference
                // of 40 in each makes 120 and does not count; 41 in each does.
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
    [InlineData("--tap", "10@lobby")]
    [InlineData("--tap", "10,20@")]
    [InlineData("--tap", "10,20>30@x")]
    [InlineData("--screenshot", "@lobby")]
    [InlineData("--screenshot", "shot.png@")]
    [InlineData("--frame-times", "times.txt")]
    public void Bad_options_are_refused_with_the_usage(params string[] args)
    {
        // "--headless" goes last, so a lone "--data" is followed by another option, which must not
        // pass for its missing value.
        var (exitCode, _, errors) = Repository.RunPlayer([.. args, "--headless"]);
        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    public void Each_start_up_milestone_is_one_line_of_output()
    {
        using var data = new TempFolder();
        // Must be written before the start, as the player checks its version while starting up.
        File.WriteAllText(Path.Join(data.Path, "test_version.txt"), CurrentVersionAnswer);
        var (exitCode, output, errors) = Repository.RunPlayer("--package", Repository.Content, "--content", Repository.Content,
            "--headless", "--frames", "60", "--data", data.Path, "--sdk-set", "logUrl=http://127.0.0.1:1/log");

        Assert.True(exitCode == 0, errors);
        // Compares the whole output, so one more line on standard output fails the test. Removing
        // empty entries drops the piece after the last line break.
        Assert.Equal(["Version checked: the content is current", "Game started"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Frame_times_are_written_for_the_frames_after_the_log_line()
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Join(data.Path, "test_version.txt"), CurrentVersionAnswer);
        var times = Path.Join(data.Path, "times.txt");
        var (exitCode, _, errors) = Repository.RunPlayer("--package", Repository.Content, "--content", Repository.Content, "--headless",
            "--frames", "60", "--data", data.Path, "--sdk-set", "logUrl=http://127.0.0.1:1/log", "--frame-times", times + "@Game started");

        Assert.True(exitCode == 0, errors);
        var milliseconds = File.ReadAllLines(times).Select(line => double.Parse(line, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Of the 60 frames at least one passes before "Game started" is logged, so 59 is the most
        // that can follow; none at all would mean that the line never came.
        Assert.InRange(milliseconds.Count, 1, 59);
        Assert.All(milliseconds, ms => Assert.InRange(ms, 0.0, 10_000.0));
    }

    // The version answer stands in for the version server: current content, so the game starts from the package.
    private const string CurrentVersionAnswer = """{"data": {"MainVersion": 1, "AssetVersion": 1, "ShowVersion": "1.0.0"}}""";

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_quits_the_game_as_its_own_quit_does_and_its_quit_callback_runs(string signal)
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Join(data.Path, "test_version.txt"), CurrentVersionAnswer);
        // A background job of a shell starts with interrupt ignored, and the player rightly keeps that; env gives it the
        // default back, so that the test sees the player's own handling wherever the tests were started from.
        using var player = Repository.Start("env", new Dictionary<string, string?>(), "--default-signal=INT", "dotnet",
            Path.Join(AppContext.BaseDirectory, "Player.dll"), "--package", Repository.Content, "--content", Repository.Content,
            "--headless", "--data", data.Path, "--sdk-set", "logUrl=http://127.0.0.1:1/log");
        var errors = player.StandardError.ReadToEndAsync();
        // Gives an empty text until the log folder exists, so polling may begin before the player
        // has written anything.
        string Log() => string.Join("\n", Directory.Exists(Path.Join(data.Path, "debug", "log"))
            ? Directory.GetFiles(Path.Join(data.Path, "debug", "log")).Select(File.ReadAllText)
            : []);
        var waited = Stopwatch.StartNew();
        // The signal must meet a running game, not its start-up. This run has no "--frames", so it
        // would not end by itself.
        while (!Log().Contains("Game started") && !player.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(50);
        Assert.True(Log().Contains("Game started"), Log());

        Assert.True(Repository.Quit(player, signal), $"still running 20 s after SIG{signal}; log:\n{Log()}\n{await errors}");
        Assert.True(player.ExitCode == 0, await errors);
        // A process that was simply killed could not write this line, so it shows that the quit
        // callback ran.
        Assert.Contains("Game over after", Log());
    }

    [Fact]
    public async Task A_display_that_goes_away_under_the_window_is_a_clear_error_not_a_crash()
    {
        using var data = new TempFolder();
        var numberFile = Path.Join(data.Path, "display");
        // Xvfb picks a free display number and writes it to descriptor 3, which the shell sends to
        // the file passed as $0. With exec, Xvfb takes the shell's place, so killing this process
        // ends the display itself and not just a shell around it.
        using var xvfb = Process.Start("sh", ["-c", "exec Xvfb -displayfd 3 -screen 0 800x900x24 -nolisten tcp -noreset 3>\"$0\" 2>/dev/null", numberFile]);
        var waited = Stopwatch.StartNew();
        // The line break comes last, so waiting for it avoids taking half a number, such as "9" of
        // "99".
        while (!(File.Exists(numberFile) && File.ReadAllText(numberFile).EndsWith('\n')) && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(20);
        var display = ":" + File.ReadAllText(numberFile).Trim();
        using var player = Repository.StartPlayer(new Dictionary<string, string?> { ["DISPLAY"] = display },
            "--package", Repository.Content, "--data", data.Path, "--sdk-set", "versionUrl=http://127.0.0.1:1/version");
        var errors = player.StandardError.ReadToEndAsync();
        // The window is open once the entry has written the version file.
        while (!File.Exists(Path.Join(data.Path, "Version.txt")) && !player.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(20);

        xvfb.Kill();
        // A player that misses the loss of its display is killed here, and the exit code check
        // below then fails.
        if (!player.WaitForExit(TimeSpan.FromSeconds(30)))
            player.Kill(entireProcessTree: true);

        Assert.Equal(2, player.ExitCode);
        Assert.Contains($"error: the display {display} went away", await errors);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("text", "is not a WAV file")]
    [InlineData("a-law", "format 6 with 8 bits is not supported")]
    public void A_microphone_file_the_device_cannot_take_is_a_clear_error(string kind, string message)
    {
        using var data = new TempFolder();
        var wav = Path.Join(data.Path, "voice.wav");
        // For "missing" neither file is written, so the path leads nowhere.
        if (kind == "text")
            File.WriteAllText(wav, "hello");
        if (kind == "a-law")
        {
            // A complete WAV file of 48 bytes, so that only its format is at fault: format 6, one
            // channel, 8000 samples a second (64 + 31 * 256), 8 bits, four bytes of sound. The
            // size field of 40 counts what follows it.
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
        // Without "--headless" the player needs a window, and no server is expected at display
        // 1987; the error has to name "--headless" as the way to run without one.
        var (exitCode, _, errors) = Repository.RunPlayerWith(new Dictionary<string, string?> { ["DISPLAY"] = ":1987" },
            "--package", Repository.Content, "--frames", "1", "--data", data.Path);
        Assert.Equal(2, exitCode);
        Assert.Contains("the display :1987 does not accept a connection", errors);
        Assert.Contains("--headless", errors);
    }
}
