using System.IO.Compression;
using System.Text;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Small asset files made in code: images, sounds and bundle archives.</summary>
public static class AssetFiles
{
    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> whose top-left pixel is red, the rest blue.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var topDown = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            topDown[i * 4 + (i == 0 ? 0 : 2)] = 255;
            topDown[i * 4 + 3] = 255;
        }
        return ImageCodec.EncodePng(width, height, topDown);
    }

    /// <summary>A 16-bit mono WAV file of <paramref name="samples"/> samples at 8000 Hz.</summary>
    public static byte[] Wav(int samples = 800)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i % 100 * 100));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A zip archive of the given entries.</summary>
    public static byte[] Bundle(params (string Name, byte[] Content)[] entries)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var entry = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                entry.Write(content);
            }
        }
        return stream.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
