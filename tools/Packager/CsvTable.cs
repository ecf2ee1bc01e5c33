/*
 * Converts CSV text to table bytes in two passes. Parse first splits the whole text into rows of
 * string cells, knowing nothing of columns or types; Convert then checks the two header rows,
 * turns each remaining cell into a typed value through Value, and hands the rows to a
 * ConfigTableWriter in order. Any malformed input ends in a FormatException that starts with the
 * caller's name for the table, so no partial result is returned.
 */
using System.Globalization;
using System.Text;

namespace Packager;

/// <summary>
/// Turns a CSV text into a config table file. The first line names the columns, the second gives each column's field
/// type (SHORT, INT, FLOAT, STRING, DOUBLE, JSON or INT64), every further line is a row; an empty cell is an absent
/// field. Cells follow the usual CSV quoting: a quoted cell may hold commas, line breaks and doubled quotes.
/// </summary>
public static class CsvTable
{
    public static byte[] Convert(string csv, string name)
    {
        List<List<string>> lines = Parse(csv, name);
        if (lines.Count < 2)
            throw new FormatException($"{name}: a table needs a line of column names and a line of field types");
        List<string> headers = lines[0], typeNames = lines[1];
        if (headers.Count != typeNames.Count)
            throw new FormatException($"{name}: {headers.Count} column names but {typeNames.Count} field types");
        if (headers.Count > byte.MaxValue)
            throw new FormatException($"{name}: {headers.Count} columns, a table holds at most 255");
        // Enum.TryParse also accepts bare numbers, so IsDefined is needed to reject a type such as
        // "99". ToArray makes the checks run here, before the writer is created; indexing headers
        // by i relies on the equal counts checked above.
        var types = typeNames.Select((t, i) => Enum.TryParse<CsvFieldType>(t.Trim(), ignoreCase: true, out var type) && Enum.IsDefined(type)
            ? type
            : throw new FormatException($"{name}: column {headers[i]} has the unknown field type '{t}'")).ToArray();
        var table = new ConfigTableWriter(headers.Select((h, i) => ((int)types[i], h)).ToArray());
        for (int row = 2; row < lines.Count; row++)
        {
            var cells = lines[row];
            // Parse yields a blank line as one empty cell. Such a row is skipped, also in a table
            // with a single column.
            if (cells.Count == 1 && cells[0].Length == 0)
                continue;
            if (cells.Count > headers.Count)
                throw new FormatException($"{name}: line {row + 1} has {cells.Count} cells for {headers.Count} columns");
            var values = new object?[headers.Count];
            // A row may be shorter than the header: the cells it lacks stay null, just like empty
            // ones.
            for (int j = 0; j < cells.Count; j++)
                values[j] = cells[j].Length == 0 ? null : Value(types[j], cells[j], name, row + 1, headers[j]);
            table.Row(values);
        }
        return table.ToArray();
    }

    /// <summary>
    /// Each numeric arm gives null when the text does not parse or fit, and the last line turns
    /// that into the error: "40000" fails as SHORT but passes as INT. FLOAT and DOUBLE both yield a
    /// boxed double, and infinities and NaN are refused. Other types keep the text as it is, so
    /// JSON is not checked here.
    /// </summary>
    private static object Value(CsvFieldType type, string cell, string name, int line, string column)
    {
        var number = CultureInfo.InvariantCulture;
        object? value = type switch
        {
            CsvFieldType.SHORT => short.TryParse(cell, NumberStyles.Integer, number, out var s) ? s : null,
            CsvFieldType.INT => int.TryParse(cell, NumberStyles.Integer, number, out var i) ? i : null,
            CsvFieldType.INT64 => long.TryParse(cell, NumberStyles.Integer, number, out var l) ? l : null,
            CsvFieldType.FLOAT or CsvFieldType.DOUBLE => double.TryParse(cell, NumberStyles.Float, number, out var d) && double.IsFinite(d) ? d : null,
            _ => cell,
        };
        return value ?? throw new FormatException($"{name}: line {line}, column {column}: '{cell}' is not a {type} value");
    }

    private static List<List<string>> Parse(string csv, string name)
    {
        var lines = new List<List<string>>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char c = csv[i];
            if (quoted)
            {
                // The doubled quote must be tested before the closing one: "a""b" in quotes reads
                // as a"b.
                if (c == '"' && i + 1 < csv.Length && csv[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"' && cell.Length == 0) quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\n' || c == '\r')
            {
                if (c == '\r' && i + 1 < csv.Length && csv[i + 1] == '\n') i++;
                cells.Add(cell.ToString());
                cell.Clear();
                lines.Add(cells);
                // The finished list now belongs to lines, so a new one is needed; clearing it
                // would empty the stored row.
                cells = [];
            }
            else cell.Append(c);
        }
        if (quoted)
            throw new FormatException($"{name}: a quoted cell is not closed");
        // Adds a last line that has no line break; after a final break both are empty and no extra
        // row appears.
        if (cell.Length > 0 || cells.Count > 0)
        {
            cells.Add(cell.ToString());
            lines.Add(cells);
        }
        return lines;
    }
}
