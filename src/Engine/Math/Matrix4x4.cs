/*
 * Implements 4x4 transforms over sixteen floats held inside the struct, so assigning a matrix
 * copies all its cells. TRS builds a transform, the * operator combines two, and MultiplyPoint and
 * MultiplyVector apply one to positions and directions. Because vectors are columns, the right
 * factor of a product acts first. Inverse undoes a transform, working in doubles and narrowing to
 * float at the end.
 */
namespace Engine;

/// <summary>4x4 matrix for column vectors: M[row, column]; points transform as M * p. The default value is all zeros.</summary>
public struct Matrix4x4
{
    private Cells16 cells;

    public float this[int row, int column]
    {
        // Cells lie row by row, so row 1, column 3 is cell 7. Both indices must be 0 to 3, since
        // column 4 would address the next row.
        readonly get => cells[row * 4 + column];
        set => cells[row * 4 + column] = value;
    }

    public static Matrix4x4 Identity
    {
        get
        {
            var result = new Matrix4x4();
            for (var i = 0; i < 4; i++) result[i, i] = 1f;
            return result;
        }
    }

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below hold only for a unit quaternion; an all-zero one normalizes to the
        // identity and so gives no rotation.
        var r = Quaternion.Normalize(rotation);
        float xx = r.X * r.X, yy = r.Y * r.Y, zz = r.Z * r.Z;
        float xy = r.X * r.Y, xz = r.X * r.Z, yz = r.Y * r.Z, wx = r.W * r.X, wy = r.W * r.Y, wz = r.W * r.Z;
        var result = Identity;
        // Each of the first three columns is a rotated axis times its scale, so points are scaled
        // first, then rotated, then moved by the fourth column. The bottom row stays 0, 0, 0, 1
        // from the identity.
        result[0, 0] = (1f - 2f * (yy + zz)) * scale.X;
        result[1, 0] = 2f * (xy + wz) * scale.X;
        result[2, 0] = 2f * (xz - wy) * scale.X;
        result[0, 1] = 2f * (xy - wz) * scale.Y;
        result[1, 1] = (1f - 2f * (xx + zz)) * scale.Y;
        result[2, 1] = 2f * (yz + wx) * scale.Y;
        result[0, 2] = 2f * (xz + wy) * scale.Z;
        result[1, 2] = 2f * (yz - wx) * scale.Z;
        result[2, 2] = (1f - 2f * (xx + yy)) * scale.Z;
        result[0, 3] = position.X;
        result[1, 3] = position.Y;
        result[2, 3] = position.Z;
        return result;
    }

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = this[0, 0] * p.X + this[0, 1] * p.Y + this[0, 2] * p.Z + this[0, 3];
        var y = this[1, 0] * p.X + this[1, 1] * p.Y + this[1, 2] * p.Z + this[1, 3];
        var z = this[2, 0] * p.X + this[2, 1] * p.Y + this[2, 2] * p.Z + this[2, 3];
        var w = this[3, 0] * p.X + this[3, 1] * p.Y + this[3, 2] * p.Z + this[3, 3];
        // Only a projective matrix needs the division; a w of 0 would give infinities, so that
        // point is returned undivided.
        return w != 0f && w != 1f ? new(x / w, y / w, z / w) : new(x, y, z);
    }

    /// <summary>
    /// Leaves out the fourth column, so translation does not shift directions; scale still changes
    /// their length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        this[0, 0] * v.X + this[0, 1] * v.Y + this[0, 2] * v.Z,
        this[1, 0] * v.X + this[1, 1] * v.Y + this[1, 2] * v.Z,
        this[2, 0] * v.X + this[2, 1] * v.Y + this[2, 2] * v.Z);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var result = new Matrix4x4();
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
            {
                var sum = 0f;
                for (var k = 0; k < 4; k++) sum += a[r, k] * b[k, c];
                result[r, c] = sum;
            }
        return result;
    }

    /// <summary>The inverse, or the identity when the matrix is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // Gauss-Jordan elimination: the left half holds the matrix and the right half the
            // identity. Row operations that turn the left half into the identity turn the right
            // half into the inverse.
            var a = new double[4, 8];
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++) a[r, c] = this[r, c];
                a[r, r + 4] = 1.0;
            }
            for (var col = 0; col < 4; col++)
            {
                // Picking the largest remaining entry limits rounding error and avoids a zero on
                // the diagonal, as in a quarter turn about Z, where cell [0, 0] is about 0.
                var pivot = col;
                for (var r = col + 1; r < 4; r++)
                    if (System.Math.Abs(a[r, col]) > System.Math.Abs(a[pivot, col])) pivot = r;
                // A scale of zero on one axis ends here, for example. Callers get no other sign
                // that the inversion failed.
                if (System.Math.Abs(a[pivot, col]) < 1e-12) return Identity;
                if (pivot != col)
                    for (var c = 0; c < 8; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
                var div = a[col, col];
                for (var c = 0; c < 8; c++) a[col, c] /= div;
                for (var r = 0; r < 4; r++)
                {
                    if (r == col || a[r, col] == 0.0) continue;
                    // Saved first, because the loop overwrites a[r, col] when c reaches col. Rows
                    // above the pivot are cleared too, so no back substitution is needed.
                    var f = a[r, col];
                    for (var c = 0; c < 8; c++) a[r, c] -= f * a[col, c];
                }
            }
            var result = new Matrix4x4();
            for (var r = 0; r < 4; r++)
                for (var c = 0; c < 4; c++) result[r, c] = (float)a[r, c + 4];
            return result;
        }
    }

    /// <summary>
    /// The runtime repeats the single field sixteen times in place, so a matrix needs no heap
    /// array.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(16)]
    private struct Cells16
    {
        private float first;
    }
}
