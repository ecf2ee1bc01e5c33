using static Speaker.BasicOp;

namespace Speaker;

/// <summary>Gain decoding with the MA code-gain predictor, the code-gain smoothing, and Log2/Pow2.</summary>
static partial class AmrnbDecodeGain
{
    const int L_SUBFR = AmrnbConst.L_SUBFR;

    /// <summary>Pitch gain (Q14) and code gain (Q1) of the gain index; updates the predictor memory.</summary>
    public static void Dec_gain(int[] past_qua_en, int index, int[] code, out int gain_pit, out int gain_cod)
    {
        int p = index << 2;
        gain_pit = decode_table_gain_lowrates[p];
        int g_code = decode_table_gain_lowrates[p + 1];
        int qua_ener = decode_table_gain_lowrates[p + 3];

        gc_pred(past_qua_en, code, out int exp, out int frac);
        gain_cod = code_gain(g_code, exp, frac);
        gc_pred_update(past_qua_en, qua_ener);
    }

    /// <summary>The code gain (Q1) of a gain factor g_code (Q12) and the predicted gain 2^(exp + frac).</summary>
    public static int code_gain(int g_code, int exp, int frac)
    {
        int gcode0 = extract_l(Pow2(14, frac));
        int L_tmp = L_mult(g_code, gcode0);
        L_tmp = L_shr(L_tmp, sub(10, exp));
        return extract_h(L_tmp);
    }

    /// <summary>The predicted code gain as exponent and fraction, from the code energy and the past energies.</summary>
    public static void gc_pred(int[] past_qua_en, int[] code, out int exp_gcode0, out int frac_gcode0)
    {
        int ener_code = L_mac(0, code[0], code[0]);
        for (int i = 1; i < L_SUBFR; i++)
            ener_code = L_mac(ener_code, code[i], code[i]);
        gc_pred_energy(past_qua_en, ener_code, out exp_gcode0, out frac_gcode0);
    }

    /// <summary>gc_pred from the code energy in Q27; the encoder computes that energy in floating point.</summary>
    public static void gc_pred_energy(int[] past_qua_en, int ener_code, out int exp_gcode0, out int frac_gcode0)
    {
        int exp_code = norm_l(ener_code);
        ener_code = L_shl(ener_code, exp_code);
        Log2_norm(ener_code, exp_code, out int exp, out int frac);
        int L_tmp = Mpy_32_16(exp, frac, -24660);
        L_tmp = L_add(L_tmp, 2134784);
        L_tmp = L_shl(L_tmp, 10);
        for (int i = 0; i < AmrnbConst.NPRED; i++)
            L_tmp = L_mac(L_tmp, pred[i], past_qua_en[i]);
        int gcode0 = extract_h(L_tmp);
        L_tmp = L_mult(gcode0, 5443);
        L_tmp = L_shr(L_tmp, 8);
        L_Extract(L_tmp, out exp_gcode0, out frac_gcode0);
    }

    /// <summary>Shifts the past quantised energies (newest first) and stores the new one.</summary>
    public static void gc_pred_update(int[] past_qua_en, int qua_ener)
    {
        for (int i = AmrnbConst.NPRED - 1; i > 0; i--)
            past_qua_en[i] = past_qua_en[i - 1];
        past_qua_en[0] = qua_ener;
    }

    /// <summary>log2 of a normalised L_x (shifted left by exp): exponent and Q15 fraction.</summary>
    public static void Log2_norm(int L_x, int exp, out int exponent, out int fraction)
    {
        if (L_x <= 0)
        {
            exponent = 0;
            fraction = 0;
            return;
        }
        var table = AmrnbConst.log2_table;
        exponent = sub(30, exp);
        L_x = L_shr(L_x, 9);
        int i = extract_h(L_x);
        L_x = L_shr(L_x, 1);
        int a = extract_l(L_x) & 0x7fff;
        i = sub(i, 32);
        int L_y = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        L_y = L_msu(L_y, tmp, a);
        fraction = extract_h(L_y);
    }

    /// <summary>2^(exponent + fraction/32768), rounded.</summary>
    public static int Pow2(int exponent, int fraction)
    {
        var table = AmrnbConst.pow2_table;
        int L_x = L_mult(fraction, 32);
        int i = extract_h(L_x);
        L_x = L_shr(L_x, 1);
        int a = extract_l(L_x) & 0x7fff;
        L_x = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        L_x = L_msu(L_x, tmp, a);
        int exp = sub(30, exponent);
        return L_shr_r(L_x, exp);
    }

    /// <summary>Smooths the code gain (Q1) when the LSFs stay close to their running mean.</summary>
    public static int Cb_gain_average(CbGainAverageState st, int gain_code, int[] lsp, int[] lspAver)
    {
        const int M = AmrnbConst.M;
        for (int i = 0; i < AmrnbConst.L_CBGAINHIST - 1; i++)
            st.cbGainHistory[i] = st.cbGainHistory[i + 1];
        st.cbGainHistory[AmrnbConst.L_CBGAINHIST - 1] = gain_code;

        int diff = 0;
        for (int i = 0; i < M; i++)
        {
            int tmp1 = abs_s(sub(lspAver[i], lsp[i]));
            int shift1 = sub(norm_s(tmp1), 1);
            tmp1 = shl(tmp1, shift1);
            int shift2 = norm_s(lspAver[i]);
            int tmp2 = shl(lspAver[i], shift2);
            int t = div_s(tmp1, tmp2);
            int shift = sub(add(2, shift1), shift2);
            t = shift >= 0 ? shr(t, shift) : shl(t, negate(shift));
            diff = i == 0 ? t : add(diff, t);
        }

        if (diff > 5325)
            st.hangVar = add(st.hangVar, 1);
        else
            st.hangVar = 0;
        if (st.hangVar > 10)
            st.hangCount = 0;

        int bgMix;
        int tmp_diff = sub(diff, 3277);
        int mixIn = tmp_diff > 0 ? tmp_diff : 0;
        bgMix = 2048 < mixIn ? 8192 : shl(mixIn, 2);
        if (st.hangCount < 40 || diff > 5325)
            bgMix = 8192;

        int L_sum = L_mult(6554, st.cbGainHistory[2]);
        for (int i = 3; i < AmrnbConst.L_CBGAINHIST; i++)
            L_sum = L_mac(L_sum, 6554, st.cbGainHistory[i]);
        int cbGainMean = round(L_sum);

        L_sum = L_mult(bgMix, gain_code);
        L_sum = L_mac(L_sum, 8192, cbGainMean);
        L_sum = L_msu(L_sum, bgMix, cbGainMean);
        int cbGainMix = round(L_shl(L_sum, 2));

        st.hangCount = add(st.hangCount, 1);
        return cbGainMix;
    }
}
