using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>Short clips made by the system's decoder from its own test sources.</summary>
public static class TestClips
{
    /// <summary>
    /// Writes a clip of <paramref name="frames"/> frames of a test picture (a moving one by default; "smptebars" stands
    /// still), with a tone under it when asked.
    /// </summary>
    public static void Make(string path, int width, int height, int frameRate, int frames, bool withSound = false, string picture = "testsrc2")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        var seconds = (frames / (double)frameRate).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] sound = withSound ? ["-f", "lavfi", "-i", "sine=frequency=440"] : [];
        foreach (var argument in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"{picture}=size={width}x{height}:rate={frameRate}" }
                     .Concat(sound).Concat(["-t", seconds, "-pix_fmt", "yuv420p", path]))
            start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {path}: {errors}");
    }
}
