/*
 * Runs the probe program on an input and turns its JSON answer about the first video stream into a
 * record, by which VideoPlayer paces playback and finds the clip's end. Missing values and
 * unreadable number texts become zero on the way, and one check at the end of Probe refuses them,
 * so a record it returns has positive values. Probe blocks until the child process ends;
 * VideoPlayer therefore calls it in a task and passes the message of its exception to Failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine.Video;

/// <summary>The picture size, frame rate and frame count of a clip, as the decoder's probe reports them.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount)
{
    public double Length => FrameRate > 0 ? FrameCount / FrameRate : 0;

    /// <summary>Asks the probe of the system's decoder about <paramref name="input"/> (an address <see cref="VideoAddress"/> allowed).</summary>
    public static VideoInfo Probe(string input)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var argument in new[] { "-v", "error", "-protocol_whitelist", VideoAddress.ProtocolsFor(input),
                     "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,nb_frames,duration",
                     "-of", "json", input })
            start.ArgumentList.Add(argument);
        using var probe = Decoder.Start(start);
        // Read alongside the output: a probe stuck on a full error pipe would not close its
        // output, and the read below would never end.
        var error = probe.StandardError.ReadToEndAsync();
        var output = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        if (probe.ExitCode != 0) throw new InvalidDataException(error.Result.Trim());
        var stream = (JsonNode.Parse(output)?["streams"] as JsonArray)?.FirstOrDefault()
            ?? throw new InvalidDataException("it has no video stream");
        var width = stream["width"]?.GetValue<int>() ?? 0;
        var height = stream["height"]?.GetValue<int>() ?? 0;
        var rate = Rate(stream["r_frame_rate"]?.GetValue<string>());
        // Without a readable count the frames are estimated from the duration: 10 seconds at 25
        // frames a second gives 250.
        var frames = long.TryParse(stream["nb_frames"]?.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : (long)Math.Round(rate * Number(stream["duration"]?.GetValue<string>()));
        if (width <= 0 || height <= 0 || rate <= 0 || frames <= 0) throw new InvalidDataException("its video stream has no size, frame rate or frames");
        return new VideoInfo(width, height, rate, frames);
    }

    private static double Rate(string? fraction)
    {
        // "30000/1001" gives about 29.97, a plain "25" is divided by 1, and "0/0" gives 0, which
        // Probe refuses.
        var parts = (fraction ?? "").Split('/');
        var top = Number(parts[0]);
        var bottom = parts.Length > 1 ? Number(parts[1]) : 1;
        return bottom > 0 ? top / bottom : 0;
    }

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
