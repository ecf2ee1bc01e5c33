using System.Runtime.Intrinsics;

namespace Speaker;

/// <summary>Weighted speech, open-loop pitch over the frame, and the per-subframe target and impulse response.</summary>
static class AmrnbOpenLoop
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;
    const int L_SUBFR = AmrnbConst.L_SUBFR;
    const int L_FRAME = AmrnbConst.L_FRAME;
    const int PIT_MIN = AmrnbConst.PIT_MIN;
    const int PIT_MAX = AmrnbConst.PIT_MAX;
    const float THRESHOLD = 0.85f;

    /// <summary>Filter memory of zeros for the impulse response; the filters only read it.</summary>
    static readonly float[] zero = new float[M];

    /// <summary>
    /// The weighted speech of the two subframes of a half frame (frame_offset 0 or 80) through
    /// A(z/gamma1)/A(z/gamma2), with the unquantised A(z).
    /// </summary>
    public static void pre_big(float[] A_t, int frame_offset, CodAmrState st)
    {
        float[] Ap1 = st.Ap1, Ap2 = st.Ap2;
        int aOffset = frame_offset > 0 ? 2 * MP1 : 0;
        for (int i = 0; i < 2; i++)
        {
            AmrnbSunframe.Weight_Ai(A_t, aOffset, AmrnbConst.gamma1, Ap1);
            AmrnbSunframe.Weight_Ai(A_t, aOffset, AmrnbConst.gamma2, Ap2);
            int wsp = CodAmrState.wspIndex + frame_offset;
            AmrnbSunframe.Residu(Ap1, 0, st.old_speech, CodAmrState.speechIndex + frame_offset, st.old_wsp, wsp);
            AmrnbSunframe.Syn_filt(Ap2, 0, st.old_wsp, wsp, st.old_wsp, wsp, st.mem_w, true);
            aOffset += MP1;
            frame_offset += L_SUBFR;
        }
    }

    /// <summary>The open-loop pitch lag of the frame's weighted speech, favouring short lags.</summary>
    public static int VAD1Pitch_ol(float[] wsp, int signal)
    {
        var corr = new float[PIT_MAX + 1];
        comp_corr(wsp, signal, L_FRAME, PIT_MAX, PIT_MIN, corr);

        int j = PIT_MIN << 2;
        int p_max1 = VAD1Lag_max(corr, wsp, signal, L_FRAME, PIT_MAX, j, out float max1);
        int i = j - 1;
        j = PIT_MIN << 1;
        int p_max2 = VAD1Lag_max(corr, wsp, signal, L_FRAME, i, j, out float max2);
        i = j - 1;
        int p_max3 = VAD1Lag_max(corr, wsp, signal, L_FRAME, i, PIT_MIN, out float max3);

        if (max1 * THRESHOLD < max2)
        {
            max1 = max2;
            p_max1 = p_max2;
        }
        if (max1 * THRESHOLD < max3)
            p_max1 = p_max3;
        return p_max1;
    }

    /// <summary>
    /// corr[lag] = correlation of the frame with itself delayed by lag, for lag_min..lag_max. Lags run side by side
    /// in vector lanes, each lane summing its products in the same order as a single lag would: sixteen at a time
    /// in four independent sums, then four at a time, then one.
    /// </summary>
    static void comp_corr(float[] x, int signal, int L_frame, int lag_max, int lag_min, float[] corr)
    {
        int i = lag_max;
        // Lane k of sum b holds lag i - 4 b - k, whose delayed sample is x[signal - i + 4 b + k + n].
        for (; i - 15 >= lag_min; i -= 16)
        {
            Vector256<double> s0 = default, s1 = default, s2 = default, s3 = default;
            for (int n = 0; n < L_frame; n++)
            {
                var now = Vector256.Create((double)x[signal + n]);
                var near = Vector256.Create<float>(x.AsSpan(signal - i + n, 8));
                var far = Vector256.Create<float>(x.AsSpan(signal - i + 8 + n, 8));
                s0 += Vector256.WidenLower(near) * now;
                s1 += Vector256.WidenUpper(near) * now;
                s2 += Vector256.WidenLower(far) * now;
                s3 += Vector256.WidenUpper(far) * now;
            }
            StoreLags(corr, i, s0);
            StoreLags(corr, i - 4, s1);
            StoreLags(corr, i - 8, s2);
            StoreLags(corr, i - 12, s3);
        }
        for (; i - 3 >= lag_min; i -= 4)
        {
            Vector256<double> sum = default;
            for (int n = 0; n < L_frame; n++)
                sum += Vector256.WidenLower(Vector128.Create<float>(x.AsSpan(signal - i + n, 4)).ToVector256Unsafe())
                       * Vector256.Create((double)x[signal + n]);
            StoreLags(corr, i, sum);
        }
        for (; i >= lag_min; i--)
            corr[i] = (float)AmrnbTool.DotProduct(x, x, L_frame, signal, signal - i);
    }

    /// <summary>corr[lag - k] = lane k.</summary>
    static void StoreLags(float[] corr, int lag, Vector256<double> sums)
    {
        for (int k = 0; k < Vector256<double>.Count; k++)
            corr[lag - k] = (float)sums[k];
    }

    /// <summary>The lag of the largest correlation in lag_min..lag_max (ties to the smaller lag), normalised by energy.</summary>
    static int VAD1Lag_max(float[] corr, float[] x, int signal, int L_frame, int lag_max, int lag_min, out float cor_max)
    {
        float max = float.MinValue;
        int p_max = lag_max;
        for (int i = lag_max; i >= lag_min; i--)
        {
            if (corr[i] >= max)
            {
                max = corr[i];
                p_max = i;
            }
        }
        float t0 = (float)AmrnbTool.DotProduct(x, x, L_frame, signal - p_max, signal - p_max);
        t0 = t0 > 0.0f ? 1.0f / MathF.Sqrt(t0) : 0.0f;
        cor_max = max * t0;
        return p_max;
    }

    /// <summary>
    /// Weighting filters, the impulse response h1 of A(z/gamma1)/(Aq(z) A(z/gamma2)), the LPC residual (into
    /// res2 and the subframe's excitation) and the target xn of the subframe at offset.
    /// </summary>
    public static void subframePreProc(CodAmrState st, float[] A, float[] Aq, float[] xn, float[] res2, int offset, int aIndex, int aqIndex)
    {
        float[] Ap1 = st.Ap1, Ap2 = st.Ap2;
        AmrnbSunframe.Weight_Ai(A, aIndex, AmrnbConst.gamma1, Ap1);
        AmrnbSunframe.Weight_Ai(A, aIndex, AmrnbConst.gamma2, Ap2);

        Array.Copy(Ap1, st.ai_zero, MP1);
        AmrnbSunframe.Syn_filt(Aq, aqIndex, st.ai_zero, 0, st.hvec, CodAmrState.h1Index, zero, false);
        AmrnbSunframe.Syn_filt(Ap2, 0, st.hvec, CodAmrState.h1Index, st.hvec, CodAmrState.h1Index, zero, false);

        AmrnbSunframe.Residu(Aq, aqIndex, st.old_speech, CodAmrState.speechIndex + offset, res2, 0);
        Array.Copy(res2, 0, st.old_exc, CodAmrState.excIndex + offset, L_SUBFR);
        AmrnbSunframe.Syn_filt(Aq, aqIndex, res2, 0, st.mem_err, CodAmrState.errorIndex, st.mem_err, false);
        AmrnbSunframe.Residu(Ap1, 0, st.mem_err, CodAmrState.errorIndex, xn, 0);
        AmrnbSunframe.Syn_filt(Ap2, 0, xn, 0, xn, 0, st.mem_w0, false);
    }
}
