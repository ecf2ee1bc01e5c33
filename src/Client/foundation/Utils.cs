using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Net;

namespace Utility;

/// <summary>Helpers used across the client and by the scripts: transforms, tolerant comparison, JSON forms, time texts.</summary>
public static class Utils
{
    public static void Identity(Transform transform)
    {
        transform.LocalScale = Vector3.One;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
    }

    public static void Clear(StringBuilder builder) => builder.Length = 0;

    public static string SystemCopyBuffer
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value;
    }

    /// <summary>The current local date and time in 100-nanosecond units since 1 January of year 1.</summary>
    public static long Ticks => Time.Now.Ticks;

    /// <summary>
    /// Formats a count of seconds through the place-holders "dd", "hh", "mm" and "ss"; a unit missing from the
    /// format is folded into the next smaller one that is present.
    /// </summary>
    public static string FormatSeconds(int time, string format)
    {
        int days = time / 86400;
        int totalHours = time / 3600;
        int hours = totalHours - days * 24;
        int minutes = time / 60 - totalHours * 60;
        int seconds = time % 60;
        string text = format;
        if (format.Contains("dd"))
            text = text.Replace("dd", (time < 864000 ? "0" : "") + days);
        else
            hours = totalHours;
        if (format.Contains("hh"))
            text = text.Replace("hh", TwoDigits(hours));
        else
            minutes += hours * 60;
        if (format.Contains("mm"))
            text = text.Replace("mm", TwoDigits(minutes));
        else
            seconds += minutes * 60;
        if (format.Contains("ss"))
            text = text.Replace("ss", TwoDigits(seconds));
        return text;
    }

    private static string TwoDigits(int value) => (value < 10 ? "0" : "") + value;

    public static void SetLayer(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        foreach (Transform child in transform.Children)
            SetLayer(child, layer);
    }

    /// <summary>Moves the object under <paramref name="parent"/> (or to the top) keeping its local values; it takes the parent's layer.</summary>
    public static void ChangeParent(Transform objTran, Transform? parent)
    {
        objTran.SetParent(parent, keepWorldPose: false);
        if (parent != null)
            SetLayer(objTran, parent.SceneObject.Layer);
    }

    /// <summary>The names from the top ancestor down to the object, joined by "/".</summary>
    public static string GetTranPath(Transform obj)
    {
        var names = new List<string>();
        for (Transform? at = obj; at != null; at = at.Parent)
            names.Add(at.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static bool IsEqual(float a, float b, float diffVar) => MathF.Abs(a - b) < diffVar;

    public static bool IsEqual(Vector2 a, Vector2 b, float diffVar) =>
        IsEqual(a.X, b.X, diffVar) && IsEqual(a.Y, b.Y, diffVar);

    public static bool IsEqual(Vector3 a, Vector3 b, float diffVar) =>
        IsEqual(a.X, b.X, diffVar) && IsEqual(a.Y, b.Y, diffVar) && IsEqual(a.Z, b.Z, diffVar);

    public static bool IsEqual(Vector4 a, Vector4 b, float diffVar) =>
        IsEqual(a.X, b.X, diffVar) && IsEqual(a.Y, b.Y, diffVar) && IsEqual(a.Z, b.Z, diffVar) && IsEqual(a.W, b.W, diffVar);

    /// <summary>Component by component, so a rotation and its negated form are unequal.</summary>
    public static bool IsEqual(Quaternion a, Quaternion b, float diffVar) =>
        IsEqual(a.X, b.X, diffVar) && IsEqual(a.Y, b.Y, diffVar) && IsEqual(a.Z, b.Z, diffVar) && IsEqual(a.W, b.W, diffVar);

    public static bool IsEqual(Color a, Color b, float diffVar) =>
        IsEqual(a.R, b.R, diffVar) && IsEqual(a.G, b.G, diffVar) && IsEqual(a.B, b.B, diffVar) && IsEqual(a.A, b.A, diffVar);

    public static JsonObject Vector2Json(Vector2 v) => new() { ["x"] = Number(v.X), ["y"] = Number(v.Y) };

    public static JsonObject Vector3Json(Vector3 v) => new() { ["x"] = Number(v.X), ["y"] = Number(v.Y), ["z"] = Number(v.Z) };

    public static JsonObject Vector4Json(Vector4 v) =>
        new() { ["x"] = Number(v.X), ["y"] = Number(v.Y), ["z"] = Number(v.Z), ["w"] = Number(v.W) };

    public static JsonObject ColorJson(Color c) =>
        new() { ["r"] = Number(c.R), ["g"] = Number(c.G), ["b"] = Number(c.B), ["a"] = Number(c.A) };

    public static Vector2 JsonToVector2(JsonNode json) => new(Float(json, "x"), Float(json, "y"));

    public static Vector3 JsonToVector3(JsonNode json) => new(Float(json, "x"), Float(json, "y"), Float(json, "z"));

    public static Vector4 JsonToVector4(JsonNode json) => new(Float(json, "x"), Float(json, "y"), Float(json, "z"), Float(json, "w"));

    public static Color JsonToColor(JsonNode json) => new(Float(json, "r"), Float(json, "g"), Float(json, "b"), Float(json, "a"));

    /// <summary>{"keys": [{"T", "V", "I", "O", "M"}...], "pre": wrap code, "post": wrap code}.</summary>
    public static JsonObject AnimationCurveJson(AnimationCurve curve)
    {
        var keys = new JsonArray();
        for (int i = 0; i < curve.Length; i++)
        {
            Keyframe key = curve.Keys[i];
            keys.Add(new JsonObject
            {
                ["T"] = Number(key.Time),
                ["V"] = Number(key.Value),
                ["I"] = Number(key.InTangent),
                ["O"] = Number(key.OutTangent),
                ["M"] = key.TangentMode,
            });
        }
        return new JsonObject { ["keys"] = keys, ["pre"] = (int)curve.PreWrapMode, ["post"] = (int)curve.PostWrapMode };
    }

    public static AnimationCurve JsonAnimationCurve(JsonNode json)
    {
        var keys = Member(json, "keys").AsArray().Select(k => new Keyframe(Float(k!, "T"), Float(k!, "V"), Float(k!, "I"), Float(k!, "O"))
        {
            TangentMode = Member(k!, "M").GetValue<int>(),
        });
        return new AnimationCurve(keys.ToArray())
        {
            PreWrapMode = (WrapMode)Member(json, "pre").GetValue<int>(),
            PostWrapMode = (WrapMode)Member(json, "post").GetValue<int>(),
        };
    }

    /// <summary>The size of the text in UTF-16 bytes.</summary>
    public static int UnicodeStringLength(string str) => str.Length * 2;

    /// <summary>The first <paramref name="num"/> UTF-16 code units of the text.</summary>
    public static string GetStringFont(string str, int num) => str.Length > num ? str[..num] : str;

    /// <summary>
    /// Unscrambles a script file in place with the gateway-direction decipher, keyed by the CRC-32 of
    /// <paramref name="key1"/> (the file's resource path) XORed unit by unit with <paramref name="key2"/>.
    /// </summary>
    public static byte[] EaseDecrypt(ref byte[] bytes, string key1, string key2)
    {
        char[] units = key1.ToCharArray();
        for (int i = 0; i < Math.Min(units.Length, key2.Length); i++)
            units[i] = (char)(units[i] ^ key2[i]);
        return NetProtocol.easyDecryptClientPacket(ref bytes, 0, (uint)bytes.Length, CRC32.crc32(units));
    }

    /// <summary>
    /// A float as a JSON double rounded to 4 decimals (halves to even). Built from its text so that whole numbers
    /// keep their decimal point ("2.0") when the JSON is written out.
    /// </summary>
    internal static JsonNode Number(float value)
    {
        double rounded = Math.Round((double)value, 4, MidpointRounding.ToEven);
        if (!double.IsFinite(rounded))
            return JsonValue.Create(rounded);
        string text = rounded.ToString("R", CultureInfo.InvariantCulture);
        if (!text.Contains('.') && !text.Contains('E'))
            text += ".0";
        return JsonValue.Create(JsonElement.Parse(text))!;
    }

    private static JsonNode Member(JsonNode json, string name) =>
        json[name] ?? throw new InvalidOperationException("the JSON object has no member \"" + name + "\"");

    private static float Float(JsonNode json, string name)
    {
        JsonNode member = Member(json, name);
        if (member.GetValueKind() != JsonValueKind.Number)
            throw new InvalidOperationException("the member \"" + name + "\" is not a number");
        return float.Parse(member.ToJsonString(), CultureInfo.InvariantCulture);
    }
}
