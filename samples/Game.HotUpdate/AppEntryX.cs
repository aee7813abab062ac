using LaunchShell.Engine;
using LaunchShell.Launch;

namespace Game.HotUpdate;

/// <summary>The game's facade, created by the launch shell on its "HotUpdate" object before the entry point runs.</summary>
public sealed class AppEntryX : Behaviour
{
    /// <summary>The live facade, once the shell has created it.</summary>
    public static AppEntryX? Instance { get; private set; }

    /// <summary>The first screen, once shown.</summary>
    public SceneObject? Screen { get; private set; }

    public void ShowFirstScreen()
    {
        if (Screen.IsPresent()) return;
        Screen = FirstScreen.Build(Owner.Stage);
        // The shell keeps its waiting form until it leaves its last procedure; the game draws above it.
        AppEntry.Waiting?.SetProgress(1f, string.Empty);
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroying()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
