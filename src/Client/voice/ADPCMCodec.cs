namespace Speaker;

/// <summary>4-bit IMA ADPCM with one global coder state.</summary>
public static class ADPCMCodec
{
    static int predictedSample;
    static int stepsize = 7;
    static int index;

    /// <summary>The last code encoded or the last sample decoded.</summary>
    public static int newSample;

    static readonly int[] indexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    static readonly int[] stepsizeTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428,
        4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350,
        22385, 24623, 27086, 29794, 32767,
    ];

    public static void Init()
    {
        predictedSample = 0;
        stepsize = 7;
        index = 0;
        newSample = 0;
    }

    /// <summary>One encoder step; returns the 4-bit code.</summary>
    public static int ADPCM_Encode(short sample)
    {
        int diff = sample - predictedSample;
        int code = 0;
        if (diff < 0)
        {
            code = 8;
            diff = -diff;
        }
        int t = stepsize;
        for (int mask = 4; mask > 0; mask >>= 1)
        {
            if (diff >= t)
            {
                code |= mask;
                diff -= t;
            }
            t >>= 1;
        }
        Update(code);
        newSample = code;
        return code;
    }

    /// <summary>One decoder step on the low 4 bits of code; returns the reconstructed sample.</summary>
    public static int ADPCM_Decode(byte code)
    {
        Update(code & 0x0F);
        newSample = predictedSample;
        return predictedSample;
    }

    /// <summary>Resets, then two codes per byte: sample 2i in the low nibble, 2i + 1 in the high nibble.</summary>
    public static byte[] Encode(short[] data)
    {
        Init();
        var result = new byte[(data.Length + 1) / 2];
        for (int i = 0; i < data.Length; i++)
            result[i / 2] |= (byte)(ADPCM_Encode(data[i]) << (4 * (i & 1)));
        return result;
    }

    /// <summary>Resets, then two samples per byte, the low nibble first.</summary>
    public static short[] Decode(byte[] data)
    {
        Init();
        var result = new short[data.Length * 2];
        for (int i = 0; i < data.Length; i++)
        {
            result[2 * i] = (short)ADPCM_Decode((byte)(data[i] & 0x0F));
            result[2 * i + 1] = (short)ADPCM_Decode((byte)(data[i] >> 4));
        }
        return result;
    }

    /// <summary>Rebuilds the difference from the code, moves the prediction and adapts the step.</summary>
    static void Update(int code)
    {
        int d = stepsize >> 3;
        if ((code & 4) != 0)
            d += stepsize;
        if ((code & 2) != 0)
            d += stepsize >> 1;
        if ((code & 1) != 0)
            d += stepsize >> 2;
        if ((code & 8) != 0)
            d = -d;
        predictedSample = Math.Clamp(predictedSample + d, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + indexTable[code], 0, 88);
        stepsize = stepsizeTable[index];
    }
}
