using LaunchShell.Engine;

namespace LaunchShell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 60;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
        using var stage = new Stage(new ManualClock());
        stage.RunFrames(frames);
        return 0;
    }
}
