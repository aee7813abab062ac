using LaunchShell.TableGen;

const string Usage = """
    usage: LaunchShell.TableGen --namespace NS --set NAME --code DIR --bytes DIR [--bytes-extension EXT] [--override DIR] SOURCE.csv...
      Writes DIR/<table>Table.g.cs for each source and DIR/<set>.g.cs for the set, and the bytes of each table as
      <table><EXT> (default .bytes) in the bytes folder. A source of the same name in the --override folder (an
      edition's own tables) replaces one given, and one only there is added. Faults in a source are printed as
      file(line,column): error ...
    """;

string? ns = null, set = null, codeDir = null, bytesDir = null, overrideDir = null, extension = ".bytes";
var sources = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    try
    {
        switch (args[i])
        {
            case "--namespace": ns = Value(); break;
            case "--set": set = Value(); break;
            case "--code": codeDir = Value(); break;
            case "--bytes": bytesDir = Value(); break;
            case "--bytes-extension": extension = Value(); break;
            case "--override": overrideDir = Value(); break;
            default:
                if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown option {args[i]}.");
                sources.Add(args[i]);
                break;
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
if (ns is null || set is null || codeDir is null || bytesDir is null || sources.Count == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

GenerationResult result;
try { result = TableGenerator.Generate(TableGenerator.WithOverrides(sources, overrideDir), ns, set); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
foreach (var error in result.Errors) Console.WriteLine(error);
if (!result.Succeeded) return 1;

Directory.CreateDirectory(codeDir);
Directory.CreateDirectory(bytesDir);
foreach (var table in result.Tables)
{
    OutputFile.WriteIfChanged(Path.Combine(codeDir, table.Name + "Table.g.cs"), table.Code);
    OutputFile.WriteIfChanged(Path.Combine(bytesDir, table.Name + extension), table.Bytes);
}
OutputFile.WriteIfChanged(Path.Combine(codeDir, set + ".g.cs"), result.SetCode!);
Console.WriteLine($"TableGen: {result.Tables.Count} tables ({string.Join(", ", result.Tables.Select(t => t.Name))}) into {bytesDir}");
return 0;
