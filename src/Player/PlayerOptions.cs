/*
 * Turns the argument list into one immutable record of settings for the start-up code and the
 * scripted and timing hosts. Parse walks the arguments from left to right and swaps the record for
 * a changed copy at each option, so a repeated single-value option keeps its last value, while
 * taps, pictures and SDK parameters add up in order. Values are checked for form only; no file is
 * opened here. A malformed argument ends the parse with a FormatException.
 */
using System.Globalization;

namespace Player;

/// <summary>The desktop program's command line.</summary>
public sealed record PlayerOptions
{
    public const string Usage = """
        usage: Player [options]
          --package DIR      the built-in package to open (default: package/ beside the program)
          --data DIR         the persistent data folder
          --frames N         stop after N frames
          --screenshot FILE  write the last frame as PNG; FILE@TEXT writes the settled window once a log line holds TEXT
                             (repeatable, in order with the taps)
          --headless         run the same frames without a window
          --size WxH         window size (default 375x667)
          --microphone FILE  a WAV file that stands in for the microphone
          --fallback-microphone FILE  a WAV file that stands in for the microphone when no capture device opens
          --sdk FILE         a JSON object of SDK parameters (addresses of the servers, device data)
          --sdk-set KEY=VAL  one SDK parameter, replacing the file's and the default value
          --content DIR      a content tree to develop from: its scripts come first and hot reload watches it
          --frame-times FILE@TEXT  write how long each frame's work took (ms, one a line) from a log line holding TEXT on
          --tap X,Y@TEXT     tap the window pixel X,Y (from the top-left) once a log line holds TEXT (repeatable, in order);
                             X,Y>X2,Y2@TEXT drags from X,Y to X2,Y2 instead
        """;

    /// <summary>A scripted step, made once a log line holding <see cref="AfterLog"/> has appeared.</summary>
    public abstract record Step(string AfterLog);

    /// <summary>A scripted tap at a window pixel, or a drag from it to another.</summary>
    public sealed record Tap(int X, int Y, string AfterLog, int ToX, int ToY) : Step(AfterLog)
    {
        /// <summary>
        /// A tap given without a second point has its start as its end, so 10,20@T and
        /// 10,20&gt;10,20@T are both plain taps.
        /// </summary>
        public bool IsDrag => (ToX, ToY) != (X, Y);
    }

    /// <summary>A picture of the window, written as PNG to <see cref="Path"/>.</summary>
    public sealed record Picture(string Path, string AfterLog) : Step(AfterLog);

    /// <summary>Where the frame times go, and the log text after which frames are timed.</summary>
    public sealed record FrameTimes(string Path, string AfterLog);

    /// <summary>
    /// Based on the program's own folder, so the default does not depend on the current directory.
    /// </summary>
    public string Package { get; init; } = Path.Join(AppContext.BaseDirectory, "package");
    public string? Data { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public int Width { get; init; } = 375;
    public int Height { get; init; } = 667;
    public string? Microphone { get; init; }
    public string? FallbackMicrophone { get; init; }
    public string? SdkSettings { get; init; }
    /// <summary>
    /// Repeated keys all stay in the list; they are applied in this order after the settings file,
    /// so the last value of a key wins.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> SdkOverrides { get; init; } = [];
    public string? Content { get; init; }
    /// <summary>The taps, drags and pictures in the order of the command line.</summary>
    public IReadOnlyList<Step> Steps { get; init; } = [];
    public FrameTimes? TimedFrames { get; init; }

    /// <summary>Reads the arguments; a bad one throws <see cref="FormatException"/> naming it.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop goes on behind it. An argument that starts with
            // two dashes is not taken as a value: "--data --headless" fails with "--data needs a
            // value". On that path i has not moved, so the message names the option.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new FormatException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--package" => options with { Package = Value() },
                "--data" => options with { Data = Value() },
                "--frames" => options with { Frames = PositiveInt(Value(), "--frames") },
                "--screenshot" => WithScreenshot(options, Value()),
                "--headless" => options with { Headless = true },
                "--size" => WithSize(options, Value()),
                "--microphone" => options with { Microphone = Path.GetFullPath(Value()) },
                "--fallback-microphone" => options with { FallbackMicrophone = Path.GetFullPath(Value()) },
                "--sdk" => options with { SdkSettings = Path.GetFullPath(Value()) },
                "--sdk-set" => WithSdkParameter(options, Value()),
                "--content" => options with { Content = Path.GetFullPath(Value()) },
                "--tap" => WithTap(options, Value()),
                "--frame-times" => options with { TimedFrames = FileAfterLog(Value(), "--frame-times", (path, text) => new FrameTimes(path, text)) },
                _ => throw new FormatException($"unknown option '{args[i]}'"),
            };
        }
        return options;
    }

    private static PlayerOptions WithSize(PlayerOptions options, string text)
    {
        // 800x600x2 gives three parts and is refused here; 800x gives an empty second part, which
        // PositiveInt refuses.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) throw new FormatException($"--size wants WIDTHxHEIGHT, not '{text}'");
        return options with { Width = PositiveInt(parts[0], "--size"), Height = PositiveInt(parts[1], "--size") };
    }

    private static PlayerOptions WithSdkParameter(PlayerOptions options, string text)
    {
        // Only the first equals sign separates: a=b=c sets a to b=c. An empty value (a=) passes,
        // an empty key (=b) does not.
        int equals = text.IndexOf('=');
        if (equals <= 0) throw new FormatException($"--sdk-set wants KEY=VALUE, not '{text}'");
        return options with { SdkOverrides = [.. options.SdkOverrides, new(text[..equals], text[(equals + 1)..])] };
    }

    private static PlayerOptions WithTap(PlayerOptions options, string text)
    {
        // The first @ ends the points, so the log text may hold more of them. Without one, or with
        // one at the very start, ends is empty and the length test fails before a point is parsed.
        int at = text.IndexOf('@');
        var ends = at > 0 ? text[..at].Split('>') : [];
        if (ends.Length is not (1 or 2) || at == text.Length - 1 || ends.Select(Point).ToArray() is not [var (x, y), ..] points
            || points.Any(p => p is null))
            throw new FormatException($"--tap wants X,Y@TEXT or X,Y>X2,Y2@TEXT, not '{text}'");
        // The last point is the end: 10,20>30,40@Ready runs from 10,20 to 30,40, while 10,20@Ready
        // has a single point that serves as both.
        var (toX, toY) = points[^1]!.Value;
        return options with { Steps = [.. options.Steps, new Tap(x, y, text[(at + 1)..], toX, toY)] };
    }

    /// <summary>
    /// An @ anywhere makes the value a picture step, queued with the taps; without one it names the
    /// last-frame file, and a later one replaces it.
    /// </summary>
    private static PlayerOptions WithScreenshot(PlayerOptions options, string text) =>
        text.Contains('@')
            ? options with { Steps = [.. options.Steps, FileAfterLog(text, "--screenshot", (path, log) => new Picture(path, log))] }
            : options with { Screenshot = text };

    /// <summary>A FILE@TEXT value: a file, and the log text after which it is written.</summary>
    private static T FileAfterLog<T>(string text, string option, Func<string, string, T> make)
    {
        // Splits at the first @ and needs text on both sides. The path is made full because the
        // hosts create its folder before writing, and a bare file name would give them an empty
        // folder name.
        int at = text.IndexOf('@');
        if (at <= 0 || at == text.Length - 1)
            throw new FormatException($"{option} wants FILE@TEXT, not '{text}'");
        return make(Path.GetFullPath(text[..at]), text[(at + 1)..]);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a space, as in -1,5, gives null. Zero is
    /// valid, and the window's size is not checked.
    /// </summary>
    private static (int X, int Y)? Point(string text) =>
        text.Split(',') is [var x, var y]
        && int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var px)
        && int.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var py)
            ? (px, py)
            : null;

    /// <summary>
    /// Accepts 1 to 100000; 0, -5, +5 and numbers too large for an int all end in the same error.
    /// </summary>
    private static int PositiveInt(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= 100_000
            ? value
            : throw new FormatException($"{option} wants a positive whole number, not '{text}'");
}
