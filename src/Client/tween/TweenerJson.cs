using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Utility;

namespace KTween;

/// <summary>
/// Reads and writes the keys of tween definition records. A key is written only when its value differs from the
/// key's default (floats by 0.001 or more in some component) and read only when present; a value of the wrong
/// kind raises a <see cref="FormatException"/> that names the key.
/// </summary>
internal static class TweenerJson
{
    private const float Tolerance = 0.001f;

    public static void Write(JsonObject json, string key, float value, float omitted)
    {
        if (!Utils.IsEqual(value, omitted, Tolerance)) json[key] = Utils.Number(value);
    }

    public static void Write(JsonObject json, string key, Vector2 value, Vector2 omitted)
    {
        if (!Utils.IsEqual(value, omitted, Tolerance)) json[key] = Utils.Vector2Json(value);
    }

    public static void Write(JsonObject json, string key, Vector3 value, Vector3 omitted)
    {
        if (!Utils.IsEqual(value, omitted, Tolerance)) json[key] = Utils.Vector3Json(value);
    }

    public static void Write(JsonObject json, string key, Color value, Color omitted)
    {
        if (!Utils.IsEqual(value, omitted, Tolerance)) json[key] = Utils.ColorJson(value);
    }

    public static void Write(JsonObject json, string key, long value, long omitted)
    {
        if (value != omitted) json[key] = value;
    }

    /// <summary>None and the empty text count as equal, so an unset text is never written.</summary>
    public static void Write(JsonObject json, string key, string? value, string omitted)
    {
        if ((value ?? "") != omitted) json[key] = value;
    }

    public static void Read(JsonObject json, string key, ref float field)
    {
        if (Present(json, key) is { } node) field = (float)Double(node, key);
    }

    public static void Read(JsonObject json, string key, ref int field)
    {
        if (Present(json, key) is not { } node) return;
        var value = Long(node, key);
        if (value is < int.MinValue or > int.MaxValue) throw new FormatException("\"" + key + "\" is out of range");
        field = (int)value;
    }

    public static void Read(JsonObject json, string key, ref long field)
    {
        if (Present(json, key) is { } node) field = Long(node, key);
    }

    public static void Read(JsonObject json, string key, ref bool field)
    {
        if (Present(json, key) is not { } node) return;
        field = node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("\"" + key + "\" is not a boolean"),
        };
    }

    /// <summary>The value's text: a string as it stands, any other value as written; a JSON null gives none.</summary>
    public static void Read(JsonObject json, string key, ref string? field)
    {
        if (!json.TryGetPropertyValue(key, out var node)) return;
        field = node is null ? null : node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
    }

    public static void Read(JsonObject json, string key, ref Vector2 field)
    {
        if (Present(json, key) is { } node) field = Form(key, () => Utils.JsonToVector2(Object(node, key)));
    }

    public static void Read(JsonObject json, string key, ref Vector3 field)
    {
        if (Present(json, key) is { } node) field = Vector3(node, key);
    }

    public static void Read(JsonObject json, string key, ref Color field)
    {
        if (Present(json, key) is { } node) field = Color(node, key);
    }

    public static Vector3 Vector3(JsonNode node, string key) => Form(key, () => Utils.JsonToVector3(Object(node, key)));

    public static Color Color(JsonNode node, string key) => Form(key, () => Utils.JsonToColor(Object(node, key)));

    public static AnimationCurve Curve(JsonNode node, string key) => Form(key, () => Utils.JsonAnimationCurve(Object(node, key)));

    public static double Double(JsonNode node, string key)
    {
        if (node.GetValueKind() != JsonValueKind.Number) throw new FormatException("\"" + key + "\" is not a number");
        return double.Parse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number; a number with a fraction is cut to its whole part.</summary>
    public static long Long(JsonNode node, string key)
    {
        if (node.GetValueKind() != JsonValueKind.Number) throw new FormatException("\"" + key + "\" is not a number");
        var text = node.ToJsonString();
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole;
        var value = Math.Truncate(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (value is < long.MinValue or > long.MaxValue) throw new FormatException("\"" + key + "\" is out of range");
        return (long)value;
    }

    public static JsonArray Array(JsonNode node, string key) =>
        node as JsonArray ?? throw new FormatException("\"" + key + "\" is not an array");

    /// <summary>The member's value when the key is there; a JSON null counts as a value of the wrong kind.</summary>
    public static JsonNode? Present(JsonObject json, string key)
    {
        if (!json.TryGetPropertyValue(key, out var node)) return null;
        return node ?? throw new FormatException("\"" + key + "\" is null");
    }

    private static JsonObject Object(JsonNode node, string key) =>
        node as JsonObject ?? throw new FormatException("\"" + key + "\" is not an object");

    // The vector, colour and curve readers report a missing or non-number member as an invalid operation.
    private static T Form<T>(string key, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("\"" + key + "\": " + e.Message, e);
        }
    }
}
