/*
 * Runs whole updatable launches on different network kinds and checks when the carrier dialog is
 * asked and what each answer leads to. Launch sets the network, prepares a newer server version
 * and builds the scene; the test then runs frames until a procedure or condition is reached.
 * Answers come from a queue that is filled beforehand, and an empty queue leaves the dialog open.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch.Procedures;
using LaunchShell.Services.Dialogs;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>On a carrier data network every download asks first; elsewhere it starts at once.</summary>
public sealed class CarrierNetworkTests : UpdateLaunchFixture
{
    private const string CarrierDialog = "CN title|CN message|CN update|CN quit";

    /// <summary>
    /// Set at the end of a frame and never cleared, so it also tells of a loading form that has
    /// closed again.
    /// </summary>
    private bool m_LoadingFormSeen;

    private void Launch(NetworkKind reachability)
    {
        Stage.Environment.NetworkAccess = reachability;
        PrepareNewerServerVersion();
        BuildScene(ServedUri("version.txt"), Game.PublicKey);
        // Attached before the test runs the launch on, so a form shown for a short time is not
        // missed.
        Stage.FrameEnded += () => m_LoadingFormSeen |= LiveLoadingForm is not null;
    }

    [Fact]
    public void AcceptingEachDialogDownloadsAndTheLaunchGoesOn()
    {
        NativeDialog.ScriptedAnswers.Enqueue(DialogAnswer.Confirm);
        NativeDialog.ScriptedAnswers.Enqueue(DialogAnswer.Confirm);
        Launch(NetworkKind.CarrierData);

        RunTo<ProcedureLoadHotUpdate>();

        // One question for the packaged folder's resources, one for the server's.
        Assert.Equal([CarrierDialog, CarrierDialog], NativeDialog.History);
        // Each accepted dialog must start its own download, one in the local pass and one in the
        // remote pass.
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "Start update resources..."));
        Assert.True(m_LoadingFormSeen);
    }

    [Fact]
    public void QuittingShutsDownBeforeAnyDownload()
    {
        NativeDialog.ScriptedAnswers.Enqueue(DialogAnswer.Cancel);
        Launch(NetworkKind.CarrierData);

        Assert.True(Run(() => Stage.Environment.QuitRequested), Dump());

        Assert.Equal([CarrierDialog], NativeDialog.History);
        Assert.DoesNotContain("Start update resources...", Lines(LogLevel.Info));
        Assert.False(m_LoadingFormSeen);
        Assert.Contains(Log.Entries, e => e.Text.StartsWith("Shutdown framework (Quit)", StringComparison.Ordinal));
        // The launch stops in the local pass, so the server's version is never checked.
        Assert.Equal("UpdateResources local", Visited[^1]);
    }

    [Fact]
    public void UnansweredDialogKeepsTheWaitingFormAndStartsNothing()
    {
        Launch(NetworkKind.CarrierData);

        Assert.True(Run(() => NativeDialog.Current is not null), Dump());
        // Gives a download that wrongly starts without an answer time to show itself.
        Stage.RunFrames(120);

        Assert.Equal("UpdateResources local", Visited[^1]);
        Assert.NotNull(LiveWaitingForm);
        Assert.False(m_LoadingFormSeen);
        Assert.DoesNotContain("Start update resources...", Lines(LogLevel.Info));
    }

    /// <summary>
    /// No network at all is treated like a local one: the question depends on carrier data alone.
    /// </summary>
    [Theory]
    [InlineData(NetworkKind.LocalArea)]
    [InlineData(NetworkKind.None)]
    public void WithoutACarrierNetworkNothingIsAsked(NetworkKind reachability)
    {
        Launch(reachability);

        RunTo<ProcedureLoadHotUpdate>();

        Assert.Empty(NativeDialog.History);
        Assert.True(m_LoadingFormSeen);
    }
}
