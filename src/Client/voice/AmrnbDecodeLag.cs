using static Speaker.BasicOp;

namespace Speaker;

/// <summary>Decoding of the pitch lag with 1/3 resolution.</summary>
static class AmrnbDecodeLag
{
    /// <summary>
    /// The lag and fraction of a lag index: absolute in the first subframe (8 bits), relative to the previous
    /// lag with 4 bits in the others.
    /// </summary>
    public static void Dec_lag3(int index, int t0_min, int t0_max, int i_subfr, int T0_prev, out int T0, out int T0_frac)
    {
        if (i_subfr == 0)
        {
            if (index < 197)
            {
                T0 = add(mult(add(index, 2), 10923), 19);
                T0_frac = add(sub(index, add(add(T0, T0), T0)), 58);
            }
            else
            {
                T0 = sub(index, 112);
                T0_frac = 0;
            }
            return;
        }

        int tmp_lag = T0_prev;
        if (sub(tmp_lag, t0_min) > 5)
            tmp_lag = add(t0_min, 5);
        if (sub(t0_max, tmp_lag) > 4)
            tmp_lag = sub(t0_max, 4);

        if (index < 4)
        {
            T0 = add(sub(tmp_lag, 5), index);
            T0_frac = 0;
        }
        else if (index < 12)
        {
            int i = sub(mult(sub(index, 5), 10923), 1);
            T0 = add(i, tmp_lag);
            T0_frac = sub(sub(index, 9), add(add(i, i), i));
        }
        else
        {
            T0 = add(add(sub(index, 12), tmp_lag), 1);
            T0_frac = 0;
        }
    }
}
