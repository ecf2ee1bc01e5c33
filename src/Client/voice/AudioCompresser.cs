using Engine.Audio;

namespace Speaker;

/// <summary>The recorder's codec facade: float samples to MR515 frames, and frames back to a playable clip.</summary>
public static class AudioCompresser
{
    /// <summary>Resets the encoder for a new recording.</summary>
    public static void Init() => AMRNBEncoder.init();

    /// <summary>Encodes the samples with the encoder state carried over from the previous call: 14 bytes per started block of 160.</summary>
    public static byte[] CompressData(float[] samples, int samplesLength, int channels, float gain) =>
        AMRNBEncoder.encodeData(AudioConverter.ToShorts(samples, samplesLength, channels, gain));

    /// <summary>One-shot encoding of a whole clip from a reset encoder.</summary>
    public static byte[] Compress(AudioClip srcClip, float gain) =>
        AMRNBEncoder.encode(AudioConverter.ToShorts(srcClip, gain));

    /// <summary>One-shot encoding of samples from a reset encoder.</summary>
    public static byte[] Compress(float[] samples, int samplesLength, int channels, float gain) =>
        AMRNBEncoder.encode(AudioConverter.ToShorts(samples, samplesLength, channels, gain));

    /// <summary>Decodes frames from a fresh decoder into a clip named "clip" at the given rate.</summary>
    public static AudioClip Decompress(byte[] data, int frequency, int channels, float gain) =>
        AudioConverter.ToAudioClip(AmrnbDecoder.decode(data), channels, frequency, gain);
}
