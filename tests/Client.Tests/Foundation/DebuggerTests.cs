/*
 * Checks the text, level and destination of Debugger messages. With useLog on they go to the
 * engine log, which the capture records. With it off they go to the logger and assertLogger
 * callbacks, if set. The constructor fixes the clock and frame so the prefix is the same in each
 * test, and Dispose puts the static settings back.
 */
using Engine;

namespace Client.Tests.Foundation;

[CollectionDefinition(nameof(DebuggerSettings), DisableParallelization = true)]
public sealed class DebuggerSettings;

/// <summary>The facade's settings are process-wide, so these tests run alone and put them back.</summary>
[Collection(nameof(DebuggerSettings))]
public sealed class DebuggerTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, so its world is already entered when the clock is
    /// set.
    /// </summary>
    private readonly EngineLogCapture log = new();
    private readonly List<(string Text, LogLevel Level)> logged = [];
    private readonly List<(bool Condition, string Text)> asserted = [];

    public DebuggerTests()
    {
        // 09:05:03.007 on frame 1000.
        log.World.Clock.LocalTimeSource = () => new DateTime(2026, 1, 2, 9, 5, 3, 7);
        for (int i = 0; i < 1000; i++)
            log.World.Clock.Advance(0.016f);
    }

    public void Dispose()
    {
        // Sets fixed values, not saved ones. Tests that never call UseCallbacks rely on useLog
        // being true and would fail if it were left off.
        Debugger.useLog = true;
        Debugger.logger = null;
        Debugger.assertLogger = null;
        log.Dispose();
    }

    private void UseCallbacks()
    {
        Debugger.useLog = false;
        Debugger.logger = (text, level) => logged.Add((text, level));
        Debugger.assertLogger = (condition, text) => asserted.Add((condition, text));
    }

    /// <summary>
    /// Frame 1000 modulo 999 is 1, hence the -1 after the time. The 7 milliseconds appear as 7, not
    /// 007.
    /// </summary>
    [Fact]
    public void Prefix_is_local_time_and_frame_modulo_999_without_leading_zeros()
    {
        Debugger.Log("x");
        Assert.Equal("9:5:3.7-1: x", Assert.Single(log.Messages).Text);
    }

    /// <summary>
    /// The assertion that holds logs nothing, so six calls give five messages. An exception is
    /// logged by its message at the Error level.
    /// </summary>
    [Fact]
    public void Families_reach_the_engine_log_at_their_levels()
    {
        Debugger.Log("a");
        Debugger.LogWarning("b");
        Debugger.LogError("c");
        Debugger.LogException(new InvalidOperationException("d"));
        Debugger.Assert(true, "held");
        Debugger.Assert(false, "e");

        Assert.Equal([("9:5:3.7-1: a", LogLevel.Log), ("9:5:3.7-1: b", LogLevel.Warning), ("9:5:3.7-1: c", LogLevel.Error),
                      ("9:5:3.7-1: d", LogLevel.Error), ("9:5:3.7-1: e", LogLevel.Assert)],
                     log.Messages.Select(m => (m.Text, m.Level)));
    }

    /// <summary>
    /// Here an exception has its own number, 4, instead of sharing the error's 0. The assert
    /// callback is called even when the condition holds, so the receiver has to look at the
    /// condition.
    /// </summary>
    [Fact]
    public void Without_the_engine_log_messages_go_to_the_callbacks_with_their_type_numbers()
    {
        UseCallbacks();

        Debugger.Log("a");
        Debugger.LogWarning("b");
        Debugger.LogError("c");
        Debugger.LogException("ctx ", new InvalidOperationException("d"));
        Debugger.Assert(true, "held");

        Assert.Empty(log.Messages);
        Assert.Equal([("9:5:3.7-1: a", 3), ("9:5:3.7-1: b", 2), ("9:5:3.7-1: c", 0), ("9:5:3.7-1: ctx d", 4)],
                     logged.Select(m => (m.Text, (int)m.Level)));
        Assert.Equal([(true, "9:5:3.7-1: held")], asserted);
    }

    [Fact]
    public void Without_the_engine_log_and_callbacks_messages_are_dropped()
    {
        Debugger.useLog = false;
        Debugger.LogError("lost");
        Debugger.Assert(false, "lost");
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Object_and_format_forms_log_their_text()
    {
        UseCallbacks();

        Debugger.Log((object)12.5);
        Debugger.LogWarning("{0}-{1}", 1, "b");
        Debugger.LogError("{0}{1}{2}", 'a', 'b', 'c');
        Debugger.Log("{0}{1}{2}{3}", 1, 2, 3, 4);
        Debugger.Assert(false, "{0}!", "x");

        // The prefix "9:5:3.7-1: " is 11 characters long, so the slice leaves the message. A
        // change to the clock set in the constructor would shift it.
        Assert.Equal(["12.5", "1-b", "abc", "1234"], logged.Select(m => m.Text[11..]));
        Assert.Equal("x!", asserted.Single().Text[11..]);
        // A null object is not logged as empty text but throws, so callers must check first.
        Assert.Throws<NullReferenceException>(() => Debugger.Log((object)null!));
    }
}
