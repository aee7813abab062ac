namespace LaunchShell.Framework.ConfigTables;

/// <summary>
/// The byte layout of one table: the magic "LSCT", the format version, the schema text (the columns as
/// "Name:type" joined by ','), the row count, then each row's values in column order. Integers are zigzag
/// varints, floats and doubles little-endian, booleans one byte (0 or 1), texts a varint length and UTF-8, lists
/// a varint count and their items.
/// </summary>
public static class ConfigTableFormat
{
    public const int Version = 1;

    public static ReadOnlySpan<byte> Magic => "LSCT"u8;
}
