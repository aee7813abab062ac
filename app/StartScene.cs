using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>The scene the app shows first. Change <see cref="Load"/> to start somewhere else.</summary>
public static class StartScene
{
    public static void Load(Stage stage) => DemoScene.Build(stage);
}
