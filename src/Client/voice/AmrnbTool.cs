namespace Speaker;

/// <summary>Dot products of the encoder with a fixed summation order, so that every run codes alike.</summary>
static class AmrnbTool
{
    /// <summary>
    /// The 40-term dot product: ten groups of four products, each group summed left to right in single
    /// precision, the group sums added in order in double precision.
    /// </summary>
    public static double Dotproduct40(float[] a, float[] b)
    {
        double sum = 0;
        sum += a[0] * b[0] + a[1] * b[1] + a[2] * b[2] + a[3] * b[3];
        sum += a[4] * b[4] + a[5] * b[5] + a[6] * b[6] + a[7] * b[7];
        sum += a[8] * b[8] + a[9] * b[9] + a[10] * b[10] + a[11] * b[11];
        sum += a[12] * b[12] + a[13] * b[13] + a[14] * b[14] + a[15] * b[15];
        sum += a[16] * b[16] + a[17] * b[17] + a[18] * b[18] + a[19] * b[19];
        sum += a[20] * b[20] + a[21] * b[21] + a[22] * b[22] + a[23] * b[23];
        sum += a[24] * b[24] + a[25] * b[25] + a[26] * b[26] + a[27] * b[27];
        sum += a[28] * b[28] + a[29] * b[29] + a[30] * b[30] + a[31] * b[31];
        sum += a[32] * b[32] + a[33] * b[33] + a[34] * b[34] + a[35] * b[35];
        sum += a[36] * b[36] + a[37] * b[37] + a[38] * b[38] + a[39] * b[39];
        return sum;
    }

    /// <summary>len products from the two offsets accumulated in double precision.</summary>
    public static double DotProduct(float[] x, float[] y, int len, int xOffset, int yOffset)
    {
        double sum = 0;
        for (int i = 0; i < len; i++)
            sum += (double)x[xOffset + i] * y[yOffset + i];
        return sum;
    }
}
