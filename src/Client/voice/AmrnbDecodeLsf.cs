using static Speaker.BasicOp;

namespace Speaker;

/// <summary>Decoding of the split-VQ line spectral frequencies and their interpolation.</summary>
static partial class AmrnbDecodeLsf
{
    const int M = AmrnbConst.M;

    /// <summary>Three LSF indexes (parm[offset..offset+2]) to the quantised LSPs of the frame.</summary>
    public static void D_plsf_3(DecoderAmrState st, int[] parm, int offset, int[] lsp1_q)
    {
        var lsf1_r = new int[M];
        var lsf1_q = new int[M];
        int index = parm[offset] * 3;
        for (int i = 0; i < 3; i++)
            lsf1_r[i] = AmrnbConst.decode_dico1_lsf_3[index + i];
        index = (parm[offset + 1] << 1) * 3;
        for (int i = 0; i < 3; i++)
            lsf1_r[3 + i] = AmrnbConst.decode_dico2_lsf_3[index + i];
        index = parm[offset + 2] << 2;
        for (int i = 0; i < 4; i++)
            lsf1_r[6 + i] = AmrnbConst.decode_mr515_3_lsf[index + i];

        for (int i = 0; i < M; i++)
        {
            int temp = add(AmrnbConst.decode_mean_lsf_3[i], mult(st.past_r_q[i], pred_fac[i]));
            lsf1_q[i] = add(lsf1_r[i], temp);
            st.past_r_q[i] = lsf1_r[i];
        }
        Reorder_lsf(lsf1_q, AmrnbConst.LSF_GAP, M);
        Array.Copy(lsf1_q, st.past_lsf_q, M);
        Lsf_lsp(lsf1_q, lsp1_q, M);
    }

    /// <summary>Keeps the LSFs increasing with at least min_dist between neighbours.</summary>
    public static void Reorder_lsf(int[] lsf, int min_dist, int n)
    {
        int lsf_min = min_dist;
        for (int i = 0; i < n; i++)
        {
            if (lsf[i] < lsf_min)
                lsf[i] = lsf_min;
            lsf_min = add(lsf[i], min_dist);
        }
    }

    /// <summary>LSFs (Q15, 0..0.5) to LSPs in the cosine domain by table interpolation.</summary>
    public static void Lsf_lsp(int[] lsf, int[] lsp, int m)
    {
        var table = AmrnbConst.decode_cos_table;
        for (int i = 0; i < m; i++)
        {
            int ind = shr(lsf[i], 8);
            int offset = lsf[i] & 0xff;
            int L_tmp = L_mult(sub(table[ind + 1], table[ind]), offset);
            lsp[i] = add(table[ind], extract_l(L_shr(L_tmp, 9)));
        }
    }

    /// <summary>The LSFs of a subframe, interpolated between the previous and the current frame.</summary>
    public static void Int_lsf(int[] lsf_old, int[] lsf_new, int i_subfr, int[] lsf_out)
    {
        for (int i = 0; i < M; i++)
        {
            lsf_out[i] = i_subfr switch
            {
                0 => add(sub(lsf_old[i], shr(lsf_old[i], 2)), shr(lsf_new[i], 2)),
                40 => add(shr(lsf_old[i], 1), shr(lsf_new[i], 1)),
                80 => add(shr(lsf_old[i], 2), sub(lsf_new[i], shr(lsf_new[i], 2))),
                _ => lsf_new[i],
            };
        }
    }
}
