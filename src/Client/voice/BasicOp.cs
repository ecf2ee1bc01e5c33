/*
 * Integer fixed-point arithmetic that clamps at the 16-bit or 32-bit limits instead of wrapping.
 * Operators taking 16-bit operands expect them already in range, since nothing checks this and
 * their int intermediates rely on it. Results are clamped after each step, so regrouping a chain
 * of calls can change the outcome. Left and right shifts hand negative counts to each other, and
 * L_Extract produces the hi, lo pair that Mpy_32_16 multiplies.
 */
namespace Speaker;

/// <summary>
/// The saturating 16/32-bit basic operators of TS 26.073 under their standard names. 16-bit values travel in
/// ints; every result is what the standard operator returns, saturation included.
/// </summary>
static class BasicOp
{
    public const int MAX_16 = 32767;
    public const int MIN_16 = -32768;
    public const int MAX_32 = int.MaxValue;
    public const int MIN_32 = int.MinValue;

    public static int saturate(int v) => v > MAX_16 ? MAX_16 : v < MIN_16 ? MIN_16 : v;

    /// <summary>
    /// Callers compute in 64 bits first, so the clamp sees the true sum rather than one already
    /// wrapped.
    /// </summary>
    static int saturate(long v) => v > MAX_32 ? MAX_32 : v < MIN_32 ? MIN_32 : (int)v;

    public static int add(int a, int b) => saturate(a + b);

    public static int sub(int a, int b) => saturate(a - b);

    public static int abs_s(int a) => a == MIN_16 ? MAX_16 : Math.Abs(a);

    public static int negate(int a) => a == MIN_16 ? MAX_16 : -a;

    public static int extract_h(int l) => l >> 16;

    public static int extract_l(int l) => (short)l;

    public static int L_deposit_h(int a) => a << 16;

    public static int L_deposit_l(int a) => a;

    public static int shl(int a, int n)
    {
        if (n < 0)
            return shr(a, -n);
        // C# uses only the low five bits of an int shift count, so large counts are settled before
        // shifting.
        if (n > 15 && a != 0)
            return a > 0 ? MAX_16 : MIN_16;
        int r = a << n;
        return r != (short)r ? (a > 0 ? MAX_16 : MIN_16) : r;
    }

    public static int shr(int a, int n)
    {
        if (n < 0)
            return shl(a, -n);
        return n >= 15 ? (a < 0 ? -1 : 0) : a >> n;
    }

    /// <summary>
    /// Only -32768 times -32768 reaches the clamp: the shifted product is 32768 and becomes 32767.
    /// </summary>
    public static int mult(int a, int b) => saturate((a * b) >> 15);

    public static int mult_r(int a, int b) => saturate((a * b + 0x4000) >> 15);

    public static int L_mult(int a, int b)
    {
        int p = a * b;
        return p == 0x40000000 ? MAX_32 : p << 1;
    }

    public static int L_add(int a, int b) => saturate((long)a + b);

    public static int L_sub(int a, int b) => saturate((long)a - b);

    public static int L_mac(int acc, int a, int b) => L_add(acc, L_mult(a, b));

    public static int L_msu(int acc, int a, int b) => L_sub(acc, L_mult(a, b));

    public static int L_negate(int a) => a == MIN_32 ? MAX_32 : -a;

    /// <summary>
    /// Math.Abs throws on int.MinValue, so that value is handled first.
    /// </summary>
    public static int L_abs(int a) => a == MIN_32 ? MAX_32 : Math.Abs(a);

    public static int L_shl(int a, int n)
    {
        if (n <= 0)
            return L_shr(a, -n);
        if (n >= 31)
            return a == 0 ? 0 : a > 0 ? MAX_32 : MIN_32;
        long r = (long)a << n;
        return r > MAX_32 ? MAX_32 : r < MIN_32 ? MIN_32 : (int)r;
    }

    public static int L_shr(int a, int n)
    {
        if (n < 0)
            return L_shl(a, -n);
        return n >= 31 ? (a < 0 ? -1 : 0) : a >> n;
    }

    /// <summary>
    /// Rounds by adding the last bit shifted out: 5 shifted by 1 gives 2 + 1 = 3. A negative count
    /// shifts left without rounding.
    /// </summary>
    public static int L_shr_r(int a, int n)
    {
        if (n > 31)
            return 0;
        int r = L_shr(a, n);
        if (n > 0 && (a & (1 << (n - 1))) != 0)
            r++;
        return r;
    }

    public static int round(int l) => extract_h(L_add(l, 0x8000));

    /// <summary>
    /// Counts the left shifts that bring the magnitude to at least 0x4000, so 1 gives 14. Zero and
    /// -1 return early because the loop would never end on 0.
    /// </summary>
    public static int norm_s(int a)
    {
        if (a == 0)
            return 0;
        if (a == -1)
            return 15;
        if (a < 0)
            a = ~a;
        int n = 0;
        while (a < 0x4000)
        {
            a <<= 1;
            n++;
        }
        return n;
    }

    public static int norm_l(int a)
    {
        if (a == 0)
            return 0;
        if (a == -1)
            return 31;
        if (a < 0)
            a = ~a;
        return System.Numerics.BitOperations.LeadingZeroCount((uint)a) - 1;
    }

    /// <summary>Fractional division of 0 &lt;= a &lt;= b, b &gt; 0, in Q15.</summary>
    public static int div_s(int a, int b)
    {
        if (a < 0 || b <= 0 || a > b)
            throw new ArgumentOutOfRangeException(nameof(a), $"div_s({a}, {b}) needs 0 <= a <= b and b > 0");
        if (a == 0)
            return 0;
        // The quotient would be 32768, one above the 16-bit maximum.
        if (a == b)
            return MAX_16;
        // The standard's 15 steps of restoring division give exactly this quotient.
        return (a << 15) / b;
    }

    /// <summary>Splits a 32-bit value into the double-precision pair hi, lo of the standard.</summary>
    public static void L_Extract(int l, out int hi, out int lo)
    {
        // The pair satisfies l = hi * 65536 + lo * 2, less the lowest bit, with lo in 0..32767:
        // 0x12345 gives hi 1, lo 4514.
        hi = extract_h(l);
        lo = extract_l(L_msu(L_shr(l, 1), hi, 16384));
    }

    /// <summary>
    /// Multiplying by 1 in L_mac doubles the low product, matching the doubling in L_mult.
    /// </summary>
    public static int Mpy_32_16(int hi, int lo, int n) => L_mac(L_mult(hi, n), mult(lo, n), 1);
}
