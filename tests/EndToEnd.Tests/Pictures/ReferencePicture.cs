using Engine.Rendering;

namespace EndToEnd.Tests.Pictures;

/// <summary>
/// Compares a rendered frame with a checked-in reference PNG by a tolerance. With UPDATE_REFERENCES=1 in the
/// environment (scripts/update-references.sh) the frame becomes the new reference instead.
/// </summary>
public static class ReferencePicture
{
    /// <summary>A pixel differs when one of its colour channels is further than this from the reference.</summary>
    public const int ChannelTolerance = 48;

    /// <summary>The share of differing pixels a frame may have and still match.</summary>
    public const double DifferingShare = 0.01;

    public static bool Remaking => Environment.GetEnvironmentVariable("UPDATE_REFERENCES") == "1";

    /// <summary>Asserts that <paramref name="png"/> matches the reference at <paramref name="referencePath"/>.</summary>
    public static void AssertMatches(byte[] png, string referencePath)
    {
        if (Remaking)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(referencePath)!);
            File.WriteAllBytes(referencePath, png);
        }
        Assert.True(File.Exists(referencePath), $"no reference picture at {referencePath}: make it with scripts/update-references.sh");
        var actual = ImageCodec.Decode(png);
        var expected = ImageCodec.Decode(File.ReadAllBytes(referencePath));
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = 0;
        for (var i = 0; i < actual.Rgba.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(actual.Rgba[i] - expected.Rgba[i]),
                Math.Max(Math.Abs(actual.Rgba[i + 1] - expected.Rgba[i + 1]), Math.Abs(actual.Rgba[i + 2] - expected.Rgba[i + 2])));
            if (d > ChannelTolerance) differing++;
        }
        var share = differing / (double)(actual.Width * actual.Height);
        if (share > DifferingShare)
        {
            var shot = Path.Join(Path.GetTempPath(), Path.GetFileNameWithoutExtension(referencePath) + "-actual.png");
            File.WriteAllBytes(shot, png);
            Assert.Fail($"{share:P1} of the pixels differ from {referencePath}; the frame is at {shot}");
        }
    }
}
