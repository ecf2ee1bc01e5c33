using System.Text;

/// <summary>The marks at the start of a column header that give the column its role, and the tables' text encoding.</summary>
public static class CsvFlag
{
    public const char FLAG_SKIP = '#';
    public const char FLAG_TYPE = '*';
    public const char FLAG_JSON_DIC = '{';
    public const char FLAG_JSON_ARR = '[';
    public const string FLAG_ARRAY = "a_";
    public const string FLAG_DIC_KEY = "k_";
    public const string FLAG_DIC_VALUE = "v_";

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding CsvEncoding = new UTF8Encoding(false);

    public static bool IsSkip(string header) => header.Length == 0 || header[0] == FLAG_SKIP;

    public static bool IsType(string header) => header.Length > 0 && header[0] == FLAG_TYPE;

    public static bool IsJson(string text) => text.Length > 0 && text[0] is FLAG_JSON_ARR or FLAG_JSON_DIC;

    public static bool IsArray(string header) => HasPrefix(header, FLAG_ARRAY);

    public static bool IsDicKey(string header) => HasPrefix(header, FLAG_DIC_KEY);

    public static bool IsDicValue(string header) => HasPrefix(header, FLAG_DIC_VALUE);

    // A prefix counts only before a name of at least two characters, so "a_x" stays a plain column.
    static bool HasPrefix(string header, string prefix) => header.Length >= 4 && header.StartsWith(prefix, StringComparison.Ordinal);
}
