using System.Globalization;

public static class IntUtils
{
    /// <summary>The smallest power of two that is at least <paramref name="v"/> (1 to 2^30); 0 gives 0.</summary>
    public static int upper_power_of_two(int v)
    {
        v--;
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return v + 1;
    }

    public static long max(long v, long u) => v > u ? v : u;

    /// <summary>Lower-case hexadecimal (negative values as 16 digits of two's complement); one digit gets a leading "0".</summary>
    public static string ToHexString(long value)
    {
        string hex = value.ToString("x", CultureInfo.InvariantCulture);
        return hex.Length == 1 ? "0" + hex : hex;
    }
}
