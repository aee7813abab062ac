using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>The scene the app shows first: a scene document among the app's assets.</summary>
public static class StartScene
{
    /// <summary>The asset path of the start scene; point it at another document to start elsewhere.</summary>
    public const string DocumentPath = "Assets/Scenes/Launch.scene.json";

    /// <summary>Builds the start scene on the stage; false (with the reason logged) when its document cannot be loaded.</summary>
    public static bool Load(Stage stage) => Load(stage, DocumentPath);

    /// <summary>Builds the scene document at <paramref name="documentPath"/> as the start scene.</summary>
    public static bool Load(Stage stage, string documentPath)
    {
        try
        {
            stage.LoadScene(documentPath);
            return true;
        }
        catch (Exception e) when (e is AssetException or SceneDocumentException)
        {
            EngineLog.Error($"The start scene cannot be loaded: {e.Message}");
            return false;
        }
    }
}
