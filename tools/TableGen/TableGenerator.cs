using LaunchShell.Framework.ConfigTables;

namespace LaunchShell.TableGen;

/// <summary>What one run makes: each table's bytes and code, and the set's code; nothing when any source is faulty.</summary>
public sealed record GeneratedTable(string Name, byte[] Bytes, string Code);

public sealed record GenerationResult(IReadOnlyList<TableError> Errors, IReadOnlyList<GeneratedTable> Tables, string? SetCode)
{
    public bool Succeeded => Errors.Count == 0;
}

public static class TableGenerator
{
    public static GenerationResult Generate(IReadOnlyList<string> sources, string @namespace, string setName)
    {
        var errors = new List<TableError>();
        if (!Identifiers.IsValidNamespace(@namespace)) throw new ArgumentException($"The namespace '{@namespace}' is not valid.", nameof(@namespace));
        if (!Identifiers.IsValid(setName)) throw new ArgumentException($"The set name '{setName}' is not a valid identifier.", nameof(setName));

        var tables = new List<TableDefinition>();
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var source in sources)
        {
            var table = TableSource.Read(source, errors);
            if (table is null) continue;
            if (byName.TryGetValue(table.Name, out var other))
                errors.Add(new TableError(source, 1, 1, "TG0014", $"the table name '{table.Name}' is taken by '{other}'"));
            else if (table.Name == setName || table.TableClass == setName)
                errors.Add(new TableError(source, 1, 1, "TG0015", $"the table name '{table.Name}' clashes with the set '{setName}'"));
            else
            {
                byName.Add(table.Name, source);
                tables.Add(table);
            }
        }
        if (errors.Count > 0) return new GenerationResult(errors, Array.Empty<GeneratedTable>(), null);

        var generated = tables.Select(t => new GeneratedTable(t.Name, Bytes(t), TableCode.ForTable(t, @namespace))).ToList();
        return new GenerationResult(errors, generated, TableCode.ForSet(tables, @namespace, setName));
    }

    /// <summary>The sources with those of <paramref name="overrideDir"/> in place of the ones of the same file name, and its others added.</summary>
    public static IReadOnlyList<string> WithOverrides(IReadOnlyList<string> sources, string? overrideDir)
    {
        if (string.IsNullOrEmpty(overrideDir) || !Directory.Exists(overrideDir)) return sources;
        var overrides = Directory.GetFiles(overrideDir, "*.csv").OrderBy(f => f, StringComparer.Ordinal)
            .ToDictionary(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase);
        var result = sources.Select(s => overrides.Remove(Path.GetFileName(s), out var o) ? o : s).ToList();
        result.AddRange(overrides.Values);
        return result;
    }

    public static byte[] Bytes(TableDefinition table)
    {
        var writer = new ConfigByteWriter();
        writer.WriteTableHeader(table.Schema, table.Rows.Count);
        foreach (var row in table.Rows)
            for (int i = 0; i < table.Columns.Count; i++) table.Columns[i].Type.Write(writer, row[i]);
        return writer.ToArray();
    }
}
