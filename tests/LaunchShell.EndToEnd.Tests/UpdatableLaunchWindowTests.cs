/*
 * Runs the updatable launch inside the test process, on a stage with a real window, and slows two
 * server answers so that short-lived states last long enough to photograph. The local function
 * Shot advances the stage until a condition on the current procedure or a live form holds, then
 * saves the next frame; the assertions afterwards read the pictures and the texts taken with them.
 * The log sink is shared by the whole process, so the constructor redirects it to m_Log and
 * Dispose puts the old one back.
 */
using LaunchShell.Desktop;
using LaunchShell.Engine;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Interface.Forms;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.UpdateServer;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The updatable launch scene in a real window while the server answers slowly: first the waiting form over the
/// splash, then the loading form whose bar, sizes and speed move as the download comes in.
/// </summary>
public sealed class UpdatableLaunchWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) s_BarFill = (255, 200, 60);

    /// <summary>
    /// No copy of the app is needed, because the test hands the folders, the key and the version
    /// address straight to the stage.
    /// </summary>
    private readonly UpdatableAppBuild m_Build = new(copyApp: false);
    private readonly string m_Shots = Directory.CreateTempSubdirectory("launchshell-update-shots-").FullName;
    private readonly List<string> m_Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the redirection.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_OldSink = EngineLog.Sink;

    public UpdatableLaunchWindowTests()
    {
        // Level names are written as the enum spells them, so the last assertion looks for
        // "[Error]", unlike the upper-case tags in the app's console output.
        EngineLog.Sink = (level, text) => { lock (m_Log) m_Log.Add($"[{level}] {text}"); };
    }

    public void Dispose()
    {
        EngineLog.Sink = m_OldSink;
        m_Build.Dispose();
        Directory.Delete(m_Shots, recursive: true);
    }

    // On the 540 x 960 window the form canvases scale by 0.5: the bar's rows are 838..860, the description's 766..820.
    private static int BarFill(Picture p) => p.Count(838, 861, c => Picture.Near(c, s_BarFill, 12));

    /// <summary>
    /// All three channels must be high, which keeps the bar's yellow fill, with a blue of 60, from
    /// counting as text.
    /// </summary>
    private static int WhiteInk(Picture p, int top, int bottom) => p.Count(top, bottom, c => c.R > 200 && c.G > 200 && c.B > 200);

    [WindowFact]
    public async Task WaitingFormThenALoadingFormWhoseBarAndTextsMove()
    {
        DisplayCheck.AssertReachable();
        await m_Build.ServeNewerVersionAsync();
        var server = m_Build.Server!;
        // The remote document is slow to come, so the waiting form stays a while; the new resource trickles in.
        server.SetFault("/version.txt", new ServeFault(ServeFaultKind.Stall, Delay: TimeSpan.FromSeconds(1.5)));
        // ServedPath looks the file up on disk, so version 2 must already be packed by this point.
        server.SetFault(m_Build.ServedPath(UpdatableAppBuild.ExtraResource),
            new ServeFault(ServeFaultKind.Throttle, AfterBytes: 16 * 1024, Delay: TimeSpan.FromMilliseconds(40)));

        using var stage = new Stage(new ManualClock(), DesktopBackend.Open("updatable launch test"));
        stage.Environment.AppFolder = m_Build.AppFolder;
        stage.Environment.PackagedFolder = m_Build.PackagedPath;
        stage.Environment.UserDataFolder = m_Build.DataPath;
        stage.Types.AddLookup(LaunchShell.Framework.Utilities.TypeLookup.GetType);
        stage.LoadScene(UpdatableAppBuild.ScenePath);
        // The component exists only once the scene is loaded, and the key must be in place before
        // the first frame runs. The same holds for the version address on the next line.
        stage.FindBehaviour<ResourceComponent>()!.PublicKey = m_Build.PublicKey;
        stage.FindBehaviour<BuiltinDataComponent>()!.BuildInfo!.checkVersionUrl = m_Build.VersionUri;
        var backend = (DesktopBackend)stage.Backend;

        Procedure? Current() => ModuleRegistry.Find<IProcedureHub>()?.CurrentProcedure;
        // The version check runs twice, first for local resources and then for remote ones; this
        // flag on the state machine tells the passes apart. It reads false while the hub or the
        // value does not exist yet.
        bool Remote() => ModuleRegistry.Find<IProcedureHub>()?.StateMachine is { } fsm && fsm.HasData("CheckRemote")
            && fsm.GetData<BoolData>("CheckRemote")!.Value;
        // Searches again on each call, because forms come and go during the launch, and skips
        // destroyed or inactive ones.
        T? Live<T>() where T : Behaviour
            => stage.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy).SelectMany(o => o.GetBehaviours<T>()).FirstOrDefault();
        // Gives null while the form or its bar is absent. A null matches no range pattern, so the
        // conditions below simply keep waiting.
        float? Bar() => Live<BuiltinLoadingForm>()?.Owner.FindChild("ProgressBar")?.GetBehaviour<Slider>()?.Value;
        string? Description() => Live<BuiltinLoadingForm>()?.Owner.FindChild("Description")?.GetBehaviour<Text>()?.Value;
        (Picture Picture, string? Text) Shot(string name, Func<bool> when)
        {
            // Stops after 20,000 frames or 60 seconds, so a state that is never reached fails with
            // the log instead of hanging.
            Assert.True(stage.RunUntil(when, maxFrames: 20_000, maxSeconds: 60), $"{name}: not reached\n{string.Join("\n", m_Log)}");
            var path = Path.Combine(m_Shots, name + ".png");
            // The condition became true on a frame already drawn, so the picture is requested for
            // the following one, and RunFrame then runs exactly that frame.
            backend.RequestScreenshot(path, stage.Time.FrameCount + 1);
            stage.RunFrame();
            Assert.Equal(path, backend.SavedScreenshot);
            // Read right after the captured frame, so that the text belongs to the picture.
            return (Picture.Load(path), Description());
        }

        var waiting = Shot("waiting", () => Current() is ProcedureCheckVersion && Remote() && Live<WaitingForm>() is not null
            && stage.Time.Time > 0.5);
        // The two ranges leave a gap between 0.5 and 0.7, so the later picture must show a clearly
        // longer bar.
        var early = Shot("loading-early", () => Bar() is > 0.3f and < 0.5f);
        var late = Shot("loading-late", () => Bar() is > 0.7f and < 0.95f);
        // Leaving the download for the next stage proves that the slowed transfer completes.
        Assert.True(stage.RunUntil(() => Current() is ProcedureLoadHotUpdate, maxFrames: 20_000, maxSeconds: 60), string.Join("\n", m_Log));

        // The waiting form says what is happening on its band and leaves the splash above it undimmed.
        var corner = waiting.Picture.At(2, 2);
        Assert.True(Picture.Near(corner, (15, 25, 50), 3), $"corner {corner} is dimmed or covered by the waiting form");
        Assert.True(WhiteInk(waiting.Picture, 766, 820) > 150, "the waiting form shows no words");
        // No bar colour in its rows means that the loading form has not opened yet.
        Assert.Equal(0, BarFill(waiting.Picture));
        int before = BarFill(early.Picture), after = BarFill(late.Picture);
        Assert.True(before > 2000, $"only {before} bar fill pixels a third of the way");
        Assert.True(after > before + 2000, $"bar fill went from {before} to {after} pixels");
        Assert.True(WhiteInk(early.Picture, 766, 820) > 150, "no description above the bar");
        // "Downloading resources {0}/{1}: {2} of {3} ({5}/s)": the sizes and the speed change as the bytes come.
        Assert.Matches(@"^Downloading resources 1/2: [\d.]+ (KB|MB) of 1\.\d\d MB \([\d.]+ (Bytes|KB|MB)/s\)$", early.Text);
        // The count still reads 1/2 this late because the slowed 1 MB resource makes up nearly all
        // of the total.
        Assert.Matches(@"^Downloading resources 1/2: [\d.]+ (KB|MB) of 1\.\d\d MB \([\d.]+ (Bytes|KB|MB)/s\)$", late.Text);
        Assert.NotEqual(early.Text, late.Text);
        Assert.DoesNotContain(m_Log, l => l.StartsWith("[Error]"));
    }
}
