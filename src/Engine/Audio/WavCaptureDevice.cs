/*
 * Open reads the whole file, mixes and resamples it up front, and gives the result to a Stream
 * that hands out samples by elapsed clock time. The file is first touched in Open, so a missing or
 * damaged one shows there as an InvalidDataException, not when the devices are listed.
 */
namespace Engine.Audio;

/// <summary>
/// A microphone fed from a WAV file, for tests and headless runs: the file's sound (mixed to mono and
/// resampled to the asked rate) arrives as the world's clock runs, then silence.
/// </summary>
internal sealed class WavCaptureDevice(string path) : ICaptureDevice
{
    public string Name { get; } = "WAV file " + Path.GetFileName(path);

    public ICaptureStream Open(int frequency, Clock clock)
    {
        var wav = WavFile.Read(path);
        return new Stream(Resample(MixToMono(wav), wav.Frequency, frequency), frequency, clock);
    }

    private static float[] MixToMono(WavFile wav)
    {
        if (wav.Channels == 1)
            return wav.Samples;
        var mono = new float[wav.SamplesPerChannel];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < wav.Channels; c++)
                sum += wav.Samples[i * wav.Channels + c];
            mono[i] = sum / wav.Channels;
        }
        return mono;
    }

    /// <summary>Linear interpolation to the target rate.</summary>
    internal static float[] Resample(float[] source, int from, int to)
    {
        if (from == to || source.Length == 0)
            return source;
        // The long product keeps the length from overflowing int. Three samples taken from 8000 to
        // 16000 Hz give 6 with a step of 0.5; the last falls at 2.5, where no next sample exists,
        // so the final one is repeated.
        var result = new float[(int)((long)source.Length * to / from)];
        double step = (double)from / to;
        for (int i = 0; i < result.Length; i++)
        {
            double at = i * step;
            int k = (int)at;
            double t = at - k;
            float a = source[k];
            float b = k + 1 < source.Length ? source[k + 1] : a;
            result[i] = (float)(a + (b - a) * t);
        }
        return result;
    }

    private sealed class Stream(float[] samples, int frequency, Clock clock) : ICaptureStream
    {
        private readonly double start = clock.UnscaledTime;
        private long delivered;

        public int Read(Span<float> buffer)
        {
            // The total is counted from the start, not from the last read, so fractions of a
            // sample cut off by the cast are made up later. After 0.5 s at 16000 Hz, 8000 are due:
            // reads into a 4096 buffer give 4096, 3904, then 0.
            long due = (long)((clock.UnscaledTime - start) * frequency) - delivered;
            int count = (int)Math.Clamp(due, 0, buffer.Length);
            for (int i = 0; i < count; i++)
            {
                long at = delivered + i;
                buffer[i] = at < samples.Length ? samples[at] : 0f;
            }
            delivered += count;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
