using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>
/// Compiles small hot-update assemblies from C# text into image bytes. The default load context keeps one assembly
/// per name for the life of the process, so every name is made unique unless the caller fixes it.
/// </summary>
internal static class TestAssemblies
{
    private static int s_Counter;

    private static readonly Lazy<MetadataReference[]> s_References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(new[] { typeof(LaunchShell.Engine.Stage), typeof(LaunchShell.Framework.Logging.Logger), typeof(LaunchShell.Launch.AppEntry), typeof(TestAssemblies) }
                .Select(t => t.Assembly.Location))
            .Distinct(StringComparer.Ordinal);
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    /// <summary>A name that no earlier call has given out: the prefix and a process-wide counter.</summary>
    public static string UniqueName(string prefix) => $"{prefix}{Interlocked.Increment(ref s_Counter)}_{Environment.ProcessId}";

    public static byte[] Compile(string assemblyName, string source)
    {
        var compilation = CSharpCompilation.Create(assemblyName, new[] { CSharpSyntaxTree.ParseText(source) }, s_References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException($"{assemblyName} does not compile:\n" + string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }

    /// <summary>An assembly with one public type, enough for the loader to take.</summary>
    public static byte[] Plain(string assemblyName, string typeName = "Model")
        => Compile(assemblyName, $"namespace {Namespace(assemblyName)} {{ public sealed class {typeName} {{ }} }}");

    /// <summary>The assembly name as a namespace (no characters that a namespace cannot hold).</summary>
    public static string Namespace(string assemblyName) => "N_" + new string(assemblyName.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>An assembly whose AppEntryX and Entry record what the shell does with them, with the given entry type body.</summary>
    public static byte[] Game(string assemblyName, string entryBody = DefaultEntry, string extraTypes = "")
        => Compile(assemblyName, $$"""
            namespace Game.HotUpdate
            {
                public sealed class AppEntryX : LaunchShell.Engine.Behaviour
                {
                    protected override void OnCreated() => LaunchShell.Tests.HotUpdate.GameProbe.Record("created " + GetType().Assembly.GetName().Name);
                }

                public static class Entry
                {
                    {{entryBody}}
                }

                {{extraTypes}}
            }
            """);

    public const string DefaultEntry =
        "public static void Start(bool isHotUpdate) => LaunchShell.Tests.HotUpdate.GameProbe.Record(\"start \" + isHotUpdate + \" \" + typeof(Entry).Assembly.GetName().Name);";

    public static Assembly Loaded(string name)
        => AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == name);
}
