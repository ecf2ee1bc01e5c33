/*
 * Turns a RIFF/WAVE image into interleaved floats. Read loads a file and passes it to Parse, which
 * walks the chunks, remembers the format fields and the data slice, and converts only after the
 * walk, so the two chunks may come in either order. Missing chunks and unsupported formats surface
 * as InvalidDataException, which AudioClip.Decode catches to mark its clip as failed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>A PCM WAV file read into float samples (8, 16, 24 or 32-bit integers, or 32-bit floats).</summary>
public sealed class WavFile
{
    private WavFile(float[] samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Parse refuses a file with no channels, so this does not divide by zero.
    /// </summary>
    public int SamplesPerChannel => Samples.Length / Channels;

    public static WavFile Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"WAV file '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a WAV image; <paramref name="name"/> names it in errors.</summary>
    public static WavFile Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || Tag(bytes, 0) != "RIFF" || Tag(bytes, 8) != "WAVE")
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            string tag = Tag(bytes, at);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            // Clipping to the bytes left lets a truncated file, or a size field larger than the
            // file, still yield its data, and keeps the cast within int.
            int length = (int)Math.Min(size, bytes.Length - body);
            if (tag == "fmt " && length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                // Tag 0xFFFE marks the extensible layout, where the actual format code sits at
                // offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
            }
            else if (tag == "data")
            {
                data = bytes.Slice(body, length);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body is followed by one pad byte, so
            // the next header starts 6 bytes on.
            at = body + length + (length & 1);
        }
        if (channels <= 0 || rate <= 0)
            throw new InvalidDataException($"WAV file '{name}' has no valid format chunk");
        if (!haveData)
            throw new InvalidDataException($"WAV file '{name}' has no data chunk");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
            throw new InvalidDataException($"WAV file '{name}': format {format} with {bits} bits is not supported (PCM or 32-bit float only)");

        int width = bits / 8;
        // The order of the divisions drops a partial frame at the end: 11 bytes of 16-bit stereo
        // give 5 values, then 2 frames, so 4 values.
        int count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. The 24-bit bytes fill the
            // top of an int so that their sign bit becomes its sign: 00 00 80 gives -1.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new WavFile(samples, channels, rate);
    }

    private static string Tag(ReadOnlySpan<byte> bytes, int at) => Encoding.ASCII.GetString(bytes.Slice(at, 4));
}
