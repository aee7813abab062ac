using System.Text;
using CsvHelper;

namespace LaunchShell.TableGen;

/// <summary>
/// Reads one CSV table source: a header row of "Name:type" cells (the first column is the key), then one row per
/// record. Every fault is reported with the file, line and column where it is; a source with faults gives no table.
/// </summary>
public static class TableSource
{
    public static TableDefinition? Read(string path, List<TableError> errors)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int before = errors.Count;
        void Error(int line, int column, string code, string message) => errors.Add(new TableError(path, line, column, code, message));

        if (!Identifiers.IsValid(name))
        {
            Error(1, 1, "TG0001", $"the table name '{name}' (the file name) is not a valid identifier: use letters, digits and '_'");
            return null;
        }
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error(1, 1, "TG0002", $"the source cannot be read: {e.Message}");
            return null;
        }

        var options = new CsvReaderOptions
        {
            HasHeader = false,
            Separator = ',',
            TrackLineNumbers = true,
            MalformedData = CsvMalformedDataHandling.Skip,
            OnMalformedRecord = m => Error((int)m.LineNumber, 1, "TG0003", $"the record is not valid CSV: {Describe(m.Reason)}"),
        };
        using var reader = CsvReader.FromText(text, options);

        List<ColumnDefinition>? columns = null;
        var rows = new List<object[]>();
        var keys = new Dictionary<object, int>();
        while (reader.Read())
        {
            int line = (int)reader.LineNumber;
            var fields = new string[reader.FieldCount];
            var positions = new (int Line, int Column)[reader.FieldCount];
            FieldPositions(reader, line, positions);
            for (int i = 0; i < fields.Length; i++) fields[i] = reader.GetString(i);

            if (columns is null)
            {
                columns = ReadHeader(name, fields, positions, Error);
                if (columns is null) return null;
                continue;
            }
            if (fields.Length != columns.Count)
            {
                Error(line, 1, "TG0004", $"the row has {fields.Length} cells, the header {columns.Count}");
                continue;
            }
            var values = new object[columns.Count];
            bool ok = true;
            for (int i = 0; i < columns.Count; i++)
            {
                var value = columns[i].Type.ParseCell(fields[i], out var problem);
                if (problem is not null)
                {
                    Error(positions[i].Line, positions[i].Column, "TG0005", $"column '{columns[i].Name}': {problem}");
                    ok = false;
                    continue;
                }
                values[i] = value!;
            }
            if (!ok) continue;
            if (values[0] is string { Length: 0 })
            {
                Error(positions[0].Line, positions[0].Column, "TG0006", $"the key '{columns[0].Name}' is empty");
                continue;
            }
            if (!keys.TryAdd(values[0], line))
            {
                Error(positions[0].Line, positions[0].Column, "TG0007", $"the key '{fields[0]}' is there twice (first on line {keys[values[0]]})");
                continue;
            }
            rows.Add(values);
        }
        if (columns is null)
        {
            Error(1, 1, "TG0008", "the source has no header row ('Name:type' cells)");
            return null;
        }
        return errors.Count == before ? new TableDefinition(name, path, columns, rows) : null;
    }

    private static List<ColumnDefinition>? ReadHeader(string table, string[] cells, (int Line, int Column)[] positions,
        Action<int, int, string, string> error)
    {
        var columns = new List<ColumnDefinition>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        bool ok = true;
        for (int i = 0; i < cells.Length; i++)
        {
            var (line, column) = positions[i];
            var cell = cells[i].Trim();
            int colon = cell.IndexOf(':');
            if (colon < 0)
            {
                error(line, column, "TG0009", $"the header cell '{cell}' is not 'Name:type'");
                ok = false;
                continue;
            }
            var name = cell[..colon].Trim();
            var typeText = cell[(colon + 1)..].Trim();
            var type = ColumnType.Parse(typeText);
            if (!Identifiers.IsValid(name) || name == table)
            {
                error(line, column, "TG0010", $"the column name '{name}' is not a valid identifier"
                    + (name == table ? " (it is the table's name)" : ": use letters, digits and '_'"));
                ok = false;
            }
            else if (!names.Add(name))
            {
                error(line, column, "TG0011", $"the column name '{name}' is there twice");
                ok = false;
            }
            if (type is null)
            {
                error(line, column + colon + 1, "TG0012", $"unknown type '{typeText}' of column '{name}' (known: {string.Join(", ", ColumnType.Names)})");
                ok = false;
                continue;
            }
            if (i == 0 && !type.CanBeKey)
            {
                error(line, column + colon + 1, "TG0013", $"the key column '{name}' must be int, long or string, not {type}");
                ok = false;
                continue;
            }
            columns.Add(new ColumnDefinition(name, type));
        }
        return ok ? columns : null;
    }

    /// <summary>Where each field of the current record starts: the line, and the column in characters (1-based).</summary>
    private static void FieldPositions(CsvReader reader, int line, (int, int)[] positions)
    {
        var raw = reader.RawRecord;
        int offset = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var prefix = Encoding.UTF8.GetString(raw[..Math.Min(offset, raw.Length)]);
            int lastBreak = prefix.LastIndexOf('\n');
            positions[i] = (line + prefix.Count(c => c == '\n'), prefix.Length - lastBreak);
            offset += reader.GetRawSpan(i).Length + 1;
        }
    }

    private static string Describe(CsvMalformedReason reason) => reason switch
    {
        CsvMalformedReason.StrayQuote => "a quote inside an unquoted cell",
        CsvMalformedReason.TextAfterClosingQuote => "text after the closing quote of a cell",
        CsvMalformedReason.UnterminatedQuote => "a quoted cell is never closed",
        CsvMalformedReason.LineBreakInQuotes => "a line break inside quotes",
        _ => reason.ToString(),
    };
}
