/*
 * Implements rotations as quaternions, with conversions from and to Euler angles and from an axis
 * or a viewing direction. In a product the right factor is applied first, which is how Euler gets
 * its Z, X, Y order. Rotating a vector and Slerp expect unit quaternions and do not normalize
 * their input. The default value is all zeros, which is no rotation, but Normalize and Inverse
 * turn it into the identity.
 */
namespace Engine;

/// <summary>Rotation. Euler angles are degrees, applied Z first, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.Normalized;
        // A quaternion stores half the angle: 90 degrees about Y gives Y and W of about 0.7071
        // each.
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The rotation whose forward (+Z) is <paramref name="forward"/> and whose up lies in the plane of forward and
    /// <paramref name="up"/>; the identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized;
        if (z == Vector3.Zero) return Identity;
        var x = Vector3.Cross(up, z).Normalized;
        // The cross product vanishes when up is zero or parallel to forward. World up then
        // replaces it, or the right axis when forward is itself nearly vertical, so the second
        // product cannot vanish too.
        if (x == Vector3.Zero) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.Up : Vector3.Right, z).Normalized;
        // Recomputed from the other two axes, so all three are perpendicular even when the given
        // up was tilted.
        var y = Vector3.Cross(z, x);
        // The axes are the columns of a rotation matrix, and its diagonal decides which component
        // to solve first. Each branch picks one that is well away from zero, because s is four
        // times that component and divides the others. A half turn about Y has trace -1 and takes
        // the third branch with s = 4, giving Y = 1 and the rest 0.
        var trace = x.X + y.Y + z.Z;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new((y.Z - z.Y) / s, (z.X - x.Z) / s, (x.Y - y.X) / s, s / 4f);
        }
        else if (x.X > y.Y && x.X > z.Z)
        {
            var s = MathF.Sqrt(1f + x.X - y.Y - z.Z) * 2f;
            q = new(s / 4f, (y.X + x.Y) / s, (z.X + x.Z) / s, (y.Z - z.Y) / s);
        }
        else if (y.Y > z.Z)
        {
            var s = MathF.Sqrt(1f + y.Y - x.X - z.Z) * 2f;
            q = new((y.X + x.Y) / s, s / 4f, (z.Y + y.Z) / s, (z.X - x.Z) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + z.Z - x.X - y.Y) * 2f;
            q = new((z.X + x.Z) / s, (z.Y + y.Z) / s, s / 4f, (x.Y - y.X) / s);
        }
        return Normalize(q);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            var q = Normalize(this);
            var sinX = 2f * (q.W * q.X - q.Y * q.Z);
            float x, y, z;
            // Within about 0.26 degrees of straight up or down, the Y and Z angles turn about the
            // same axis and cannot be told apart. The whole turn is then put into Y and Z is set
            // to 0.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                x = MathF.CopySign(MathF.PI / 2f, sinX);
                y = 2f * MathF.Atan2(q.Y, q.W);
                z = 0f;
            }
            else
            {
                x = MathF.Asin(sinX);
                y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            }
            return new(WrapDegrees(x * Mathf.Rad2Deg), WrapDegrees(y * Mathf.Rad2Deg), WrapDegrees(z * Mathf.Rad2Deg));
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        // Dividing by the squared length makes this correct for quaternions of other lengths too:
        // W = 2 alone inverts to W = 0.5.
        return n > 0f ? new(-q.X / n, -q.Y / n, -q.Z / n, q.W / n) : Identity;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return m > 1e-8f ? new(q.X / m, q.Y / m, q.Z / m, q.W / m) : Identity;
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The upper limit guards Acos,
        // which answers NaN if rounding pushes the dot product above 1.
        var dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Acos is imprecise this close to 1, so angles below about 0.16 degrees are reported as 0.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        var dot = Dot(a, b);
        // Negating b keeps its rotation but selects the shorter way round.
        if (dot < 0f) { b = new(-b.X, -b.Y, -b.Z, -b.W); dot = -dot; }
        // For nearly equal rotations sin(theta) approaches 0 and would make the division below
        // unstable, so a normalized straight blend is used.
        if (dot > 0.9995f)
            return Normalize(new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        // Gives the same result as q * v * inverse(q) for a unit q, at the cost of two cross
        // products.
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// Tolerant for unit quaternions, whose dot product nears 1 as they converge; Equals below
    /// compares components exactly.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static float WrapDegrees(float degrees)
    {
        // The remainder keeps the sign of its input, so -30 stays -30 and becomes 330 in the next
        // step.
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // A tiny negative angle from rounding would otherwise show up as almost 360 instead of 0.
        return d >= 359.9999f ? 0f : d;
    }

    public readonly bool Equals(Quaternion other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
