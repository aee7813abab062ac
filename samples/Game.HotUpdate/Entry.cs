using Game.HotUpdate.Tables;
using LaunchShell.Framework.Logging;

namespace Game.HotUpdate;

/// <summary>Where the launch shell hands over once the game's code is loaded and its components exist.</summary>
public static class Entry
{
    /// <summary>True once <see cref="Start"/> has run.</summary>
    public static bool Started { get; private set; }

    /// <param name="isHotUpdate">True when the shell loaded this code from bytes.</param>
    public static void Start(bool isHotUpdate)
    {
        Started = true;
        Logger.Info("Hot-update game started.");
        // Names the build that runs, so a log tells which edition an update brought.
        Logger.Info("Hot-update game title is '{0}'.", GameTitle.Text);
        _ = ShowFirstScreenWithTablesAsync();
    }

    /// <summary>The first screen reads its tuning from the game's tables, so it waits for them (or for their failure).</summary>
    private static async Task ShowFirstScreenWithTablesAsync()
    {
        await Tuning.LoadAsync();
        try
        {
            // Without its facade (a scene that configures none) the game still shows its first screen.
            if (AppEntryX.Instance is { } facade) facade.ShowFirstScreen();
            else FirstScreen.Build(LaunchShell.Engine.Stage.Current);
        }
        catch (Exception e)
        {
            Logger.Error("Hot-update game first screen failed: {0}", e);
        }
    }
}
