using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Zunar;

/// <summary>
/// Reads the binary config tables under "Dev/Config/" once and hands their rows to the scripts: first the row
/// keys as small tables carrying the scripts' metatable, then, on demand, one row's fields. Each row is delivered
/// once per load; array ("a_"), dictionary ("k_"/"v_") and JSON columns become nested tables.
/// </summary>
public static class CsvUnserialize
{
    private const string ConfigRoot = "Dev/Config/";

    /// <summary>One loaded table: its columns and the rows not yet delivered, by row key.</summary>
    public sealed class CsvCachedData(string csvName)
    {
        public int mFieldCount;
        public string mCsvName = csvName;
        public CsvHeader[] mHeaders = [];
        public readonly Dictionary<string, object?[]> mLines = new();
        internal readonly List<(string Key, object? First)> mOrder = new();

        /// <summary>Takes the row out of the table, so it is delivered only once; none when it is not there.</summary>
        public object?[]? GetLine(string key) => mLines.Remove(key, out var row) ? row : null;
    }

    static readonly Dictionary<string, CsvCachedData> m_cachedCsvs = new();
    static readonly SimplePool<Dictionary<string, List<object?>>> m_poolDic = new();
    static readonly SimplePool<List<object?>> m_poolList = new();
    const string _tmp_str_id = "_tmp_str_id";

    /// <summary>
    /// Stores, for every row still held, a new table with <paramref name="metatable"/> and the row key in
    /// "_tmp_str_id" in <paramref name="table"/> under the row's first field. Loads the table when it is not cached.
    /// </summary>
    public static void GetKeys(string csvName, ZunarTable table, ZunarTable metatable)
    {
        var data = Cached(csvName);
        IntPtr L = table.Env.L;
        int top = ZunarObj.zunar_gettop(L);
        if (!ZunarObj.zunar_checkstack(L, 8))
            throw new InvalidOperationException("the Lua stack has no room for the keys of " + csvName);
        try
        {
            table.push(L);
            metatable.push(L);
            foreach (var (key, first) in data.mOrder)
            {
                if (first == null || !data.mLines.ContainsKey(key))
                    continue;
                PushTyped(L, first);
                ZunarObj.zunar_createtable(L, 0, 1);
                ZunarObj.zunar_pushvalue(L, top + 2);
                ZunarObj.zunar_setmetatable(L, -2);
                ZunarObj.zunar_pushstring(L, _tmp_str_id);
                ZunarObj.zunar_pushstring(L, key);
                ZunarObj.zunar_rawset(L, -3);
                ZunarObj.zunar_rawset(L, top + 1);
            }
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
    }

    /// <summary>Writes the row's fields into <paramref name="table"/> and drops the row; nothing when it is gone or not loaded.</summary>
    public static void GetLine(string csvName, string key, ZunarTable table)
    {
        if (!m_cachedCsvs.TryGetValue(csvName, out var data))
            return;
        var row = data.GetLine(key);
        if (row == null)
            return;
        IntPtr L = table.Env.L;
        int top = ZunarObj.zunar_gettop(L);
        if (!ZunarObj.zunar_checkstack(L, 8))
            throw new InvalidOperationException("the Lua stack has no room for a row of " + csvName);
        var arrays = m_poolDic.Dequeue();
        var keys = m_poolDic.Dequeue();
        var values = m_poolDic.Dequeue();
        var arrayNames = m_poolList.Dequeue();
        try
        {
            table.push(L);
            int target = top + 1;
            for (int j = 0; j < data.mHeaders.Length && j < row.Length; j++)
            {
                var header = data.mHeaders[j];
                object? value = row[j];
                switch (header.ColType)
                {
                    case CsvColType.Default:
                        if (value == null)
                            break;
                        ZunarObj.zunar_pushstring(L, header.Name);
                        if (value is string text)
                            PushText(L, text, data, key);
                        else
                            PushTyped(L, value);
                        ZunarObj.zunar_rawset(L, target);
                        break;
                    case CsvColType.Array:
                        if (!arrays.ContainsKey(header.Name))
                            arrayNames.Add(header.Name);
                        Gather(arrays, header.Name, value);
                        break;
                    case CsvColType.DicKey:
                        Gather(keys, header.Name, value);
                        break;
                    case CsvColType.DicValue:
                        Gather(values, header.Name, value);
                        break;
                }
            }
            foreach (string name in arrayNames.Cast<string>())
            {
                ZunarObj.zunar_pushstring(L, name);
                var list = arrays[name];
                ZunarObj.zunar_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] == null)
                        continue;
                    PushText(L, ValueText(list[i]!), data, key);
                    ZunarObj.zezovo_rawseti(L, -2, i + 1);
                }
                ZunarObj.zunar_rawset(L, target);
            }
            if (keys.Count > 0)
                WriteDictionaries(L, target, data, key, keys, values);
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
            Recycle(arrays);
            Recycle(keys);
            Recycle(values);
            arrayNames.Clear();
            m_poolList.Enqueue(arrayNames);
        }
    }

    static void WriteDictionaries(IntPtr L, int target, CsvCachedData data, string rowKey,
        Dictionary<string, List<object?>> keys, Dictionary<string, List<object?>> values)
    {
        if (keys.Count != values.Count)
        {
            Debugger.LogError(data.mCsvName + " id:" + rowKey + "----Dict not Eq:" + keys.Count + " / " + values.Count);
            return;
        }
        foreach (var (name, keyList) in keys)
        {
            // Outside the format: a key column whose name has no value column; reported, and the row goes on.
            if (!values.TryGetValue(name, out var valueList))
            {
                Debugger.LogError(data.mCsvName + " id:" + rowKey + "----Dict has no value column:" + name);
                continue;
            }
            ZunarObj.zunar_pushstring(L, name);
            ZunarObj.zunar_createtable(L, 0, keyList.Count);
            for (int i = 0; i < keyList.Count && i < valueList.Count; i++)
            {
                if (keyList[i] == null || valueList[i] == null)
                    continue;
                PushTyped(L, keyList[i]!);
                PushText(L, ValueText(valueList[i]!), data, rowKey);
                ZunarObj.zunar_rawset(L, -3);
            }
            ZunarObj.zunar_rawset(L, target);
        }
    }

    static void Gather(Dictionary<string, List<object?>> lists, string name, object? value)
    {
        if (!lists.TryGetValue(name, out var list))
        {
            list = m_poolList.Dequeue();
            lists[name] = list;
        }
        list.Add(value);
    }

    static void Recycle(Dictionary<string, List<object?>> lists)
    {
        foreach (var list in lists.Values)
        {
            list.Clear();
            m_poolList.Enqueue(list);
        }
        lists.Clear();
        m_poolDic.Enqueue(lists);
    }

    /// <summary>Drops the cached table, so the next <see cref="GetKeys"/> reads it again.</summary>
    public static void Remove(string csvName) => m_cachedCsvs.Remove(csvName);

    public static void Clear()
    {
        m_cachedCsvs.Clear();
        m_poolDic.Clear();
        m_poolList.Clear();
    }

    static CsvCachedData Cached(string csvName)
    {
        if (!m_cachedCsvs.TryGetValue(csvName, out var data))
        {
            data = Load(csvName);
            m_cachedCsvs[csvName] = data;
        }
        return data;
    }

    /// <summary>
    /// Reads a table file; a missing file gives an empty table. A damaged file is logged with the table's name and
    /// keeps the rows read before the damage.
    /// </summary>
    internal static CsvCachedData Load(string csvName)
    {
        var data = new CsvCachedData(csvName);
        byte[]? bytes = GameManager.LoadBytes(ConfigRoot + csvName);
        if (bytes == null)
            return data;
        try
        {
            Read(data, new CsvBytesReader(bytes));
        }
        catch (Exception e)
        {
            EngineLog.Error("Error Reading Csv: " + csvName + "\n" + e.Message);
        }
        return data;
    }

    static void Read(CsvCachedData data, CsvBytesReader reader)
    {
        reader.ReadUInt16();
        int rowCount = reader.ReadUInt16();
        int fieldCount = reader.ReadByte();
        var headers = new CsvHeader[fieldCount];
        for (int j = 0; j < fieldCount; j++)
        {
            var type = (CsvFieldType)reader.ReadByte();
            headers[j] = new CsvHeader(reader.ReadString(), type);
        }
        data.mFieldCount = fieldCount;
        data.mHeaders = headers;
        for (int r = 0; r < rowCount; r++)
        {
            var row = new object?[fieldCount];
            int presence = 0;
            for (int j = 0; j < fieldCount; j++)
            {
                if (j % 8 == 0)
                    presence = reader.ReadByte();
                if ((presence & (1 << (j % 8))) != 0)
                    row[j] = ReadValue(reader, headers[j].FieldType);
            }
            string key = fieldCount > 0 && row[0] != null ? ValueText(row[0]!) : "";
            if (!data.mLines.TryAdd(key, row))
                throw new InvalidDataException("row " + r + " repeats the row key \"" + key + "\"");
            data.mOrder.Add((key, fieldCount > 0 ? row[0] : null));
        }
    }

    static object? ReadValue(CsvBytesReader reader, CsvFieldType type) => type switch
    {
        CsvFieldType.SHORT => reader.ReadInt16(),
        CsvFieldType.INT => reader.ReadInt32(),
        CsvFieldType.FLOAT or CsvFieldType.DOUBLE => reader.ReadDouble(),
        CsvFieldType.STRING or CsvFieldType.JSON => reader.ReadString(),
        CsvFieldType.INT64 => reader.ReadInt64(),
        _ => null,
    };

    /// <summary>Integers in plain decimal, doubles in general form with up to 15 significant digits, texts as they are.</summary>
    internal static string ValueText(object value) => value switch
    {
        string text => text,
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static void PushTyped(IntPtr L, object value)
    {
        switch (value)
        {
            case short s: ZunarObj.zunar_pushint64(L, s); return;
            case int i: ZunarObj.zunar_pushint64(L, i); return;
            case long l: ZunarObj.zunar_pushint64(L, l); return;
            // Lua refuses NaN as a key; such a value travels as its text.
            case double d when double.IsFinite(d): ZunarObj.zunar_pushnumber(L, d); return;
            default: ZunarObj.zunar_pushstring(L, ValueText(value)); return;
        }
    }

    /// <summary>
    /// Pushes a cell's text as the scripts expect it: JSON as a table, an integer or a finite number as a number,
    /// anything else as text without one leading backslash and with "\n" turned into line feeds.
    /// </summary>
    static void PushText(IntPtr L, string text, CsvCachedData data, string rowKey)
    {
        if (CsvFlag.IsJson(text))
        {
            JsonNode? json;
            try
            {
                json = JsonTool.Parse(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new InvalidDataException("bad JSON in " + data.mCsvName + " row " + rowKey + ": " + e.Message, e);
            }
            JsonTool.PushTable(L, json!);
            return;
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
        {
            ZunarObj.zunar_pushint64(L, integer);
            return;
        }
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double number) && double.IsFinite(number))
        {
            ZunarObj.zunar_pushnumber(L, number);
            return;
        }
        if (text.Length > 0 && text[0] == '\\')
            text = text[1..];
        ZunarObj.zunar_pushstring(L, text.Replace("\\n", "\n"));
    }
}
