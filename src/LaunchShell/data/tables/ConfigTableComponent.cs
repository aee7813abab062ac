using LaunchShell.Framework;
using LaunchShell.Framework.Components;

namespace LaunchShell.Data.Tables;

/// <summary>Hands generated config tables their bytes and answers lookups of single tables by type.</summary>
public sealed class ConfigTableComponent : ComponentBase
{
    private ConfigTablesBase? datas;
    // Neither is read or filled by any operation.
    private readonly Dictionary<Type, object> dataDic = new();
#pragma warning disable CS0169
    private readonly ICollection<string>? dataTypes;
#pragma warning restore CS0169

    /// <summary>Not filled by any operation: always null.</summary>
    public IReadOnlyList<string>? TablesLoadList { get; private set; }

    /// <summary>Not filled by any operation: always null.</summary>
    public IReadOnlyList<string>? TablesFullNameList { get; private set; }

    /// <summary>
    /// Keeps <paramref name="dataSource"/> as the table set and has it load its tables through a loader that looks
    /// each name up in <paramref name="resource"/> at the moment it is asked.
    /// </summary>
    public void InitTables<T>(ConfigTableResource resource, T dataSource) where T : ConfigTablesBase
    {
        if (resource is null) throw new FrameworkException("Config table resource is invalid.");
        if (dataSource is null) throw new FrameworkException("Config table set is invalid.");
        datas = dataSource;
        dataSource.InitDataTable(name => resource[name]);
    }

    /// <summary>The held set's table of type <typeparamref name="T"/>; null before the first <see cref="InitTables{T}"/>.</summary>
    public T? GetDataTable<T>() where T : ConfigTableBase => datas is null ? null : datas.GetDataTable<T>();

    public void PreSrtDataTable<T>(ref T? dataTable) where T : ConfigTableBase => dataTable = GetDataTable<T>();
}
