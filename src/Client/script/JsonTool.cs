using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zunar;

/// <summary>Turns JSON texts and values into Lua tables of the game host's environment.</summary>
public static class JsonTool
{
    /// <summary>The table of a JSON text; none for a missing or empty text. Invalid JSON raises the reader's error.</summary>
    public static ZunarTable? JsonToTable(string? json) =>
        string.IsNullOrEmpty(json) ? null : JsonToTable(Parse(json));

    static readonly JsonDocumentOptions StrictReading = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The value of a JSON text, read whole: a repeated member name or a string holding a lone surrogate raises
    /// the reader's parse error, as any other invalid JSON does, never an error of the later conversion.
    /// </summary>
    internal static JsonNode? Parse(string json)
    {
        try
        {
            JsonNode? node = JsonNode.Parse(json, documentOptions: StrictReading);
            ReadAllTexts(node);
            return node;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    static void ReadAllTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                    ReadAllTexts(value);
                return;
            case JsonArray array:
                foreach (var element in array)
                    ReadAllTexts(element);
                return;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                value.GetValue<string>();
                return;
        }
    }

    /// <summary>The table of a JSON value (an array or an object); none for no value.</summary>
    public static ZunarTable? JsonToTable(JsonNode? json)
    {
        if (json == null)
            return null;
        var env = HostEnv();
        IntPtr L = env.L;
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            PushTable(L, json);
            env.translator!.Get(L, -1, out ZunarTable table);
            return table;
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
    }

    /// <summary>The reverse direction is not converted: an empty JSON object for any table, none for no table.</summary>
    public static JsonNode? TableToJson(ZunarTable? table) => table == null ? null : new JsonObject();

    public static string? TableToJsonString(ZunarTable? table) => TableToJson(table)?.ToJsonString();

    internal static ZunarEnv HostEnv() =>
        GameManager.Inst?.ZunarEnv ?? throw new InvalidOperationException("the game host has no Lua environment");

    /// <summary>Pushes a new table filled from an array's elements (keys from 1) or an object's members.</summary>
    internal static void PushTable(IntPtr L, JsonNode json)
    {
        if (!ZunarObj.zunar_checkstack(L, 4))
            throw new InvalidOperationException("the Lua stack has no room for a JSON table");
        switch (json)
        {
            case JsonArray array:
                ZunarObj.zunar_createtable(L, array.Count, 0);
                for (int k = 0; k < array.Count; k++)
                {
                    if (array[k] == null)
                        continue;
                    ZunarObj.zunar_pushint64(L, k + 1);
                    PushValue(L, array[k]!);
                    ZunarObj.zunar_rawset(L, -3);
                }
                return;
            case JsonObject obj:
                ZunarObj.zunar_createtable(L, 0, obj.Count);
                foreach (var (name, value) in obj)
                {
                    if (value == null || value.GetValueKind() == JsonValueKind.Null)
                        continue;
                    if (TryParseNumberKey(name, out double number))
                        ZunarObj.zunar_pushnumber(L, number);
                    else
                        ZunarObj.zunar_pushstring(L, name);
                    PushValue(L, value);
                    ZunarObj.zunar_rawset(L, -3);
                }
                return;
            default:
                throw new InvalidDataException("the JSON value " + json.ToJsonString() + " is not an array or an object");
        }
    }

    static void PushValue(IntPtr L, JsonNode value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                ZunarObj.zunar_pushstring(L, value.GetValue<string>());
                return;
            case JsonValueKind.True:
                ZunarObj.zunar_pushboolean(L, true);
                return;
            case JsonValueKind.False:
                ZunarObj.zunar_pushboolean(L, false);
                return;
            case JsonValueKind.Number:
                PushNumber(L, value.ToJsonString());
                return;
            default:
                PushTable(L, value);
                return;
        }
    }

    // A number written with a fraction or an exponent is a double; an integer is an integer, however wide.
    static void PushNumber(IntPtr L, string raw)
    {
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            ZunarObj.zunar_pushint64(L, integer);
        else
            ZunarObj.zunar_pushnumber(L, double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>True for a member name that is a finite number in the invariant form ("10", "1.5", "-2e3").</summary>
    internal static bool TryParseNumberKey(string name, out double number) =>
        double.TryParse(name, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
}
