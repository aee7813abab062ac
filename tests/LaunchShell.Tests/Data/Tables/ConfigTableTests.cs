/*
 * Checks two things: a resource that maps table names to byte buffers, and a component that hands
 * such a resource to a table set and then forwards lookups to it. InitTables keeps the set and
 * calls its InitDataTable with a loader that reads the resource by name; GetDataTable afterwards
 * asks the set that is held. The nested sets record what they were asked for or fail on purpose,
 * and the captured log shows which lookups complain.
 */
using LaunchShell.Data.Tables;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.ConfigTables;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.Data.Tables;

/// <summary>The table resource's lookups and the component handing a table set its bytes.</summary>
public sealed class ConfigTableTests : IDisposable
{
    private readonly Stage m_Stage;
    private readonly CaptureLogSink m_Log = new();
    private readonly ConfigTableComponent m_Component;

    public ConfigTableTests()
    {
        // Clears global framework state before the component is created. The log sink is set last,
        // so nothing logged during the setup reaches m_Log.
        FrameworkState.Reset();
        m_Stage = new Stage(new ManualClock());
        m_Component = new SceneObject(m_Stage, "Config Table").AddBehaviour<ConfigTableComponent>();
        Logger.Sink = m_Log;
    }

    public void Dispose()
    {
        // The stage goes while the framework state still exists. Resetting the sink keeps later
        // tests from writing to this test's log.
        m_Stage.Dispose();
        FrameworkState.Reset();
        Logger.ResetSink();
    }

    private static ConfigByteBuffer Bytes(params byte[] bytes) => new(bytes);

    [Fact]
    public void AMissingNameLogsOnceAndGivesNullWhileTryGetValueStaysQuiet()
    {
        var resource = new ConfigTableResource { ["Known"] = Bytes(1) };

        // The indexer reports a missing name as an error but doesn't throw, so callers must expect
        // null. TryGetValue is the way to ask without a log line.
        Assert.Null(resource["Unknown"]);
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "Don't find data Unknown") }, m_Log.Entries);

        m_Log.Clear();
        Assert.False(resource.TryGetValue("Unknown", out var none));
        Assert.Null(none);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void NamesAreReplacedInPlaceAndCaseMatters()
    {
        var first = Bytes(1);
        var second = Bytes(2);
        var resource = new ConfigTableResource { ["Thing"] = first };
        // The second assignment overwrites the first, so the count stays at 1. "thing" is a
        // different name: it is missing at first, which logs one error, and then becomes a second
        // entry.
        resource["Thing"] = second;
        Assert.Equal(1, resource.Count);
        Assert.Same(second, resource["Thing"]);

        Assert.Null(resource["thing"]);
        Assert.Single(m_Log.Entries);
        resource["thing"] = first;
        Assert.Equal(2, resource.Count);
        Assert.Same(first, resource["thing"]);
    }

    [Fact]
    public void ANameStoredWithNullIsPresent()
    {
        // Presence is decided by the name and not by the value, so a stored null logs nothing. A
        // null from the indexer alone doesn't tell the two cases apart.
        var resource = new ConfigTableResource { ["Empty"] = null };
        Assert.Null(resource["Empty"]);
        Assert.True(resource.TryGetValue("Empty", out var buffer));
        Assert.Null(buffer);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void ANullNameIsTheDictionarysArgumentFailure()
    {
        var resource = new ConfigTableResource();
        // Writing and reading both throw before the error line for a missing name could be logged.
        Assert.Throws<ArgumentNullException>(() => resource[null!] = Bytes(1));
        Assert.Throws<ArgumentNullException>(() => resource[null!]);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void BeforeAnySetLookupsAreNullAndQuiet()
    {
        Assert.Null(m_Component.GetDataTable<TableA>());
        var table = new TableA(Bytes(1));
        // The variable holds a table on entry and null afterwards: the call overwrites what the
        // caller had, even when no set exists.
        m_Component.PreSrtDataTable(ref table);
        Assert.Null(table);
        Assert.Null(m_Component.TablesLoadList);
        Assert.Null(m_Component.TablesFullNameList);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void TheSetLoadsThroughTheResourceAsItIsAtEachCall()
    {
        var resource = new ConfigTableResource { ["A"] = Bytes(1) };
        var set = new TwoTables();
        // Loads at once. "A" is found and becomes a table, while "B" is missing, so the loader
        // logs the error and returns null and the set makes no table for it.
        m_Component.InitTables(resource, set);

        Assert.Equal(new[] { "A", "B" }, set.Asked);
        Assert.Same(set.A, m_Component.GetDataTable<TableA>());
        Assert.Null(m_Component.GetDataTable<TableB>()); // "B" was missing: the set got null
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "Don't find data B") }, m_Log.Entries);

        // The loader keeps the resource itself: bytes set later are found by a later call.
        var later = Bytes(2);
        // Takes effect for the loader only; the set isn't loaded again, so its B stays null.
        resource["B"] = later;
        Assert.Same(later, set.Loader!("B"));
        Assert.Single(m_Log.Entries);

        TableB? b = null;
        m_Component.PreSrtDataTable(ref b);
        Assert.Null(b);
        Assert.Null(m_Component.TablesLoadList);
    }

    [Fact]
    public void ALaterSetReplacesTheEarlierOne()
    {
        // Both names are present, so each set makes its own tables and the instance returned tells
        // which set is held.
        var resource = new ConfigTableResource { ["A"] = Bytes(1), ["B"] = Bytes(0) };
        var first = new TwoTables();
        var second = new TwoTables();
        m_Component.InitTables(resource, first);
        m_Component.InitTables(resource, second);
        Assert.Same(second.A, m_Component.GetDataTable<TableA>());
        Assert.NotSame(first.A, m_Component.GetDataTable<TableA>());
    }

    [Fact]
    public void ASetThatFailsToLoadPassesItsFailureOnAndIsAlreadyHeld()
    {
        // The set receives the component so that it can query it from inside its own loading.
        var set = new FailingSet(m_Component);
        var e = Assert.Throws<InvalidOperationException>(() => m_Component.InitTables(new ConfigTableResource(), set));
        Assert.Equal("broken", e.Message);
        // True only if the component stores the set before it starts loading. That is also why the
        // set is still held after the exception.
        Assert.True(set.ForwardedWhileLoading);
        Assert.Same(set.Table, m_Component.GetDataTable<TableA>());
    }

    [Fact]
    public void NoSetOrNoResourceIsRefused()
    {
        // The type argument is written out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Equal("Config table set is invalid.",
            Assert.Throws<FrameworkException>(() => m_Component.InitTables<TwoTables>(new ConfigTableResource(), null!)).Message);
        Assert.Equal("Config table resource is invalid.",
            Assert.Throws<FrameworkException>(() => m_Component.InitTables(null!, new TwoTables())).Message);
        // Both refusals come before anything is stored, so lookups still find no set.
        Assert.Null(m_Component.GetDataTable<TableA>());
    }

    private sealed class TableA(ConfigByteBuffer bytes) : ConfigTableBase
    {
        public ConfigByteBuffer Bytes { get; } = bytes;
    }

    private sealed class TableB : ConfigTableBase;

    /// <summary>
    /// Asks for two tables in a fixed order and keeps the loader, so that a test can call it again
    /// after loading.
    /// </summary>
    private sealed class TwoTables : ConfigTablesBase
    {
        public List<string> Asked { get; } = new();
        public Func<string, ConfigByteBuffer?>? Loader { get; private set; }
        public TableA? A { get; private set; }
        public TableB? B { get; private set; }

        /// <summary>
        /// Any type other than the two known ones gives null, as does a table whose bytes were
        /// missing.
        /// </summary>
        public override T? GetDataTable<T>() where T : class =>
            typeof(T) == typeof(TableA) ? A as T : typeof(T) == typeof(TableB) ? B as T : null;

        public override void InitDataTable(Func<string, ConfigByteBuffer?> loader)
        {
            Loader = loader;
            // Noted before the loader is called, so a name is listed even when no bytes come back
            // for it.
            Asked.Add("A");
            if (loader("A") is { } a) A = new TableA(a);
            Asked.Add("B");
            if (loader("B") is not null) B = new TableB();
        }
    }

    /// <summary>
    /// Its table exists from construction, so a lookup can succeed while loading is still under
    /// way.
    /// </summary>
    private sealed class FailingSet(ConfigTableComponent component) : ConfigTablesBase
    {
        public TableA Table { get; } = new(Bytes(1));

        public bool ForwardedWhileLoading { get; private set; }

        public override T? GetDataTable<T>() where T : class => Table as T;

        public override void InitDataTable(Func<string, ConfigByteBuffer?> loader)
        {
            // Must come before the throw, since the test reads this result after catching the
            // exception.
            ForwardedWhileLoading = ReferenceEquals(component.GetDataTable<TableA>(), Table);
            throw new InvalidOperationException("broken");
        }
    }
}
