using System.Reflection;
using System.Runtime.Loader;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The sample game as the app ships it, loaded into this process from its bytes, entered on a small stage that has the
/// start scene's UI component (its helpers and the "DefaultExpand" group) but no launch before it.
/// </summary>
internal static class SampleGamePanel
{
    private static readonly Lazy<Assembly> s_Game = new(() =>
    {
        var bytes = Path.Combine(Path.GetDirectoryName(AppProcess.AppPath)!, "Assets", "GameMain", "Dlls", "HotUpdate", "Game.HotUpdate.dll.bytes");
        using var stream = File.OpenRead(bytes);
        // The default load context takes a given assembly once per process; every test here shares it.
        return AssemblyLoadContext.Default.LoadFromStream(stream);
    });

    public const string SceneJson =
        """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "LaunchShell.Engine.Camera", "fields": { "IsMain": true, "BackgroundColor": "#000000" } } ] },
          { "name": "Framework", "components": [ { "type": "LaunchShell.Framework.Components.BaseComponent", "fields": { "editorResourceMode": true } },
                                                { "type": "LaunchShell.Launch.AppEntry" } ],
            "children": [
            { "name": "Resource", "components": [ { "type": "LaunchShell.Framework.Resource.ResourceComponent" } ] },
            { "name": "UI", "components": [ { "type": "LaunchShell.Framework.UI.UIComponent", "fields": {
                "uiFormHelperTypeName": "LaunchShell.Interface.UI.UiFormHelper",
                "uiGroupHelperTypeName": "LaunchShell.Interface.UI.UiGroupHelper",
                "uiGroups": [ { "name": "DefaultExpand", "depth": 1 } ] } } ] } ] } ] }
        """;

    /// <summary>Builds the scene, enters the game and runs its first frame; the log goes to <paramref name="log"/>.</summary>
    public static void Enter(Stage stage, CaptureLogSink log)
    {
        FrameworkState.Reset();
        Logger.Sink = log;
        stage.Assets.Root = Path.GetDirectoryName(AppProcess.AppPath)!;
        stage.Types.AddLookup(name => Framework.Utilities.TypeLookup.GetType(name));
        stage.LoadScene(SceneDocument.Parse(SceneJson, "Panel.scene.json"));
        // The facade fills itself at its start step; until then it may still hold an earlier test's components.
        stage.RunFrame();
        s_Game.Value.GetType("Game.HotUpdate.Entry", throwOnError: true)!.GetMethod("Start")!.Invoke(null, [true]);
        // The first screen waits for the game's tables, which this scene does not have.
        Assert.True(stage.RunUntil(() => stage.Find("Game Canvas") is not null, maxFrames: 600),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        stage.RunFrame();
    }

    public static Behaviour Panel(Stage stage)
        => stage.Find("Game Canvas")!.Behaviours.Single(b => b.GetType().FullName == "Game.HotUpdate.Panel.InfoPanel");

    public static bool IsShown(Stage stage) => (bool)Panel(stage).GetType().GetProperty("IsShown")!.GetValue(Panel(stage))!;

    public static void Toggle(Stage stage) => Panel(stage).GetType().GetMethod("Toggle")!.Invoke(Panel(stage), null);

    public static void Leave()
    {
        FrameworkState.Reset();
        Logger.ResetSink();
    }
}
