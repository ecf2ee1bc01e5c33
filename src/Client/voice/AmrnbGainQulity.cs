namespace Speaker;

/// <summary>Joint quantisation of the pitch and code gains with the MA-predicted code gain.</summary>
static class AmrnbGainQulity
{
    const int L_SUBFR = AmrnbConst.L_SUBFR;

    /// <summary>
    /// Quantises the two gains of the subframe (one parameter) and updates the predictor memory. The
    /// predicted gain and the quantised code gain come out of the decoder's integer arithmetic, so both sides
    /// agree on them exactly.
    /// </summary>
    public static void gainquant(GainQuantState st, float[] code, float[] xn, float[] y1, float[] y2, float[] gCoeff, float gp_limit,
        out float gain_pit, out float gain_code, short[] prm, ref int anaIndex)
    {
        gc_pred(st.gc_predSt, code, out int exp, out int frac);
        var coeff = calc_filt_energies(xn, y1, y2, gCoeff);
        int index = Qua_gain(exp, frac, coeff, gp_limit, out gain_pit, out gain_code);
        prm[anaIndex++] = (short)index;
        AmrnbDecodeGain.gc_pred_update(st.gc_predSt, AmrnbDecodeGain.decode_table_gain_lowrates[4 * index + 3]);
    }

    /// <summary>The predicted code gain as exponent and fraction, from the code energy in Q27.</summary>
    static void gc_pred(int[] past_qua_en, float[] code, out int exp, out int frac)
    {
        double energy = AmrnbTool.Dotproduct40(code, code) * (1 << 27);
        int ener_code = energy >= int.MaxValue || energy < 0 ? int.MaxValue : (int)energy;
        AmrnbDecodeGain.gc_pred_energy(past_qua_en, ener_code, out exp, out frac);
    }

    /// <summary>The five coefficients of the gain error polynomial; gCoeff holds &lt;y1,y1&gt; + 0.01 and &lt;xn,y1&gt;.</summary>
    static float[] calc_filt_energies(float[] xn, float[] y1, float[] y2, float[] gCoeff)
    {
        return
        [
            gCoeff[0],
            -2.0f * gCoeff[1],
            (float)AmrnbTool.Dotproduct40(y2, y2) + 0.01f,
            -2.0f * ((float)AmrnbTool.Dotproduct40(xn, y2) + 0.01f),
            2.0f * ((float)AmrnbTool.Dotproduct40(y1, y2) + 0.01f),
        ];
    }

    /// <summary>The row of the gain table with the least weighted error; its gains as the decoder will use them.</summary>
    static int Qua_gain(int exp_gcode0, int frac_gcode0, float[] coeff, float gp_limit, out float gain_pit, out float gain_code)
    {
        float gcode0 = AmrnbDecodeGain.Pow2(exp_gcode0, frac_gcode0);
        var table = AmrnbConst.table_lowrates;
        float dist_min = float.MaxValue;
        int index = 0;
        for (int i = 0; i < AmrnbConst.VQ_SIZE_LOWRATES; i++)
        {
            float g_pitch = table[2 * i];
            if (g_pitch > gp_limit)
                continue;
            float g_code = table[2 * i + 1] * gcode0;
            float err = coeff[0] * g_pitch * g_pitch + coeff[1] * g_pitch + coeff[2] * g_code * g_code
                + coeff[3] * g_code + coeff[4] * g_pitch * g_code;
            if (err < dist_min)
            {
                dist_min = err;
                index = i;
            }
        }
        gain_pit = table[2 * index];
        gain_code = AmrnbDecodeGain.code_gain(AmrnbDecodeGain.decode_table_gain_lowrates[4 * index + 1], exp_gcode0, frac_gcode0) / 2.0f;
        return index;
    }
}
