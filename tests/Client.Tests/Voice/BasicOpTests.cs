/*
 * Pins the fixed-point arithmetic that the speech codec is built on: the saturating operators of
 * BasicOp, then the logarithm, power and inverse root helpers of the decoder. The operator tests
 * pick the method by name from the data row, so a new row needs a matching arm in the switch or it
 * throws. Most rows sit where a result saturates, rounds or changes sign, since a slip there would
 * alter decoded samples.
 */
using Speaker;
using static Speaker.BasicOp;

namespace Client.Tests.Voice;

public class BasicOpTests
{
    /// <summary>
    /// mult keeps the product shifted right by 15, rounding down: -3 * 16384 is -1.5 after the
    /// shift and gives -2. A negative shift count shifts the other way, so shl(100, -2) is 25.
    /// div_s gives the quotient times 32768, cut down: 1/3 is 10922, while 7/7 would be 32768 and
    /// is held at 32767. norm_s counts the left shifts that normalise a value: 1 needs 14 to reach
    /// 16384, and 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData("add", 32000, 1000, 32767)]
    [InlineData("add", -32000, -1000, -32768)]
    [InlineData("sub", -32000, 1000, -32768)]
    [InlineData("mult", -32768, -32768, 32767)]
    [InlineData("mult", 16384, 16384, 8192)]
    [InlineData("mult", -3, 16384, -2)]
    [InlineData("shl", 16384, 1, 32767)]
    [InlineData("shl", -16385, 1, -32768)]
    [InlineData("shl", 100, -2, 25)]
    [InlineData("shr", -1, 20, -1)]
    [InlineData("shr", 5, -1, 10)]
    [InlineData("div_s", 1, 2, 16384)]
    [InlineData("div_s", 7, 7, 32767)]
    [InlineData("div_s", 1, 3, 10922)]
    [InlineData("div_s", 12345, 23456, 17245)]
    [InlineData("div_s", 32766, 32767, 32766)]
    [InlineData("norm_s", 1, 0, 14)]
    [InlineData("norm_s", -1, 0, 15)]
    [InlineData("norm_s", -32768, 0, 0)]
    [InlineData("norm_s", 0, 0, 0)]
    public void Sixteen_bit_operators_saturate_as_the_standard_does(string op, int a, int b, int expected)
    {
        // norm_s takes one operand, so its rows carry an unused 0 in b.
        int result = op switch
        {
            "add" => add(a, b),
            "sub" => sub(a, b),
            "mult" => mult(a, b),
            "shl" => shl(a, b),
            "shr" => shr(a, b),
            "div_s" => div_s(a, b),
            "norm_s" => norm_s(a),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// L_mult doubles the product, so 3 * -4 gives -24 and -32768 squared overflows to
    /// int.MaxValue. L_shr_r adds back the last bit shifted out: 5 becomes 2 + 1 = 3, and -5
    /// becomes -3 + 1 = -2. round adds 0x8000 and keeps the upper half: 0x18000 becomes 0x20000,
    /// which is 2.
    /// </summary>
    [Theory]
    [InlineData("L_mult", -32768, -32768, int.MaxValue)]
    [InlineData("L_mult", 3, -4, -24)]
    [InlineData("L_add", int.MaxValue, 1, int.MaxValue)]
    [InlineData("L_sub", int.MinValue, 1, int.MinValue)]
    [InlineData("L_shl", 0x40000000, 1, int.MaxValue)]
    [InlineData("L_shl", -0x40000001, 1, int.MinValue)]
    [InlineData("L_shr", -5, 40, -1)]
    [InlineData("L_shr_r", 5, 1, 3)]
    [InlineData("L_shr_r", -5, 1, -2)]
    [InlineData("L_shr_r", 4, 1, 2)]
    [InlineData("round", 0x7FFF8000, 0, 32767)]
    [InlineData("round", 0x00018000, 0, 2)]
    [InlineData("norm_l", 1, 0, 30)]
    [InlineData("norm_l", -1, 0, 31)]
    [InlineData("norm_l", int.MinValue, 0, 0)]
    public void Thirty_two_bit_operators_saturate_as_the_standard_does(string op, int a, int b, int expected)
    {
        int result = op switch
        {
            "L_mult" => L_mult(a, b),
            "L_add" => L_add(a, b),
            "L_sub" => L_sub(a, b),
            "L_shl" => L_shl(a, b),
            "L_shr" => L_shr(a, b),
            "L_shr_r" => L_shr_r(a, b),
            "round" => round(a),
            "norm_l" => norm_l(a),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Double_precision_pair_multiplies_like_the_32_bit_value()
    {
        // 0x12345678 = hi 0x1234, lo (0x12345678 >> 1) - 0x1234 * 32768 = 0x2B3C; times 0.5 in Q15.
        L_Extract(0x12345678, out int hi, out int lo);
        Assert.Equal((0x1234, 0x2B3C), (hi, lo));
        // Division binds tighter than &, so this is 0x091A2B3C with its lowest bit cleared. The
        // high part gives 0x091A0000 and the low part 0x2B3C.
        Assert.Equal(0x12345678 / 2 & ~1, Mpy_32_16(hi, lo, 16384));
    }

    /// <summary>
    /// The exponent is 30 minus the shift already applied. 0x60000000 is 1.5 times 2^30, and
    /// log2(1.5) * 32768 is about 19168; the table interpolation lands one below.
    /// </summary>
    [Theory]
    [InlineData(0x40000000, 0, 30, 0)]
    [InlineData(0x40000000, 10, 20, 0)]
    [InlineData(0x60000000, 0, 30, 19167)]
    [InlineData(0, 0, 0, 0)]
    public void Log2_of_a_normalised_value_gives_exponent_and_fraction(int x, int shift, int exponent, int fraction)
    {
        AmrnbDecodeGain.Log2_norm(x, shift, out int e, out int f);
        Assert.Equal((exponent, fraction), (e, f));
    }

    /// <summary>
    /// The fraction counts in 1/32768, so (10, 16384) means 2^10.5, about 1448.2. 2^-2 rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(14, 0, 16384)]
    [InlineData(0, 0, 1)]
    [InlineData(10, 16384, 1448)]
    [InlineData(-2, 0, 0)]
    public void Pow2_gives_two_to_the_power_rounded(int exponent, int fraction, int expected)
    {
        Assert.Equal(expected, AmrnbDecodeGain.Pow2(exponent, fraction));
    }

    /// <summary>
    /// Zero and negative inputs have no inverse root and get the fixed result 0x3fffffff.
    /// </summary>
    [Theory]
    [InlineData(0x40000000, 32767)]
    [InlineData(0, 0x3fffffff)]
    [InlineData(-5, 0x3fffffff)]
    public void Inverse_square_root_of_edge_values(int x, int expected)
    {
        Assert.Equal(expected, AmrnbDecodeFrame.Inv_sqrt(x));
    }
}
