/*
 * Runs scripts/check-run.sh as a child process with bad arguments or a bad environment variable,
 * and checks that it refuses with exit code 2 and one exact line on standard error. Both tests go
 * through Repository.RunProgram, which waits for the script to end, returns its exit code and both
 * streams, and throws if it takes more than 60 seconds.
 */
namespace EndToEnd.Tests;

/// <summary>The checks ./run makes before it sets up or builds anything.</summary>
public class RunCheckTests
{
    /// <summary>
    /// The first string of each row is the expected line without its newline; the rest are the
    /// script's arguments. /etc/passwd is a regular file, so no path below it can be created,
    /// whoever runs the tests. The last row has no arguments, so it gets as far as the search for a
    /// display.
    /// </summary>
    [Theory]
    [InlineData("run: --frames wants a whole number from 1 to 100000, not 'x'", "--headless", "--frames", "x")]
    [InlineData("run: --size wants WIDTHxHEIGHT, not '300'", "--headless", "--size", "300")]
    [InlineData("run: unknown option '--bogus' (the options are listed in the README)", "--headless", "--bogus")]
    [InlineData("run: --data needs a value", "--headless", "--data")]
    [InlineData("run: --data /etc/passwd/data cannot be written", "--headless", "--data", "/etc/passwd/data")]
    [InlineData("run: --screenshot /etc/passwd/shot.png cannot be written", "--headless", "--screenshot", "/etc/passwd/shot.png")]
    [InlineData("run: --screenshot / is a folder, not a file", "--headless", "--screenshot", "/")]
    [InlineData("run: --screenshot /etc/passwd/shot.png cannot be written", "--headless", "--screenshot", "/etc/passwd/shot.png@lobby: open")]
    [InlineData("run: --screenshot wants FILE or FILE@TEXT, not 'shot.png@'", "--headless", "--screenshot", "shot.png@")]
    [InlineData("run: --microphone /nowhere.wav is not a readable file", "--headless", "--microphone", "/nowhere.wav")]
    [InlineData("run: --tap wants X,Y@TEXT or X,Y>X2,Y2@TEXT, not '10@lobby'", "--headless", "--tap", "10@lobby")]
    [InlineData("run: --tap wants X,Y@TEXT or X,Y>X2,Y2@TEXT, not '1,2>3@lobby'", "--headless", "--tap", "1,2>3@lobby")]
    [InlineData("run: --reuse-servers wants a --data folder of its own, apart from the first client's", "--headless", "--reuse-servers")]
    [InlineData("run: no display found: run headless with ./run --headless --frames 30, or under a virtual display with xvfb-run ./run")]
    public void Each_mistake_is_one_line_and_exit_code_2(string line, params string[] args)
    {
        // Null removes both variables from the script's environment, so the row without --headless
        // finds no display even when the tests themselves run under one.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (exitCode, output, errors) = Repository.RunProgram(Path.Join(Repository.Root, "scripts", "check-run.sh"), environment, args);

        Assert.Equal(2, exitCode);
        Assert.Equal("", output);
        // The whole stream is compared, so a second line or a missing newline fails too.
        Assert.Equal(line + "\n", errors);
    }

    [Fact]
    public void Ports_chosen_in_the_environment_are_checked_too()
    {
        // 70000 is above 65535, the highest port. The other variables are inherited from the test
        // run.
        var environment = new Dictionary<string, string?> { ["CLIENT_LOG_PORT"] = "70000" };
        var (exitCode, _, errors) = Repository.RunProgram(Path.Join(Repository.Root, "scripts", "check-run.sh"), environment, "--headless");

        Assert.Equal(2, exitCode);
        Assert.Equal("run: CLIENT_LOG_PORT wants a port from 1 to 65535, not '70000'\n", errors);
    }
}
