using System.Runtime.Intrinsics;

namespace Speaker;

/// <summary>
/// The encoder's subframe coding: subframe filters, closed-loop pitch with the integer adaptive vector, the
/// two-pulse algebraic codebook, and the excitation and memory update.
/// </summary>
static class AmrnbSunframe
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;
    const int L_SUBFR = AmrnbConst.L_SUBFR;
    const int L_CODE = AmrnbConst.L_CODE;
    const int PIT_MIN = AmrnbConst.PIT_MIN;
    const int PIT_MAX = AmrnbConst.PIT_MAX;
    const int L_INTER_SRCH = AmrnbConst.L_INTER_SRCH;
    const int UP_SAMP = 3;
    const int STEP = 5;
    const int MAX_FRAC_LAG = 84;

    /// <summary>a_exp[i] = a[aOff + i] fac^i.</summary>
    public static void Weight_Ai(float[] a, int aOff, float[] fac, float[] a_exp)
    {
        a_exp[0] = a[aOff];
        for (int i = 1; i <= M; i++)
            a_exp[i] = a[aOff + i] * fac[i - 1];
    }

    /// <summary>Residual of 40 samples through A(z), summed in single precision; x needs 10 samples of history.</summary>
    public static void Residu(float[] a, int aOff, float[] x, int xOff, float[] y, int yOff)
    {
        // Four outputs side by side in vector lanes, each summed in the order of the single-sample form.
        for (int i = 0; i < L_SUBFR; i += Vector128<float>.Count)
        {
            var s = Vector128.Create<float>(x.AsSpan(xOff + i, 4)) * Vector128.Create(a[aOff]);
            for (int j = 1; j <= M; j++)
                s += Vector128.Create<float>(x.AsSpan(xOff + i - j, 4)) * Vector128.Create(a[aOff + j]);
            s.CopyTo(y.AsSpan(yOff + i, 4));
        }
    }

    /// <summary>
    /// Synthesis of 40 samples through 1/A(z), run in double precision and stored as floats; the memory takes
    /// the last 10 outputs when update is set. x and y may be the same array.
    /// </summary>
    public static void Syn_filt(float[] a, int aOff, float[] x, int xOff, float[] y, int yOff, float[] mem, bool update)
    {
        Span<double> tmp = stackalloc double[M + L_SUBFR];
        for (int i = 0; i < M; i++)
            tmp[i] = mem[i];
        ReadOnlySpan<float> c = a.AsSpan(aOff, MP1);
        float a0 = c[0];
        double a1 = c[1], a2 = c[2], a3 = c[3], a4 = c[4], a5 = c[5], a6 = c[6], a7 = c[7], a8 = c[8], a9 = c[9], a10 = c[10];
        for (int i = 0; i < L_SUBFR; i++)
        {
            Span<double> t = tmp.Slice(i, M);
            double sum = x[xOff + i] * a0;
            sum -= a1 * t[9];
            sum -= a2 * t[8];
            sum -= a3 * t[7];
            sum -= a4 * t[6];
            sum -= a5 * t[5];
            sum -= a6 * t[4];
            sum -= a7 * t[3];
            sum -= a8 * t[2];
            sum -= a9 * t[1];
            sum -= a10 * t[0];
            tmp[M + i] = sum;
            y[yOff + i] = (float)sum;
        }
        if (update)
            for (int i = 0; i < M; i++)
                mem[i] = y[yOff + L_SUBFR - M + i];
    }

    /// <summary>y[n] = sum of x[i] h[n - i], i = 0..n.</summary>
    static void Convolve(float[] x, int xOff, float[] h, int hOff, float[] y)
    {
        // Outputs n .. n + 3 side by side in vector lanes, each summed in the order of the single-sample form: the
        // terms all four share, then the one to three terms only the later lanes have.
        Span<float> lanes = stackalloc float[Vector128<float>.Count];
        for (int n = 0; n < L_SUBFR; n += lanes.Length)
        {
            var s = Vector128<float>.Zero;
            for (int i = 0; i <= n; i++)
                s += Vector128.Create(x[xOff + i]) * Vector128.Create<float>(h.AsSpan(hOff + n - i, 4));
            s.CopyTo(lanes);
            for (int k = 1; k < lanes.Length; k++)
                for (int i = n + 1; i <= n + k; i++)
                    lanes[k] += x[xOff + i] * h[hOff + n + k - i];
            lanes.CopyTo(y.AsSpan(n, lanes.Length));
        }
    }

    /// <summary>
    /// Closed-loop pitch of subframe subNr: lag and fraction (one parameter), the adaptive vector in the
    /// subframe's excitation, its filtered form y1, the pitch gain (limited to 0.85), xn2 and the LTP residual.
    /// Returns T0; gCoeff takes &lt;y1,y1&gt; + 0.01 and &lt;xn,y1&gt;.
    /// </summary>
    public static int cl_ltp(CodAmrState st, int subNr, int T_op, float[] res2, float[] xn, bool lsp_flag, float[] xn2,
        float[] y1, out int T0_frac, out float gain_pit, float[] gCoeff, out float gp_limit, short[] prm, ref int anaIndex)
    {
        int exc = CodAmrState.excIndex + subNr * L_SUBFR;
        int T0 = Pitch_fr(st, subNr, T_op, exc, xn, out T0_frac, out int index);
        prm[anaIndex++] = (short)index;

        Convolve(st.old_exc, exc, st.hvec, CodAmrState.h1Index, y1);
        gain_pit = G_pitch(xn, y1, gCoeff);

        gp_limit = 2.0f;
        bool gpc_flag = lsp_flag && gain_pit > 0.95f && check_gp_clipping(st.gp, gain_pit);
        if (gain_pit > 0.85f)
            gain_pit = 0.85f;
        if (gpc_flag)
            gp_limit = AmrnbConst.GP_CLIP;

        for (int i = 0; i < L_SUBFR; i++)
        {
            xn2[i] = xn[i] - y1[i] * gain_pit;
            res2[i] -= st.old_exc[exc + i] * gain_pit;
        }
        return T0;
    }

    static int Pitch_fr(CodAmrState st, int subNr, int T_op, int exc, float[] xn, out int pit_frac, out int ana_index)
    {
        bool delta_search = subNr != 0;
        int t0_min, t0_max;
        if (delta_search)
            getRange(st.T0_prev_subframe, 5, 9, out t0_min, out t0_max);
        else
            getRange(T_op, 5, 10, out t0_min, out t0_max);

        int t_min = t0_min - L_INTER_SRCH;
        int t_max = t0_max + L_INTER_SRCH;
        var corr = st.pitchCorr;
        Norm_Corr(st, exc, xn, t_min, t_max, corr);

        float max = corr[t0_min];
        int lag = t0_min;
        for (int i = t0_min + 1; i <= t0_max; i++)
        {
            if (corr[i] >= max)
            {
                max = corr[i];
                lag = i;
            }
        }

        int frac = -2, last_frac = 2;
        if (!delta_search && lag > MAX_FRAC_LAG)
        {
            frac = 0;
        }
        else if (delta_search)
        {
            int tmp_lag = LimitedPreviousLag(st.T0_prev_subframe, t0_min, t0_max);
            if (lag == tmp_lag || lag == tmp_lag - 1)
            {
                searchFrac(ref lag, ref frac, last_frac, corr);
            }
            else if (lag == tmp_lag - 2)
            {
                frac = 0;
                searchFrac(ref lag, ref frac, last_frac, corr);
            }
            else if (lag == tmp_lag + 1)
            {
                last_frac = 0;
                searchFrac(ref lag, ref frac, last_frac, corr);
            }
            else
            {
                frac = 0;
            }
        }
        else
        {
            searchFrac(ref lag, ref frac, last_frac, corr);
        }

        ana_index = Enc_lag3(lag, frac, st.T0_prev_subframe, t0_min, t0_max, delta_search);
        st.T0_prev_subframe = lag;
        pit_frac = frac;

        Pred_lt_3or6_fixed(st.old_exc, st.excInts, exc, lag, frac);
        return lag;
    }

    /// <summary>The search window: T0 - delta_low, at least 20, delta_range wide, ending at 143 at most.</summary>
    static void getRange(int T0, int delta_low, int delta_range, out int T0_min, out int T0_max)
    {
        T0_min = Math.Max(T0 - delta_low, PIT_MIN);
        T0_max = T0_min + delta_range;
        if (T0_max > PIT_MAX)
        {
            T0_max = PIT_MAX;
            T0_min = T0_max - delta_range;
        }
    }

    /// <summary>The previous lag brought into the window so that a 4-bit relative lag can reach it.</summary>
    static int LimitedPreviousLag(int T0_prev, int T0_min, int T0_max)
    {
        int tmp_lag = T0_prev;
        if (tmp_lag - T0_min > 5)
            tmp_lag = T0_min + 5;
        if (T0_max - tmp_lag > 4)
            tmp_lag = T0_max - 4;
        return tmp_lag;
    }

    /// <summary>Normalised correlation of the target with the filtered past excitation for lags t_min..t_max.</summary>
    static void Norm_Corr(CodAmrState st, int exc, float[] xn, int t_min, int t_max, float[] corr_norm)
    {
        float[] e = st.old_exc;
        float[] h = st.hvec;
        const int h1 = CodAmrState.h1Index;
        var exc_temp = st.excFiltered;
        int k = exc - t_min;
        Convolve(e, k, h, h1, exc_temp);
        for (int i = t_min; i <= t_max; i++)
        {
            float norm = (float)AmrnbTool.Dotproduct40(exc_temp, exc_temp);
            norm = norm == 0 ? 1.0f : (float)(1.0 / Math.Sqrt(norm));
            float corr = (float)AmrnbTool.Dotproduct40(xn, exc_temp);
            corr_norm[i] = corr * norm;
            if (i != t_max)
            {
                k--;
                for (int j = L_SUBFR - 1; j > 0; j--)
                    exc_temp[j] = exc_temp[j - 1] + e[k] * h[h1 + j];
                exc_temp[0] = e[k] * h[h1];
            }
        }
    }

    /// <summary>The best fraction frac..last_frac around lag (first best wins), folded into -1..1.</summary>
    internal static void searchFrac(ref int lag, ref int frac, int last_frac, float[] corr)
    {
        float max = Interpol_3or6(corr, lag, frac);
        for (int i = frac + 1; i <= last_frac; i++)
        {
            float corr_int = Interpol_3or6(corr, lag, i);
            if (corr_int > max)
            {
                max = corr_int;
                frac = i;
            }
        }
        if (frac == -2)
        {
            frac = 1;
            lag -= 1;
        }
        if (frac == 2)
        {
            frac = -1;
            lag += 1;
        }
    }

    /// <summary>The correlation interpolated at x[pos] + frac/3 with the 1/3-resolution filter, 4 taps each side.</summary>
    static float Interpol_3or6(float[] x, int pos, int frac)
    {
        if (frac < 0)
        {
            frac += UP_SAMP;
            pos--;
        }
        var b24 = AmrnbConst.b24;
        float s = 0;
        for (int i = 0, k = 0; i < L_INTER_SRCH; i++, k += UP_SAMP)
            s += x[pos - i] * b24[frac + k] + x[pos + 1 + i] * b24[UP_SAMP - frac + k];
        return s;
    }

    /// <summary>The lag index: 8 bits absolute in the first subframe, 4 bits relative in the others.</summary>
    public static int Enc_lag3(int T0, int T0_frac, int T0_prev, int T0_min, int T0_max, bool delta_flag)
    {
        if (!delta_flag)
            return T0 <= 85 ? 3 * T0 - 58 + T0_frac : T0 + 112;
        int tmp_lag = LimitedPreviousLag(T0_prev, T0_min, T0_max);
        int uptemp = 3 * T0 + T0_frac;
        int tmp_ind = 3 * (tmp_lag - 2);
        if (uptemp <= tmp_ind)
            return T0 - tmp_lag + 5;
        if (uptemp < 3 * (tmp_lag + 1))
            return uptemp - tmp_ind + 3;
        return T0 - tmp_lag + 11;
    }

    /// <summary>
    /// The adaptive vector computed as the decoder computes it: the excitation taken as 16-bit integers and
    /// interpolated at the lag and fraction in the decoder's arithmetic, then stored back as floats.
    /// </summary>
    static void Pred_lt_3or6_fixed(float[] old_exc, int[] ints, int exc, int T0, int frac)
    {
        int start = exc - CodAmrState.excIndex;
        for (int i = 0; i < ints.Length; i++)
            ints[i] = (int)Math.Clamp(MathF.Truncate(old_exc[start + i]), short.MinValue, short.MaxValue);
        AmrnbDecodeFrame.Pred_lt_3or6_40(ints, CodAmrState.excIndex, T0, frac);
        for (int i = 0; i < L_SUBFR; i++)
            old_exc[exc + i] = ints[CodAmrState.excIndex + i];
    }

    /// <summary>Pitch gain &lt;xn,y1&gt; / (&lt;y1,y1&gt; + 0.01) limited to 0..1.2.</summary>
    static float G_pitch(float[] xn, float[] y1, float[] gCoeff)
    {
        gCoeff[0] = (float)AmrnbTool.Dotproduct40(y1, y1) + 0.01f;
        gCoeff[1] = (float)AmrnbTool.Dotproduct40(xn, y1);
        float gain = gCoeff[1] / gCoeff[0];
        return Math.Clamp(gain, 0.0f, 1.2f);
    }

    /// <summary>Whether the pitch gains of the last seven subframes and this one sum above 8 x 0.95.</summary>
    static bool check_gp_clipping(float[] gp, float g_pitch)
    {
        float gp_sum = g_pitch;
        for (int i = 0; i < AmrnbConst.N_FRAME; i++)
            gp_sum += gp[i];
        return gp_sum > AmrnbConst.GP_CLIP * (AmrnbConst.N_FRAME + 1);
    }

    /// <summary>
    /// The two-pulse code of subframe subNr for target x (two parameters: positions and signs), with its
    /// filtered vector y; the code and h1 are sharpened by the pitch when T0 &lt; 40.
    /// </summary>
    public static void code_2i40_9bits(int subNr, float[] x, CodAmrState st, int T0, float[] code, float[] y, short[] prm, ref int anaIndex)
    {
        float[] h = st.hvec;
        const int h1 = CodAmrState.h1Index;
        float sharp = st.sharp;
        if (T0 < L_CODE && sharp != 0.0f)
            for (int i = T0; i < L_CODE; i++)
                h[h1 + i] += h[h1 + i - T0] * sharp;

        float[] dn = st.dn, dn_sign = st.dn_sign, rr = st.rr;
        cor_h_x(h, x, dn);
        for (int i = 0; i < L_CODE; i++)
        {
            dn_sign[i] = dn[i] >= 0 ? 1.0f : -1.0f;
            dn[i] = Math.Abs(dn[i]);
        }
        cor_h(h, dn_sign, rr);
        search_2i40_9bits(subNr, dn, rr, out int i0, out int i1);
        build_code_2i40_9bits(subNr, i0, i1, dn_sign, code, h, y, out int index, out int sign);
        prm[anaIndex++] = (short)index;
        prm[anaIndex++] = (short)sign;

        if (T0 < L_CODE && sharp != 0.0f)
            for (int i = T0; i < L_CODE; i++)
                code[i] += code[i - T0] * sharp;
    }

    static void cor_h_x(float[] h, float[] x, float[] dn)
    {
        for (int i = 0; i < L_CODE; i++)
        {
            float sum = 0.0f;
            for (int j = i; j < L_CODE; j++)
                sum += x[j] * h[CodAmrState.h1Index + j - i];
            dn[i] = sum;
        }
    }

    /// <summary>rr[i, j] = sign[i] sign[j] sum of h[n - i] h[n - j].</summary>
    static void cor_h(float[] h, float[] sign, float[] rr)
    {
        const int h1 = CodAmrState.h1Index;
        float sum = 0.0f;
        for (int k = 0; k < L_CODE; k++)
        {
            sum += h[h1 + k] * h[h1 + k];
            rr[(L_CODE - 1 - k) * (L_CODE + 1)] = sum;
        }
        for (int dec = 1; dec < L_CODE; dec++)
        {
            sum = 0.0f;
            for (int k = 0; k < L_CODE - dec; k++)
            {
                sum += h[h1 + k] * h[h1 + k + dec];
                int i = L_CODE - 1 - k, j = L_CODE - 1 - k - dec;
                float r = sum * sign[i] * sign[j];
                rr[i * L_CODE + j] = r;
                rr[j * L_CODE + i] = r;
            }
        }
    }

    /// <summary>The pulse pair maximising (d[i0] + d[i1])^2 / energy over both track pairs of the subframe.</summary>
    static void search_2i40_9bits(int subNr, float[] dn, float[] rr, out int codvec0, out int codvec1)
    {
        float psk = -1, alpk = 1;
        codvec0 = 0;
        codvec1 = 1;
        for (int track = 0; track < 2; track++)
        {
            int start0 = AmrnbConst.startPos[2 * subNr + 8 * track];
            int start1 = AmrnbConst.startPos[2 * subNr + 1 + 8 * track];
            for (int i0 = start0; i0 < L_CODE; i0 += STEP)
            {
                float ps0 = dn[i0];
                float alp0 = rr[i0 * (L_CODE + 1)];
                float sq = -1, alp = 1;
                int ix = start1;
                for (int i1 = start1; i1 < L_CODE; i1 += STEP)
                {
                    float ps1 = ps0 + dn[i1];
                    float alp1 = alp0 + rr[i1 * (L_CODE + 1)] + 2.0f * rr[i0 * L_CODE + i1];
                    float sq1 = ps1 * ps1;
                    if (alp * sq1 > sq * alp1)
                    {
                        sq = sq1;
                        alp = alp1;
                        ix = i1;
                    }
                }
                if (alpk * sq > psk * alp)
                {
                    psk = sq;
                    alpk = alp;
                    codvec0 = i0;
                    codvec1 = ix;
                }
            }
        }
    }

    static void build_code_2i40_9bits(int subNr, int i0, int i1, float[] dn_sign, float[] cod, float[] h, float[] y, out int index, out int sign)
    {
        Array.Clear(cod);
        index = i0 / 5 + (AmrnbConst.trackTable[5 * subNr + i0 % 5] == 1 ? 64 : 0) + (i1 / 5) * 8;
        sign = 0;
        float s0 = dn_sign[i0] > 0 ? 1.0f : -1.0f;
        float s1 = dn_sign[i1] > 0 ? 1.0f : -1.0f;
        cod[i0] = s0 > 0 ? 0.9998779f : -1.0f;
        cod[i1] = s1 > 0 ? 0.9998779f : -1.0f;
        if (s0 > 0)
            sign += 1;
        if (s1 > 0)
            sign += 2;
        const int h1 = CodAmrState.h1Index;
        for (int i = 0; i < L_SUBFR; i++)
            y[i] = s0 * h[h1 + i - i0] + s1 * h[h1 + i - i1];
    }

    /// <summary>
    /// The excitation of the subframe (whole numbers), its synthesis, and the error and weighted-error
    /// memories for the next subframe.
    /// </summary>
    public static void subframePostProc(CodAmrState st, int offset, float gain_pit, float gain_code, float[] Aq, int aqIndex,
        float[] xn, float[] code, float[] y1, float[] y2)
    {
        st.sharp = Math.Min(gain_pit, 0.794556f);
        int exc = CodAmrState.excIndex + offset;
        for (int i = 0; i < L_SUBFR; i++)
            st.old_exc[exc + i] = MathF.Floor(gain_pit * st.old_exc[exc + i] + gain_code * code[i] + 0.5f);
        var synth = st.synth;
        Syn_filt(Aq, aqIndex, st.old_exc, exc, synth, 0, st.mem_syn, true);
        for (int i = L_SUBFR - M, j = 0; i < L_SUBFR; i++, j++)
        {
            st.mem_err[j] = st.old_speech[CodAmrState.speechIndex + offset + i] - synth[i];
            st.mem_w0[j] = xn[i] - y1[i] * gain_pit - y2[i] * gain_code;
        }
    }
}
