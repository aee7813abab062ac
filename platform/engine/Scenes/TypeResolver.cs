using System.Reflection;

namespace LaunchShell.Engine;

/// <summary>
/// Turns type names from documents into types: an exact full name across the loaded assemblies first,
/// then the lookups that others add (the framework's own), then a short name that only one loaded type bears.
/// Short names are looked up outside the runtime's own libraries, so "Text" is ours and not some system type.
/// </summary>
public sealed class TypeResolver
{
    private readonly List<Func<string, Type?>> m_Lookups = new();
    private readonly Dictionary<string, Type> m_Resolved = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>>? m_ShortNames;
    private Dictionary<string, Type>? m_FullNames;
    private int m_IndexedAssemblyCount = -1;
    private readonly object m_Lock = new();

    /// <summary>Adds a lookup tried after the exact full name and before the short name.</summary>
    public void AddLookup(Func<string, Type?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        lock (m_Lock)
        {
            m_Lookups.Add(lookup);
            m_Resolved.Clear();
        }
    }

    /// <summary>The type for a name, or null when none or more than one type answers to it.</summary>
    public Type? TryResolve(string name) => Resolve(name, out _);

    /// <summary>The type for a name, or null; <paramref name="problem"/> says why when null.</summary>
    public Type? Resolve(string name, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(name)) { problem = "the type name is empty"; return null; }
        lock (m_Lock)
        {
            if (m_Resolved.TryGetValue(name, out var cached)) return cached;
            Index();
            var found = m_FullNames!.GetValueOrDefault(name) ?? (name.Contains(',') ? Type.GetType(name, throwOnError: false) : null);
            if (found is null)
                foreach (var lookup in m_Lookups)
                    if ((found = lookup(name)) is not null) break;
            if (found is null && m_ShortNames!.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) found = candidates[0];
                else
                {
                    problem = $"the short type name '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}";
                    return null;
                }
            }
            if (found is null) { problem = $"unknown type '{name}'"; return null; }
            m_Resolved[name] = found;
            return found;
        }
    }

    private void Index()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == m_IndexedAssemblyCount && m_FullNames is not null) return;
        // New assemblies (hot-update code) may bring types that answer to names cached as unknown: start over.
        m_Resolved.Clear();
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            bool runtimeLibrary = IsRuntimeLibrary(asm);
            foreach (var t in TypesOf(asm))
            {
                if (t.FullName is null || t.IsGenericTypeDefinition) continue;
                full.TryAdd(t.FullName, t);
                full.TryAdd(t.FullName.Replace('+', '.'), t);
                if (runtimeLibrary || t.Name.Contains('<')) continue;
                if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        m_FullNames = full;
        m_ShortNames = shortNames;
        m_IndexedAssemblyCount = assemblies.Length;
    }

    private static bool IsRuntimeLibrary(Assembly asm)
    {
        var name = asm.GetName().Name ?? string.Empty;
        return name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name is "mscorlib" or "netstandard";
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
