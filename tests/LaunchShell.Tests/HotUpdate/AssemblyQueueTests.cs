/*
 * Checks how the hot-update loader works through its queue of assembly names. Each test writes
 * assembly files, builds a scene, queues or loads names, and then runs until a LoadRecorder holds
 * the expected number of event lines. Beside the events, the tests compare the names still queued,
 * the assemblies loaded and the errors logged. Expected lines are written with the short letters
 * A, B and C, which Named turns into the real file names.
 */
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Queued assemblies load one at a time, in order; a failure ends the chain.</summary>
public sealed class AssemblyQueueTests : HotUpdateFixture
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each test gets assembly names of
    /// its own and does not meet those an earlier test loaded into the process.
    /// </summary>
    private readonly string m_A = TestAssemblies.UniqueName("Queue.A");
    private readonly string m_B = TestAssemblies.UniqueName("Queue.B");
    private readonly string m_C = TestAssemblies.UniqueName("Queue.C");

    private string A => m_A + ".dll";
    private string B => m_B + ".dll";
    private string C => m_C + ".dll";

    private static string PathOf(string dllName) => HotUpdateDir + dllName + ".bytes";

    public static TheoryData<string, string[]> BrokenSecond => new()
    {
        // The load fails: reported with no assembly.
        { "missing", new[] { "hot A ok", "hot B none" } },
        // Not a text asset: reported with no assembly, not logged.
        { "not a text asset", new[] { "hot A ok", "hot B none" } },
        // The runtime refuses the bytes: logged and passed on, no event at all.
        { "refused bytes", new[] { "hot A ok" } },
    };

    [Theory]
    [MemberData(nameof(BrokenSecond))]
    public void ThreeQueuedWithTheSecondFailing_TheThirdIsNeverRequested(string failure, string[] expected)
    {
        WriteHotUpdate(A, TestAssemblies.Plain(m_A));
        // B's three ways to fail are set up in different places: "missing" writes no file,
        // "refused bytes" writes plain text, and "not a text asset" writes a sound assembly that
        // the decoder below turns into something else.
        if (failure != "missing") WriteHotUpdate(B, failure == "refused bytes" ? "not an assembly image"u8.ToArray() : TestAssemblies.Plain(m_B));
        WriteHotUpdate(C, TestAssemblies.Plain(m_C));
        Build(new SceneSetup { EditorResourceMode = true });
        if (failure == "not a text asset") DecodeWith(new OddAssetDecoder(Stage.Assets, PathOf(B)));
        var events = new LoadRecorder();
        var owner = new object();

        Loader.AddLoadHotUpdate(A);
        Loader.AddLoadHotUpdate(B);
        Loader.AddLoadHotUpdate(C);
        Assert.Empty(Loader.HotUpdateAssemblies); // queuing loads nothing
        Loader.TryLoadHotUpdate(owner);

        var named = expected.Select(Named).ToArray();
        Assert.True(Run(() => events.Lines.Count == named.Length));
        // Runs on after the expected events, so that a surplus event or a request for C would show
        // in the checks below.
        Settle();
        Assert.Equal(named, events.Lines);
        Assert.All(events.UserData, u => Assert.Same(owner, u));
        Assert.Equal(new[] { m_A }, Loader.HotUpdateAssemblies.Select(a => a.GetName().Name));
        // B left the queue when it was requested and its failure does not put it back. C was not
        // requested, so it is what remains.
        Assert.Equal(new[] { C }, Loader.QueuedHotUpdates);

        var loaderErrors = Lines(LogLevel.Error).Where(l => l.StartsWith("Failed to load hot update", StringComparison.Ordinal)).ToArray();
        switch (failure)
        {
            case "missing":
            case "refused bytes":
                var line = Assert.Single(loaderErrors);
                Assert.StartsWith($"Failed to load hot update {PathOf(B)} with error: ", line);
                break;
            default:
                // An asset of the wrong kind is reported through the event alone, so the loader
                // writes no error line for it.
                Assert.Empty(loaderErrors);
                break;
        }
        if (failure == "refused bytes") // passed on to the resource layer, which logs it as its callback's failure
            Assert.Contains(Lines(LogLevel.Error), l => l.Contains("callback failed", StringComparison.Ordinal) && l.Contains("BadImageFormatException", StringComparison.Ordinal));

        // Someone asking again resumes the chain with the name left behind.
        Loader.TryLoadHotUpdate(owner);
        Assert.True(Run(() => events.Lines.Count == named.Length + 1));
        Assert.Equal(Named("hot C ok"), events.Lines[^1]);
        Assert.Empty(Loader.QueuedHotUpdates);
    }

    [Fact]
    public void EachLoadRequestsTheNextNameBeforeItsEventFires()
    {
        WriteHotUpdate(A, TestAssemblies.Plain(m_A));
        WriteHotUpdate(B, TestAssemblies.Plain(m_B));
        WriteHotUpdate(C, TestAssemblies.Plain(m_C));
        Build(new SceneSetup { EditorResourceMode = true });
        var events = new LoadRecorder();
        var queuedAtDelivery = new List<string[]>();
        var queuedAtCompletion = new List<string[]>();
        // The queue goes on changing, so each snapshot is a copy. This one is taken when an event
        // arrives and the next when an asset is decoded; comparing the two shows that the next
        // name leaves the queue between those moments.
        events.OnDelivered = _ => queuedAtDelivery.Add(Loader.QueuedHotUpdates.ToArray());
        DecodeWith(new OddAssetDecoder(Stage.Assets) { OnDecode = _ => queuedAtCompletion.Add(Loader.QueuedHotUpdates.ToArray()) });

        foreach (var name in new[] { A, B, C }) Loader.AddLoadHotUpdate(name);
        Loader.TryLoadHotUpdate(null);

        Assert.True(Run(() => events.Lines.Count == 3));
        Assert.Equal(new[] { "hot A ok", "hot B ok", "hot C ok" }.Select(Named), events.Lines);
        Assert.Equal(new[] { m_A, m_B, m_C }, Loader.HotUpdateAssemblies.Select(a => a.GetName().Name));
        // One at a time: when A's bytes arrive, B has not been asked for yet ...
        Assert.Equal(new[] { new[] { B, C }, new[] { C }, Array.Empty<string>() }, queuedAtCompletion);
        // ... and when A's event arrives, B has left the queue: it was requested inside A's load, before A reported.
        Assert.Equal(new[] { new[] { C }, Array.Empty<string>(), Array.Empty<string>() }, queuedAtDelivery);
    }

    [Fact]
    public void ADirectLoadAlsoAdvancesTheQueue()
    {
        WriteHotUpdate(A, TestAssemblies.Plain(m_A));
        WriteHotUpdate(B, TestAssemblies.Plain(m_B));
        Build(new SceneSetup { EditorResourceMode = true });
        var events = new LoadRecorder();

        // Only B is queued. A is loaded directly, and the end of its load is what starts B;
        // TryLoadHotUpdate is not called.
        Loader.AddLoadHotUpdate(B);
        Loader.LoadHotUpdate(A, "direct");

        Assert.True(Run(() => events.Lines.Count == 2));
        Assert.Equal(new[] { "hot A ok", "hot B ok" }.Select(Named), events.Lines);
        // B was queued without user data and takes over that of the load which set it off.
        Assert.Equal(new object?[] { "direct", "direct" }, events.UserData);
    }

    [Fact]
    public void AnEmptyQueueRequestsNothing()
    {
        Build(new SceneSetup { EditorResourceMode = true });
        var events = new LoadRecorder();

        Loader.TryLoadHotUpdate(null);
        // There is no event to wait for, so the test runs on for a while to let an unwanted
        // request show itself.
        Settle(60);

        Assert.Empty(events.Lines);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The letter must have a space on both sides, so "hot A ok" becomes "hot " + A + " ok" while
    /// an A inside a word stays as it is.
    /// </summary>
    private string Named(string line) => line.Replace(" A ", $" {A} ").Replace(" B ", $" {B} ").Replace(" C ", $" {C} ");
}
