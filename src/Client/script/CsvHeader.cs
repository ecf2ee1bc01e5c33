/// <summary>One column of a config table: its header as stored, the name used in Lua, its value type and role.</summary>
public sealed class CsvHeader
{
    public CsvHeader(string header, CsvFieldType fieldType)
    {
        Header = header;
        FieldType = fieldType;
        (ColType, Name) = header switch
        {
            _ when CsvFlag.IsSkip(header) => (CsvColType.Skip, header),
            _ when CsvFlag.IsArray(header) => (CsvColType.Array, header.Split('_')[1]),
            _ when CsvFlag.IsDicKey(header) => (CsvColType.DicKey, header.Split('_')[1]),
            _ when CsvFlag.IsDicValue(header) => (CsvColType.DicValue, header.Split('_')[1]),
            _ => (CsvColType.Default, header),
        };
    }

    public string Header { get; }
    public string Name { get; }
    public CsvFieldType FieldType { get; }
    public CsvColType ColType { get; }
}
