/*
 * Gives a test a temp folder for CSV sources, runs the table generator on them and turns the
 * generated C# into a loaded assembly. A test saves sources with Write, passes the returned paths
 * to Generate and hands the result to Compile; disposing deletes the folder with all it holds. One
 * static counter numbers both the namespaces and the assembly names, so results of several tests
 * can live side by side in one process.
 */
using System.Reflection;
using LaunchShell.TableGen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LaunchShell.Tests.Data.Tables;

/// <summary>Runs the generator on CSV sources written to a temp folder and compiles the C# it makes.</summary>
internal sealed class GeneratedTables : IDisposable
{
    private static int s_Counter;

    /// <summary>
    /// Built once, on first use. The runtime's own assembly list can already hold the three added
    /// assemblies, so Distinct drops repeated paths.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> s_References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(new[] { typeof(LaunchShell.Engine.Stage), typeof(Framework.Logging.Logger), typeof(LaunchShell.Data.Tables.ConfigTableBase) }
                .Select(t => t.Assembly.Location))
            .Distinct(StringComparer.Ordinal)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    public string Folder { get; } = Directory.CreateTempSubdirectory("launchshell-tablegen-").FullName;

    public string Write(string fileName, string csv)
    {
        // The name may hold a subfolder, as in "Other/Item.csv", so that folder is made first.
        var path = Path.Combine(Folder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, csv);
        return path;
    }

    /// <summary>The generator's result for the sources, set "Tables" in a namespace of its own.</summary>
    public GenerationResult Generate(params string[] sources) =>
        TableGenerator.Generate(sources, $"Generated{Interlocked.Increment(ref s_Counter)}", "Tables");

    /// <summary>Compiles the generated code (warnings count as failures) and loads it.</summary>
    public static Assembly Compile(GenerationResult result)
    {
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var trees = result.Tables.Select(t => t.Code).Append(result.SetCode!).Select(code => CSharpSyntaxTree.ParseText(code));
        var compilation = CSharpCompilation.Create($"GeneratedTables{Interlocked.Increment(ref s_Counter)}", trees, s_References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        var problems = emitted.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).ToList();
        // Emit can succeed with warnings, so both conditions are checked; info and hidden
        // diagnostics pass.
        Assert.True(emitted.Success && problems.Count == 0, string.Join("\n", problems));
        return Assembly.Load(image.ToArray());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
