namespace LaunchShell.TableGen;

public sealed record ColumnDefinition(string Name, ColumnType Type);

/// <summary>One table as read from its source: the columns (the first is the key) and every row's values.</summary>
public sealed class TableDefinition(string name, string file, IReadOnlyList<ColumnDefinition> columns, IReadOnlyList<object[]> rows)
{
    /// <summary>The table's name: its source's file name without extension, and the name its bytes are stored under.</summary>
    public string Name { get; } = name;

    public string File { get; } = file;

    public IReadOnlyList<ColumnDefinition> Columns { get; } = columns;

    public IReadOnlyList<object[]> Rows { get; } = rows;

    public ColumnDefinition Key => Columns[0];

    /// <summary>The columns as the table's bytes name them, so code and bytes of different columns never meet.</summary>
    public string Schema => string.Join(",", Columns.Select(c => $"{c.Name}:{c.Type}"));

    public string RowClass => Name;

    public string TableClass => Name + "Table";
}
