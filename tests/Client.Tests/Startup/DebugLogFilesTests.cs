/*
 * Checks how DebugLogFiles.Write turns a log level and a point in time into a weekday-named text
 * file, and what it puts there. The runner builds a new instance for each case, so the constructor
 * hands DebugLogFiles a fresh temporary folder and Dispose deletes it. The time is passed in as
 * Now, so the expected names do not depend on the day of the run.
 */
using Engine;

namespace Client.Tests.Startup;

public sealed class DebugLogFilesTests : IDisposable
{
    // A Wednesday.
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    private readonly string folder = Directory.CreateTempSubdirectory().FullName;
    private readonly DebugLogFiles files;

    public DebugLogFilesTests() => files = new DebugLogFiles(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string FileOf(string relative) => Path.Join(folder, relative);

    [Theory]
    [InlineData(LogLevel.Error, "debug/error/Wednesday.txt")]
    [InlineData(LogLevel.Exception, "debug/error/Wednesday.txt")]
    [InlineData(LogLevel.Assert, "debug/Wednesday.txt")]
    [InlineData(LogLevel.Warning, "debug/warning/Wednesday.txt")]
    [InlineData(LogLevel.Log, "debug/log/Wednesday.txt")]
    public void Each_level_goes_to_its_weekday_file(LogLevel level, string expected)
    {
        files.Write("message", "at stack", level, Now);

        Assert.Equal("message\r\nat stack\r\n", File.ReadAllText(FileOf(expected)));
        // Searching the whole tree shows that the message went to one file only, so an error is
        // not also copied into debug/.
        Assert.Single(Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void Unknown_levels_write_nothing()
    {
        files.Write("message", "", (LogLevel)5, Now);
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("", "m\r\n\r\n")]
    [InlineData(null, "m\r\n")]
    public void An_empty_stack_trace_still_gets_its_line_break_and_none_gets_none(string? stack, string expected)
    {
        files.Write("m", stack, LogLevel.Log, Now);
        Assert.Equal(expected, File.ReadAllText(FileOf("debug/log/Wednesday.txt")));
    }

    /// <summary>
    /// Ages count back from Now: at 47:59 the old line stays and the new one is appended, at
    /// exactly 48:00 the old content is gone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "old\r\nnew\r\n")]
    [InlineData(47, 59, "old\r\nnew\r\n")]
    [InlineData(48, 0, "new\r\n")]
    [InlineData(24 * 9, 0, "new\r\n")]
    public void A_file_last_written_two_whole_days_ago_starts_over(int hours, int minutes, string expected)
    {
        string file = FileOf("debug/warning/Wednesday.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "old\r\n");
        File.SetLastWriteTime(file, Now - new TimeSpan(hours, minutes, 0));

        files.Write("new", null, LogLevel.Warning, Now);

        Assert.Equal(expected, File.ReadAllText(file));
    }
}
