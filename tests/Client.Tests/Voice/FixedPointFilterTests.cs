/*
 * Runs the decoder's synthesis filter and pitch interpolation beside plain versions written with
 * the BasicOp operators, on 200 random rounds for each kind of signal. Taps and Signal build the
 * input from a seeded generator, so a failing round comes back on the next run. The operator
 * versions saturate after every single step, and their order of operations is what defines the
 * right answer; reordering their sums could change it.
 */
using Speaker;
using static Speaker.BasicOp;

namespace Client.Tests.Voice;

/// <summary>
/// The decoder's filters take plain sums where they can rule saturation out; on every input they must give what
/// the filter written operator by operator gives.
/// </summary>
public class FixedPointFilterTests
{
    const int M = 10;
    const int L_SUBFR = 40;

    // Taps and signals from quiet to full scale, where sums leave the 32-bit range part way and come back.
    public static TheoryData<string, int> Cases => new()
    {
        { "quiet", 1 },
        { "speech level", 2 },
        { "full scale", 3 },
        { "full scale, large taps", 4 },
        { "alternating extremes", 5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Synthesis_filter_matches_the_operator_form(string kind, int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            int[] a = Taps(kind, random);
            int[] x = Signal(kind, random, L_SUBFR);
            int[] mem = Signal(kind, random, M);
            int[] expected = OperatorSynthesis(a, x, mem);
            int[] actual = new int[L_SUBFR];
            // Syn_filt writes its last ten outputs back into the memory it is given, so it gets a
            // copy, which is then compared with the tail of the expected output.
            int[] filterMem = (int[])mem.Clone();
            AmrnbDecodeFrame.Syn_filt(a, 0, x, 0, actual, 0, L_SUBFR, filterMem, true);
            Assert.Equal(expected, actual);
            Assert.Equal(expected[(L_SUBFR - M)..], filterMem);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Adaptive_codebook_interpolation_matches_the_operator_form(string kind, int seed)
    {
        // 154 past samples are just enough for the longest lag: at lag 143 and fraction 1, x0 is
        // 10 and the tenth left tap reads index 1.
        const int exc = 154;
        var random = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            int[] buffer = Signal(kind, random, exc + L_SUBFR);
            // The upper bounds are exclusive: lags run from 20 to 143 and fractions from -1 to 1.
            int lag = random.Next(20, 144), frac = random.Next(-1, 2);
            int[] expected = (int[])buffer.Clone();
            OperatorInterpolation(expected, exc, lag, frac);
            AmrnbDecodeFrame.Pred_lt_3or6_40(buffer, exc, lag, frac);
            Assert.Equal(expected, buffer);
        }
    }

    static int[] Taps(string kind, Random random)
    {
        int[] a = new int[M + 1];
        // 4096 stands for 1.0: L_mult makes it x * 8192, the shift by 3 makes it x * 65536, and
        // round returns x. With all other taps at zero the filter would pass its input through.
        a[0] = 4096;
        int limit = kind is "full scale, large taps" or "alternating extremes" ? 32767 : 8000;
        for (int i = 1; i <= M; i++)
            a[i] = kind == "alternating extremes" ? (i % 2 == 0 ? short.MinValue : short.MaxValue) : random.Next(-limit, limit + 1);
        return a;
    }

    static int[] Signal(string kind, Random random, int length) => Enumerable.Range(0, length).Select(i => kind switch
    {
        "quiet" => random.Next(-300, 301),
        "speech level" => random.Next(-8000, 8001),
        "alternating extremes" => i % 2 == 0 ? short.MaxValue : short.MinValue,
        _ => random.Next(short.MinValue, short.MaxValue + 1),
    }).ToArray();

    /// <summary>
    /// The ten memory values sit in front of the output, so y[M + i - j] reaches them for the first
    /// samples and earlier outputs later on.
    /// </summary>
    static int[] OperatorSynthesis(int[] a, int[] x, int[] mem)
    {
        int[] y = new int[M + x.Length];
        mem.CopyTo(y, 0);
        for (int i = 0; i < x.Length; i++)
        {
            int s = L_mult(x[i], a[0]);
            for (int j = 1; j <= M; j++)
                s = L_msu(s, a[j], y[M + i - j]);
            y[M + i] = round(L_shl(s, 3));
        }
        return y[M..];
    }

    static void OperatorInterpolation(int[] buf, int exc, int T0, int frac)
    {
        int x0 = exc - T0;
        // Turns thirds of a sample into sixths with the sign reversed, then keeps the phase in
        // 0..5 by stepping back one sample: fraction 1 becomes -2, then 4 with x0 one lower, while
        // fraction -1 becomes 2.
        frac = shl(negate(frac), 1);
        if (frac < 0)
        {
            frac = add(frac, 6);
            x0--;
        }
        for (int j = 0; j < L_SUBFR; j++)
        {
            int s = 0;
            for (int i = 0, k = 0; i < 10; i++, k += 6)
            {
                s = L_mac(s, buf[x0 + j - i], AmrnbDecodeFrame.inter6[frac + k]);
                s = L_mac(s, buf[x0 + j + 1 + i], AmrnbDecodeFrame.inter6[6 - frac + k]);
            }
            // The result goes into the buffer being read, so j must rise: at lag 20 and fraction
            // 0, sample 10 already uses the new sample 0 through its last right tap.
            buf[exc + j] = round(s);
        }
    }
}
