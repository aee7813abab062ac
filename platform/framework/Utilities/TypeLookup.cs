using System.Collections.Concurrent;
using System.Reflection;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Utilities;

/// <summary>
/// Finds types by name across the application's assemblies. The assemblies in the application's folder are
/// loaded on first use, so "present at start" means every assembly shipped with the app, used yet or not.
/// </summary>
public static class TypeLookup
{
    private static readonly ConcurrentDictionary<string, Type> s_Cache = new(StringComparer.Ordinal);
    private static readonly object s_LoadLock = new();
    private static bool s_Loaded;

    /// <summary>The type of that full name (or assembly-qualified name), or none.</summary>
    public static Type? GetType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) throw new FrameworkException("Type name is invalid.");
        if (s_Cache.TryGetValue(typeName, out var cached)) return cached;
        var type = Type.GetType(typeName, throwOnError: false);
        if (type is null)
        {
            foreach (var assembly in GetAssemblies())
            {
                type = assembly.GetType(typeName, throwOnError: false);
                if (type is not null) break;
            }
        }
        if (type is not null) s_Cache[typeName] = type;
        return type;
    }

    /// <summary>Every assembly loaded now, after the application folder's assemblies have been loaded.</summary>
    public static Assembly[] GetAssemblies()
    {
        EnsureAppAssembliesLoaded();
        return AppDomain.CurrentDomain.GetAssemblies();
    }

    private static void EnsureAppAssembliesLoaded()
    {
        lock (s_LoadLock)
        {
            if (s_Loaded) return;
            s_Loaded = true;
            var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty),
                StringComparer.OrdinalIgnoreCase);
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            {
                AssemblyName name;
                try { name = AssemblyName.GetAssemblyName(file); }
                catch (BadImageFormatException) { continue; } // a native library, not an assembly
                if (name.Name is null || loaded.Contains(name.Name)) continue;
                try
                {
                    Assembly.Load(name);
                    loaded.Add(name.Name);
                }
                catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException)
                {
                    Logger.Warning("Can not load assembly '{0}': {1}", file, e.Message);
                }
            }
        }
    }
}
