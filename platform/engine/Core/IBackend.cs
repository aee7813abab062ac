namespace LaunchShell.Engine;

/// <summary>What draws the stage and feeds it input: a desktop window, or nothing (headless).</summary>
public interface IBackend : IDisposable
{
    /// <summary>Reads input and the surface size for the coming frame.</summary>
    void BeginFrame(Stage stage);

    /// <summary>Draws the frame that has just run.</summary>
    void Draw(Stage stage);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>Draws nothing and reads no input: tests and headless runs.</summary>
public sealed class HeadlessBackend : IBackend
{
    public void BeginFrame(Stage stage) { }
    public void Draw(Stage stage) { }
    public bool CloseRequested => false;
    public void Dispose() { }
}
