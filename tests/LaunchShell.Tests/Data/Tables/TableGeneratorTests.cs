/*
 * Takes CSV sources through the table generator and checks either the values read back or the
 * errors reported. For a round trip, a test writes sources, generates, compiles, and calls Load,
 * which hands the bytes to the config table component; Table, Lookup and Get then read rows by
 * reflection, because the generated types do not exist when these tests are compiled. Tests of
 * faulty sources stop at the generation result, and one test runs the generator as a separate
 * process. The framework state and the log sink are static, so the constructor and Dispose both
 * reset them around each test.
 */
using System.Reflection;
using LaunchShell.Data.Tables;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.ConfigTables;
using LaunchShell.Framework.Logging;
using LaunchShell.TableGen;

namespace LaunchShell.Tests.Data.Tables;

/// <summary>CSV sources through the generator, its code compiled, its bytes handed over and read back; and faulty sources.</summary>
public sealed class TableGeneratorTests : IDisposable
{
    /// <summary>
    /// Nine columns, one for each type under test. The first row has a comma inside quotes and a
    /// long beyond the int range. The second has doubled quotes and a line break inside one cell,
    /// so it spans two lines, and its Steps and Weights cells are empty. The third has non-ASCII
    /// text, an upper-case FALSE, a float written as 2e2 and an empty Tags cell.
    /// </summary>
    private const string Items = """
        Id:int,Name:string,Speed:float,Ratio:double,Big:long,Visible:bool,Steps:int[],Tags:string[],Weights:float[]
        7,"Lamp, tall",1.5,0.25,5000000000,true,1|2|3,a|b,0.5
        -2,"He said ""hi""
        twice",-0.75,1e-3,-1,0,,x,
        40,Größe 🚀,2e2,3,0,FALSE,9,,1|2
        """;

    /// <summary>
    /// A table keyed by string. The table name comes from the file it is written to, so the same
    /// text serves as Text, Thing, Other and Good.
    /// </summary>
    private const string Texts = """
        Key:string,Size:int
        title,96
        counts,40
        """;

    private readonly GeneratedTables m_Gen = new();
    private readonly Stage m_Stage;
    private readonly CaptureLogSink m_Log = new();
    private readonly ConfigTableComponent m_Component;

    public TableGeneratorTests()
    {
        FrameworkState.Reset();
        m_Stage = new Stage(new ManualClock());
        m_Component = new SceneObject(m_Stage, "Config Table").AddBehaviour<ConfigTableComponent>();
        // Swapped in after the component is created, so m_Log does not hold what was logged during
        // the set-up above.
        Logger.Sink = m_Log;
    }

    public void Dispose()
    {
        // The stage goes first, while the framework state and the capturing sink are still in
        // place.
        m_Stage.Dispose();
        FrameworkState.Reset();
        Logger.ResetSink();
        m_Gen.Dispose();
    }

    [Fact]
    public void GeneratedTablesReadBackEveryValueOfTheirSources()
    {
        var result = m_Gen.Generate(m_Gen.Write("Item.csv", Items), m_Gen.Write("Text.csv", Texts));
        var assembly = GeneratedTables.Compile(result);
        Load(assembly, result);

        var items = Table(assembly, "ItemTable");
        Assert.Equal(3, (int)items.GetType().GetProperty("Count")!.GetValue(items)!);
        var rows = ((System.Collections.IEnumerable)items.GetType().GetProperty("DataList")!.GetValue(items)!).Cast<object>().ToList();
        // DataList keeps the order of the source rows; it is not sorted by key, or -2 would come
        // first.
        Assert.Equal(new[] { 7, -2, 40 }, rows.Select(r => (int)Get(r, "Id")));

        // Values come back boxed as object, so each expected literal needs the column's exact
        // type: 1.5f for a float, 0.25 for a double, 5_000_000_000L for a long.
        var first = Lookup(items, 7)!;
        Assert.Equal("Lamp, tall", Get(first, "Name"));
        Assert.Equal(1.5f, Get(first, "Speed"));
        Assert.Equal(0.25, Get(first, "Ratio"));
        Assert.Equal(5_000_000_000L, Get(first, "Big"));
        Assert.Equal(true, Get(first, "Visible"));
        Assert.Equal(new[] { 1, 2, 3 }, (IReadOnlyList<int>)Get(first, "Steps"));
        Assert.Equal(new[] { "a", "b" }, (IReadOnlyList<string>)Get(first, "Tags"));
        Assert.Equal(new[] { 0.5f }, (IReadOnlyList<float>)Get(first, "Weights"));

        var second = Lookup(items, -2)!;
        // The line break inside the cell is the one in this source file, which may be saved with
        // \r\n, so both forms are brought to \n before comparing.
        Assert.Equal("He said \"hi\"\ntwice", ((string)Get(second, "Name")).Replace("\r\n", "\n"));
        Assert.Equal(1e-3, Get(second, "Ratio"));
        // The source cell is 0, which reads as false just as FALSE does.
        Assert.Equal(false, Get(second, "Visible"));
        // An empty list cell gives an empty list, not null and not a list with one empty item.
        Assert.Empty((IReadOnlyList<int>)Get(second, "Steps"));
        Assert.Empty((IReadOnlyList<float>)Get(second, "Weights"));

        var third = Lookup(items, 40)!;
        Assert.Equal("Größe 🚀", Get(third, "Name"));
        Assert.Equal(200f, Get(third, "Speed"));
        Assert.Empty((IReadOnlyList<string>)Get(third, "Tags"));

        var texts = Table(assembly, "TextTable");
        Assert.Equal(40, Get(Lookup(texts, "counts")!, "Size"));
        // A sound load followed by lookups that hit logs nothing.
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void ALookupMissLogsOnceAndGivesNullWhileTryGetStaysQuiet()
    {
        var result = m_Gen.Generate(m_Gen.Write("Text.csv", Texts));
        var assembly = GeneratedTables.Compile(result);
        Load(assembly, result);
        var texts = Table(assembly, "TextTable");

        // Keys are case-sensitive: the source has 'title', so 'Title' is a miss.
        Assert.Null(Lookup(texts, "Title"));
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "Config table 'Text' has no row 'Title'.") }, m_Log.Entries);

        // Invoke writes an out argument back into this array, which is why the result is read from
        // args[1].
        var args = new object?[] { "missing", null };
        Assert.False((bool)texts.GetType().GetMethod("TryGet")!.Invoke(texts, args)!);
        Assert.Null(args[1]);
        // The one entry is still that of the Get call above; TryGet added none.
        Assert.Single(m_Log.Entries);
    }

    [Fact]
    public void CutBytesAndBytesOfOtherColumnsAreRefusedNamingTheTable()
    {
        var result = m_Gen.Generate(m_Gen.Write("Item.csv", Items));
        var assembly = GeneratedTables.Compile(result);
        var bytes = result.Tables.Single().Bytes;

        // Without its last three bytes the data ends in the middle of the table, so reading has to
        // stop with an error instead of giving a short table.
        var cut = Assert.Throws<ConfigByteBufferException>(() => Load(assembly, result, bytes[..^3]));
        Assert.StartsWith("The bytes of config table 'Item' end too soon at byte ", cut.Message);

        // The subfolder lets a second source have the table name 'Item' too, so the name matches
        // and the column list is what gives the foreign bytes away.
        var other = m_Gen.Generate(m_Gen.Write("Other/Item.csv", "Id:int,Name:string\n1,x\n"));
        var foreign = Assert.Throws<ConfigByteBufferException>(() => Load(assembly, result, other.Tables.Single().Bytes));
        // The first line of Items is the header; Trim takes off a \r if this file has \r\n line
        // ends.
        Assert.Equal("The bytes of config table 'Item' hold the columns 'Id:int,Name:string', but the code reads "
            + $"'{Items.Split('\n')[0].Trim()}'.", foreign.Message);

        // The resource is left empty, so the table's bytes cannot be found. That shows twice: as a
        // logged error and as an exception naming the table.
        var missing = Assert.Throws<FrameworkException>(() => m_Component.InitTables(new ConfigTableResource(), (ConfigTablesBase)Activator.CreateInstance(SetType(assembly))!));
        Assert.Equal("Config table 'Item' has no bytes.", missing.Message);
        Assert.Contains(new LogEntry(LogLevel.Error, "Don't find data Item"), m_Log.Entries);
    }

    public static TheoryData<string, string, int, int, string> FaultySources => new()
    {
        { "unknown type", "Id:int,Speed:velocity\n1,2\n", 1, 14, "TG0012: unknown type 'velocity' of column 'Speed'" },
        { "int that does not parse", "Id:int,Count:int\n1,2\n2,two\n", 3, 3, "TG0005: column 'Count': 'two' is not an int" },
        { "int out of range", "Id:int\n3000000000\n", 2, 1, "TG0005: column 'Id': '3000000000' is not an int" },
        { "float that does not parse", "Id:string,Speed:float\nblock,fast\n", 2, 7, "TG0005: column 'Speed': 'fast' is not a float" },
        { "float with a decimal comma", "Id:string,Speed:float\nblock,\"1,5\"\n", 2, 7, "TG0005: column 'Speed': '1,5' is not a float" },
        { "unquoted decimal comma splits the cell", "Id:string,Speed:float\nblock,1,5\n", 2, 1, "TG0004: the row has 3 cells, the header 2" },
        { "infinite float", "Id:string,Speed:float\nblock,1e39\n", 2, 7, "TG0005: column 'Speed': '1e39' is not a float" },
        { "boolean word", "Id:string,On:bool\nblock,yes\n", 2, 7, "TG0005: column 'On': 'yes' is not a bool" },
        { "bad list item", "Id:string,Steps:int[]\nblock,1|x|3\n", 2, 7, "TG0005: column 'Steps': item 2 of the list: 'x' is not an int" },
        { "duplicate key", "Id:string,Size:int\nblock,1\norb,2\nblock,3\n", 4, 1, "TG0007: the key 'block' is there twice (first on line 2)" },
        { "duplicate key after a quoted line break", "Id:string,Name:string\nblock,\"a\nb\"\n\"block\",c\n", 4, 1, "TG0007: the key 'block' is there twice (first on line 2)" },
        { "value after a quoted line break", "Id:string,Name:string,Size:int\nblock,\"a\nb\",big\n", 3, 4, "TG0005: column 'Size': 'big' is not an int" },
        { "empty key", "Id:string,Size:int\n,1\n", 2, 1, "TG0006: the key 'Id' is empty" },
        { "header cell without type", "Id:string,Size\n", 1, 11, "TG0009: the header cell 'Size' is not 'Name:type'" },
        { "column name not an identifier", "Id:string,2nd:int\n", 1, 11, "TG0010: the column name '2nd' is not a valid identifier" },
        { "keyword column", "Id:string,class:int\n", 1, 11, "TG0010: the column name 'class' is not a valid identifier" },
        { "column twice", "Id:string,Size:int,size:float\n", 1, 20, "TG0011: the column name 'size' is there twice" },
        { "list key", "Ids:int[],Size:int\n", 1, 5, "TG0013: the key column 'Ids' must be int, long or string, not int[]" },
        { "float key", "Id:float\n", 1, 4, "TG0013: the key column 'Id' must be int, long or string, not float" },
        { "stray quote", "Id:string,Name:string\nblock,ab\"c\n", 2, 1, "TG0003: the record is not valid CSV: a quote inside an unquoted cell" },
        { "no header", "", 1, 1, "TG0008: the source has no header row" },
    };

    [Theory]
    [MemberData(nameof(FaultySources))]
    public void AFaultySourceStopsWithItsFileLineAndColumn(string what, string csv, int line, int column, string message)
    {
        var path = m_Gen.Write("Faulty.csv", csv);
        var result = m_Gen.Generate(path);
        // The case name is passed as the failure message, to tell which row of the theory broke.
        Assert.False(result.Succeeded, what);
        // One error withholds the whole result: there are neither tables nor code for the set.
        Assert.Empty(result.Tables);
        Assert.Null(result.SetCode);
        // The position and code must match exactly, but the message may go on after the expected
        // text, and other errors may stand beside it.
        Assert.Contains(result.Errors, e => e.ToString().StartsWith($"{path}({line},{column}): error {message}", StringComparison.Ordinal));
    }

    [Fact]
    public void TablesOfTheSameNameOrOneNamedLikeTheSetAreRefused()
    {
        var first = m_Gen.Write("A/Thing.csv", Texts);
        var second = m_Gen.Write("B/thing.csv", Texts);
        // The file names differ in case alone and still clash. The error is put on the later
        // source and names the earlier one.
        var clash = Assert.Single(m_Gen.Generate(first, second).Errors);
        Assert.Equal($"{second}(1,1): error TG0014: the table name 'thing' is taken by '{first}'", clash.ToString());

        // GeneratedTables.Generate names the set "Tables", so a source file of that name would
        // give two types the same name.
        var set = Assert.Single(m_Gen.Generate(m_Gen.Write("Tables.csv", Texts)).Errors);
        Assert.Contains("TG0015: the table name 'Tables' clashes with the set 'Tables'", set.ToString());

        var badName = Assert.Single(m_Gen.Generate(m_Gen.Write("my-table.csv", Texts)).Errors);
        Assert.Contains("(1,1): error TG0001: the table name 'my-table'", badName.ToString());
    }

    [Fact]
    public void AnEditionsSourcesReplaceThoseOfTheSameNameAndAddTheirOwn()
    {
        var baseThing = m_Gen.Write("Thing.csv", Texts);
        var baseOther = m_Gen.Write("Other.csv", Texts);
        var edition = m_Gen.Write("Second/thing.csv", Texts);
        var extra = m_Gen.Write("Second/Extra.csv", Texts);
        // "Second/thing.csv" matches "Thing.csv" without regard to case and takes its place at the
        // head of the list. "Extra.csv" has no counterpart and goes to the end.
        Assert.Equal(new[] { edition, baseOther, extra },
            TableGenerator.WithOverrides(new[] { baseThing, baseOther }, Path.GetDirectoryName(edition)));
        // With null for the edition's folder, the base sources come back unchanged.
        Assert.Equal(new[] { baseThing }, TableGenerator.WithOverrides(new[] { baseThing }, null));
    }

    [Fact]
    public void TheToolPrintsFaultsForTheBuildAndWritesNothing()
    {
        var bad = m_Gen.Write("Bad.csv", "Id:string,Size:int\nblock,x\n");
        var good = m_Gen.Write("Good.csv", Texts);
        var code = Path.Combine(m_Gen.Folder, "code");
        // One sound source and one faulty one: the exit code is 1, and the sound one is not
        // written either, as the missing code folder shows.
        var run = RunTool("--namespace", "N", "--set", "Set", "--code", code, "--bytes", Path.Combine(m_Gen.Folder, "bytes"), good, bad);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"{bad}(2,7): error TG0005: column 'Size': 'x' is not an int", run.Output);
        Assert.False(Directory.Exists(code));

        run = RunTool("--namespace", "N", "--set", "Set", "--code", code, "--bytes", Path.Combine(m_Gen.Folder, "bytes"), good);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Path.Combine(code, "GoodTable.g.cs")));
        Assert.True(File.Exists(Path.Combine(code, "Set.g.cs")));
        Assert.True(File.Exists(Path.Combine(m_Gen.Folder, "bytes", "Good.bytes")));
        // Required arguments are left out here, which gives exit code 2, apart from the 1 for
        // faulty sources.
        Assert.Equal(2, RunTool("--namespace", "N").ExitCode);
    }

    [Fact]
    public void TheSampleGamesTablesAndItsSecondEditionsAreSound()
    {
        var tables = Path.Combine(RepositoryRoot(), "samples", "Game.HotUpdate", "Tables");
        // GetFiles promises no order, so the paths are sorted to give the generator the same
        // sequence on each machine.
        var sources = Directory.GetFiles(tables, "*.csv").Order(StringComparer.Ordinal).ToArray();
        var first = TableGenerator.Generate(sources, "Game.HotUpdate.Tables", "GameTables");
        var second = TableGenerator.Generate(TableGenerator.WithOverrides(sources, Path.Combine(tables, "Second")), "Game.HotUpdate.Tables", "GameTables");
        Assert.True(first.Succeeded, string.Join("\n", first.Errors));
        Assert.True(second.Succeeded, string.Join("\n", second.Errors));
        // An update may bring either edition's code with the other's bytes: the columns must stay the same.
        Assert.Equal(first.Tables.Select(t => t.Code), second.Tables.Select(t => t.Code));
        // Differing bytes prove that the second edition's source was really used; equal code alone
        // would also pass if the override were ignored.
        Assert.NotEqual(first.Tables.Single(t => t.Name == "TextTuning").Bytes, second.Tables.Single(t => t.Name == "TextTuning").Bytes);
        Assert.Contains(first.Tables, t => t.Name == "ThingKind");
    }

    /// <summary>
    /// Registers bytes under each table's name and has the component fill a new instance of the
    /// generated set. A replacement stands in for the bytes of all tables in the result, so it
    /// makes sense just for a result with one table. The replaced bytes still go by the table's own
    /// name, which is how the error messages come to name it.
    /// </summary>
    private void Load(Assembly assembly, GenerationResult result, byte[]? replacement = null)
    {
        var resource = new ConfigTableResource();
        foreach (var table in result.Tables) resource[table.Name] = new ConfigByteBuffer(replacement ?? table.Bytes, table.Name);
        m_Component.InitTables(resource, (ConfigTablesBase)Activator.CreateInstance(SetType(assembly))!);
    }

    /// <summary>
    /// Found by its short name, because the namespace carries a running number.
    /// </summary>
    private static Type SetType(Assembly assembly) => assembly.GetTypes().Single(t => t.Name == "Tables");

    private object Table(Assembly assembly, string tableClass)
    {
        var type = assembly.GetTypes().Single(t => t.Name == tableClass);
        // The table type is known only at run time, so the generic method is closed over it by
        // reflection.
        var table = typeof(ConfigTableComponent).GetMethod(nameof(ConfigTableComponent.GetDataTable))!.MakeGenericMethod(type).Invoke(m_Component, null);
        Assert.NotNull(table);
        return table!;
    }

    /// <summary>
    /// Calls the generated Get by reflection. The key must have the key column's type, for example
    /// a boxed int for Item and a string for Text.
    /// </summary>
    private static object? Lookup(object table, object key) => table.GetType().GetMethod("Get")!.Invoke(table, new[] { key });

    private static object Get(object row, string property) => row.GetType().GetProperty(property)!.GetValue(row)!;

    private static string RepositoryRoot()
    {
        // Walks up from the test's output folder to the first one that holds the solution file, so
        // the depth of the output path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LaunchShell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No repository above the test folder.");
    }

    private static (int ExitCode, string Output) RunTool(params string[] args)
    {
        // Prefers the dotnet host named by the environment, if that file exists; otherwise
        // "dotnet" is looked up on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TableGenerator).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up, the process would block on writing and the wait below would run out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the table generator did not finish");
        process.WaitForExit();
        // Standard output and standard error are joined, so a test need not know which of them
        // carries a message.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
