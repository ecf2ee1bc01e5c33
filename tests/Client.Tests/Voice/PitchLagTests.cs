/*
 * Checks that pitch lags, given as whole samples plus thirds, survive the trip between the
 * encoder's Enc_lag3 and the decoder's Dec_lag3. The first subframe uses an absolute index; later
 * ones use 16 values relative to the previous lag.
 */
using Speaker;

namespace Client.Tests.Voice;

public class PitchLagTests
{
    /// <summary>
    /// Up to lag 85 the index is 3 * lag + fraction - 58, so (84, 1) gives 195. Above that only
    /// whole lags exist and it is lag + 112: 86 gives 198.
    /// </summary>
    [Theory]
    [InlineData(85, 0, 197)]
    [InlineData(86, 0, 198)]
    [InlineData(143, 0, 255)]
    [InlineData(19, 1, 0)]
    [InlineData(20, -1, 1)]
    [InlineData(84, 1, 195)]
    public void First_subframe_lags_have_absolute_indexes(int lag, int fraction, int index)
    {
        Assert.Equal(index, AmrnbSunframe.Enc_lag3(lag, fraction, 0, 0, 0, false));
        AmrnbDecodeLag.Dec_lag3(index, 0, 0, 0, 0, out int T0, out int frac);
        Assert.Equal((lag, fraction), (T0, frac));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(23)]
    [InlineData(40)]
    [InlineData(85)]
    [InlineData(139)]
    [InlineData(143)]
    public void Every_relative_index_decodes_to_a_lag_that_encodes_back_to_it(int previousLag)
    {
        // The window is ten lags wide and is pushed back inside 20..143: a previous lag of 143
        // would give 138..147 and becomes 134..143.
        int t0_min = Math.Max(previousLag - 5, 20), t0_max = t0_min + 9;
        if (t0_max > 143)
            (t0_min, t0_max) = (134, 143);
        for (int index = 0; index < 16; index++)
        {
            AmrnbDecodeLag.Dec_lag3(index, t0_min, t0_max, 40, previousLag, out int T0, out int frac);
            Assert.InRange(frac, -1, 1);
            Assert.Equal(index, AmrnbSunframe.Enc_lag3(T0, frac, previousLag, t0_min, t0_max, true));
        }
    }

    [Fact]
    public void A_best_fraction_of_minus_two_thirds_at_the_lowest_lag_moves_to_the_lag_below()
    {
        // Correlations peaking between lags 19 and 20, closest to 19 + 1/3.
        var corr = new float[40];
        for (int lag = 0; lag < corr.Length; lag++)
            corr[lag] = -MathF.Abs(lag - 19.4f);
        int best = 20, frac = -2;
        AmrnbSunframe.searchFrac(ref best, ref frac, 2, corr);
        // 20 - 2/3 is the same lag as 19 + 1/3, the only form that has an index.
        Assert.Equal((19, 1), (best, frac));
        Assert.Equal(0, AmrnbSunframe.Enc_lag3(best, frac, 0, 0, 0, false));
    }
}
