/// <summary>The role of a column in a row: a plain field, an array element, a dictionary key or value, or skipped.</summary>
public enum CsvColType
{
    Default = 0,
    Array = 1,
    DicKey = 2,
    DicValue = 3,
    Skip = 4,
}
