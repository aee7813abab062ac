using LaunchShell.Framework.ConfigTables;

namespace LaunchShell.Data.Tables;

/// <summary>Base of a generated set of config tables.</summary>
public abstract class ConfigTablesBase
{
    protected ConfigTablesBase() { }

    /// <summary>The set's table of type <typeparamref name="T"/>; null when the set has none or has not loaded it.</summary>
    public abstract T? GetDataTable<T>() where T : ConfigTableBase;

    /// <summary>Loads the set's tables, fetching each table's bytes by its name through <paramref name="loader"/>.</summary>
    public abstract void InitDataTable(Func<string, ConfigByteBuffer?> loader);
}
