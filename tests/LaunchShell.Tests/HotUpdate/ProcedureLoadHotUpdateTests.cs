/*
 * Follows ProcedureLoadHotUpdate from reading the two lists to calling the game's entry. Its
 * LoadedCount is the main signal: zero or more is the number of images loaded so far, -1 means the
 * hot-update components have been created, and -2 means the entry has been started, which waits
 * for the splash to end. GameProbe records the creation and the start with their frames. Package
 * tests write assets, pack, build and run until the procedure is current; the editor tests start
 * in it directly and read no list.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Procedures;
using LaunchShell.HotUpdate;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>The last launch procedure in package mode (and its two editor short cuts), driving the real loader.</summary>
public sealed class ProcedureLoadHotUpdateTests : HotUpdateFixture
{
    private const string Engine = "LaunchShell.Engine.dll";
    private const string Framework = "LaunchShell.Framework.dll";
    /// <summary>
    /// The first name is the entrance: it reads the packaged resources and then changes to the
    /// second. LoadOnly has no such step, so it suits the editor cases, where nothing is packed.
    /// </summary>
    private static readonly string[] Package = { "LaunchShell.Tests.HotUpdate.InitResourcesThenLoad", "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate" };
    private static readonly string[] LoadOnly = { "LaunchShell.Launch.Procedures.ProcedureLoadHotUpdate" };

    /// <summary>
    /// A fresh name for each test, because an assembly loaded by an earlier test stays in the
    /// process and could otherwise be found in place of this one.
    /// </summary>
    private readonly string m_Game = TestAssemblies.UniqueName("Game.HotUpdate");

    private string GameDll => m_Game + ".dll";

    private ProcedureLoadHotUpdate Procedure => (ProcedureLoadHotUpdate)AppEntry.Procedure!.GetProcedure(typeof(ProcedureLoadHotUpdate))!;

    /// <summary>
    /// Reads the text from the live waiting form, so it fails on null once the form has been
    /// destroyed.
    /// </summary>
    private string ProgressText => Stage.Find("Launch Shell/Builtin/Waiting/WaitingForm/ProgressText")!.GetBehaviour<Text>()!.Value;

    private string[] Calls => GameProbe.Calls.Select(c => c.What).ToArray();

    /// <summary>
    /// Takes the Engine and Framework constants only: any name other than Engine gets the bytes of
    /// the framework assembly.
    /// </summary>
    private void WriteShippedMetadata(params string[] dllNames)
    {
        foreach (var dll in dllNames)
        {
            var assembly = dll == Engine ? typeof(Stage).Assembly : typeof(ModuleRegistry).Assembly;
            WriteMetadata(dll, File.ReadAllBytes(assembly.Location));
        }
    }

    /// <summary>Packs what was written, builds the package-mode scene and runs until the loading procedure is current.</summary>
    private void EnterInPackageMode()
    {
        Pack();
        Build(new SceneSetup { Procedures = Package });
        // Returns as soon as the procedure is entered, so a LoadRecorder made right afterwards can
        // still see its image loads.
        Assert.True(Run(() => AppEntry.Procedure!.CurrentProcedure is ProcedureLoadHotUpdate));
    }

    [Fact]
    public void AllImagesCounted_ThenComponents_ThenTheEntryOnceTheSplashHasEnded()
    {
        WriteShippedMetadata(Engine, Framework);
        WriteHotUpdate(GameDll, TestAssemblies.Game(m_Game));
        WriteLists(ListOf(Engine, Framework), ListOf(GameDll));
        EnterInPackageMode();
        var events = new LoadRecorder();
        var progress = new List<string>();
        // The recorder subscribed after the procedure did, so by the time this runs the text
        // already counts the event being delivered: the first one reads 33%, not 0%.
        events.OnDelivered = _ => progress.Add(ProgressText);
        var countsBeforeCreation = new List<int>();

        Assert.True(Run(() =>
        {
            // Sampled only while nothing has been created. A negative count among the samples
            // would mean that the procedure moved on before the components existed.
            if (Calls.Length == 0) countsBeforeCreation.Add(Procedure.LoadedCount);
            return Procedure.LoadedCount == -1;
        }));

        // Two metadata images and one assembly make 3, so the steps are 1/3, 2/3 and 3/3, shown as
        // 33%, 67% and 100%.
        Assert.Equal(3, Procedure.TotalCount);
        Assert.Equal(new[] { Engine, Framework }, Procedure.MetadataFiles);
        Assert.Equal(new[] { GameDll }, Procedure.HotUpdateFiles);
        Assert.Equal(new[] { "33%", "67%", "100%" }, progress);
        Assert.DoesNotContain(countsBeforeCreation, c => c < 0); // nothing was created before the third count
        Assert.Equal(new[] { "created " + m_Game }, Calls);
        // The object that holds the created components;
        // ABadListLeavesTheProcedureWaitingWithALineThatSaysWhy checks that it is absent when
        // loading stops short.
        Assert.NotNull(Stage.Find("Launch Shell/HotUpdate"));

        // The splash still plays: the procedure waits, looking at it every frame.
        Settle(30);
        Assert.Equal(-1, Procedure.LoadedCount);
        EndSplash();
        Assert.True(Run(() => Procedure.LoadedCount == -2));
        // "True" is the isHotUpdate argument the entry received.
        Assert.Equal(new[] { "created " + m_Game, "start True " + m_Game }, Calls);
        Assert.True(GameProbe.Calls[1].Frame > GameProbe.Calls[0].Frame);

        var info = Lines(LogLevel.Info);
        Assert.Contains("Loading metadata list file ...", info);
        Assert.Contains("Loading hot update list file ...", info);
        Assert.Contains($"Metadata list file {Constant.HotUpdate.MetadataListFilePath} loaded", info);
        Assert.Contains($"Hot update list file {Constant.HotUpdate.ListFilePath} loaded.", info);
        Assert.Contains($"Metadata dll {MetadataDir}{Engine}.bytes loaded.", info);
        Assert.Contains($"Metadata dll {MetadataDir}{Framework}.bytes loaded.", info);
        Assert.Contains($"Hot update dll {HotUpdateDir}{GameDll}.bytes loaded.", info);
        Assert.Empty(Lines(LogLevel.Error));

        // Nothing follows: the procedure stays, the waiting form stays up.
        Settle(30);
        // Still two calls after 30 more frames, so neither the creation nor the start is repeated
        // while the procedure stays current.
        Assert.Equal(2, GameProbe.Calls.Count);
        Assert.IsType<ProcedureLoadHotUpdate>(AppEntry.Procedure!.CurrentProcedure);
        Assert.NotNull(Stage.Find("Launch Shell/Builtin/Waiting/WaitingForm"));
    }

    [Fact]
    public void ASplashThatEndedEarlyLetsTheEntryFollowOnTheNextFrame()
    {
        WriteHotUpdate(GameDll, TestAssemblies.Game(m_Game));
        WriteLists(ListOf(), ListOf(GameDll));
        Pack();
        Build(new SceneSetup { Procedures = Package });
        // Ended before any image is loaded, so the splash is no longer a reason to wait when the
        // components are created.
        EndSplash();

        Assert.True(Run(() => Procedure.LoadedCount == -2));

        Assert.Equal(new[] { "created " + m_Game, "start True " + m_Game }, Calls);
        // Exactly one frame apart: even with the splash over, the start does not share a frame
        // with the creation.
        Assert.Equal(GameProbe.Calls[0].Frame + 1, GameProbe.Calls[1].Frame);
    }

    [Fact]
    public void TwoEmptyListsCreateTheComponentsOnTheFirstUpdateAfterReadingThem()
    {
        // Both texts are empty arrays; the second has a space inside, so emptiness has to come
        // from parsing and not from comparing text.
        WriteLists("[]", "[ ]");
        EnterInPackageMode();
        EndSplash();

        Assert.True(Run(() => Procedure.LoadedCount == -2));

        // With 0 of 0 images no load event will ever arrive, so the procedure has to move on from
        // its update. No assembly is loaded either, so the entry found is the one compiled into
        // the tests.
        Assert.Equal(0, Procedure.TotalCount);
        Assert.Equal(new[] { "created present-at-start", "start True present-at-start" }, Calls);
        Assert.Equal(GameProbe.Calls[0].Frame + 1, GameProbe.Calls[1].Frame);
    }

    [Fact]
    public void AFailedMetadataImageLeavesTheProcedureWaiting_AndForeignLoadsAreNotCounted()
    {
        string foreign = TestAssemblies.UniqueName("Foreign.Library");
        WriteShippedMetadata(Engine);
        // Valid text but no image, so the runtime refuses it and its event carries a non-zero
        // code.
        WriteMetadata("Broken.dll", "no image"u8.ToArray());
        WriteHotUpdate(GameDll, TestAssemblies.Game(m_Game));
        WriteHotUpdate(foreign + ".dll", TestAssemblies.Plain(foreign));
        WriteLists(ListOf(Engine, "Broken.dll"), ListOf(GameDll));
        EnterInPackageMode();
        var events = new LoadRecorder();
        EndSplash();

        Assert.True(Run(() => events.Lines.Count == 3));
        Settle();
        // All three events came in, but the refused image is not counted. The count stays at 2 of
        // 3, so creation is never reached even though the splash has ended.
        Assert.Equal(2, Procedure.LoadedCount);
        Assert.Equal(3, Procedure.TotalCount);
        Assert.Contains($"Load metadata failed: {MetadataDir}Broken.dll.bytes", Lines(LogLevel.Error));

        // Another caller of the loader: its results carry its own user data and do not count here.
        Loader.LoadHotUpdate(foreign + ".dll", new object());
        Assert.True(Run(() => events.Lines.Count == 4));
        Settle();
        // The foreign assembly loaded, yet counting it would have made 3 of 3 and set off the
        // creation.
        Assert.Equal(2, Procedure.LoadedCount);
        Assert.DoesNotContain(Lines(LogLevel.Info), l => l.Contains(foreign, StringComparison.Ordinal));
        Assert.Empty(Calls);
    }

    [Fact]
    public void AFailedAssemblyLeavesTheOnesBehindItUnrequested()
    {
        string last = TestAssemblies.UniqueName("Game.Library");
        WriteHotUpdate(GameDll, TestAssemblies.Game(m_Game));
        WriteHotUpdate(last + ".dll", TestAssemblies.Plain(last));
        // The missing image is first on purpose: assemblies are requested one after another in
        // list order, so the failure shows what happens to those behind it.
        WriteLists(ListOf(), ListOf("Missing.dll", GameDll, last + ".dll"));
        EnterInPackageMode();
        var events = new LoadRecorder();

        Assert.True(Run(() => events.Lines.Count == 1));
        Settle();

        Assert.Equal(new[] { "hot Missing.dll none" }, events.Lines);
        Assert.Contains($"Load hotfix dll failed: {HotUpdateDir}Missing.dll.bytes", Lines(LogLevel.Error));
        // Both names are still queued after 200 further frames, so the loader does not go past a
        // failed assembly by itself.
        Assert.Equal(new[] { GameDll, last + ".dll" }, Loader.QueuedHotUpdates);
        Assert.Equal(0, Procedure.LoadedCount);
        Assert.Empty(Calls);
    }

    public static TheoryData<string, string, string> BadLists => new()
    {
        // list, what is wrong with it, the line that says so
        { "metadata", "missing", $"{Constant.HotUpdate.MetadataListFilePath} not exists." },
        { "hot update", "missing", $"{Constant.HotUpdate.ListFilePath} not exists." },
        { "metadata", "not a text asset", $"{Constant.HotUpdate.MetadataListFilePath} is not a text asset." },
        { "hot update", "not a text asset", $"{Constant.HotUpdate.ListFilePath} is not a text asset." },
        { "metadata", "null", $"{Constant.HotUpdate.MetadataListFilePath} holds no list of names." },
        { "hot update", "null", $"{Constant.HotUpdate.ListFilePath} holds no list of names." },
        { "metadata", "malformed", "Can not convert to object" },
        { "hot update", "malformed", "Can not convert to object" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void ABadListLeavesTheProcedureWaitingWithALineThatSaysWhy(string list, string fault, string line)
    {
        bool metadata = list == "metadata";
        // "malformed" is cut off after a comma and cannot be parsed. "null" parses but gives no
        // list. The remaining faults use a valid "[]", so the fault comes from the missing file or
        // the decoder, not from the text.
        string text = fault switch { "null" => "null", "malformed" => "[\"A.dll\",", _ => "[]" };
        WriteHotUpdate(GameDll, TestAssemblies.Game(m_Game));
        // Only the list under test is faulty. For a metadata fault the hot-update list names the
        // game assembly; for a hot-update fault the metadata list is empty.
        WriteLists(metadata ? (fault == "missing" ? null : text) : "[]",
            metadata ? ListOf(GameDll) : (fault == "missing" ? null : text));
        Pack();
        Build(new SceneSetup { Procedures = Package });
        // After Build the procedure has not read its lists yet, so the decoder is in place in
        // time.
        if (fault == "not a text asset")
            DecodeWith(new OddAssetDecoder(Stage.Assets, metadata ? Constant.HotUpdate.MetadataListFilePath : Constant.HotUpdate.ListFilePath));
        EndSplash();
        Assert.True(Run(() => AppEntry.Procedure!.CurrentProcedure is ProcedureLoadHotUpdate));

        // The other list is read and its images load; the hand-over never starts.
        var other = metadata ? $"Hot update list file {Constant.HotUpdate.ListFilePath} loaded." : $"Metadata list file {Constant.HotUpdate.MetadataListFilePath} loaded";
        Assert.True(Run(() => Lines(LogLevel.Info).Contains(other)));
        // Only a metadata fault leaves an image to load, so the count reaches 1; with a hot-update
        // fault it stays 0.
        if (metadata) Assert.True(Run(() => Procedure.LoadedCount == 1));
        Settle();

        // Accepts any level from Error up, as the faults need not all be reported at the same
        // level.
        Assert.Contains(Log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains(line, StringComparison.Ordinal));
        // Not negative means that neither the creation (-1) nor the start (-2) was reached,
        // although the splash has ended.
        Assert.True(Procedure.LoadedCount >= 0);
        Assert.Empty(Calls);
        Assert.Null(Stage.Find("Launch Shell/HotUpdate"));
    }

    /// <summary>
    /// Either condition is enough alone: editor resource mode on a desktop platform, or an editor
    /// platform without that mode.
    /// </summary>
    [Theory]
    [InlineData(true, AppPlatform.LinuxDesktop)]
    [InlineData(false, AppPlatform.LinuxEditor)]
    public void InTheEditorNoListIsRead_TheCodePresentAtStartIsEntered(bool editorResourceMode, AppPlatform platform)
    {
        // Set before Build, because the procedure is entered during the first frame that Build
        // runs.
        Stage.Environment.Platform = platform;
        Build(new SceneSetup { EditorResourceMode = editorResourceMode, Procedures = LoadOnly });
        Assert.True(Run(() => AppEntry.Procedure!.CurrentProcedure is ProcedureLoadHotUpdate));
        long entered = Stage.Time.FrameCount;

        Assert.True(Run(() => Procedure.LoadedCount == -1));
        // The creation comes on the first update after entering, one frame later, and is the only
        // call while the splash still plays.
        Assert.Equal(new[] { ("created present-at-start", entered + 1) }, GameProbe.Calls);
        Settle(10);
        EndSplash();
        Assert.True(Run(() => Procedure.LoadedCount == -2));

        Assert.Equal(new[] { "created present-at-start", "start True present-at-start" }, Calls);
        // The lines announcing a list read begin with "Loading ", so none of them shows that both
        // lists were skipped.
        Assert.DoesNotContain(Log.Entries, e => e.Text.StartsWith("Loading ", StringComparison.Ordinal));
        Assert.NotNull(Stage.Find("Launch Shell/Builtin/Waiting/WaitingForm"));
    }

    [Theory]
    [InlineData("procedures shut down")]
    [InlineData("application ends")]
    public void LeavingDestroysTheWaitingFormAndUnsubscribes(string how)
    {
        Build(new SceneSetup { EditorResourceMode = true, Procedures = LoadOnly });
        // The splash is never ended here, so the procedure is left while it still waits and its
        // form is still up.
        Assert.True(Run(() => Procedure.LoadedCount == -1));
        // The form and the event component are held in variables because the scene lookup and
        // AppEntry may no longer give them after the teardown.
        var form = Stage.Find("Launch Shell/Builtin/Waiting/WaitingForm")!;
        var events = AppEntry.Event!;
        // No LoadRecorder is made in this test, so the one handler is the procedure's; without
        // this check the zeros below could pass for the wrong reason.
        Assert.Equal(1, events.HandlerCount(LoadMetadataEventArgs.EventId));

        // The application's end takes the modules down with the base component, the event module before the procedures.
        if (how == "application ends") SceneObject.Destroy(Stage.Find("Launch Shell"));
        else ModuleRegistry.Get<IProcedureHub>().Shutdown();
        // One more frame, so that destruction put off until the end of a frame has happened before
        // the checks.
        Stage.RunFrame();

        Assert.False(form.IsAlive);
        Assert.Equal(0, events.HandlerCount(LoadMetadataEventArgs.EventId));
        Assert.Equal(0, events.HandlerCount(LoadHotUpdateEventArgs.EventId));
        // Unsubscribing must also pass without an error when the event module has gone down first.
        Assert.Empty(Lines(LogLevel.Error));
    }
}
