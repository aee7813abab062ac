/*
 * Enforces the layering of the Thing core with two independent checks. One inspects the built
 * assembly by reflection, collecting the types in signatures, fields and locals and unwrapping
 * composed ones through Flatten. The other searches the source text, which can also catch an
 * engine call that leaves no engine type in a signature or local.
 */
using System.Reflection;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

/// <summary>The Thing core stands on the framework alone; the engine belongs to the runtime above it.</summary>
public sealed class ThingCoreBoundaryTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void NoCoreTypeNamesAnEngineTypeInItsShape()
    {
        var engine = typeof(LaunchShell.Engine.Stage).Assembly;
        var core = typeof(IThingManager).Assembly.GetTypes().Where(t => t.Namespace == typeof(IThingManager).Namespace).ToArray();
        // Guards against an empty pass: had the namespace filter matched nothing, the final
        // assertion would succeed without a single type checked.
        Assert.Contains(core, t => t.Name == "ThingManager");

        var offending = new List<string>();
        foreach (var type in core)
        {
            var used = new List<Type>();
            if (type.BaseType is not null) used.Add(type.BaseType);
            used.AddRange(type.GetInterfaces());
            used.AddRange(type.GetFields(All).Select(f => f.FieldType));
            used.AddRange(type.GetProperties(All).Select(p => p.PropertyType));
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                used.AddRange(method.GetParameters().Select(p => p.ParameterType));
                if (method is MethodInfo info) used.Add(info.ReturnType);
                // Abstract and interface methods have no body, so GetMethodBody returns null and
                // the fallback adds nothing.
                used.AddRange(method.GetMethodBody()?.LocalVariables.Select(l => l.LocalType) ?? Enumerable.Empty<Type>());
            }
            offending.AddRange(used.SelectMany(Flatten).Where(t => t.Assembly == engine).Select(t => $"{type.Name} uses {t.FullName}"));
        }
        Assert.Empty(offending);
    }

    [Fact]
    public void NoCoreSourceFileImportsTheEngine()
    {
        string? root = null;
        // Climbs from the test output directory until a folder holds the solution file, so the
        // test does not depend on the build's output depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LaunchShell.slnx"))) root = dir.FullName;
        Assert.NotNull(root);
        var files = Directory.GetFiles(Path.Combine(root!, "src", "LaunchShell", "thing", "core"), "*.cs");
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains("LaunchShell.Engine", StringComparison.Ordinal));
    }

    /// <summary>
    /// Yields the type and, recursively, its element type and generic arguments.
    /// Dictionary&lt;string, List&lt;Stage&gt;&gt; gives the dictionary, string, List&lt;Stage&gt;
    /// and Stage; without unwrapping, the outer framework type would mask the engine type inside.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type type)
    {
        yield return type;
        if (type.HasElementType) foreach (var inner in Flatten(type.GetElementType()!)) yield return inner;
        if (type.IsGenericType) foreach (var argument in type.GetGenericArguments()) foreach (var inner in Flatten(argument)) yield return inner;
    }
}
