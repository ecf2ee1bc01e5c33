namespace Speaker;

/// <summary>LPC analysis: windowed autocorrelation, lag window and the Levinson recursion.</summary>
static partial class AmrnbLpc
{
    const int M = AmrnbConst.M;
    const int L_WINDOW = AmrnbConst.L_WINDOW;

    /// <summary>A(z) of the frame's 240-sample window (from x[offset]) into a[aOffset..aOffset+10].</summary>
    public static void lpc(float[] x, int offset, float[] a, int aOffset)
    {
        var r = new float[M + 1];
        Autocorr(x, offset, r, AmrnbConst.window_200_40);
        for (int i = 1; i <= M; i++)
            r[i] *= lag_wind[i - 1];
        r[0] *= 1.0001f;
        if (r[0] < 1.0f)
            r[0] = 1.0f;
        Levinson(r, a, aOffset);
    }

    /// <summary>r[0..10] of the windowed signal, each summed over six blocks of 40 in double precision.</summary>
    public static void Autocorr(float[] x, int offset, float[] r, float[] wind)
    {
        var y = new float[L_WINDOW + M];
        for (int i = 0; i < L_WINDOW; i++)
            y[i] = x[offset + i] * wind[i];
        for (int i = 0; i <= M; i++)
        {
            double sum = 0;
            for (int j = 0; j < L_WINDOW; j += 40)
                sum += AmrnbTool.DotProduct(y, y, 40, j, j + i);
            r[i] = (float)sum;
        }
    }

    /// <summary>The order-10 predictor of autocorrelations r; the prediction error is kept above 0.</summary>
    public static void Levinson(float[] r, float[] A, int aOffset)
    {
        Span<float> a = stackalloc float[M + 1];
        float rc = -r[1] / r[0];
        a[0] = 1.0f;
        a[1] = rc;
        float err = r[0] + r[1] * rc;
        if (err <= 0.0f)
            err = 0.01f;
        for (int i = 2; i <= M; i++)
        {
            float sum = 0.0f;
            for (int j = 0; j < i; j++)
                sum += r[i - j] * a[j];
            rc = -sum / err;
            for (int j = 1; j <= i / 2; j++)
            {
                int l = i - j;
                float at = a[j] + rc * a[l];
                a[l] += rc * a[j];
                a[j] = at;
            }
            a[i] = rc;
            err += rc * sum;
            if (err <= 0.0f)
                err = 0.01f;
        }
        for (int i = 0; i <= M; i++)
            A[aOffset + i] = a[i];
    }
}
