using System.Collections;
using System.Reflection;
using Zunar;

/// <summary>One member or element of an inspected host object, as a Lua debugger shows it.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}

/// <summary>A member's value with its key and the text shown for it.</summary>
public sealed class SearchValueInfo
{
    public object? value;
    public string key = "";
    public LuaValueInfo luaValueInfo = new();
}

public enum LuaIdeDebugInsTypeEnum
{
    KeyValue = 0,
    List = 1,
    None = 2,
}

/// <summary>
/// Lets a Lua debugger look inside host objects: their members or elements as names, type names and value texts,
/// and one member's value by name. Non-public fields are listed only for the program's own types, and a value of
/// a type the scripts may not reach is shown as text but never handed over.
/// </summary>
public static class LuaDebugTool
{
    const string NullText = "Null";

    public static bool checkIsValue(Type valueType) =>
        valueType.IsPrimitive || valueType.IsEnum || valueType == typeof(decimal) || valueType == typeof(string);

    public static LuaIdeDebugInsTypeEnum getInsType(Type t)
    {
        string name = t.Name;
        if (name.Contains("Dictionary`") || name.Contains("SortedDictionary`") || name.Contains("SortedList`"))
            return LuaIdeDebugInsTypeEnum.KeyValue;
        return name.Contains("List`") ? LuaIdeDebugInsTypeEnum.List : LuaIdeDebugInsTypeEnum.None;
    }

    public static Dictionary<string, SearchValueInfo> SearchDataInfo(object? obj)
    {
        var values = new Dictionary<string, SearchValueInfo>();
        switch (obj)
        {
            case null:
                return values;
            case Array array:
                for (int i = 0; i < array.Length; i++)
                    Add(values, "[" + i + "]", array.GetValue(i), null);
                return values;
            case Hashtable:
                return getDictionaryValues(obj);
            case ArrayList:
                return getListValues(obj);
        }
        switch (getInsType(obj.GetType()))
        {
            case LuaIdeDebugInsTypeEnum.KeyValue:
                return getDictionaryValues(obj);
            case LuaIdeDebugInsTypeEnum.List:
                return getListValues(obj);
        }
        AddMembers(values, obj);
        return values;
    }

    public static List<LuaValueInfo> getUserDataInfo(object? obj) => convertLuaValueInfos(SearchDataInfo(obj));

    public static List<LuaValueInfo> convertLuaValueInfos(Dictionary<string, SearchValueInfo> values) =>
        values.Values.Select(v => v.luaValueInfo).ToList();

    public static object? getHostValue(object? obj, string key) =>
        SearchDataInfo(obj).TryGetValue(key, out var info) && info.luaValueInfo.valueStr != NullText ? info.value : null;

    /// <summary>The elements of a list read through its "Count" and "Item" properties.</summary>
    public static Dictionary<string, SearchValueInfo> getListValues(object obj)
    {
        var values = new Dictionary<string, SearchValueInfo>();
        Type type = obj.GetType();
        int count = (int)type.GetProperty("Count")!.GetValue(obj)!;
        PropertyInfo item = type.GetProperties().First(p => p.Name == "Item" && p.GetIndexParameters().Length == 1);
        for (int i = 0; i < count; i++)
            Add(values, "[" + i + "]", item.GetValue(obj, [i]), null);
        return values;
    }

    /// <summary>The entries of a dictionary, its "Keys" and "Values" walked in step.</summary>
    public static Dictionary<string, SearchValueInfo> getDictionaryValues(object obj)
    {
        var values = new Dictionary<string, SearchValueInfo>();
        Type type = obj.GetType();
        var keys = ((IEnumerable)type.GetProperty("Keys")!.GetValue(obj)!).Cast<object?>().ToList();
        var items = ((IEnumerable)type.GetProperty("Values")!.GetValue(obj)!).Cast<object?>().ToList();
        for (int i = 0; i < keys.Count && i < items.Count; i++)
            Add(values, "[" + keys[i] + "]", items[i], null);
        return values;
    }

    static void AddMembers(Dictionary<string, SearchValueInfo> values, object obj)
    {
        Type type = obj.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0)
                continue;
            object? value;
            try
            {
                value = property.GetValue(obj);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            Add(values, property.Name, value, property.PropertyType);
        }
        // The same rule as the bridge's non-public access: only the program's own types open their private state.
        var fieldFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        if (ScriptAccess.IsOwn(type))
            fieldFlags |= BindingFlags.NonPublic;
        foreach (var field in type.GetFields(fieldFlags))
            Add(values, field.Name, field.GetValue(field.IsStatic ? null : obj), field.FieldType);
    }

    static void Add(Dictionary<string, SearchValueInfo> values, string key, object? value, Type? declared)
    {
        if (values.ContainsKey(key))
            return;
        Type? type = value?.GetType() ?? declared;
        values.Add(key, new SearchValueInfo
        {
            value = value != null && ScriptAccess.IsVisible(value.GetType()) ? value : null,
            key = key,
            luaValueInfo = new LuaValueInfo
            {
                name = key,
                valueType = type?.ToString() ?? NullText,
                valueStr = value?.ToString() ?? NullText,
                isValue = value == null || checkIsValue(value.GetType()),
            },
        });
    }
}
