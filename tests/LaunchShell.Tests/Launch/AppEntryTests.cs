/*
 * Starts the launch scene and checks what the AppEntry facade holds, which version the helper
 * reports and how the built-in dictionary is parsed. Loading the scene creates the components, and
 * the first frame fills the facade, so tests read AppEntry only after a frame. Tests that need the
 * launch to stand still use Idle as the entrance procedure. Those that need their own dictionary
 * copy the shipped assets to the temporary folder and point the stage there before loading the
 * scene.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch;

/// <summary>The facade's fill, the version helper around it, and the built-in dictionary's parse.</summary>
public sealed class AppEntryTests : LaunchFixture
{
    public AppEntryTests() => UseAppAssets();

    [Fact]
    public void TheStartStepFillsEveryPropertyInOrderAndAMissingComponentStaysEmpty()
    {
        const string debugger = "LaunchShell.Framework.Components.DebuggerComponent";
        LoadScene(new LaunchScene { Without = new[] { debugger } }.ToJson());
        Stage.RunFrame();

        // The names are compared as a sequence, so adding, renaming or moving a public static
        // property of AppEntry means changing the list below too.
        var properties = typeof(AppEntry).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        Assert.Equal(new[]
        {
            "Base", "Config", "DataNode", "DataTable", "Debugger", "Download", "Entity", "Event", "FileSystem", "Fsm",
            "Localization", "Network", "ObjectPool", "Procedure", "Resource", "Scene", "Setting", "Sound", "UI", "WebRequest",
            "BuiltinData", "Splash", "Loading", "Waiting", "ConfigTable", "HotUpdate",
        }, properties.Select(p => p.Name));
        foreach (var p in properties)
        {
            var value = p.GetValue(null);
            if (p.Name == "Debugger") Assert.Null(value);
            else Assert.Same(ComponentRegistry.Get(p.PropertyType), value);
        }
        // A component left out of the scene is allowed, so filling the facade must not log
        // anything about it.
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("Debugger", StringComparison.Ordinal));
    }

    [Fact]
    public void TheVersionHelperAnswersTheApplicationVersionUntilTheFacadeHoldsTheBuildInformation()
    {
        Stage.Environment.Version = "3.1.4";
        LoadScene(new LaunchScene().ToJson());

        // The base component logged while it was created, before the facade's start step.
        Assert.Contains("Game version is '3.1.4 (0)', application version is '3.1.4'.", Lines(LogLevel.Info));
        // Before the facade is filled there is no build information to read, so the helper falls
        // back to the application version with internal version 0.
        Assert.Equal(("3.1.4", 0), (AppVersion.GameVersion, AppVersion.InternalGameVersion));
        Stage.RunFrame();

        Assert.IsType<BuildInfoVersionHelper>(AppVersion.Helper);
        // Both values now come from the build information, and the 3.1.4 set on the environment no
        // longer shows.
        Assert.Equal(("1.0.0", 1), (AppVersion.GameVersion, AppVersion.InternalGameVersion));
    }

    /// <summary>
    /// The first row removes the whole component, the second keeps it but gives it no build
    /// information; the helper has to survive both gaps.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutBuiltinDataOrItsBuildInformationTheHelperKeepsAnsweringTheApplicationVersion(bool withoutComponent, bool withoutBuildInfo)
    {
        Stage.Environment.Version = "2.7";
        var scene = new LaunchScene
        {
            Without = withoutComponent ? new[] { "LaunchShell.Launch.BuiltinDataComponent" } : Array.Empty<string>(),
            WithBuildInfo = !withoutBuildInfo,
            Entrance = typeof(Idle).FullName!,
        };
        LoadScene(scene.ToJson());
        Stage.RunFrames(2);

        // The test makes its own helper, so the answer is checked apart from whichever helper the
        // scene has installed.
        var helper = new BuildInfoVersionHelper();
        Assert.Equal(("2.7", 0), (helper.GameVersion, helper.InternalGameVersion));
    }

    [Theory]
    [InlineData("missing", "Builtin localization can not be found or empty.")]
    [InlineData("empty", "Builtin localization can not be found or empty.")]
    [InlineData("released", "Builtin localization can not be found or empty.")]
    [InlineData("null", "Parse builtin localization failure.")]
    public void ABadDictionaryGivesItsWarningAndTheLaunchGoesOn(string kind, string warning)
    {
        CopyLaunchAssets();
        string? dictionary = kind == "missing" ? null : "Assets/Test/Dictionary.json";
        // The released case writes a valid dictionary, since its fault is made later; the null
        // case writes the JSON literal null, which is text that loads but holds no entries.
        if (dictionary is not null)
            WriteAsset(dictionary, kind switch { "empty" => "", "null" => "null", _ => "{ \"a\": \"b\" }" });
        Stage.Assets.Root = AssetRoot;
        LoadScene(new LaunchScene { Dictionary = dictionary, Entrance = typeof(Idle).FullName! }.ToJson());
        Stage.RunFrame();
        // The asset has to be released after the frame that loads the scene's references and
        // before the parse, so the component holds a dictionary that is no longer usable.
        if (kind == "released") Stage.Assets.Release(dictionary!);
        // Clearing here leaves only what InitLocalization logs for the counts below.
        Log.Clear();

        AppEntry.BuiltinData!.InitLocalization();

        Assert.Contains(warning, Lines(LogLevel.Warning));
        Assert.Equal(1, Lines(LogLevel.Warning).Count(w => w == warning));
        // The null case is left out because it reaches the parser, where more warnings may come
        // with the expected one; the other three stop before it.
        if (kind is "missing" or "empty" or "released") Assert.Single(Lines(LogLevel.Warning));
        Assert.Equal(0, AppEntry.Localization!.RawTextCount);
    }

    [Fact]
    public void TheShippedDictionaryParsesWithoutAWarning()
    {
        LoadScene(new LaunchScene { Entrance = typeof(Idle).FullName! }.ToJson());
        Stage.RunFrame();
        Log.Clear();

        AppEntry.BuiltinData!.InitLocalization();

        Assert.Empty(Lines(LogLevel.Warning));
        foreach (var key in new[]
                 {
                     "ForceUpdate.Title", "ForceUpdate.Message", "ForceUpdate.UpdateButton", "ForceUpdate.QuitButton",
                     "UpdateResourceViaCarrierDataNetwork.Title", "UpdateResourceViaCarrierDataNetwork.Message",
                     "UpdateResourceViaCarrierDataNetwork.UpdateButton", "UpdateResourceViaCarrierDataNetwork.QuitButton",
                     "UpdateResource.Tips",
                 })
            Assert.True(AppEntry.Localization!.HasRawText(key), key);
    }

    /// <summary>
    /// The rows are cut-off JSON, an array where an object is needed, and an empty key that follows
    /// a good entry. Each makes the parse throw, unlike the null dictionary above, which only gives
    /// a warning.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": ", "Can not convert to object")]
    [InlineData("[1, 2]", "Can not convert to object")]
    [InlineData("{ \"a\": \"b\", \"\": \"c\" }", "Key is invalid.")]
    public void WhatTheParseThrowsPassesToTheEngineAndTheLaunchStillBranches(string text, string reason)
    {
        CopyLaunchAssets();
        WriteAsset("Assets/Test/Dictionary.json", text);
        Stage.Assets.Root = AssetRoot;
        // Frame 1 fills the facade and enters the stand-in, frame 2 enters the launch procedure, frame 3 branches.
        LoadScene(new LaunchScene { Dictionary = "Assets/Test/Dictionary.json" }.ToJson());

        Stage.RunFrames(3);

        // Reaching this procedure shows that the exception did not stop the launch from taking its
        // next step.
        Assert.IsType<LaunchShell.Launch.Procedures.ProcedureInitResources>(AppEntry.Procedure!.CurrentProcedure);
        var failure = Assert.Single(EngineLines, l => l.Level == Engine.EngineLogLevel.Error && l.Text.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(nameof(FrameworkException), failure.Text);
        // That warning belongs to a parse that reports failure by its result; a thrown exception
        // skips it and shows up as an engine error instead.
        Assert.DoesNotContain("Parse builtin localization failure.", Lines(LogLevel.Warning));
        // The entries before the refused key stay.
        Assert.Equal(text.Contains("\"b\"", StringComparison.Ordinal) ? 1 : 0, AppEntry.Localization!.RawTextCount);
    }

    /// <summary>
    /// Once the asset root points to the temporary folder, the shipped folder is no longer
    /// searched, so the other assets the launch scene uses have to be there as well.
    /// </summary>
    private void CopyLaunchAssets()
    {
        CopyShipped("Assets/GameMain/Configs/BuildInfo.asset.json");
        CopyShipped("Assets/GameMain/UI/BuiltinLoadingForm.template.json");
        CopyShipped("Assets/GameMain/UI/WaitingForm.template.json");
        CopyShipped("Assets/GameMain/Splash/SplashVideo.template.json");
    }

    /// <summary>
    /// Copying bytes instead of text keeps the file's encoding exactly as shipped.
    /// </summary>
    private void CopyShipped(string assetPath)
        => WriteAsset(assetPath, File.ReadAllBytes(Path.Combine(AppFolder, assetPath)));

    /// <summary>An entrance that does nothing, so a test can look at the scene without the launch moving on.</summary>
    public sealed class Idle : Framework.Procedures.Procedure { }
}
