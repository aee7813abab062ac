/*
 * Maps the type names of a table header to scalar kinds, parses cell text into boxed values and
 * writes those values in binary. Parse turns header text into a ColumnType; ParseCell then yields
 * an object in just the form that Write on the same type expects. CSharp and ReadCall give the
 * matching C# text for the reading side, and ReadCall builds on the ScalarKind names, so renaming
 * a member changes the calls it produces.
 */
using System.Globalization;
using LaunchShell.Framework.ConfigTables;

namespace LaunchShell.TableGen;

/// <summary>The kinds of value a column holds: a scalar, or a list of one (items separated by '|').</summary>
public enum ScalarKind { Int, Long, Float, Double, Bool, String }

/// <summary>A column's type as the header row names it, e.g. "float" or "string[]".</summary>
public sealed record ColumnType(ScalarKind Kind, bool IsList)
{
    public const char ListSeparator = '|';

    private static readonly Dictionary<string, ScalarKind> s_Names = new(StringComparer.Ordinal)
    {
        ["int"] = ScalarKind.Int,
        ["long"] = ScalarKind.Long,
        ["float"] = ScalarKind.Float,
        ["double"] = ScalarKind.Double,
        ["bool"] = ScalarKind.Bool,
        ["string"] = ScalarKind.String,
    };

    public static IEnumerable<string> Names => s_Names.Keys.SelectMany(n => new[] { n, n + "[]" });

    /// <summary>
    /// Matching is exact: "Int" gives null, and so does "int[][]", because one "[]" is removed and
    /// "int[]" is not a scalar name.
    /// </summary>
    public static ColumnType? Parse(string text)
    {
        bool list = text.EndsWith("[]", StringComparison.Ordinal);
        var scalar = list ? text[..^2] : text;
        return s_Names.TryGetValue(scalar, out var kind) ? new ColumnType(kind, list) : null;
    }

    /// <summary>Only whole numbers and texts make keys.</summary>
    public bool CanBeKey => !IsList && Kind is ScalarKind.Int or ScalarKind.Long or ScalarKind.String;

    public override string ToString() => ScalarName + (IsList ? "[]" : string.Empty);

    /// <summary>
    /// The lower-cased enum name must equal its key in s_Names, otherwise ToString gives a text
    /// that Parse does not accept.
    /// </summary>
    public string ScalarName => Kind.ToString().ToLowerInvariant();

    /// <summary>The C# type of the scalar.</summary>
    public string ScalarCSharp => Kind switch
    {
        ScalarKind.Int => "int",
        ScalarKind.Long => "long",
        ScalarKind.Float => "float",
        ScalarKind.Double => "double",
        ScalarKind.Bool => "bool",
        _ => "string",
    };

    public string CSharp => IsList ? $"global::System.Collections.Generic.IReadOnlyList<{ScalarCSharp}>" : ScalarCSharp;

    /// <summary>The buffer call that reads one value of this type.</summary>
    public string ReadCall => IsList ? $"Read{Kind}List()" : $"Read{Kind}()";

    /// <summary>Parses a cell; null and an error text when it does not parse.</summary>
    public object? ParseCell(string cell, out string? error)
    {
        if (!IsList) return ParseScalar(cell, out error);
        error = null;
        // Split would turn an empty cell into one empty item, which fails for numbers. So an empty
        // string[] cell means no items, while "|" means two empty texts.
        if (cell.Length == 0) return Array.Empty<object>();
        var items = cell.Split(ListSeparator);
        var values = new object[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var value = ParseScalar(items[i], out var itemError);
            // Tests the error, which is null exactly on success. For an int[] cell "1|x" the
            // message begins "item 2 of the list", counting from 1.
            if (itemError is not null)
            {
                error = $"item {i + 1} of the list: {itemError}";
                return null;
            }
            values[i] = value!;
        }
        return values;
    }

    /// <summary>
    /// Needs a value from ParseCell of an equal type: the casts unbox, and a boxed int cast to long
    /// throws InvalidCastException.
    /// </summary>
    public void Write(ConfigByteWriter writer, object value)
    {
        if (IsList) writer.WriteList((object[])value, WriteScalar);
        else WriteScalar(writer, value);
    }

    private void WriteScalar(ConfigByteWriter writer, object value)
    {
        switch (Kind)
        {
            case ScalarKind.Int: writer.WriteInt((int)value); break;
            case ScalarKind.Long: writer.WriteLong((long)value); break;
            case ScalarKind.Float: writer.WriteFloat((float)value); break;
            case ScalarKind.Double: writer.WriteDouble((double)value); break;
            case ScalarKind.Bool: writer.WriteBool((bool)value); break;
            default: writer.WriteString((string)value); break;
        }
    }

    private object? ParseScalar(string text, out string? error)
    {
        error = null;
        var invariant = CultureInfo.InvariantCulture;
        switch (Kind)
        {
            case ScalarKind.Int:
                // Only a leading sign is allowed, so " 5", "1,000" and "1.0" are refused.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out int i)) return i;
                break;
            case ScalarKind.Long:
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out long l)) return l;
                break;
            case ScalarKind.Float:
                // Surrounding spaces and exponents are accepted here. IsFinite refuses "NaN" and
                // values beyond the range, such as "1e39" for a float.
                if (float.TryParse(text, NumberStyles.Float, invariant, out float f) && float.IsFinite(f)) return f;
                break;
            case ScalarKind.Double:
                if (double.TryParse(text, NumberStyles.Float, invariant, out double d) && double.IsFinite(d)) return d;
                break;
            case ScalarKind.Bool:
                if (text is "true" or "TRUE" or "True" or "1") return true;
                if (text is "false" or "FALSE" or "False" or "0") return false;
                break;
            default:
                // Text is kept as it stands, spaces included, and cannot fail.
                return text;
        }
        error = $"'{text}' is not {Article} {ScalarName}" + Kind switch
        {
            ScalarKind.Int => " (a whole number from -2147483648 to 2147483647)",
            ScalarKind.Long => " (a whole number of 64 bits)",
            ScalarKind.Float or ScalarKind.Double => " (a finite number such as 1.5 or -2e3)",
            ScalarKind.Bool => " (true, false, 1 or 0)",
            _ => string.Empty,
        };
        return null;
    }

    private string Article => Kind is ScalarKind.Int ? "an" : "a";
}
