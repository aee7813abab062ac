/*
 * Covers when a version document makes the launch ask for an application update, and what the
 * answer to that dialog leads to. Prepare sets up the files, the server and the scene for either
 * pass; the tests then run frames and look at the dialog history, opened pages, visited procedures
 * and cached file. Platform and scripted answers must be set before Prepare and the run, since the
 * dialog is answered while frames run.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;
using LaunchShell.Launch.Procedures;
using LaunchShell.Services.Dialogs;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// The remote document forces an application update when it asks to and names another game version than the
/// installed one; the launch then stays in the version check behind the dialog.
/// </summary>
public sealed class ForcedUpdateTests : UpdateLaunchFixture
{
    /// <summary>
    /// Installed list and document share this version, so a remote pass that is not held by the
    /// dialog goes straight to the verification.
    /// </summary>
    private const int ListVersion = 4;
    /// <summary>
    /// The form in which the dialog history records one dialog, with its texts joined by bars.
    /// </summary>
    private const string ForcedDialog = "FU title|FU message|FU update|FU quit";

    private string m_PublicKey = string.Empty;

    /// <summary>
    /// The document under test goes to the pass being tested. For the packaged pass the server gets
    /// a plain document instead, so a dialog could only come from the packaged one. The scene is
    /// built last, when the files are in place.
    /// </summary>
    private void Prepare(bool remote, string document)
    {
        m_PublicKey = InstallVersionList(ReadWritePath, ListVersion);
        StartServer();
        WriteServed("remote.txt", remote ? document : Document(ListVersion));
        if (!remote) File.WriteAllText(PackagedVersionPath, document);
        BuildScene(ServedUri("remote.txt"), m_PublicKey, checkRemote: remote);
    }

    [Theory]
    [InlineData(GameVersion, false)]
    [InlineData("1.4.0-BETA", true)]
    [InlineData("1.3.9", true)]
    [InlineData("1.5.0", true)]
    [InlineData(null, true)]
    public void RemoteDocumentForcesTheUpdateWhenItsGameVersionDiffersInAnyWay(string? latest, bool forced)
    {
        // The rows show that the comparison is for equality, not for newer: an older 1.3.9, a
        // newer 1.5.0, a different suffix and a missing version all force the update.
        var document = Document(ListVersion, latest, force: true, prefix: "http://127.0.0.1/remote/");
        Prepare(remote: true, document);

        if (forced)
        {
            Assert.True(Run(() => NativeDialog.Current is not null), Dump());
            // Further frames show that the launch keeps waiting and does not open the dialog a
            // second time.
            Stage.RunFrames(30);
            Assert.Equal(["CheckVersion remote"], Visited);
            Assert.Equal([ForcedDialog], NativeDialog.History);
            // Never cached, no prefix taken from the document.
            Assert.False(File.Exists(CachedVersionPath));
            Assert.Null(AppEntry.Resource!.UpdatePrefixUri);
            Assert.Empty(Lines(LogLevel.Warning).Concat(Lines(LogLevel.Error)));
        }
        else
        {
            RunTo<ProcedureVerifyResources>(remote: true);
            Assert.Empty(NativeDialog.History);
            Assert.Equal("http://127.0.0.1/remote/", AppEntry.Resource!.UpdatePrefixUri);
            Assert.Equal(document, File.ReadAllText(CachedVersionPath));
        }
        // A null version is printed as empty text, giving "Latest game version is ' (1)'".
        Assert.Contains($"Latest game version is '{latest} (1)', local game version is '{GameVersion} (1)'.", Lines(LogLevel.Info));
    }

    [Fact]
    public void PackagedDocumentNeverForcesAnUpdate()
    {
        // The document both asks for the update and names another game version, which in the
        // remote pass would be enough to open the dialog.
        Prepare(remote: false, Document(ListVersion, "0.9.0", force: true));

        RunTo<ProcedureCheckVersion>(remote: true);

        Assert.Empty(NativeDialog.History);
        Assert.Equal(["CheckVersion local", "CheckVersion remote"], Visited);
    }

    /// <summary>
    /// The Linux platforms have no page of their own and fall to the Android one; the editor
    /// platforms share the page of their desktop system.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.LinuxDesktop, AndroidStoreUrl)]
    [InlineData(AppPlatform.LinuxEditor, AndroidStoreUrl)]
    [InlineData(AppPlatform.Android, AndroidStoreUrl)]
    [InlineData(AppPlatform.IPhone, "https://store.example.com/game/ios")]
    [InlineData(AppPlatform.WindowsDesktop, "https://store.example.com/game/windows")]
    [InlineData(AppPlatform.WindowsEditor, "https://store.example.com/game/windows")]
    [InlineData(AppPlatform.MacDesktop, "https://store.example.com/game/macos")]
    [InlineData(AppPlatform.MacEditor, "https://store.example.com/game/macos")]
    public void AcceptingOpensThePlatformsStorePageAndTheLaunchStaysThere(AppPlatform platform, string storeUrl)
    {
        Stage.Environment.Platform = platform;
        NativeDialog.ScriptedAnswers.Enqueue(DialogAnswer.Confirm);
        Prepare(remote: true, Document(ListVersion, "2.0.0", force: true));

        Assert.True(Run(() => Stage.Environment.OpenedUrls.Count > 0), Dump());
        // The page must be opened once and not again in later frames, and the launch must not move
        // on or quit behind it.
        Stage.RunFrames(30);

        Assert.Equal([storeUrl], Stage.Environment.OpenedUrls);
        Assert.Contains(EngineLines, l => l.Text == $"Open URL '{storeUrl}'.");
        Assert.IsType<ProcedureCheckVersion>(Current);
        Assert.False(Stage.Environment.QuitRequested);
    }

    [Fact]
    public void DecliningQuitsTheApplication()
    {
        NativeDialog.ScriptedAnswers.Enqueue(DialogAnswer.Cancel);
        Prepare(remote: true, Document(ListVersion, "2.0.0", force: true));

        Assert.True(Run(() => Stage.Environment.QuitRequested), Dump());

        Assert.Empty(Stage.Environment.OpenedUrls);
        Assert.Contains(Log.Entries, e => e.Text.StartsWith("Shutdown framework (Quit)", StringComparison.Ordinal));
        // A declined update leaves no cached copy, so the next launch does not start from a
        // document that was never accepted.
        Assert.False(File.Exists(CachedVersionPath));
    }
}
