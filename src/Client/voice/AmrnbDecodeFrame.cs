using System.Runtime.Intrinsics;
using static Speaker.BasicOp;

namespace Speaker;

/// <summary>
/// Frame decoding of good MR515 speech frames in the bit-exact arithmetic of TS 26.073: synthesis, formant
/// post-filter and output high-pass filter, with the filters and the phase dispersion they use.
/// </summary>
static partial class AmrnbDecodeFrame
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;
    const int L_SUBFR = AmrnbConst.L_SUBFR;
    const int L_FRAME = AmrnbConst.L_FRAME;
    const int L_H = PostFilterState.L_H;
    const int MU = 26214;
    const int AGC_FAC = 29491;

    static readonly int[] lsp_init = [30000, 26000, 21000, 15000, 8000, 0, -8000, -15000, -21000, -26000];
    static readonly int[] mean_lsf_MR122 = [1384, 2077, 3420, 5108, 6742, 8122, 9863, 11092, 12714, 13701];

    /// <summary>Decodes one frame of 19 parameters into 160 samples with their three lowest bits cleared.</summary>
    public static void Speech_Decode_Frame(DecodeFrameState st, int[] parm, int[] synth)
    {
        var Az_dec = st.Az_dec;
        Decoder_amr(st.mDecoderAmrState, parm, synth, Az_dec);
        Post_Filter(st.mPostState, synth, Az_dec);
        Post_Process(st.mPostHPState, synth, L_FRAME);
        for (int i = 0; i < L_FRAME; i++)
            synth[i] &= ~7;
    }

    /// <summary>Returns the frame decoder to the standard's initial state.</summary>
    public static int Speech_Decode_Frame_reset(DecodeFrameState? st)
    {
        if (st == null)
            return -1;
        Decoder_amr_reset(st.mDecoderAmrState);
        Post_Filter_reset(st.mPostState);
        Post_Process_reset(st.mPostHPState);
        return 0;
    }

    static void Decoder_amr_reset(DecoderAmrState st)
    {
        Array.Clear(st.old_exc);
        Array.Clear(st.mem_syn);
        Array.Clear(st.past_r_q);
        Array.Copy(lsp_init, st.lsp_old, M);
        Array.Copy(mean_lsf_MR122, st.past_lsf_q, M);
        Array.Copy(mean_lsf_MR122, st.lsp_meanSave, M);
        Array.Fill(st.past_qua_en, AmrnbConst.MIN_ENERGY);
        st.sharp = AmrnbConst.SHARPMIN;
        st.old_T0 = 40;
        Array.Clear(st.Cb_gain_averState.cbGainHistory);
        st.Cb_gain_averState.hangVar = 0;
        st.Cb_gain_averState.hangCount = 0;
        var ph = st.ph_disp_st;
        Array.Clear(ph.gainMem);
        ph.prevState = ph.prevCbGain = ph.lockFull = ph.onset = 0;
    }

    static void Post_Filter_reset(PostFilterState st)
    {
        Array.Clear(st.res2);
        Array.Clear(st.mem_syn_pst);
        Array.Clear(st.synth_buf);
        st.preemph_state_mem_pre = 0;
        st.past_gain = 4096;
    }

    static void Post_Process_reset(PostProcessState st)
    {
        st.y2_hi = st.y2_lo = st.y1_hi = st.y1_lo = st.x0 = st.x1 = 0;
    }

    /// <summary>Synthesis of one good MR515 frame: 160 samples and the four subframes' A(z).</summary>
    static void Decoder_amr(DecoderAmrState st, int[] parm, int[] synth, int[] A_t)
    {
        const int exc = DecoderAmrState.excIndex;
        int[] lsp_new = st.lsp_new, prev_lsf = st.prev_lsf, lsf_i = st.lsf_i, code = st.code, excp = st.excp, exc_enhanced = st.exc_enhanced;
        int[] old_exc = st.old_exc;

        Array.Copy(st.past_lsf_q, prev_lsf, M);
        AmrnbDecodeLsf.D_plsf_3(st, parm, 0, lsp_new);
        AmrnbDecodeLsp.Int_lpc_1to3(st.lsp_old, lsp_new, A_t);
        Array.Copy(lsp_new, st.lsp_old, M);

        int p = 3;
        for (int i_subfr = 0, subfrNr = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR, subfrNr++)
        {
            int az = subfrNr * MP1;

            int t0_min = sub(st.old_T0, 5);
            if (t0_min < AmrnbConst.PIT_MIN)
                t0_min = AmrnbConst.PIT_MIN;
            int t0_max = add(t0_min, 9);
            if (t0_max > AmrnbConst.PIT_MAX)
            {
                t0_max = AmrnbConst.PIT_MAX;
                t0_min = sub(t0_max, 9);
            }
            AmrnbDecodeLag.Dec_lag3(parm[p++], t0_min, t0_max, i_subfr, st.old_T0, out int T0, out int T0_frac);
            Pred_lt_3or6_40(old_exc, exc, T0, T0_frac);

            int index = parm[p++];
            int sign = parm[p++];
            decode_2i40_9bits(subfrNr, sign, index, code);
            int pit_sharp = shl(st.sharp, 1);
            for (int i = T0; i < L_SUBFR; i++)
                code[i] = add(code[i], mult(code[i - T0], pit_sharp));

            AmrnbDecodeGain.Dec_gain(st.past_qua_en, parm[p++], code, out int gain_pit, out int gain_code);
            pit_sharp = Math.Min(gain_pit, AmrnbConst.SHARPMAX);
            st.sharp = pit_sharp;
            pit_sharp = shl(pit_sharp, 1);
            if (pit_sharp > 16384)
            {
                for (int i = 0; i < L_SUBFR; i++)
                    excp[i] = round(L_mult(mult(old_exc[exc + i], pit_sharp), gain_pit));
            }

            AmrnbDecodeLsf.Int_lsf(prev_lsf, st.past_lsf_q, i_subfr, lsf_i);
            int gain_code_mix = AmrnbDecodeGain.Cb_gain_average(st.Cb_gain_averState, gain_code, lsf_i, st.lsp_meanSave);

            int pitch_fac = gain_pit;
            const int tmp_shift = 1;
            for (int i = 0; i < L_SUBFR; i++)
            {
                exc_enhanced[i] = old_exc[exc + i];
                int L_temp = L_mult(old_exc[exc + i], pitch_fac);
                L_temp = L_mac(L_temp, code[i], gain_code);
                old_exc[exc + i] = round(L_shl(L_temp, tmp_shift));
            }

            st.ph_disp_st.lockFull = 0;
            ph_disp(st.ph_disp_st, exc_enhanced, gain_code_mix, gain_pit, code, pitch_fac, tmp_shift);

            bool overflow;
            if (pit_sharp > 16384)
            {
                for (int i = 0; i < L_SUBFR; i++)
                    excp[i] = add(excp[i], exc_enhanced[i]);
                agc2(exc_enhanced, excp, L_SUBFR);
                overflow = Syn_filt(A_t, az, excp, 0, synth, i_subfr, L_SUBFR, st.mem_syn, false);
            }
            else
            {
                overflow = Syn_filt(A_t, az, exc_enhanced, 0, synth, i_subfr, L_SUBFR, st.mem_syn, false);
            }

            if (overflow)
            {
                for (int i = 0; i < old_exc.Length; i++)
                    old_exc[i] = shr(old_exc[i], 2);
                for (int i = 0; i < L_SUBFR; i++)
                    exc_enhanced[i] = shr(exc_enhanced[i], 2);
                Syn_filt(A_t, az, exc_enhanced, 0, synth, i_subfr, L_SUBFR, st.mem_syn, true);
            }
            else
            {
                Array.Copy(synth, i_subfr + L_SUBFR - M, st.mem_syn, 0, M);
            }

            Array.Copy(old_exc, L_SUBFR, old_exc, 0, exc);
            st.old_T0 = T0;
        }

        AmrnbDecodeLsp.lsp_avg(st.lsp_meanSave, st.past_lsf_q);
    }

    /// <summary>
    /// The adaptive codebook vector: the past excitation at lag T0 and fraction frac (thirds) interpolated
    /// in place over the 40 samples from exc.
    /// </summary>
    public static void Pred_lt_3or6_40(int[] buf, int exc, int T0, int frac)
    {
        int x0 = exc - T0;
        frac = shl(negate(frac), 1);
        if (frac < 0)
        {
            frac = add(frac, AmrnbConst.UP_SAMP_MAX);
            x0--;
        }
        // The taps of the two sides of phase frac; reads reach buf[x0 - 9] .. buf[x0 + 49], none of them a sample
        // written here once x0 + 49 < exc.
        ReadOnlySpan<int> past = Inter6.Phases[frac], next = Inter6.Phases[AmrnbConst.UP_SAMP_MAX - frac];
        ReadOnlySpan<int> taps = Inter6.Window[frac];
        bool plain = x0 + 49 < exc && SumsStayInRange(buf.AsSpan(x0 - 9, 59), taps);
        for (int j = 0; j < L_SUBFR; j++)
        {
            int x1 = x0 + j;
            int x2 = x1 + 1;
            int s = 0;
            if (plain)
            {
                s = 2 * Dot(buf.AsSpan(x1 - 9, 20), taps);
            }
            else
            {
                for (int i = 0; i < 10; i++)
                {
                    s = L_mac(s, buf[x1 - i], past[i]);
                    s = L_mac(s, buf[x2 + i], next[i]);
                }
            }
            buf[exc + j] = round(s);
        }
    }

    /// <summary>The interpolation taps regrouped by phase (built on first use, after the table they come from).</summary>
    static class Inter6
    {
        /// <summary>Phases[p][k] = inter6[p + 6 k]: the ten taps of phase p.</summary>
        public static readonly int[][] Phases = Enumerable.Range(0, AmrnbConst.UP_SAMP_MAX + 1)
            .Select(p => Enumerable.Range(0, 10).Select(k => inter6[p + AmrnbConst.UP_SAMP_MAX * k]).ToArray()).ToArray();

        /// <summary>
        /// The twenty taps of fraction phase p (0 to 5) in the order of the samples they weigh: the past side
        /// reversed, then the next side, so that a sample is one dot product with the window around it.
        /// </summary>
        public static readonly int[][] Window = Enumerable.Range(0, AmrnbConst.UP_SAMP_MAX)
            .Select(p => Phases[p].Reverse().Concat(Phases[AmrnbConst.UP_SAMP_MAX - p]).ToArray()).ToArray();
    }

    /// <summary>The two-pulse algebraic code (Q13) of a positions index and a signs index.</summary>
    public static void decode_2i40_9bits(int subframe, int sign, int index, int[] cod)
    {
        int j = (index & 64) >> 3;
        int pos0 = (index & 7) * 5 + startPos[j + 2 * subframe];
        int pos1 = ((index >> 3) & 7) * 5 + startPos[j + 2 * subframe + 1];
        Array.Clear(cod);
        cod[pos0] = (sign & 1) != 0 ? 8191 : -8192;
        cod[pos1] = (sign & 2) != 0 ? 8191 : -8192;
    }

    /// <summary>
    /// Adaptive phase dispersion of the innovation, then the total excitation x = pitch_fac x + cbGain inno.
    /// </summary>
    static void ph_disp(PhDispState state, int[] x, int cbGain, int ltpGain, int[] inno, int pitch_fac, int tmp_shift)
    {
        for (int i = AmrnbConst.PHDGAINMEMSIZE - 1; i > 0; i--)
            state.gainMem[i] = state.gainMem[i - 1];
        state.gainMem[0] = ltpGain;

        int impNr;
        if (ltpGain < AmrnbConst.PHDTHR2LTP)
            impNr = ltpGain > AmrnbConst.PHDTHR1LTP ? 1 : 0;
        else
            impNr = 2;

        int tmp1 = round(L_shl(L_mult(state.prevCbGain, AmrnbConst.ONFACTPLUS1), 2));
        if (cbGain > tmp1)
            state.onset = AmrnbConst.ONLENGTH;
        else if (state.onset > 0)
            state.onset = sub(state.onset, 1);

        if (state.onset == 0)
        {
            int i1 = 0;
            for (int i = 0; i < AmrnbConst.PHDGAINMEMSIZE; i++)
                if (state.gainMem[i] < AmrnbConst.PHDTHR1LTP)
                    i1++;
            if (i1 > 2)
                impNr = 0;
        }
        if (impNr > state.prevState + 1 && state.onset == 0)
            impNr--;
        if (impNr < 2 && state.onset > 0)
            impNr++;
        if (cbGain < 10)
            impNr = 2;
        if (state.lockFull == 1)
            impNr = 0;

        state.prevState = impNr;
        state.prevCbGain = cbGain;

        if (impNr < 2)
        {
            Span<int> inno_sav = stackalloc int[L_SUBFR];
            Span<int> ps_poss = stackalloc int[L_SUBFR];
            int nze = 0;
            for (int i = 0; i < L_SUBFR; i++)
            {
                if (inno[i] != 0)
                    ps_poss[nze++] = i;
                inno_sav[i] = inno[i];
                inno[i] = 0;
            }
            int[] ph_imp = impNr == 0 ? ph_imp_low : ph_imp_mid;
            for (int n = 0; n < nze; n++)
            {
                int ppos = ps_poss[n];
                int j = 0;
                for (int i = ppos; i < L_SUBFR; i++)
                    inno[i] = add(inno[i], mult(inno_sav[ppos], ph_imp[j++]));
                for (int i = 0; i < ppos; i++)
                    inno[i] = add(inno[i], mult(inno_sav[ppos], ph_imp[j++]));
            }
        }

        for (int i = 0; i < L_SUBFR; i++)
        {
            int L_temp = L_mult(x[i], pitch_fac);
            L_temp = L_mac(L_temp, inno[i], cbGain);
            L_temp = L_shl(L_temp, tmp_shift);
            x[i] = round(L_temp);
        }
    }

    /// <summary>Formant post-filter with tilt compensation and gain control, over the frame in place.</summary>
    static void Post_Filter(PostFilterState st, int[] syn, int[] Az_4)
    {
        int[] Ap3 = st.Ap3, Ap4 = st.Ap4, h = st.h, hMem = st.hMem;
        int[] work = st.synth_buf;
        Array.Copy(syn, 0, work, M, L_FRAME);

        for (int i_subfr = 0, az = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR, az += MP1)
        {
            Weight_Ai(Az_4, az, gamma3, Ap3);
            Weight_Ai(Az_4, az, gamma4_gamma3_MR122, Ap4);
            Residu(Ap3, work, M + i_subfr, st.res2, 0, L_SUBFR);

            Array.Copy(Ap3, h, MP1);
            Array.Clear(h, MP1, L_H - MP1);
            Array.Clear(hMem);
            Syn_filt(Ap4, 0, h, 0, h, 0, L_H, hMem, false);

            int L_tmp = L_mult(h[0], h[0]);
            for (int i = 1; i < L_H; i++)
                L_tmp = L_mac(L_tmp, h[i], h[i]);
            int temp1 = extract_h(L_tmp);
            L_tmp = L_mult(h[0], h[1]);
            for (int i = 1; i < L_H - 1; i++)
                L_tmp = L_mac(L_tmp, h[i], h[i + 1]);
            int temp2 = extract_h(L_tmp);
            temp2 = temp2 <= 0 ? 0 : div_s(mult(temp2, MU), temp1);

            preemphasis(st, st.res2, temp2, L_SUBFR);
            Syn_filt(Ap4, 0, st.res2, 0, syn, i_subfr, L_SUBFR, st.mem_syn_pst, true);
            st.past_gain = agc(st.past_gain, work, M + i_subfr, syn, i_subfr, AGC_FAC, L_SUBFR);
        }
        Array.Copy(work, L_FRAME, work, 0, M);
    }

    static void preemphasis(PostFilterState st, int[] signal, int g, int L)
    {
        int temp = signal[L - 1];
        for (int i = L - 1; i > 0; i--)
            signal[i] = sub(signal[i], mult(g, signal[i - 1]));
        signal[0] = sub(signal[0], mult(g, st.preemph_state_mem_pre));
        st.preemph_state_mem_pre = temp;
    }

    /// <summary>Scales sig_out to the energy of sig_in with a smoothed gain; returns the last gain.</summary>
    static int agc(int past_gain, int[] sig_in, int inOff, int[] sig_out, int outOff, int agc_fac, int l_trm)
    {
        if (!energy_ratio_gain(sig_in, inOff, sig_out, outOff, l_trm, out int ratio))
            return 0;
        int g0 = mult(ratio, sub(32767, agc_fac));

        int gain = past_gain;
        for (int i = 0; i < l_trm; i++)
        {
            gain = mult(gain, agc_fac);
            gain = add(gain, g0);
            sig_out[outOff + i] = extract_h(L_shl(L_mult(sig_out[outOff + i], gain), 3));
        }
        return gain;
    }

    /// <summary>Scales sig_out to the energy of sig_in.</summary>
    static void agc2(int[] sig_in, int[] sig_out, int l_trm)
    {
        if (!energy_ratio_gain(sig_in, 0, sig_out, 0, l_trm, out int g0))
            return;
        for (int i = 0; i < l_trm; i++)
            sig_out[i] = extract_h(L_shl(L_mult(sig_out[i], g0), 3));
    }

    /// <summary>
    /// The gain that brings sig_out to the energy of sig_in (0 when sig_in is silent);
    /// false when sig_out is silent and there is nothing to scale.
    /// </summary>
    static bool energy_ratio_gain(int[] sig_in, int inOff, int[] sig_out, int outOff, int l_trm, out int gain)
    {
        gain = 0;
        int s = energy_new(sig_out, outOff, l_trm);
        if (s == 0)
            return false;
        int exp = sub(norm_l(s), 1);
        int gain_out = round(L_shl(s, exp));

        s = energy_new(sig_in, inOff, l_trm);
        if (s != 0)
        {
            int i = norm_l(s);
            int gain_in = round(L_shl(s, i));
            exp = sub(exp, i);
            s = L_deposit_l(div_s(gain_out, gain_in));
            s = L_shl(s, 7);
            s = L_shr(s, exp);
            s = Inv_sqrt(s);
            gain = round(L_shl(s, 9));
        }
        return true;
    }

    /// <summary>Signal energy; recomputed on the signal scaled down by 4 when the plain sum saturates.</summary>
    static int energy_new(int[] x, int off, int l_trm)
    {
        int s = L_mult(x[off], x[off]);
        for (int i = 1; i < l_trm; i++)
            s = L_mac(s, x[off + i], x[off + i]);
        if (s != MAX_32)
            return L_shr(s, 4);
        int temp = shr(x[off], 2);
        s = L_mult(temp, temp);
        for (int i = 1; i < l_trm; i++)
        {
            temp = shr(x[off + i], 2);
            s = L_mac(s, temp, temp);
        }
        return s;
    }

    /// <summary>1/sqrt(L_x) by table interpolation.</summary>
    public static int Inv_sqrt(int L_x)
    {
        if (L_x <= 0)
            return 0x3fffffff;
        int exp = norm_l(L_x);
        L_x = L_shl(L_x, exp);
        exp = sub(30, exp);
        if ((exp & 1) == 0)
            L_x = L_shr(L_x, 1);
        exp = add(shr(exp, 1), 1);
        L_x = L_shr(L_x, 9);
        int i = extract_h(L_x);
        L_x = L_shr(L_x, 1);
        int a = extract_l(L_x) & 0x7fff;
        i = sub(i, 16);
        int L_y = L_deposit_h(inv_sqrt_table[i]);
        int tmp = sub(inv_sqrt_table[i], inv_sqrt_table[i + 1]);
        L_y = L_msu(L_y, tmp, a);
        return L_shr(L_y, exp);
    }

    /// <summary>a_exp[i] = a[i] fac^i (the 10 factors in Q15), rounded.</summary>
    static void Weight_Ai(int[] a, int aOff, int[] fac, int[] a_exp)
    {
        a_exp[0] = a[aOff];
        for (int i = 1; i <= M; i++)
            a_exp[i] = round(L_mult(a[aOff + i], fac[i - 1]));
    }

    /// <summary>Residual of x through A(z); x needs its 10 samples of history before xOff.</summary>
    static void Residu(int[] a, int[] x, int xOff, int[] y, int yOff, int lg)
    {
        if (SumsStayInRange(x.AsSpan(xOff - M, lg + M), a.AsSpan(0, MP1)))
        {
            Span<int> reversed = stackalloc int[MP1];
            a.AsSpan(0, MP1).CopyTo(reversed);
            reversed.Reverse();
            for (int i = 0; i < lg; i++)
                y[yOff + i] = round(L_shl(2 * Dot(x.AsSpan(xOff + i - M, MP1), reversed), 3));
            return;
        }
        for (int i = 0; i < lg; i++)
        {
            int s = L_mult(x[xOff + i], a[0]);
            for (int j = 1; j <= M; j++)
                s = L_mac(s, a[j], x[xOff + i - j]);
            y[yOff + i] = round(L_shl(s, 3));
        }
    }

    /// <summary>
    /// Whether every partial sum of doubled products of these samples with these coefficients stays in the 32-bit
    /// range, where the saturating operators give the plain sums: it does when twice the largest sample times the
    /// coefficients' total magnitude does.
    /// </summary>
    static bool SumsStayInRange(ReadOnlySpan<int> samples, ReadOnlySpan<int> coefficients)
    {
        long total = 0;
        foreach (int c in coefficients)
            total += Math.Abs((long)c);
        return 2 * MaxMagnitude(samples) * total <= MAX_32;
    }

    /// <summary>The plain dot product; its callers have ruled out overflow, so the order of the sum does not matter.</summary>
    static int Dot(ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        int i = 0;
        var sum = Vector256<int>.Zero;
        for (; i + Vector256<int>.Count <= a.Length; i += Vector256<int>.Count)
            sum += Vector256.Create(a.Slice(i, Vector256<int>.Count)) * Vector256.Create(b.Slice(i, Vector256<int>.Count));
        int s = Vector256.Sum(sum);
        for (; i < a.Length; i++)
            s += a[i] * b[i];
        return s;
    }

    /// <summary>The largest magnitude among 16-bit samples (in ints, so that even -32768 has its magnitude).</summary>
    static long MaxMagnitude(ReadOnlySpan<int> samples)
    {
        int i = 0;
        var max = Vector256<int>.Zero;
        for (; i + Vector256<int>.Count <= samples.Length; i += Vector256<int>.Count)
            max = Vector256.Max(max, Vector256.Abs(Vector256.Create(samples.Slice(i, Vector256<int>.Count))));
        int largest = 0;
        for (int k = 0; k < Vector256<int>.Count; k++)
            largest = Math.Max(largest, max[k]);
        for (; i < samples.Length; i++)
            largest = Math.Max(largest, Math.Abs(samples[i]));
        return largest;
    }

    /// <summary>
    /// Synthesis through 1/A(z) with memory mem (updated when asked). x and y may be the same array.
    /// Returns whether any operation saturated, which the decoder answers by scaling its excitation down.
    /// </summary>
    internal static bool Syn_filt(int[] a, int aOff, int[] x, int xOff, int[] y, int yOff, int lg, int[] mem, bool update)
    {
        Span<int> tmp = stackalloc int[M + L_SUBFR];
        bool overflow = !Syn_filt_unsaturated(a, aOff, x, xOff, lg, mem, tmp) && Syn_filt_saturating(a, aOff, x, xOff, lg, mem, tmp);
        for (int i = 0; i < lg; i++)
            y[yOff + i] = tmp[M + i];
        if (update)
            for (int i = 0; i < M; i++)
                mem[i] = y[yOff + lg - M + i];
        return overflow;
    }

    /// <summary>
    /// The filter in plain 64-bit sums, giving up (false) as soon as a partial sum leaves the 32-bit range,
    /// where the saturating form would differ. A product of two 16-bit values saturates only for
    /// -32768 x -32768, so a filter with a coefficient of -32768 is left to the saturating form.
    /// </summary>
    static bool Syn_filt_unsaturated(int[] a, int aOff, int[] x, int xOff, int lg, int[] mem, Span<int> tmp)
    {
        ReadOnlySpan<int> c = a.AsSpan(aOff, MP1);
        for (int j = 0; j <= M; j++)
            if (c[j] == MIN_16)
                return false;
        long a0 = c[0], a1 = c[1], a2 = c[2], a3 = c[3], a4 = c[4], a5 = c[5], a6 = c[6], a7 = c[7], a8 = c[8], a9 = c[9], a10 = c[10];
        ReadOnlySpan<int> input = x.AsSpan(xOff, lg);
        mem.AsSpan(0, M).CopyTo(tmp);
        // Inputs, memory and outputs are 16-bit values, so with taps of at most 32767 in total no partial sum of
        // the filter can leave the 32-bit range and only the final scaling needs checking.
        long magnitude = Math.Abs(a0) + Math.Abs(a1) + Math.Abs(a2) + Math.Abs(a3) + Math.Abs(a4) + Math.Abs(a5)
                         + Math.Abs(a6) + Math.Abs(a7) + Math.Abs(a8) + Math.Abs(a9) + Math.Abs(a10);
        if (magnitude <= MAX_16)
        {
            for (int i = 0; i < input.Length; i++)
            {
                Span<int> t = tmp.Slice(i, M);
                long s = 2 * (a0 * input[i] - a1 * t[9] - a2 * t[8] - a3 * t[7] - a4 * t[6] - a5 * t[5]
                              - a6 * t[4] - a7 * t[3] - a8 * t[2] - a9 * t[1] - a10 * t[0]);
                if (OutOfRange(s <<= 3) || OutOfRange(s += 0x8000))
                    return false;
                tmp[M + i] = (int)(s >> 16);
            }
            return true;
        }
        for (int i = 0; i < input.Length; i++)
        {
            Span<int> t = tmp.Slice(i, M);
            long s = 2 * a0 * input[i];
            if (OutOfRange(s -= 2 * a1 * t[9]) || OutOfRange(s -= 2 * a2 * t[8]) || OutOfRange(s -= 2 * a3 * t[7])
                || OutOfRange(s -= 2 * a4 * t[6]) || OutOfRange(s -= 2 * a5 * t[5]) || OutOfRange(s -= 2 * a6 * t[4])
                || OutOfRange(s -= 2 * a7 * t[3]) || OutOfRange(s -= 2 * a8 * t[2]) || OutOfRange(s -= 2 * a9 * t[1])
                || OutOfRange(s -= 2 * a10 * t[0]) || OutOfRange(s <<= 3) || OutOfRange(s += 0x8000))
                return false;
            tmp[M + i] = (int)(s >> 16);
        }
        return true;
    }

    static bool OutOfRange(long s) => (ulong)(s - MIN_32) > uint.MaxValue;

    /// <summary>The filter with every operation saturating as the standard's operators do; returns whether any did.</summary>
    static bool Syn_filt_saturating(int[] a, int aOff, int[] x, int xOff, int lg, int[] mem, Span<int> tmp)
    {
        for (int i = 0; i < M; i++)
            tmp[i] = mem[i];
        bool overflow = false;
        for (int i = 0; i < lg; i++)
        {
            long s = 2L * x[xOff + i] * a[aOff];
            if (s == 0x80000000L)
            {
                s = MAX_32;
                overflow = true;
            }
            for (int j = 1; j <= M; j++)
            {
                long p = 2L * a[aOff + j] * tmp[M + i - j];
                if (p == 0x80000000L)
                {
                    p = MAX_32;
                    overflow = true;
                }
                s -= p;
                if (s > MAX_32) { s = MAX_32; overflow = true; }
                else if (s < MIN_32) { s = MIN_32; overflow = true; }
            }
            s <<= 3;
            if (s > MAX_32) { s = MAX_32; overflow = true; }
            else if (s < MIN_32) { s = MIN_32; overflow = true; }
            s += 0x8000;
            if (s > MAX_32) { s = MAX_32; overflow = true; }
            tmp[M + i] = (int)(s >> 16);
        }
        return overflow;
    }

    /// <summary>High-pass filter with up-scaling by two of the decoder output, in place.</summary>
    static void Post_Process(PostProcessState st, int[] signal, int lg)
    {
        const int a1 = 15836, a2 = -7667, b0 = 7699, b1 = -15398, b2 = 7699;
        for (int i = 0; i < lg; i++)
        {
            int x2 = st.x1;
            st.x1 = st.x0;
            st.x0 = signal[i];
            int L_tmp = Mpy_32_16(st.y1_hi, st.y1_lo, a1);
            L_tmp = L_add(L_tmp, Mpy_32_16(st.y2_hi, st.y2_lo, a2));
            L_tmp = L_mac(L_tmp, st.x0, b0);
            L_tmp = L_mac(L_tmp, st.x1, b1);
            L_tmp = L_mac(L_tmp, x2, b2);
            L_tmp = L_shl(L_tmp, 2);
            signal[i] = round(L_shl(L_tmp, 1));
            st.y2_hi = st.y1_hi;
            st.y2_lo = st.y1_lo;
            L_Extract(L_tmp, out st.y1_hi, out st.y1_lo);
        }
    }
}
