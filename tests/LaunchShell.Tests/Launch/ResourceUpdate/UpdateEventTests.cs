/*
 * Feeds hand-made download events to the resource update procedure and reads the outcome from the
 * loading form and the log. The constructor enters the procedure directly with three resources and
 * 2048 bytes to load, leaves the carrier dialog open and shows the form. Each test then sends
 * events through Raise, one per frame, and compares the form's texts. Since marks off the log
 * lines that came after a chosen point.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Services.Dialogs;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>
/// How the resource update counts the download events into the loading form's progress. The phone is on a carrier
/// data network and the dialog stays unanswered, so no real download runs and every event comes from the test.
/// </summary>
public sealed class UpdateEventTests : UpdateLaunchFixture
{
    private const string Invalid = "Update resource '{0}' is invalid.";

    public UpdateEventTests()
    {
        Stage.Environment.NetworkAccess = NetworkKind.CarrierData;
        // The count and length must be set in prepare, before the procedure enters, because it
        // takes them out of the state machine's data. They return in the form's texts as "3" and
        // "2.00 KB".
        BuildScene("http://127.0.0.1:9/unused", publicKey: string.Empty, checkRemote: true, next: typeof(ProcedureUpdateResources),
            prepare: fsm =>
            {
                fsm.SetData<Int32Data>("UpdateResourceCount", 3);
                fsm.SetData<Int64Data>("UpdateResourceTotalCompressedLength", 2048L);
            });
        RunTo<ProcedureUpdateResources>();
        Assert.Equal(["CN title|CN message|CN update|CN quit"], NativeDialog.History);
        // Shown by hand: the unanswered dialog keeps the procedure from showing it.
        AppEntry.Loading!.Show();
        // One frame passes so that the form is live before the first event arrives.
        Stage.RunFrame();
    }

    /// <summary>
    /// Parts in order: resources done, resources in all, bytes so far, bytes in all, progress, and
    /// a last length that stays "0 Bytes" in these tests. Null while no loading form is live.
    /// </summary>
    private string? Description => LiveLoadingForm?.Owner.FindChild("Description")?.GetBehaviour<Text>()?.Value;

    private float? Bar => LiveLoadingForm?.Owner.FindChild("ProgressBar")?.GetBehaviour<Slider>()?.Value;

    private string? Percent => LiveLoadingForm?.Owner.FindChild("ProgressText")?.GetBehaviour<Text>()?.Value;

    /// <summary>
    /// Events are queued and delivered during a frame, so each gets a frame of its own: the
    /// procedure has handled it and the form shows it before the next is raised.
    /// </summary>
    private void Raise(params EventRecordBase[] records)
    {
        foreach (var record in records)
        {
            AppEntry.Event!.Raise(this, record);
            Stage.RunFrame();
        }
    }

    private static ResourceUpdateStartEventArgs Start(string name) => ResourceUpdateStartEventArgs.Create(name, "/rw/" + name, "http://cdn/" + name, 0, 2048, 0);

    private static ResourceUpdateChangedEventArgs Changed(string name, int bytes) => ResourceUpdateChangedEventArgs.Create(name, "/rw/" + name, "http://cdn/" + name, bytes, 2048);

    /// <summary>
    /// The fixed 4000 differs from the compressed length, so counting the wrong one of the two
    /// would show in the progress.
    /// </summary>
    private static ResourceUpdateSuccessEventArgs Success(string name, int compressed) => ResourceUpdateSuccessEventArgs.Create(name, "/rw/" + name, "http://cdn/" + name, 4000, compressed);

    private static ResourceUpdateFailureEventArgs Failure(string name, int retry, int total) => ResourceUpdateFailureEventArgs.Create(name, "http://cdn/" + name, retry, total, "reset");

    /// <summary>
    /// Must match the address and the "reset" message that Failure builds.
    /// </summary>
    private static string FailureText(string name, int retry) => $"Update resource '{name}' failure from 'http://cdn/{name}' with error message 'reset', retry count '{retry}'.";

    private List<string> Since(int index, LogLevel level) => Log.Entries.Skip(index).Where(e => e.Level == level).Select(e => e.Text).ToList();

    [Fact]
    public void NamedDataIsGoneAndTheDownloadWaitsForTheDialog()
    {
        // The procedure removes both values on entering, while CheckRemote stays in place.
        Assert.False(Fsm.HasData("UpdateResourceCount"));
        Assert.False(Fsm.HasData("UpdateResourceTotalCompressedLength"));
        Assert.True(CheckRemote == true);
        Assert.DoesNotContain("Start update resources...", Lines(LogLevel.Info));
    }

    [Fact]
    public void ProgressCountsTheBytesOfListedResources()
    {
        Raise(Start("A"), Changed("A", 512));
        Assert.Equal("0|3|512 Bytes|2.00 KB|0.25|0 Bytes", Description);
        Assert.Equal(0.25f, Bar);
        Assert.Equal("25%", Percent);

        // A counts with its compressed 1024 bytes once done and B with 256 so far: 1280 bytes are
        // 1.25 KB, and 1280 / 2048 is 0.625.
        Raise(Start("B"), Changed("B", 256), Success("A", 1024));
        Assert.Equal("1|3|1.25 KB|2.00 KB|0.625|0 Bytes", Description);
        Assert.Contains("Update resource 'A' success.", Lines(LogLevel.Info));
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void ProgressNeverPassesTheWholeAndEndsAtOne()
    {
        // 3000 bytes of 2048 would be a share of 1.46. The share is held at 1, while the byte text
        // still shows the true sum, 2.93 KB.
        Raise(Start("A"), Changed("A", 1500), Start("B"), Changed("B", 1500));
        Assert.Equal("0|3|2.93 KB|2.00 KB|1|0 Bytes", Description);
        Assert.Equal(1f, Bar);
    }

    [Fact]
    public void StartForAListedResourceWarnsRestartsItsCountAndAddsNoEntry()
    {
        Raise(Start("A"), Changed("A", 512));
        int mark = Log.Entries.Count;

        Raise(Start("A"));
        Assert.Equal([string.Format(Invalid, "A")], Since(mark, LogLevel.Warning));
        Assert.Equal("0|3|0 Bytes|2.00 KB|0|0 Bytes", Description);

        // Had a second entry been added, A would still be listed after its one entry is dropped.
        Raise(Failure("A", 0, 2), Changed("A", 50));
        // The first warning comes from the repeated start. The second comes from the change event,
        // which finds no entry for A after the failure dropped it.
        Assert.Equal([string.Format(Invalid, "A"), string.Format(Invalid, "A")], Since(mark, LogLevel.Warning));
    }

    [Fact]
    public void EventsForUnlistedResourcesWarnAndChangeNothing()
    {
        Raise(Start("A"), Changed("A", 512));
        var before = Description;
        int mark = Log.Entries.Count;

        Raise(Success("X", 900), Changed("Y", 100), Failure("Z", 0, 2));

        Assert.Equal(before, Description);
        // Success and failure write their usual line even for an unlisted resource, but a change
        // writes nothing except the warning: two info lines against three warnings.
        Assert.Equal(["Update resource 'X' success.", FailureText("Z", 0)], Since(mark, LogLevel.Info));
        Assert.Equal([string.Format(Invalid, "X"), string.Format(Invalid, "Y"), string.Format(Invalid, "Z")], Since(mark, LogLevel.Warning));
    }

    [Fact]
    public void FailureWithRetriesLeftDropsTheBytesUntilTheResourceStartsAgain()
    {
        Raise(Start("A"), Changed("A", 1024), Start("B"), Changed("B", 512));
        Assert.Equal("0|3|1.50 KB|2.00 KB|0.75|0 Bytes", Description);

        // Retry 1 of 3 leaves more tries, so A's 1024 bytes are taken off and B's 512 remain, a
        // share of 0.25.
        Raise(Failure("A", 1, 3));
        Assert.Contains(FailureText("A", 1), Lines(LogLevel.Info));
        Assert.Equal("0|3|512 Bytes|2.00 KB|0.25|0 Bytes", Description);

        // The failure dropped the entry, so this start is no duplicate and gives no warning. 512 +
        // 100 bytes are 612, and 612 / 2048 is shown as 0.2988.
        Raise(Start("A"), Changed("A", 100));
        Assert.Equal("0|3|612 Bytes|2.00 KB|0.2988|0 Bytes", Description);
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void FailureOutOfRetriesLogsOneErrorAndKeepsTheEntry()
    {
        Raise(Start("A"), Changed("A", 512));
        var before = Description;
        int mark = Log.Entries.Count;

        // Retry 3 of 3 is the last one: the line is logged as an error instead of info, and the
        // 512 bytes stay counted.
        Raise(Failure("A", 3, 3));
        Assert.Equal([FailureText("A", 3)], Since(mark, LogLevel.Error));
        Assert.Empty(Since(mark, LogLevel.Info));
        Assert.Equal(before, Description);

        // Shows that the entry is still listed: the new count replaces the 512, giving 1024 /
        // 2048. For a dropped entry the text would not change.
        Raise(Changed("A", 1024));
        Assert.Equal("0|3|1.00 KB|2.00 KB|0.5|0 Bytes", Description);
    }
}
