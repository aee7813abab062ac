using LaunchShell.Engine;
using LaunchShell.Framework.Events;
using LaunchShell.Interface.Splash;
using LaunchShell.Launch;
using LaunchShell.Tests.Launch;

namespace LaunchShell.Tests.Interface.Splash;

/// <summary>
/// A small launch scene: a main camera, the base and event components, the facade and the splash component, whose
/// template is a document written by the test. Events that reach the event component are recorded in order.
/// </summary>
public abstract class SplashFixture : LaunchFixture
{
    public const string SdkKey = "K0aB1cD2eF3gH4iJ5kL6mN7oP8qR9sT_uV0wX1yZ2aB3cD4eF5gH6iJ7kL8mN9oP0qR1sT2uV3wX4yZ5a_6bC7d";
    public const string UnitId = "0123456789abcdef";

    protected const string ScriptedTemplatePath = "Assets/Splash/Scripted.template.json";

    protected SplashComponent SplashComponent { get; private set; } = null!;

    protected EventComponent Events { get; private set; } = null!;

    /// <summary>"start" and "end" for each splash event delivered, with the sender checked to be the splash component.</summary>
    protected List<string> Delivered { get; } = new();

    protected void WriteScriptedTemplate()
        => WriteAsset(ScriptedTemplatePath, """
            { "objects": [ { "name": "Scripted", "components": [ { "type": "LaunchShell.Tests.Interface.Splash.ScriptedSplash" } ] } ] }
            """);

    /// <summary>Builds the scene and runs its first frame (the start steps: facade filled, advert SDK started).</summary>
    protected void BuildScene(string templatePath, bool startEvent = true, bool endEvent = false, string sdkKey = SdkKey, string unitId = UnitId)
    {
        LoadScene($$"""
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "LaunchShell.Engine.Camera", "fields": { "IsMain": true } } ] },
              { "name": "Launch", "components": [
                  { "type": "LaunchShell.Framework.Components.BaseComponent" },
                  { "type": "LaunchShell.Launch.AppEntry" } ],
                "children": [
                  { "name": "Event", "components": [ { "type": "LaunchShell.Framework.Events.EventComponent" } ] },
                  { "name": "Splash", "components": [ { "type": "LaunchShell.Interface.Splash.SplashComponent", "fields": {
                      "enableSplashStartEvent": {{Json(startEvent)}}, "enableSplashEndEvent": {{Json(endEvent)}},
                      "splashTemplate": { "asset": "{{templatePath}}" },
                      "adSdkKey": "{{sdkKey}}", "appOpenUnitId": "{{unitId}}" } } ] }
                ] }
            ] }
            """);
        SplashComponent = Stage.Find("Launch/Splash")!.GetBehaviour<SplashComponent>()!;
        Events = Stage.Find("Launch/Event")!.GetBehaviour<EventComponent>()!;
        Events.Subscribe(SplashStartEventArgs.EventId, (sender, _) => Delivered.Add(sender == SplashComponent ? "start" : "start from elsewhere"));
        Events.Subscribe(SplashEndEventArgs.EventId, (sender, _) => Delivered.Add(sender == SplashComponent ? "end" : "end from elsewhere"));
        Stage.RunFrame();
        Assert.Same(SplashComponent, AppEntry.Splash);
    }

    /// <summary>The splash instance under the component, or none.</summary>
    protected SceneObject? SplashObject
        => SplashComponent.Owner.Transform.Children.Select(c => c.Owner).FirstOrDefault(o => !o.IsDestroyRequested);

    protected T ShownSplash<T>() where T : class => SplashObject?.GetBehaviour<T>() ?? throw new InvalidOperationException("No splash is shown.");

    /// <summary>Lets the advert stand-in finish its start-up (it answers after half a second).</summary>
    protected void RunUntilAdvertSdkReady()
        => Assert.True(Stage.RunUntil(() => LaunchShell.Services.Ads.AdService.IsInitialized, maxFrames: 120));

    private static string Json(bool value) => value ? "true" : "false";
}
