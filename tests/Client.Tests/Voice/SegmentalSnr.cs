namespace Client.Tests.Voice;

/// <summary>Segmental SNR of decoded speech against its input, over 160-sample segments that carry speech.</summary>
static class SegmentalSnr
{
    const int Segment = 160;
    const int MaxDelay = 80;

    /// <summary>The mean segment SNR in dB (each clamped to -10..35) at the delay that fits best.</summary>
    public static double Measure(short[] input, short[] output)
    {
        double best = double.NegativeInfinity;
        for (int delay = 0; delay <= MaxDelay; delay++)
            best = Math.Max(best, AtDelay(input, output, delay));
        return best;
    }

    static double AtDelay(short[] input, short[] output, int delay)
    {
        double total = 0;
        int segments = 0;
        int n = Math.Min(input.Length, output.Length - delay);
        for (int start = 0; start + Segment <= n; start += Segment)
        {
            double signal = 0, noise = 0;
            for (int i = start; i < start + Segment; i++)
            {
                double x = input[i];
                double e = x - output[i + delay];
                signal += x * x;
                noise += e * e;
            }
            if (signal < Segment * 100.0 * 100.0)
                continue;
            double snr = 10 * Math.Log10(signal / Math.Max(noise, 1e-9));
            total += Math.Clamp(snr, -10, 35);
            segments++;
        }
        return segments == 0 ? double.NegativeInfinity : total / segments;
    }
}
