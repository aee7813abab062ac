using LaunchShell.Desktop;
using LaunchShell.Engine;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The app's forms demo scene in a real window: the waiting form, then the loading form with its bar and
/// percentage, drawn over the splash clip. The demo counts frames, so each screenshot shows a known moment.
/// </summary>
public sealed class FormsWindowTests : IDisposable
{
    public const string ScenePath = "Assets/Scenes/Forms.scene.json";

    private static readonly (byte, byte, byte) s_BarFill = (255, 200, 60);
    private static readonly (byte, byte, byte) s_PercentInk = (255, 224, 138);
    private static readonly (byte, byte, byte) s_CameraBackground = (15, 25, 50);

    private readonly string m_Dir = Directory.CreateTempSubdirectory("launchshell-forms-").FullName;
    private readonly List<string> m_Log = new();
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    public FormsWindowTests()
    {
        EngineLog.Sink = (level, text) => { lock (m_Log) m_Log.Add($"[{level}] {text}"); };
    }

    public void Dispose()
    {
        EngineLog.Sink = m_OldSink;
        Directory.Delete(m_Dir, recursive: true);
    }

    // The demo's cycle as its scene sets it: the waiting form for 60 frames, then the loading form for 240.
    private const int WaitingFrames = 60;
    private const int Cycle = WaitingFrames + 240;

    /// <summary>
    /// Runs the demo scene until the splash clip plays, then on to each moment of the demo's cycle in turn (a frame
    /// index within the cycle) and saves a picture of it.
    /// </summary>
    private Dictionary<int, Picture> Shots(params int[] moments)
    {
        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("forms test"));
        stage.Environment.AppFolder = Path.GetDirectoryName(AppProcess.AppPath)!;
        // As the host does: the scene names types of assemblies that nothing has loaded yet.
        stage.Types.AddLookup(LaunchShell.Framework.Utilities.TypeLookup.GetType);
        stage.LoadScene(ScenePath);
        var splash = stage.Find("Splash")!.GetBehaviour<VideoPlayer>()!;
        Assert.True(stage.RunUntil(() => splash.IsReady && splash.Texture is not null, maxFrames: 2000), "the splash clip never played");
        var backend = (DesktopBackend)stage.Backend;
        var shots = new Dictionary<int, Picture>();
        foreach (var moment in moments)
        {
            // The demo counts frames from the first: frame f shows moment (f - 1) % Cycle.
            long frame = stage.Time.FrameCount + 1;
            frame += ((moment - (frame - 1)) % Cycle + Cycle) % Cycle;
            var path = Path.Combine(m_Dir, $"forms-{moment}.png");
            backend.RequestScreenshot(path, frame);
            stage.RunFrames((int)(frame - stage.Time.FrameCount));
            Assert.Equal(path, backend.SavedScreenshot);
            shots[moment] = Picture.Load(path);
        }
        Assert.DoesNotContain(m_Log, l => l.StartsWith("[Error]"));
        return shots;
    }

    // On the 540 x 960 window the canvases scale by 0.5: the bar spans x 45..495 and rows 838..860,
    // the percentage rows 870..910, the description rows 770..815.
    private static int BarFill(Picture p) => p.Count(838, 861, c => Picture.Near(c, s_BarFill, 12));

    private static int PercentInk(Picture p, int top, int bottom) => p.Count(top, bottom, c => Picture.Near(c, s_PercentInk, 40));

    private static int WhiteInk(Picture p, int top, int bottom) => p.Count(top, bottom, c => c.R > 200 && c.G > 200 && c.B > 200);

    [WindowFact]
    public void LoadingFormShowsAMovingBarAndItsPercentageOverTheSplash()
    {
        DisplayCheck.AssertReachable();

        var shots = Shots(WaitingFrames + 60, WaitingFrames + 180);
        Picture early = shots[WaitingFrames + 60], late = shots[WaitingFrames + 180];

        Assert.Equal((540, 960), (early.Width, early.Height));
        int before = BarFill(early), after = BarFill(late);
        Assert.True(before > 1500, $"only {before} bar fill pixels at 25%");
        Assert.True(after > before + 3000, $"bar fill went from {before} to {after} pixels");
        Assert.True(PercentInk(early, 866, 914) > 80, "no percentage text under the bar");
        Assert.True(WhiteInk(early, 766, 820) > 150, "no description above the bar");
        // Above the form's band the splash stays in view, neither covered nor dimmed to the camera's colour.
        int splash = early.Count(0, 700, c => !Picture.Near(c, s_CameraBackground, 8));
        Assert.True(splash > 20_000, $"only {splash} splash pixels above the loading form");
    }

    [WindowFact]
    public void WaitingFormShowsItsTextsOnABandAndLeavesTheSplashUndimmed()
    {
        DisplayCheck.AssertReachable();

        var pic = Shots(29)[29];

        var corner = pic.At(2, 2);
        Assert.True(Picture.Near(corner, s_CameraBackground, 3), $"corner {corner} is dimmed or covered");
        var band = pic.At(2, 950);
        Assert.True(band.R < 12 && band.G < 18 && band.B < 36, $"the band behind the texts is {band}, not dimmed");
        Assert.True(PercentInk(pic, 826, 874) > 80, "no percentage text");
        Assert.True(WhiteInk(pic, 766, 820) > 150, "no description");
        Assert.Equal(0, BarFill(pic));
    }

    [WindowFact]
    public void TheAppShowsTheFormsDemoWhenAskedForItsScene()
    {
        DisplayCheck.AssertReachable();
        var shot = Path.Combine(m_Dir, "app-forms.png");

        // Frame 120 of the demo is a quarter into the loading form.
        var run = AppProcess.Run(["--scene", ScenePath, "--frames", "122", "--screenshot", shot, "--screenshot-frame", "120",
            "--data", Path.Combine(m_Dir, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("[ERROR]"));
        var pic = Picture.Load(shot);
        int fill = BarFill(pic);
        Assert.True(fill is > 1500 and < 4000, $"{fill} bar fill pixels at 25%");
        Assert.True(PercentInk(pic, 866, 914) > 80, "no percentage text under the bar");
    }
}
