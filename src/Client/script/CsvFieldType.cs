/// <summary>How a column's values are stored in a config table file.</summary>
public enum CsvFieldType
{
    SHORT = 1,
    INT = 2,
    /// <summary>Stored as an 8-byte double, like <see cref="DOUBLE"/>.</summary>
    FLOAT = 3,
    STRING = 4,
    DOUBLE = 5,
    JSON = 6,
    INT64 = 7,
}
