using NVorbis;

namespace Engine.Audio;

/// <summary>An Ogg Vorbis file decoded into float samples.</summary>
public static class OggFile
{
    /// <summary>The most values (samples x channels) a file may decode to: about 11 minutes of 48 kHz stereo.</summary>
    public const int MaxValues = 64 << 20;

    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <summary>Interleaved samples in -1..1, the channel count and the rate; a damaged file is an <see cref="InvalidDataException"/>.</summary>
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
                throw new InvalidDataException($"Ogg file '{name}' names {reader.Channels} channels at {reader.SampleRate} Hz");
            var samples = new List<float>();
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxValues)
                    throw new InvalidDataException($"Ogg file '{name}' decodes to more than {MaxValues} values");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return (samples.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException($"Ogg file '{name}' cannot be decoded: {e.Message}", e);
        }
    }
}
