namespace Engine.Tweening;

/// <summary>The arithmetic a value tween needs on the values it animates.</summary>
public interface ITweenMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);

    /// <summary>A change scaled by an eased fraction (which may leave 0 to 1 for overshooting eases).</summary>
    static abstract T Scale(T change, float fraction);

    /// <summary>The value with every component rounded to a whole number (halves away from zero).</summary>
    static abstract T Snap(T value);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float change, float fraction) => change * fraction;
    public static float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
}

public readonly struct DoubleMath : ITweenMath<double>
{
    public static double Add(double a, double b) => a + b;
    public static double Subtract(double a, double b) => a - b;
    public static double Scale(double change, float fraction) => change * fraction;
    public static double Snap(double value) => Math.Round(value, MidpointRounding.AwayFromZero);
}

/// <summary>32-bit integers: every value is rounded to a whole number.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Add(int a, int b) => a + b;
    public static int Subtract(int a, int b) => a - b;
    public static int Scale(int change, float fraction) => (int)Math.Round((double)change * fraction, MidpointRounding.AwayFromZero);
    public static int Snap(int value) => value;
}

/// <summary>64-bit integers: every value is rounded to a whole number.</summary>
public readonly struct LongMath : ITweenMath<long>
{
    public static long Add(long a, long b) => a + b;
    public static long Subtract(long a, long b) => a - b;
    public static long Scale(long change, float fraction) => (long)Math.Round((double)change * fraction, MidpointRounding.AwayFromZero);
    public static long Snap(long value) => value;
}

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 change, float fraction) => change * fraction;
    public static Vector2 Snap(Vector2 value) => new(MathF.Round(value.X, MidpointRounding.AwayFromZero), MathF.Round(value.Y, MidpointRounding.AwayFromZero));
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 change, float fraction) => change * fraction;
    public static Vector3 Snap(Vector3 value) => new(MathF.Round(value.X, MidpointRounding.AwayFromZero), MathF.Round(value.Y, MidpointRounding.AwayFromZero), MathF.Round(value.Z, MidpointRounding.AwayFromZero));
}

/// <summary>Colours: channels are not snapped (they run from 0 to 1).</summary>
public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color change, float fraction) => change * fraction;
    public static Color Snap(Color value) => value;
}

/// <summary>
/// Rotations: the change from a to b is the rotation that turns a into b, and a scaled change turns part of the way
/// (start plus the scaled change is the spherical interpolation of start and end).
/// </summary>
public readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
    public static Quaternion Scale(Quaternion change, float fraction) => Quaternion.Slerp(Quaternion.Identity, change, fraction);
    public static Quaternion Snap(Quaternion value) => value;
}
