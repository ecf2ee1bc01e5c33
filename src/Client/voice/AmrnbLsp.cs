namespace Speaker;

/// <summary>LSP conversion, quantisation and interpolation of the encoder, and its resonance check.</summary>
static class AmrnbLsp
{
    const int M = AmrnbConst.M;
    const int MP1 = AmrnbConst.MP1;
    const int NC = AmrnbConst.NC;
    const int GRID_POINTS = 60;

    /// <summary>
    /// LSPs of the frame, the unquantised A(z) of subframes 1 to 3 (A_t holds subframe 4's on entry), the
    /// quantised A(z) of all four in Aq_t, and three parameters.
    /// </summary>
    public static void lsp(LspState st, float[] A_t, float[] Aq_t, short[] prm, ref int anaIndex)
    {
        var lsp_new = new float[M];
        var lsp_new_q = new float[M];
        Az_lsp(A_t, 3 * MP1, lsp_new, st.lsp_old);
        Int_lpc_1to3_2(st.lsp_old, lsp_new, A_t);
        Q_plsf_3(st.past_rq, lsp_new, lsp_new_q, prm, anaIndex);
        Int_lpc_1to3(st.lsp_old_q, lsp_new_q, Aq_t);
        anaIndex += 3;
        Array.Copy(lsp_new, st.lsp_old, M);
        Array.Copy(lsp_new_q, st.lsp_old_q, M);
    }

    /// <summary>The LSPs of A(z) by Chebyshev root search on the grid; the previous LSPs when not all ten are found.</summary>
    public static void Az_lsp(float[] a, int aOff, float[] lsp, float[] old_lsp)
    {
        Span<float> f1 = stackalloc float[NC + 1];
        Span<float> f2 = stackalloc float[NC + 1];
        f1[0] = 1.0f;
        f2[0] = 1.0f;
        for (int i = 0; i < NC; i++)
        {
            f1[i + 1] = a[aOff + i + 1] + a[aOff + M - i] - f1[i];
            f2[i + 1] = a[aOff + i + 1] - a[aOff + M - i] + f2[i];
        }

        var grid = AmrnbConst.grid;
        int nf = 0;
        bool onF2 = false;
        float xlow = grid[0];
        float ylow = Chebps(xlow, onF2 ? f2 : f1);
        int j = 0;
        while (nf < M && j < GRID_POINTS)
        {
            j++;
            float xhigh = xlow;
            float yhigh = ylow;
            xlow = grid[j];
            ylow = Chebps(xlow, onF2 ? f2 : f1);
            if (ylow * yhigh <= 0)
            {
                for (int i = 0; i < 4; i++)
                {
                    float xmid = (xlow + xhigh) * 0.5f;
                    float ymid = Chebps(xmid, onF2 ? f2 : f1);
                    if (ylow * ymid <= 0.0f)
                    {
                        yhigh = ymid;
                        xhigh = xmid;
                    }
                    else
                    {
                        ylow = ymid;
                        xlow = xmid;
                    }
                }
                float y = yhigh - ylow;
                float xint = y == 0 ? xlow : xlow - ylow * ((xhigh - xlow) / (yhigh - ylow));
                lsp[nf++] = xint;
                xlow = xint;
                onF2 = !onF2;
                ylow = Chebps(xlow, onF2 ? f2 : f1);
            }
        }
        if (nf < M)
            Array.Copy(old_lsp, lsp, M);
    }

    static float Chebps(float x, ReadOnlySpan<float> f)
    {
        float x2 = 2.0f * x;
        float b2 = 1.0f;
        float b1 = x2 + f[1];
        for (int i = 2; i < NC; i++)
        {
            float b0 = x2 * b1 - b2 + f[i];
            b2 = b1;
            b1 = b0;
        }
        return x * b1 - b2 + 0.5f * f[NC];
    }

    /// <summary>The 11 coefficients of A(z) from 10 LSPs, into a[offset..].</summary>
    public static void Lsp_Az(float[] lsp, float[] a, int offset)
    {
        Span<float> f1 = stackalloc float[6];
        Span<float> f2 = stackalloc float[6];
        Get_lsp_pol(lsp, 0, f1);
        Get_lsp_pol(lsp, 1, f2);
        for (int i = 5; i > 0; i--)
        {
            f1[i] += f1[i - 1];
            f2[i] -= f2[i - 1];
        }
        a[offset] = 1.0f;
        for (int i = 1, j = 10; i <= 5; i++, j--)
        {
            a[offset + i] = (f1[i] + f2[i]) * 0.5f;
            a[offset + j] = (f1[i] - f2[i]) * 0.5f;
        }
    }

    static void Get_lsp_pol(float[] lsp, int start, Span<float> f)
    {
        f[0] = 1.0f;
        f[1] = -2.0f * lsp[start];
        for (int i = 2; i <= 5; i++)
        {
            float t0 = -2.0f * lsp[start + 2 * i - 2];
            f[i] = t0 * f[i - 1] + 2.0f * f[i - 2];
            for (int j = i - 1; j >= 2; j--)
                f[j] = f[j] + t0 * f[j - 1] + f[j - 2];
            f[1] += t0;
        }
    }

    /// <summary>Quantised A(z) of the four subframes: LSPs interpolated 3:1, 1:1, 1:3, then the new ones.</summary>
    public static void Int_lpc_1to3(float[] lsp_old, float[] lsp_new, float[] Az)
    {
        Int_lpc_1to3_2(lsp_old, lsp_new, Az);
        Lsp_Az(lsp_new, Az, 3 * MP1);
    }

    /// <summary>A(z) of subframes 1 to 3 from the interpolated LSPs.</summary>
    public static void Int_lpc_1to3_2(float[] lsp_old, float[] lsp_new, float[] Az)
    {
        var lsp = new float[M];
        ReadOnlySpan<float> oldWeights = [0.75f, 0.5f, 0.25f];
        for (int k = 0; k < 3; k++)
        {
            for (int i = 0; i < M; i++)
                lsp[i] = lsp_old[i] * oldWeights[k] + lsp_new[i] * (1.0f - oldWeights[k]);
            Lsp_Az(lsp, Az, k * MP1);
        }
    }

    /// <summary>
    /// Split-VQ of the predicted LSF residual with three codebooks; writes three indexes at prm[index] and
    /// the quantised LSPs.
    /// </summary>
    public static void Q_plsf_3(float[] past_rq, float[] lsp1, float[] lsp1_q, short[] prm, int index)
    {
        var lsf1 = new float[M];
        var wf1 = new float[M];
        var lsf_p = new float[M];
        var lsf_r1 = new float[M];
        var lsf1_q = new float[M];
        for (int i = 0; i < M; i++)
            lsf1[i] = MathF.Acos(lsp1[i]) * AmrnbConst.SCALE_LSP_FREQ;
        Lsf_wt(lsf1, wf1);
        for (int i = 0; i < M; i++)
        {
            lsf_p[i] = AmrnbConst.mean_lsf_3[i] + past_rq[i] * AmrnbConst.pred_fac[i];
            lsf_r1[i] = lsf1[i] - lsf_p[i];
        }

        prm[index] = Vq_subvec(lsf_r1, 0, wf1, AmrnbConst.dico1_lsf_3, 3, AmrnbConst.DICO1_SIZE_3, 1);
        prm[index + 1] = Vq_subvec(lsf_r1, 3, wf1, AmrnbConst.dico2_lsf_3, 3, AmrnbConst.DICO2_SIZE_3 / 2, 2);
        prm[index + 2] = Vq_subvec(lsf_r1, 6, wf1, AmrnbConst.mr515_3_lsf, 4, AmrnbConst.MR515_3_SIZE, 1);

        for (int i = 0; i < M; i++)
        {
            lsf1_q[i] = lsf_r1[i] + lsf_p[i];
            past_rq[i] = lsf_r1[i];
        }
        Reorder_lsf(lsf1_q, 50.0f, M);
        for (int i = 0; i < M; i++)
            lsp1_q[i] = MathF.Cos(lsf1_q[i] * AmrnbConst.SCALE_FREQ_LSP);
    }

    /// <summary>Squared LSF weights: larger where neighbouring LSFs are close (a formant).</summary>
    public static void Lsf_wt(float[] lsf, float[] wf)
    {
        wf[0] = lsf[1];
        for (int i = 1; i < 9; i++)
            wf[i] = lsf[i + 1] - lsf[i - 1];
        wf[9] = 4000.0f - lsf[8];
        for (int i = 0; i < M; i++)
        {
            float w = wf[i] < 450.0f
                ? 3.347f - AmrnbConst.SLOPE1_WGHT_LSF * wf[i]
                : 1.8f - AmrnbConst.SLOPE2_WGHT_LSF * (wf[i] - 450.0f);
            wf[i] = w * w;
        }
    }

    /// <summary>
    /// The codebook row nearest to r[start..start+dim-1] in the weighted squared error, among rows 0, step,
    /// 2 step, ...; the first best row wins. The row replaces r; returns its number divided by step.
    /// </summary>
    static short Vq_subvec(float[] r, int start, float[] wf, float[] dico, int dim, int count, int step)
    {
        double dist_min = double.MaxValue;
        int best = 0;
        for (int k = 0; k < count; k++)
        {
            int row = k * step * dim;
            double dist = 0;
            for (int i = 0; i < dim; i++)
            {
                double e = r[start + i] - dico[row + i];
                dist += wf[start + i] * e * e;
            }
            if (dist < dist_min)
            {
                dist_min = dist;
                best = k;
            }
        }
        for (int i = 0; i < dim; i++)
            r[start + i] = dico[best * step * dim + i];
        return (short)best;
    }

    /// <summary>Keeps the LSFs increasing with at least min_dist between neighbours.</summary>
    public static void Reorder_lsf(float[] lsf, float min_dist, int n)
    {
        float lsf_min = min_dist;
        for (int i = 0; i < n; i++)
        {
            if (lsf[i] < lsf_min)
                lsf[i] = lsf_min;
            lsf_min = lsf[i] + min_dist;
        }
    }

    /// <summary>Resonance detector: true once 12 frames in a row had LSPs close together.</summary>
    public static bool check_lsp(ref short count, float[] lsp)
    {
        float dist_min1 = float.MaxValue;
        for (int i = 3; i < M - 2; i++)
            dist_min1 = Math.Min(dist_min1, lsp[i] - lsp[i + 1]);
        float dist_min2 = float.MaxValue;
        for (int i = 1; i < 3; i++)
            dist_min2 = Math.Min(dist_min2, lsp[i] - lsp[i + 1]);
        float dist_th = lsp[1] > 0.98f ? 0.018f : lsp[1] > 0.93f ? 0.024f : 0.034f;
        if (dist_min1 < 0.046f || dist_min2 < dist_th)
            count++;
        else
            count = 0;
        if (count >= 12)
        {
            count = 12;
            return true;
        }
        return false;
    }
}
