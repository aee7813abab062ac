/*
 * Checks the two steps that come after loading: InitHotUpdateComponents, which creates the facade
 * and the configured components, and Enter, which calls the game's entry point. A test builds a
 * scene, loads an entry assembly if it needs one, takes a step and then compares the calls in
 * GameProbe and the logged errors. Without an entry assembly, types come from the assemblies
 * present at start. With one, the facade and the entry type must be in it, while component types
 * may come from another loaded assembly.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Creating the hot-update components and entering the hot-update code.</summary>
public sealed class HandOverTests : HotUpdateFixture
{
    private const string MissingFacade = "Failed to launch game: cannot find game framework type: Game.HotUpdate.AppEntryX";
    private const string MissingEntryType = "Failed to launch game: cannot find entry type: Game.HotUpdate.Entry";
    private const string MissingEntryPoint = "Failed to launch game: cannot find entry point: [Game.HotUpdate.Entry.Start]";

    /// <summary>
    /// Writes the image, loads it and runs until its one event has come. The scene must have been
    /// built before. The recorder is new for each call, so the count covers this load even if
    /// another assembly was loaded earlier. The last check makes sure that the loader took the
    /// assembly as its entry assembly; without it, a later step could pass by using the types
    /// present at start.
    /// </summary>
    private void LoadEntryAssembly(string assemblyName, byte[] image)
    {
        WriteHotUpdate(assemblyName + ".dll", image);
        var events = new LoadRecorder();
        Loader.LoadHotUpdate(assemblyName + ".dll", null);
        Assert.True(Run(() => events.Lines.Count == 1));
        Assert.NotNull(Loader.EntryAssembly);
    }

    /// <summary>
    /// Leaves out the frame numbers, so tests compare just what happened and in which order.
    /// </summary>
    private string[] Calls => GameProbe.Calls.Select(c => c.What).ToArray();

    [Fact]
    public void WithoutAnEntryAssemblyTheTypesComeFromTheAssembliesPresentAtStart()
    {
        Build(new SceneSetup
        {
            EditorResourceMode = true,
            ComponentTypeNames = new[]
            {
                "LaunchShell.Tests.HotUpdate.SoundBank", "No.Such.Component", "LaunchShell.Tests.HotUpdate.NotAComponent",
                "LaunchShell.Tests.HotUpdate.ScoreBoard",
            },
        });

        Loader.InitHotUpdateComponents();
        Loader.Enter();

        // The facade comes first, then the components in configured order, and the entry point
        // last.
        Assert.Equal(new[] { "created present-at-start", "created SoundBank", "created ScoreBoard", "start True present-at-start" }, Calls);
        var hotUpdate = Stage.Find("Launch Shell/HotUpdate");
        Assert.NotNull(hotUpdate);
        // The facade is the one behaviour on the HotUpdate object itself; each component gets a
        // child object of its own.
        Assert.IsType<Game.HotUpdate.AppEntryX>(Assert.Single(hotUpdate!.Behaviours));
        // Named after the type's short name, in the configured order; a name that resolves to nothing is skipped quietly.
        Assert.Equal(new[] { "SoundBank", "ScoreBoard" }, hotUpdate.Transform.Children.Select(c => c.Owner.Name));
        Assert.IsType<ScoreBoard>(Assert.Single(hotUpdate.FindChild("ScoreBoard")!.Behaviours));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("No.Such.Component", StringComparison.Ordinal));
        // The two bad names are treated differently: a type that exists but is no component is
        // logged as an error, while an unknown name is not.
        Assert.Equal(new[] { "Hot update component type LaunchShell.Tests.HotUpdate.NotAComponent is not a component type." }, Lines(LogLevel.Error));
    }

    [Fact]
    public void ALoaderAtTheSceneRootPutsTheHotUpdateObjectAtTheRoot()
    {
        Build(new SceneSetup { EditorResourceMode = true, LoaderAtRoot = true });

        Loader.InitHotUpdateComponents();

        // The other tests find this object under "Launch Shell"; it is created beside the loader,
        // so a loader without a parent gives a root object.
        var hotUpdate = Assert.Single(Stage.Roots, r => r.Name == "HotUpdate");
        Assert.Null(hotUpdate.Parent);
    }

    [Fact]
    public void TheFacadeIsLookedUpInTheEntryAssemblyOnly()
    {
        Build(new SceneSetup { EditorResourceMode = true, ComponentTypeNames = new[] { "LaunchShell.Tests.HotUpdate.ScoreBoard" } });
        // A plain assembly has no facade type, which makes the lookup fail although this test
        // assembly has a type of that name.
        string name = TestAssemblies.UniqueName("Game.HotUpdate.NoFacade");
        LoadEntryAssembly(name, TestAssemblies.Plain(name));

        Loader.InitHotUpdateComponents();

        // The shell's own Game.HotUpdate.AppEntryX is not taken in its place, and nothing at all is created.
        Assert.Equal(new[] { MissingFacade }, Lines(LogLevel.Error));
        // ScoreBoard is configured and could be found, yet it is not created either: a missing
        // facade ends the step before anything is made.
        Assert.Empty(GameProbe.Calls);
        Assert.Null(Stage.Find("Launch Shell/HotUpdate"));
    }

    [Fact]
    public void ComponentTypesComeFromEveryLoadedAssembly()
    {
        string library = TestAssemblies.UniqueName("Game.Library");
        string game = TestAssemblies.UniqueName("Game.HotUpdate");
        // The scene needs the component's full type name before the library is compiled, so the
        // namespace is worked out from the assembly name first.
        string ns = TestAssemblies.Namespace(library);
        Build(new SceneSetup { EditorResourceMode = true, ComponentTypeNames = new[] { ns + ".Radar" } });
        WriteHotUpdate(library + ".dll", TestAssemblies.Compile(library,
            $$"""namespace {{ns}} { public sealed class Radar : LaunchShell.Engine.Behaviour { } }"""));
        var events = new LoadRecorder();
        Loader.LoadHotUpdate(library + ".dll", null);
        // The library must have finished loading before the entry assembly follows, so that both
        // are there when the types are looked up.
        Assert.True(Run(() => events.Lines.Count == 1));
        LoadEntryAssembly(game, TestAssemblies.Game(game));

        Loader.InitHotUpdateComponents();

        // Radar does not report to GameProbe, so the facade's line stands alone and Radar is
        // checked through the scene below.
        Assert.Equal(new[] { "created " + game }, Calls);
        var radar = Stage.Find("Launch Shell/HotUpdate/Radar");
        Assert.Equal(library, Assert.Single(radar!.Behaviours).GetType().Assembly.GetName().Name);
    }

    /// <summary>
    /// Each row is the body of the entry class, the start of the expected call and the expected
    /// error. Null means that none is expected. The rows with an error each break one condition: no
    /// parameter, a string parameter, not public, generic, or another name.
    /// </summary>
    public static TheoryData<string, string?, string?> Entries => new()
    {
        { TestAssemblies.DefaultEntry, "start True", null },
        // An overload beside Start(bool) is no ambiguity.
        { "public static void Start(int level) { } " + TestAssemblies.DefaultEntry, "start True", null },
        // The result of the entry point is ignored.
        { "public static int Start(bool isHotUpdate) { LaunchShell.Tests.HotUpdate.GameProbe.Record(\"start \" + isHotUpdate + \" \" + typeof(Entry).Assembly.GetName().Name); return 7; }", "start True", null },
        { "public static void Start() { }", null, MissingEntryPoint },
        { "public static void Start(string arguments) { }", null, MissingEntryPoint },
        { "private static void Start(bool isHotUpdate) { }", null, MissingEntryPoint },
        { "public static void Start<T>(bool isHotUpdate) { }", null, MissingEntryPoint },
        { "public static void Begin(bool isHotUpdate) { }", null, MissingEntryPoint },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void TheEntryPointIsThePublicStaticStartTakingOneBoolean(string entryBody, string? call, string? error)
    {
        Build(new SceneSetup { EditorResourceMode = true });
        string name = TestAssemblies.UniqueName("Game.HotUpdate.Entry");
        LoadEntryAssembly(name, TestAssemblies.Game(name, entryBody));

        Loader.Enter();

        // The probe line ends with the name of the assembly that ran, for example "start True " +
        // name, which proves that the loaded entry was called and not the one present at start.
        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call + " " + name }, Calls);
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, Lines(LogLevel.Error));
    }

    [Fact]
    public void AnEntryAssemblyWithoutTheEntryTypeIsLogged()
    {
        Build(new SceneSetup { EditorResourceMode = true });
        string name = TestAssemblies.UniqueName("Game.HotUpdate.NoEntry");
        LoadEntryAssembly(name, TestAssemblies.Plain(name));

        Loader.Enter();

        // The missing type is reported once, with no second error about the missing entry point.
        Assert.Equal(new[] { MissingEntryType }, Lines(LogLevel.Error));
        Assert.Empty(GameProbe.Calls);
    }

    [Fact]
    public void TheEntryPointsOwnExceptionReachesTheCallerUnwrapped()
    {
        Build(new SceneSetup { EditorResourceMode = true });
        string name = TestAssemblies.UniqueName("Game.HotUpdate.Throwing");
        LoadEntryAssembly(name, TestAssemblies.Game(name, "public static void Start(bool isHotUpdate) => throw new System.InvalidOperationException(\"The game broke.\");"));

        // Assert.Throws accepts this exact type alone, so the TargetInvocationException that
        // reflection wraps around such errors would fail the test.
        var thrown = Assert.Throws<InvalidOperationException>(() => Loader.Enter());

        Assert.Equal("The game broke.", thrown.Message);
        // The trace must still name the method that threw; throwing the inner exception again with
        // a plain throw would start the trace anew and lose it.
        Assert.Contains("Game.HotUpdate.Entry.Start", thrown.StackTrace);
    }
}
