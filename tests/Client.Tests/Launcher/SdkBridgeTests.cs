/*
 * Checks the bridge in both directions: the calls ISDKManager makes to the host, which a recording
 * host collects in a list, and the messages the host delivers to a scene object by name. The
 * constructor installs the host, begins the bridge with empty callbacks and runs a frame. A test
 * that needs to see an answer calls Begin again on the same object with callbacks of its own.
 */
using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using Client.Tests.Startup;
using Engine;

namespace Client.Tests.Launcher;

/// <summary>The SDK bridge's calls to the host and the host's screen-size messages.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class SdkBridgeTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly List<(string Method, string? Argument)> calls = [];
    /// <summary>
    /// Deliver finds its target by this name, so it must match the "GameLogic" that the tests pass.
    /// </summary>
    private readonly SceneObject boot = new("GameLogic");

    public SdkBridgeTests()
    {
        // The host must be set before Begin, or the SDKInit call that the tests expect first would
        // not be recorded.
        HostActivity.Set(log.World, new RecordingHost(calls));
        ISDKManager.Begin(boot, null, _ => { }, () => { });
        log.World.Loop.RunFrame(0.016f);
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void Starting_asks_the_host_to_initialise_and_script_calls_follow_the_argument_rule()
    {
        ISDKManager.Call("{\"func\": \"Pay\"}");
        ISDKManager.Call("{\"func\": \"Login\", \"id\": 5}");
        ISDKManager.Call("{\"id\": 5}");

        // With nothing but "func" the argument is null; with further fields the whole object is
        // passed on, written without spaces; without "func" no call is made.
        Assert.Equal([("SDKInit", null), ("Pay", null), ("Login", "{\"func\":\"Login\",\"id\":5}")], calls);
    }

    /// <summary>
    /// The second row gives half the design size of 750 x 1334, and so does a message whose sizes
    /// are missing or whose width is zero.
    /// </summary>
    [Theory]
    [InlineData("{\"w\": 1080, \"h\": 1920}", 750, 1334)]
    [InlineData("{\"w\": 600, \"h\": 1000}", 375, 667)]
    [InlineData("{}", 375, 667)]
    [InlineData("{\"w\": 0, \"h\": 1920}", 375, 667)]
    public void A_reported_screen_size_is_fitted_to_the_design_size(string data, int width, int height)
    {
        log.World.HostMessages.Deliver("GameLogic", "OnScreenChanged", data);
        Assert.Equal((width, height), (log.World.Screen.Width, log.World.Screen.Height));
    }

    [Fact]
    public void A_failed_start_reaches_the_error_callback()
    {
        bool failed = false;
        ISDKManager.Begin(boot, null, _ => { }, () => failed = true);
        log.World.HostMessages.Deliver("GameLogic", "OnSDKError", "");
        Assert.True(failed);
        Assert.Contains("OnSDKError  ", log.Errors);
    }

    /// <summary>
    /// The first answer is valid as sent, and stripping it would lose the backslash in the name.
    /// The second parses only once its backslashes are gone. The third fails both ways, and the
    /// fourth is valid JSON but an array, not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"spid\": \"7\", \"name\": \"a\\\\b\"}", "a\\b")]
    [InlineData("{\\\"spid\\\": \\\"7\\\", \\\"name\\\": \\\"ab\\\"}", "ab")]
    [InlineData("not json \\ at all", null)]
    [InlineData("[1, 2]", null)]
    public void An_init_answer_is_parsed_as_sent_and_else_without_its_backslashes(string answer, string? name)
    {
        JsonNode? received = null;
        bool failed = false;
        ISDKManager.Begin(boot, null, p => received = p, () => failed = true);
        log.World.HostMessages.Deliver("GameLogic", "OnSDKInit", answer);

        Assert.Equal(name, received?["name"]?.GetValue<string>());
        Assert.Equal(name == null, failed);
    }

    [Fact]
    public void Starting_the_bridge_switches_on_the_crash_report_that_writes_a_fatal_exception_to_the_log_files()
    {
        Assert.True(CrashReporter.IsEnabled);
        string folder = Path.Join(Path.GetTempPath(), "crash-" + Guid.NewGuid().ToString("N"));
        CrashReporter.LogFiles = new DebugLogFiles(folder);
        try
        {
            Exception thrown;
            // The exception is really thrown, since that fills in its stack trace; the last check
            // looks for this method's name there.
            try { throw new InvalidOperationException("pool thread gave up"); }
            catch (InvalidOperationException e) { thrown = e; }
            CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(thrown, isTerminating: true));

            string written = File.ReadAllText(Path.Join(folder, "debug", "error", DateTime.Now.DayOfWeek + ".txt"));
            Assert.Contains("crash: System.InvalidOperationException: pool thread gave up", written);
            Assert.Contains(nameof(Starting_the_bridge_switches_on_the_crash_report_that_writes_a_fatal_exception_to_the_log_files), written);
        }
        finally
        {
            // LogFiles is static, so it is cleared before the folder goes, or a later report would
            // still be sent there.
            CrashReporter.LogFiles = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class RecordingHost(List<(string, string?)> calls) : IHostActivity
    {
        public void Call(string method, string? argument) => calls.Add((method, argument));
    }
}
