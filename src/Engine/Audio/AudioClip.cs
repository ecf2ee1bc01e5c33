namespace Engine.Audio;

/// <summary>Where a clip's samples are: not read yet, being read, ready, or unreadable.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// A sound held as float samples in -1..1, channels interleaved. A clip made from samples is loaded at once; a
/// clip read from a package or bundle keeps its encoded file until <see cref="LoadAudioData"/> decodes it in the
/// background. The device copy the audio backend makes for playing is freed on the main thread once the clip has
/// been collected.
/// </summary>
public sealed class AudioClip : Assets.Asset
{
    private float[] data;
    private byte[]? encoded;
    private (IAudioBackend Backend, IDisposable Sound)? deviceCopy;

    private AudioClip(string name, int samples, int channels, int frequency) : base(name)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        data = new float[(long)samples * channels <= int.MaxValue
            ? samples * channels
            : throw new ArgumentOutOfRangeException(nameof(samples), $"clip '{name}': {samples} x {channels} samples is too long")];
        LoadState = AudioDataLoadState.Loaded;
        GC.SuppressFinalize(this);
    }

    private AudioClip(string name, byte[] encodedFile) : base(name)
    {
        data = [];
        encoded = encodedFile;
        LoadState = AudioDataLoadState.Unloaded;
        GC.SuppressFinalize(this);
    }

    // Only clips with a device copy are finalised.
    ~AudioClip()
    {
        if (deviceCopy is { } copy) AudioDevice.ReleaseLater(copy.Sound);
    }

    /// <summary>Samples per channel (0 until the data is loaded).</summary>
    public int Samples { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>What an audio backend made of this clip for playing, with that backend, or none.</summary>
    internal (IAudioBackend Backend, IDisposable Sound)? DeviceCopy
    {
        get => deviceCopy;
        set
        {
            var first = deviceCopy is null;
            deviceCopy = value;
            if (first && value is not null) GC.ReRegisterForFinalize(this);
        }
    }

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

    /// <summary>A clip over an encoded sound file (WAV or Ogg Vorbis), decoded when its data is loaded.</summary>
    public static AudioClip FromEncoded(string name, byte[] file) => new(name, file);

    /// <summary>Starts decoding the file in the background; true when the data is loaded or being loaded.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Unloaded)
        {
            LoadState = AudioDataLoadState.Loading;
            _ = new DataLoad(this);
        }
        return LoadState is AudioDataLoadState.Loading or AudioDataLoadState.Loaded;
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
        if (LoadState != AudioDataLoadState.Loaded)
            throw new InvalidOperationException($"clip '{Name}': its data is {LoadState}");
        if (offsetSamples < 0 || offsetSamples >= Samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), $"clip '{Name}': offset {offsetSamples} outside 0..{Samples - 1}");
    }

    private static (float[] Samples, int Channels, int Frequency) WavSamples(ReadOnlySpan<byte> file, string name)
    {
        var wav = WavFile.Parse(file, name);
        return (wav.Samples, wav.Channels, wav.Frequency);
    }

    private void Decode()
    {
        try
        {
            var (samples, channels, frequency) = OggFile.IsOgg(encoded) ? OggFile.Decode(encoded!, Name) : WavSamples(encoded, Name);
            if (samples.Length < channels) throw new InvalidDataException($"sound file '{Name}' holds no samples");
            (data, Samples, Channels, Frequency) = (samples, samples.Length / channels, channels, frequency);
            LoadState = AudioDataLoadState.Loaded;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"audio clip '{Name}': {e.Message}");
            LoadState = AudioDataLoadState.Failed;
        }
        encoded = null;
    }

    private sealed class DataLoad : Assets.AsyncOperation
    {
        private readonly AudioClip clip;

        public DataLoad(AudioClip clip)
        {
            this.clip = clip;
            Begin();
        }

        protected override void Finish() => clip.Decode();
    }
}
