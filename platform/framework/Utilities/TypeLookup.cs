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
        // Loading every assembly of the app folder costs the start-up dearly, so the loaded ones are asked first,
        // then the one the namespace names; only a name found in neither loads them all.
        var type = Type.GetType(typeName, throwOnError: false)
            ?? Find(AppDomain.CurrentDomain.GetAssemblies(), typeName)
            ?? FindInNamedAssembly(typeName)
            ?? Find(GetAssemblies(), typeName);
        if (type is not null) s_Cache[typeName] = type;
        return type;
    }

    private static Type? Find(Assembly[] assemblies, string typeName)
    {
        foreach (var assembly in assemblies)
        {
            var type = assembly.GetType(typeName, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }

    /// <summary>The type from the app folder's assembly named like its namespace (or a leading part of it), loaded for it.</summary>
    private static Type? FindInNamedAssembly(string typeName)
    {
        if (typeName.Contains(',') || typeName.Contains('[')) return null;
        for (int dot = typeName.LastIndexOf('.'); dot > 0; dot = typeName.LastIndexOf('.', dot - 1))
        {
            var name = typeName[..dot];
            if (!File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll"))) continue;
            try
            {
                var type = Assembly.Load(new AssemblyName(name)).GetType(typeName, throwOnError: false);
                if (type is not null) return type;
            }
            catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException)
            {
                // Not loadable by its name here; the full scan below reports it.
            }
        }
        return null;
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
