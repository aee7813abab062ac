using System.Reflection;

namespace LaunchShell.Engine;

/// <summary>
/// Turns type names from documents into types: an exact full name across the loaded assemblies first,
/// then the lookups that others add (the framework's own), then a short name that only one loaded type bears.
/// Short names are looked up outside the runtime's own libraries, so "Text" is ours and not some system type.
/// </summary>
/// <remarks>
/// Full names are asked of each loaded assembly, which answers from its own table. Only short names and nested
/// names written with dots need an index of our own; it is built the first time one is asked for and then takes in
/// only the assemblies loaded since the last look, never the runtime's tens of thousands of types again.
/// </remarks>
public sealed class TypeResolver
{
    private readonly List<Func<string, Type?>> m_Lookups = new();
    private readonly Dictionary<string, Type> m_Resolved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> m_ShortNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> m_DottedNestedNames = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> m_Indexed = new();
    private readonly List<Assembly> m_InOrder = new();
    private readonly HashSet<Assembly> m_Known = new();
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
            // New assemblies (hot-update code) may bring types that make a cached short name ambiguous: start over.
            if (NoteLoadedAssemblies()) m_Resolved.Clear();
            if (m_Resolved.TryGetValue(name, out var cached)) return cached;
            var found = FindFullName(name) ?? (name.Contains(',') ? Type.GetType(name, throwOnError: false) : null) ?? FindInShippedAssembly(name);
            if (found is null)
                foreach (var lookup in m_Lookups)
                    if ((found = lookup(name)) is not null) break;
            if (found is null)
            {
                // A lookup may have loaded assemblies; they count for the names below.
                NoteLoadedAssemblies();
                IndexNewAssemblies();
                found = m_DottedNestedNames.GetValueOrDefault(name) ?? FindRuntimeNested(name);
            }
            if (found is null && m_ShortNames.TryGetValue(name, out var candidates))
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

    /// <summary>Takes in the assemblies loaded since the last look, in load order; true when there were any.</summary>
    private bool NoteLoadedAssemblies()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == m_Known.Count) return false;
        bool added = false;
        foreach (var asm in assemblies)
            if (m_Known.Add(asm)) { m_InOrder.Add(asm); added = true; }
        return added;
    }

    /// <summary>The first loaded assembly (in load order) holding a type of exactly this full name.</summary>
    private Type? FindFullName(string name)
    {
        if (name.Contains(',') || name.Contains('[')) return null;
        foreach (var asm in m_InOrder)
        {
            Type? t;
            try { t = asm.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException) { continue; }
            if (t is not null && !t.IsGenericTypeDefinition) return t;
        }
        return null;
    }

    /// <summary>
    /// A full name whose namespace (or a leading part of it) names an assembly shipped with the app but not loaded yet:
    /// that one assembly is loaded and asked, instead of every shipped assembly being loaded by the lookups.
    /// </summary>
    private Type? FindInShippedAssembly(string name)
    {
        if (name.Contains(',') || name.Contains('[')) return null;
        s_Shipped ??= ShippedAssemblyNames();
        for (int dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1))
        {
            var assemblyName = name[..dot];
            if (!s_Shipped.Contains(assemblyName) || m_InOrder.Any(a => a.GetName().Name == assemblyName)) continue;
            Assembly asm;
            try { asm = Assembly.Load(new AssemblyName(assemblyName)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            NoteLoadedAssemblies();
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null && !t.IsGenericTypeDefinition) return t;
        }
        return null;
    }

    private static HashSet<string>? s_Shipped;

    /// <summary>The simple names of the assemblies the app was started with (its own and the runtime's).</summary>
    private static HashSet<string> ShippedAssemblyNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) names.Add(Path.GetFileNameWithoutExtension(path));
        return names;
    }

    /// <summary>A nested runtime type written with dots ("Outer.Inner"): the last dots are tried as nesting.</summary>
    private Type? FindRuntimeNested(string name)
    {
        var candidate = name;
        for (int depth = 0; depth < 3; depth++)
        {
            int dot = candidate.LastIndexOf('.');
            if (dot <= 0) return null;
            candidate = string.Concat(candidate.AsSpan(0, dot), "+", candidate.AsSpan(dot + 1));
            var found = FindFullName(candidate);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Short names and dotted nested names of the assemblies not indexed yet (the runtime's are left out).</summary>
    private void IndexNewAssemblies()
    {
        foreach (var asm in m_InOrder)
        {
            if (!m_Indexed.Add(asm) || IsRuntimeLibrary(asm)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t.FullName is null || t.IsGenericTypeDefinition) continue;
                if (t.IsNested) m_DottedNestedNames.TryAdd(t.FullName.Replace('+', '.'), t);
                if (t.Name.Contains('<')) continue;
                if (!m_ShortNames.TryGetValue(t.Name, out var list)) m_ShortNames[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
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
