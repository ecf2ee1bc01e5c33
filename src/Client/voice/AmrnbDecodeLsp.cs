using static Speaker.BasicOp;

namespace Speaker;

/// <summary>LSP to predictor coefficients, their interpolation over the subframes, and the LSF average.</summary>
static class AmrnbDecodeLsp
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;

    /// <summary>A(z) of the four subframes (44 coefficients) from the previous and the new LSPs.</summary>
    public static void Int_lpc_1to3(int[] lsp_old, int[] lsp_new, int[] Az)
    {
        var lsp = new int[M];
        for (int i = 0; i < M; i++)
            lsp[i] = add(shr(lsp_new[i], 2), sub(lsp_old[i], shr(lsp_old[i], 2)));
        Lsp_Az(lsp, Az, 0);
        for (int i = 0; i < M; i++)
            lsp[i] = add(shr(lsp_old[i], 1), shr(lsp_new[i], 1));
        Lsp_Az(lsp, Az, MP1);
        for (int i = 0; i < M; i++)
            lsp[i] = add(shr(lsp_old[i], 2), sub(lsp_new[i], shr(lsp_new[i], 2)));
        Lsp_Az(lsp, Az, 2 * MP1);
        Lsp_Az(lsp_new, Az, 3 * MP1);
    }

    /// <summary>LSPs (Q15) to the 11 coefficients of A(z) (Q12) at a[offset].</summary>
    public static void Lsp_Az(int[] lsp, int[] a, int offset)
    {
        Span<int> f1 = stackalloc int[6];
        Span<int> f2 = stackalloc int[6];
        Get_lsp_pol(lsp, 0, f1);
        Get_lsp_pol(lsp, 1, f2);
        for (int i = 5; i > 0; i--)
        {
            f1[i] = L_add(f1[i], f1[i - 1]);
            f2[i] = L_sub(f2[i], f2[i - 1]);
        }
        a[offset] = 4096;
        for (int i = 1, j = 10; i <= 5; i++, j--)
        {
            a[offset + i] = extract_l(L_shr_r(L_add(f1[i], f2[i]), 13));
            a[offset + j] = extract_l(L_shr_r(L_sub(f1[i], f2[i]), 13));
        }
    }

    /// <summary>The coefficients (Q24) of the polynomial whose roots are the LSPs lsp[start], lsp[start+2], ...</summary>
    static void Get_lsp_pol(int[] lsp, int start, Span<int> f)
    {
        f[0] = L_mult(4096, 2048);
        f[1] = L_msu(0, lsp[start], 512);
        for (int i = 2; i <= 5; i++)
        {
            int l = lsp[start + 2 * (i - 1)];
            f[i] = f[i - 2];
            for (int j = i; j > 1; j--)
            {
                L_Extract(f[j - 1], out int hi, out int lo);
                int t0 = L_shl(Mpy_32_16(hi, lo, l), 1);
                f[j] = L_add(f[j], f[j - 2]);
                f[j] = L_sub(f[j], t0);
            }
            f[1] = L_msu(f[1], l, 512);
        }
    }

    /// <summary>The running mean of the quantised LSFs that the code-gain smoothing compares against.</summary>
    public static void lsp_avg(int[] lsp_meanSave, int[] lsp)
    {
        for (int i = 0; i < M; i++)
        {
            int L_tmp = L_deposit_h(lsp_meanSave[i]);
            L_tmp = L_msu(L_tmp, AmrnbConst.EXPCONST, lsp_meanSave[i]);
            L_tmp = L_mac(L_tmp, AmrnbConst.EXPCONST, lsp[i]);
            lsp_meanSave[i] = round(L_tmp);
        }
    }
}
