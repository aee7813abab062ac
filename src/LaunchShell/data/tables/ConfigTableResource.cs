using LaunchShell.Framework.ConfigTables;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Data.Tables;

/// <summary>The bytes of config tables by table name (ordinal, case-sensitive), filled by the hot-update code.</summary>
public sealed class ConfigTableResource
{
    private readonly Dictionary<string, ConfigByteBuffer?> resources;

    public ConfigTableResource()
    {
        resources = new Dictionary<string, ConfigByteBuffer?>(StringComparer.Ordinal);
    }

    /// <summary>The stored bytes (null when null was stored); a name not held logs an error and gives null.</summary>
    public ConfigByteBuffer? this[string name]
    {
        get
        {
            if (resources.TryGetValue(name, out var buffer)) return buffer;
            Logger.Error("Don't find data {0}", name);
            return null;
        }
        set => resources[name] = value;
    }

    public int Count => resources.Count;

    /// <summary>Like the indexer, without a log line for a name not held.</summary>
    public bool TryGetValue(string name, out ConfigByteBuffer? buffer) => resources.TryGetValue(name, out buffer);
}
