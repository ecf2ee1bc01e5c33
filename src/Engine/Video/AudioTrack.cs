using System.Diagnostics;

namespace Engine.Video;

/// <summary>The first audio track of a clip, decoded whole by the system's decoder into mono samples.</summary>
internal static class AudioTrack
{
    public const int Frequency = 22050;

    /// <summary>Longest track kept; the rest of a longer one is not heard.</summary>
    private const int MaxSeconds = 600;

    /// <summary>The samples of the clip's first audio track, none when it has none.</summary>
    public static float[] Decode(string input)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var argument in new[] { "-v", "error", "-nostdin", "-protocol_whitelist", VideoAddress.ProtocolsFor(input),
                     "-i", input, "-map", "0:a:0?", "-vn", "-ac", "1", "-ar", $"{Frequency}", "-t", $"{MaxSeconds}", "-f", "f32le", "pipe:1" })
            start.ArgumentList.Add(argument);
        using var decoder = Decoder.Start(start);
        _ = decoder.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        decoder.StandardOutput.BaseStream.CopyTo(bytes);
        decoder.WaitForExit();
        var samples = new float[bytes.Length / sizeof(float)];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
        return samples;
    }
}
