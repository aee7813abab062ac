using LaunchShell.Engine;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>What the test games did, with the frame each thing happened in.</summary>
public static class GameProbe
{
    private static readonly List<(string What, long Frame)> s_Calls = new();

    public static IReadOnlyList<(string What, long Frame)> Calls
    {
        get { lock (s_Calls) return s_Calls.ToArray(); }
    }

    public static void Record(string what)
    {
        lock (s_Calls) s_Calls.Add((what, Stage.HasCurrent ? Stage.Current.Time.FrameCount : -1));
    }

    public static void Reset()
    {
        lock (s_Calls) s_Calls.Clear();
    }
}
