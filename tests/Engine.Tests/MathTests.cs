/*
 * Pins down the numeric conventions of the maths types: rotation direction, matrix inversion and
 * copying, curve evaluation and colour conversion. Each test stands alone and needs no world.
 */
namespace Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 120)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The rotations are compared by the angle between them, because different angle triples
        // can describe the same rotation.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.EulerAngles)) < 0.01f);
    }

    [Fact]
    public void Rotation_about_z_turns_x_into_y()
    {
        var v = Quaternion.Euler(0, 0, 90) * Vector3.Right;
        Assert.True(Vector3.Distance(Vector3.Up, v) < 1e-5f);
    }

    [Fact]
    public void Matrix_inverse_undoes_a_transform()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        Assert.True(Vector3.Distance(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p))) < 1e-4f);
    }

    [Fact]
    public void Matrix_copies_are_independent()
    {
        var a = Matrix4x4.Identity;
        var b = a;
        // Assignment must copy the elements themselves; storage shared between the two would let
        // this write show up in a.
        b[0, 3] = 9f;
        Assert.Equal(0f, a[0, 3]);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_held_outside_its_keys(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(time), 4);
    }

    [Fact]
    public void Ease_in_out_curve_is_flat_at_its_ends_and_symmetric()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // A straight line would give exactly 0.1 here, so a smaller value shows the slow start.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), 4);
    }

    [Fact]
    public void Colours_convert_between_float_and_byte_channels()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        // Half of 255 is 127.5 and 128 is expected, so the conversion must round and not truncate.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.True(Color.TryParseHex("#102030", out var parsed));
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0xFF), (Color32)parsed);
        Assert.False(Color.TryParseHex("#12", out _));
    }
}
