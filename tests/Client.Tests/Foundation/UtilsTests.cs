/*
 * Checks the static helpers in Utils: time formatting, tolerance comparison, JSON conversion, text
 * and transform helpers, the clock, the path-keyed script cipher and the clipboard. xUnit builds a
 * new instance for each test case, so each case gets a new engine log capture in world, which
 * Dispose closes afterwards. The JSON and cipher tests pair a writer with its reader: they pin the
 * written form with literals or build it by hand, then check what reading gives back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Net;
using Utility;

namespace Client.Tests.Foundation;

public sealed class UtilsTests : IDisposable
{
    /// <summary>
    /// Also gives the engine world whose clock the ticks test replaces.
    /// </summary>
    private readonly EngineLogCapture world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The largest unit named in the format takes the whole remainder: 3725 s is 62:05 under
    /// "mm:ss" because no hour place holder takes the 3600. Units below the smallest one named are
    /// cut, not rounded, so 863999 s is still day "09", one second short of ten days. Text without
    /// a place holder comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(3725, "hh:mm:ss", "01:02:05")]
    [InlineData(3725, "mm:ss", "62:05")]
    [InlineData(3725, "ss", "3725")]
    [InlineData(90061, "dd hh:mm:ss", "01 01:01:01")]
    [InlineData(90061, "hh:mm", "25:01")]
    [InlineData(864000, "dd", "10")]
    [InlineData(863999, "dd", "09")]
    [InlineData(5, "mm:ss", "00:05")]
    [InlineData(7, "ss/ss", "07/07")]
    [InlineData(3725, "time", "time")]
    public void Seconds_are_formatted_through_their_place_holders(int seconds, string format, string expected)
    {
        Assert.Equal(expected, Utils.FormatSeconds(seconds, format));
    }

    /// <summary>
    /// The bound is exclusive: 1.0 and 1.5 differ by exactly 0.5, a value floats hold without
    /// error, so a tolerance of 0.5 says not equal. The negative pair shows that the size of the
    /// difference counts, not its sign.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.5f, 0.5f, false)]
    [InlineData(1.0f, 1.5f, 0.75f, true)]
    [InlineData(-2.0f, -2.1f, 0.2f, true)]
    public void Floats_are_equal_only_strictly_within_the_tolerance(float a, float b, float diff, bool equal)
    {
        Assert.Equal(equal, Utils.IsEqual(a, b, diff));
    }

    [Fact]
    public void Every_component_must_be_within_the_tolerance()
    {
        Assert.True(Utils.IsEqual(new Vector3(1, 2, 3), new Vector3(1.05f, 2, 2.95f), 0.1f));
        Assert.False(Utils.IsEqual(new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4.2f), 0.1f));
        Assert.False(Utils.IsEqual(new Vector2(0, 0), new Vector2(0, 1), 0.5f));
        Assert.False(Utils.IsEqual(new Color(1, 0, 0, 1), new Color(1, 0, 0, 0.5f), 0.1f));
        // A quaternion and its negation are the same rotation, but the comparison goes by
        // component: Y and W are about 0.707 here, so their negations lie about 1.41 away and the
        // two are not equal.
        var turn = Quaternion.Euler(0, 90, 0);
        Assert.False(Utils.IsEqual(turn, new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W), 0.01f));
    }

    [Fact]
    public void Vectors_and_colours_are_written_with_fixed_members_rounded_to_four_decimals()
    {
        // Rounding turns 0.123456 into 0.1235, and whole numbers keep a ".0". Large values are
        // written in full, so 1e6 becomes 1000000.0 with no exponent. The strings also fix the
        // member order.
        Assert.Equal("{\"x\":0.1235,\"y\":2.0}", Utils.Vector2Json(new Vector2(0.123456f, 2)).ToJsonString());
        Assert.Equal("{\"x\":-1.5,\"y\":0.0,\"z\":1000000.0}", Utils.Vector3Json(new Vector3(-1.5f, 0, 1e6f)).ToJsonString());
        Assert.Equal("{\"x\":1.0,\"y\":2.0,\"z\":3.0,\"w\":0.3333}", Utils.Vector4Json(new Vector4(1, 2, 3, 1f / 3)).ToJsonString());
        Assert.Equal("{\"r\":1.0,\"g\":0.5,\"b\":0.25,\"a\":0.0001}", Utils.ColorJson(new Color(1, 0.5f, 0.25f, 0.00011f)).ToJsonString());
    }

    [Fact]
    public void Readers_take_the_members_back_as_floats_whatever_their_number_form()
    {
        Assert.Equal(new Vector2(0.1235f, 2), Utils.JsonToVector2(Utils.Vector2Json(new Vector2(0.123456f, 2))));
        // Members are found by name, so z may come first.
        Assert.Equal(new Vector3(1, 2, 3), Utils.JsonToVector3(JsonNode.Parse("{\"z\":3,\"y\":2,\"x\":1}")!));
        // These nodes are built in memory and hold an int, a long, a float and a double, so the
        // reader has to convert between number types and cannot expect a stored float.
        Assert.Equal(new Vector4(1, 2, 3, 4), Utils.JsonToVector4(new JsonObject { ["x"] = 1, ["y"] = 2L, ["z"] = 3f, ["w"] = 4.0 }));
        Assert.Equal(new Color(0.5f, 1, 0, 1), Utils.JsonToColor(JsonNode.Parse("{\"r\":0.5,\"g\":1,\"b\":0,\"a\":1e0}")!));
    }

    /// <summary>
    /// A missing member, a number given as a string and a null all end in the same exception type;
    /// "2" is not parsed as a number.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1}")]
    [InlineData("{\"x\":1,\"y\":\"2\"}")]
    [InlineData("{\"x\":1,\"y\":null}")]
    public void Readers_fail_on_missing_or_non_number_members(string json)
    {
        Assert.Throws<InvalidOperationException>(() => Utils.JsonToVector2(JsonNode.Parse(json)!));
    }

    [Fact]
    public void Curves_round_trip_with_their_keys_tangent_modes_and_wrap_modes()
    {
        // Only the first key's out tangent has more than four decimals, so it alone changes on the
        // way through: 1.234567 comes back as 1.2346.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1.234567f), new Keyframe(0.5f, 1, 2, 2), new Keyframe(1, 0.25f, -1, 0));
        curve.SetTangentMode(1, 34);
        curve.PreWrapMode = WrapMode.Loop;
        curve.PostWrapMode = WrapMode.PingPong;

        JsonObject json = Utils.AnimationCurveJson(curve);
        // Going through text makes the reader work on parsed nodes, not on the in-memory ones the
        // writer made.
        AnimationCurve back = Utils.JsonAnimationCurve(JsonNode.Parse(json.ToJsonString())!);

        Assert.Equal("{\"keys\":[{\"T\":0.0,\"V\":0.0,\"I\":0.0,\"O\":1.2346,\"M\":0},{\"T\":0.5,\"V\":1.0,\"I\":2.0,\"O\":2.0,\"M\":34}," +
                     "{\"T\":1.0,\"V\":0.25,\"I\":-1.0,\"O\":0.0,\"M\":0}],\"pre\":2,\"post\":4}", json.ToJsonString());
        // Out tangents are left out of this comparison because rounding changed the first one; the
        // next assertion checks it.
        Assert.Equal(curve.Keys.Select(k => (k.Time, k.Value, k.InTangent)), back.Keys.Select(k => (k.Time, k.Value, k.InTangent)));
        Assert.Equal(1.2346f, back.Keys[0].OutTangent);
        Assert.Equal([0, 34, 0], Enumerable.Range(0, 3).Select(back.GetTangentMode));
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (back.PreWrapMode, back.PostWrapMode));
    }

    [Fact]
    public void Text_helpers_count_and_cut_utf16_units()
    {
        // The length is two per UTF-16 unit, so two Latin letters and two Chinese characters both
        // give 4. GetStringFont cuts by unit count and returns shorter text whole.
        Assert.Equal(4, Utils.UnicodeStringLength("ab"));
        Assert.Equal(4, Utils.UnicodeStringLength("名字"));
        Assert.Equal("abc", Utils.GetStringFont("abcdef", 3));
        Assert.Equal("ab", Utils.GetStringFont("ab", 3));
        var builder = new StringBuilder("text");
        Utils.Clear(builder);
        Assert.Equal(0, builder.Length);
    }

    [Fact]
    public void Transform_helpers_reset_set_layers_reparent_and_name_paths()
    {
        var root = new SceneObject("Root") { Layer = 5 };
        var child = new SceneObject("Child");
        var grandChild = new SceneObject("Grand");
        grandChild.Transform.SetParent(child.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        // The child takes the new parent's layer, and so does everything below it: the grandchild
        // also goes to 5. The local position stays as it was, so the world position follows the
        // parent.
        Utils.ChangeParent(child.Transform, root.Transform);

        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal((5, 5), (child.Layer, grandChild.Layer));
        Assert.Equal("Root/Child/Grand", Utils.GetTranPath(grandChild.Transform));
        Assert.Equal("Root", Utils.GetTranPath(root.Transform));

        // Moving the root first tells the two ways of detaching apart: keeping the world position
        // would leave the child at (11, 2, 3), while keeping the local one leaves (1, 2, 3).
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        Utils.ChangeParent(child.Transform, null);

        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Utils.Identity(child.Transform);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (child.Transform.LocalPosition, child.Transform.LocalScale, child.Transform.LocalRotation));
    }

    [Fact]
    public void Ticks_are_the_local_time_of_the_clock()
    {
        var now = new DateTime(2026, 5, 6, 7, 8, 9);
        // A fixed source makes the exact comparison possible, as the real clock would move between
        // the two reads.
        world.World.Clock.LocalTimeSource = () => now;
        Assert.Equal(now.Ticks, Utils.Ticks);
    }

    /// <summary>
    /// The cases cover a second key that is shorter than the first, empty and longer, and lengths
    /// of zero, one, around four bytes and several thousand.
    /// </summary>
    [Theory]
    [InlineData("Dev/Lua/Game", "Game", 0)]
    [InlineData("Dev/Lua/UI/Main/Login", "Login", 1)]
    [InlineData("Dev/Lua/Game", "", 4)]
    [InlineData("Dev/Lua/Game", "Dev/Lua/Game/Longer", 5)]
    [InlineData("Dev/Lua/Game", "Game", 4099)]
    public void Script_files_scrambled_with_their_path_key_unscramble_in_place(string key1, string key2, int length)
    {
        // One line is 32 bytes in UTF-8, so 200 repeats give 6400, enough for the longest case.
        // The cut may fall inside a character, which does no harm because only bytes are compared.
        byte[] source = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local t = {} return t -- 脚本\n", 200)))[..length];
        // Scramble as the packager does: the same cipher with the same per-file key.
        char[] units = key1.ToCharArray();
        // Only the overlap of the two keys is combined: with "Dev/Lua/Game" and "Game" the first
        // four units change and the other eight stay. An empty second key leaves the first as it
        // is. The CRC32 of the result is the cipher key.
        for (int i = 0; i < Math.Min(units.Length, key2.Length); i++)
            units[i] = (char)(units[i] ^ key2[i]);
        // The cipher writes into the array it is given, so it gets a clone and source stays intact
        // for the final comparison.
        byte[] scrambled = (byte[])source.Clone();
        NetProtocol.easyDecryptClientPacket(ref scrambled, 0, (uint)length, CRC32.crc32(units));
        if (length > 0)
            Assert.NotEqual(source, scrambled);

        byte[] bytes = scrambled;
        byte[] result = Utils.EaseDecrypt(ref bytes, key1, key2);

        // The same array must come back, which shows that the work is done in place without a new
        // buffer.
        Assert.Same(scrambled, result);
        Assert.Equal(source, result);
    }

    [Fact]
    public void A_file_unscrambled_with_another_path_stays_unreadable()
    {
        byte[] source = Encoding.UTF8.GetBytes("return { name = 'game' }");
        byte[] bytes = (byte[])source.Clone();
        // Running the routine over plain bytes scrambles them, so the test needs no separate
        // scrambler; the second call then uses a different key pair.
        Utils.EaseDecrypt(ref bytes, "Dev/Lua/Game", "Game");

        Utils.EaseDecrypt(ref bytes, "Dev/Lua/Other", "Other");

        Assert.NotEqual(source, bytes);
    }

    [Fact]
    public void Clipboard_text_is_written_and_read_back()
    {
        Utils.SystemCopyBuffer = "复制";
        Assert.Equal("复制", Utils.SystemCopyBuffer);
    }
}
