namespace Engine.Audio;

/// <summary>A sound held as float samples in -1..1, channels interleaved.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        data = new float[(long)samples * channels <= int.MaxValue
            ? samples * channels
            : throw new ArgumentOutOfRangeException(nameof(samples), $"clip '{name}': {samples} x {channels} samples is too long")];
    }

    public string Name { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public float Length => (float)Samples / Frequency;

    /// <summary>A silent clip; refuses a length, channel count or rate of zero or below.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"clip '{name}': length {lengthSamples} samples, must be above 0");
        if (channels <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels, must be above 0");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': rate {frequency} Hz, must be above 0");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Fills <paramref name="target"/> with interleaved values from sample <paramref name="offsetSamples"/> on,
    /// wrapping to the start at the end of the clip, as a looping recording is read.
    /// </summary>
    public void GetData(Span<float> target, int offsetSamples)
    {
        CheckOffset(offsetSamples);
        int position = offsetSamples * Channels;
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = data[position];
            if (++position == data.Length)
                position = 0;
        }
    }

    /// <summary>Writes interleaved values from sample <paramref name="offsetSamples"/> on, wrapping at the end.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        CheckOffset(offsetSamples);
        int position = offsetSamples * Channels;
        for (int i = 0; i < source.Length; i++)
        {
            data[position] = source[i];
            if (++position == data.Length)
                position = 0;
        }
    }

    private void CheckOffset(int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), $"clip '{Name}': offset {offsetSamples} outside 0..{Samples - 1}");
    }
}
