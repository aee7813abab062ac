using LaunchShell.Engine;
using LaunchShell.Tests.HotUpdate;

// Hot-update code that ships with the application, as in the editor: found through the framework's type lookup
// while no entry assembly has been loaded.
namespace Game.HotUpdate
{
    public sealed class AppEntryX : Behaviour
    {
        protected override void OnCreated() => GameProbe.Record("created present-at-start");
    }

    public static class Entry
    {
        public static void Start(bool isHotUpdate) => GameProbe.Record("start " + isHotUpdate + " present-at-start");
    }
}

namespace LaunchShell.Tests.HotUpdate
{
    /// <summary>A hot-update component type named in the scene.</summary>
    public sealed class ScoreBoard : Behaviour
    {
        protected override void OnCreated() => GameProbe.Record("created ScoreBoard");
    }

    public sealed class SoundBank : Behaviour
    {
        protected override void OnCreated() => GameProbe.Record("created SoundBank");
    }

    /// <summary>Not a component: named in the scene by mistake.</summary>
    public sealed class NotAComponent { }
}
