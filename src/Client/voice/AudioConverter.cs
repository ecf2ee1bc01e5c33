using Engine.Audio;

namespace Speaker;

/// <summary>Conversions between platform float samples (-1..1), 16-bit and 8-bit PCM, and a WAV image.</summary>
public static class AudioConverter
{
    /// <summary>Scale between float and 16-bit samples, in both directions.</summary>
    public const float ScaleFactor = 32767f;

    /// <summary>
    /// samplesLength x channels values, each times gain, clamped to -1..1 and scaled, truncated towards zero
    /// (-32768 never occurs; NaN gives 0). Values beyond the array's end give 0.
    /// </summary>
    public static short[] ToShorts(float[] samples, int samplesLength, int channels, float gain)
    {
        int count = checked(samplesLength * channels);
        var result = new short[count];
        for (int i = 0; i < Math.Min(count, samples.Length); i++)
        {
            float v = samples[i] * gain;
            if (Math.Abs(v) > 1f)
                v = v > 0 ? 1f : -1f;
            result[i] = (short)(v * ScaleFactor);
        }
        return result;
    }

    /// <summary>ToShorts of all of the clip's samples.</summary>
    public static short[] ToShorts(AudioClip clip, float gain)
    {
        var data = ReadAll(clip);
        return ToShorts(data, clip.Samples, clip.Channels, gain);
    }

    /// <summary>A clip named "clip" of data.Length / channels samples: s / 32767 x gain, not clamped.</summary>
    public static AudioClip ToAudioClip(short[] data, int channels, int frequency, float gain)
    {
        var clip = AudioClip.Create("clip", channels > 0 ? data.Length / channels : 0, channels, frequency);
        var values = new float[clip.Samples * channels];
        for (int i = 0; i < values.Length; i++)
            values[i] = data[i] / ScaleFactor * gain;
        clip.SetData(values, 0);
        return clip;
    }

    /// <summary>8-bit unsigned PCM of all of the clip's values.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        var data = ReadAll(clip);
        return ToBytes(data, clip.Samples, clip.Channels);
    }

    /// <summary>8-bit unsigned PCM: s x 128 rounded half to even, plus 127, clamped to 0..255.</summary>
    public static byte[] ToBytes(float[] samples, int samplesLength, int channels)
    {
        var result = new byte[checked(samplesLength * channels)];
        for (int i = 0; i < Math.Min(result.Length, samples.Length); i++)
            result[i] = (byte)Math.Clamp(Math.Round(samples[i] * 128f, MidpointRounding.ToEven) + 127, 0, 255);
        return result;
    }

    /// <summary>A clip named "clip" from 8-bit unsigned PCM: (b - 127) / 128 x gain.</summary>
    public static AudioClip ToAudioClip(byte[] data, int channels, int frequency, float gain)
    {
        var clip = AudioClip.Create("clip", channels > 0 ? data.Length / channels : 0, channels, frequency);
        var values = new float[clip.Samples * channels];
        for (int i = 0; i < values.Length; i++)
            values[i] = (data[i] - 127) * 0.0078125f * gain;
        clip.SetData(values, 0);
        return clip;
    }

    /// <summary>The byte arrays joined in order, then as 8-bit PCM.</summary>
    public static AudioClip ToAudioClip(List<byte[]> samples, int channels, int frequency, float gain)
    {
        var joined = new byte[samples.Sum(s => s.Length)];
        int at = 0;
        foreach (var part in samples)
        {
            part.CopyTo(joined, at);
            at += part.Length;
        }
        return ToAudioClip(joined, channels, frequency, gain);
    }

    /// <summary>16-bit little-endian bytes of the clip's first Samples values: truncate(s x 32767), low 16 bits.</summary>
    public static byte[] ToBytes2(AudioClip clip)
    {
        var data = ReadAll(clip);
        var result = new byte[clip.Samples * 2];
        WritePcm16(data.AsSpan(0, clip.Samples), result);
        return result;
    }

    /// <summary>A WAV file image: the 44-byte PCM header, then all values as in ToBytes2.</summary>
    public static byte[] ToWavBytes(AudioClip clip)
    {
        var data = ReadAll(clip);
        int dataBytes = data.Length * 2;
        var result = new byte[44 + dataBytes];
        var header = result.AsSpan();
        "RIFF"u8.CopyTo(header);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[4..], dataBytes + 36);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.Frequency);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.Channels * 2 * clip.Frequency);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        WritePcm16(data, header[44..]);
        return result;
    }

    private static void WritePcm16(ReadOnlySpan<float> values, Span<byte> target)
    {
        for (int i = 0; i < values.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(target[(2 * i)..], unchecked((short)(int)(values[i] * ScaleFactor)));
    }

    private static float[] ReadAll(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return data;
    }
}
