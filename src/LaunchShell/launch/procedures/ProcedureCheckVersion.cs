using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Utilities;
using LaunchShell.Framework.WebRequest;
using LaunchShell.Services.Dialogs;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// Reads a version document, first the packaged one ("CheckRemote" false), then the remote one, sets the update
/// prefix, keeps a copy of the document in the read-write folder and decides whether the version list needs an update.
/// The remote pass may force an application update instead.
/// </summary>
public sealed class ProcedureCheckVersion : Procedure
{
    /// <summary>File name of the packaged document and of the cached copy.</summary>
    internal const string VersionFileName = "version.txt";

    /// <summary>Suffix under which an unreadable cached copy is set aside.</summary>
    internal const string UnreadableSuffix = ".unreadable";

    private static readonly byte[] s_Utf8Mark = [0xEF, 0xBB, 0xBF];

    private bool m_CheckRemote;
    private bool m_CheckVersionComplete;
    private bool m_NeedUpdateVersion;
    private VersionInfo? m_VersionInfo;
    private string m_CheckVersionUrl = string.Empty;

    private string PassName => m_CheckRemote ? "remote" : "local";

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckRemote = procedureOwner.GetData<BoolData>("CheckRemote");
        m_CheckVersionComplete = false;
        m_NeedUpdateVersion = false;
        m_VersionInfo = null;
        m_CheckVersionUrl = m_CheckRemote ? AppEntry.BuiltinData!.BuildInfo!.checkVersionUrl : GetVersionPath();

        AppEntry.Event!.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        AppEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        AppEntry.Waiting!.Show();
        AppEntry.Waiting.SetDescription(AppEntry.Localization?.FormatText("Waiting.CheckVersion") ?? string.Empty);
        AppEntry.WebRequest!.AddWebRequest(m_CheckVersionUrl, this);
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckVersionComplete) return;

        if (m_NeedUpdateVersion)
        {
            var info = m_VersionInfo!;
            // The list behind this document must carry the document's own version (the local pass may have checked a newer one).
            procedureOwner.SetData<Int32Data>("InternalResourceVersion", info.InternalResourceVersion);
            procedureOwner.SetData<Int32Data>("VersionListLength", info.VersionListLength);
            procedureOwner.SetData<Int32Data>("VersionListHashCode", info.VersionListHashCode);
            procedureOwner.SetData<Int32Data>("VersionListCompressedLength", info.VersionListCompressedLength);
            procedureOwner.SetData<Int32Data>("VersionListCompressedHashCode", info.VersionListCompressedHashCode);
            ChangeState<ProcedureUpdateVersion>(procedureOwner);
        }
        else if (m_CheckRemote)
        {
            ChangeState<ProcedureVerifyResources>(procedureOwner);
        }
        else
        {
            procedureOwner.SetData<BoolData>("CheckRemote", true);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown)
    {
        Unsubscribe(AppEntry.Event, WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        Unsubscribe(AppEntry.Event, WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>The packaged document's address: "version.txt" in the packaged folder, in remote form.</summary>
    private static string GetVersionPath()
        => PathText.GetRemotePath(Path.Combine(Stage.Current.Environment.PackagedFolder, VersionFileName))!;

    /// <summary>The cached copy of the last kept document, in the read-write folder.</summary>
    private static string CachedVersionPath => Path.Combine(AppEntry.Resource!.ReadWritePath, VersionFileName);

    private void OnWebRequestSuccess(object? sender, EventRecordBase e)
    {
        if (e is not WebRequestSuccessEventArgs ne || !ReferenceEquals(ne.UserData, this)) return;

        var versionInfoBytes = ne.ResponseBytes;
        if (!TryParse(versionInfoBytes, out m_VersionInfo, out var parseError))
        {
            // A malformed document leaves the pass waiting here, with this line as its trace; no retry.
            Logger.Error("Parse VersionInfo failure, error message is '{0}'.", parseError);
            return;
        }
        if (m_VersionInfo is null)
        {
            Logger.Error("Parse VersionInfo failure.");
            return;
        }
        var info = m_VersionInfo;

        Logger.Info("Latest game version is '{0} ({1})', local game version is '{2} ({3})'.",
            info.LatestGameVersion, info.InternalGameVersion, AppVersion.GameVersion, AppVersion.InternalGameVersion);

        if (m_CheckRemote && info.ForceUpdateGame && !string.Equals(info.LatestGameVersion, AppVersion.GameVersion, StringComparison.Ordinal))
        {
            var localization = AppEntry.Localization!;
            NativeDialog.Open(localization.FormatText("ForceUpdate.Title"), localization.FormatText("ForceUpdate.Message"),
                localization.FormatText("ForceUpdate.UpdateButton"), localization.FormatText("ForceUpdate.QuitButton"),
                GotoUpdateApp, AppEntry.Quit);
            return;
        }

        var resource = AppEntry.Resource!;
        resource.UpdatePrefixUri = m_CheckRemote ? PathText.GetRegularPath(info.UpdatePrefixUri) : PathUtility.GetParentPath(m_CheckVersionUrl);
        Logger.Info("Check {0} version success, UpdatePrefixUri is '{1}'.", PassName, resource.UpdatePrefixUri);

        m_CheckVersionComplete = true;

        int cachedVersion = GetSaveInternalResourceVersion(out var cachedGameVersion, out bool cacheUnknown);
        if (cacheUnknown && !m_CheckRemote)
        {
            // Without a readable copy nothing says which version the installed list is: comparing it with the packaged
            // document would roll newer downloaded resources back. The list and the copy stay as they are; the remote
            // pass writes a fresh copy.
            Logger.Warning("Cached version file '{0}' can not be read; the local pass leaves the version list as it is.", CachedVersionPath);
            return;
        }
        int latestVersion;
        bool keepDocument;
        if (m_CheckRemote)
        {
            // The server is followed, downwards too.
            latestVersion = info.InternalResourceVersion;
            keepDocument = latestVersion != cachedVersion;
        }
        else
        {
            bool sameGame = string.Equals(cachedGameVersion, info.LatestGameVersion, StringComparison.Ordinal);
            latestVersion = sameGame ? Math.Max(cachedVersion, info.InternalResourceVersion) : info.InternalResourceVersion;
            keepDocument = info.InternalResourceVersion > cachedVersion || !sameGame;
        }
        if (keepDocument) SaveVersionPath(versionInfoBytes);

        m_NeedUpdateVersion = resource.CheckVersionList(latestVersion) == VersionListStatus.NeedUpdate;
    }

    private void OnWebRequestFailure(object? sender, EventRecordBase e)
    {
        if (e is not WebRequestFailureEventArgs ne || !ReferenceEquals(ne.UserData, this)) return;
        Logger.Warning("Check {0} version failure, error message is '{1}'.", PassName, ne.ErrorMessage);
        m_CheckVersionComplete = true;
    }

    /// <summary>Opens the store page of the running platform, when the build information names one.</summary>
    private void GotoUpdateApp()
    {
        var environment = Stage.Current.Environment;
        var buildInfo = AppEntry.BuiltinData?.BuildInfo;
        string? url = environment.Platform switch
        {
            AppPlatform.Android => buildInfo?.androidAppUrl,
            AppPlatform.IPhone => buildInfo?.iOSAppUrl,
            AppPlatform.WindowsDesktop or AppPlatform.WindowsEditor => buildInfo?.windowsAppUrl,
            AppPlatform.MacDesktop or AppPlatform.MacEditor => buildInfo?.macOSAppUrl,
            // The Linux desktop stands in for the phone this game ships on.
            AppPlatform.LinuxDesktop or AppPlatform.LinuxEditor => buildInfo?.androidAppUrl,
            _ => null,
        };
        if (!string.IsNullOrEmpty(url)) environment.OpenUrl(url);
    }

    /// <summary>
    /// The cached copy's internal resource version and, through <paramref name="gameVersion"/>, its game version; 0 and
    /// the empty text when there is none. A copy that cannot be opened, read or parsed is set aside with an error line,
    /// so a later pass can write a fresh one instead of every launch tripping over it. <paramref name="unknown"/> tells
    /// that the copy was unreadable, now or at an earlier launch whose set-aside copy no fresh one has replaced yet.
    /// </summary>
    private int GetSaveInternalResourceVersion(out string? gameVersion, out bool unknown)
    {
        gameVersion = string.Empty;
        unknown = false;
        var path = CachedVersionPath;
        if (!File.Exists(path))
        {
            unknown = File.Exists(path + UnreadableSuffix);
            return 0;
        }

        string? problem;
        try
        {
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            if (TryParse(bytes, out var cached, out problem) && cached is not null)
            {
                gameVersion = cached.LatestGameVersion;
                return cached.InternalResourceVersion;
            }
            problem ??= "it reads as nothing";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }

        SetAside(path, problem);
        unknown = true;
        return 0;
    }

    /// <summary>Replaces the cached copy with exactly these bytes: written beside it, then renamed over it.</summary>
    private void SaveVersionPath(byte[] versionInfoBytes)
    {
        var path = CachedVersionPath;
        try
        {
            AtomicFile.WriteAllBytes(path, versionInfoBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The copy only saves work on later launches; the version list is still checked in this pass.
            Logger.Error("Save {0} version file '{1}' failure, error message is '{2}'.", PassName, path, ex.Message);
            AtomicFile.DeleteIfExists(path + AtomicFile.TemporarySuffix);
        }
    }

    private static void SetAside(string path, string problem)
    {
        var aside = path + UnreadableSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Logger.Error("Cached version file '{0}' can not be read ({1}); it is set aside as '{2}'.", path, problem, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Cached version file '{0}' can not be read ({1}) nor set aside ({2}).", path, problem, ex.Message);
        }
    }

    /// <summary>
    /// Reads a document through the framework's JSON utility; false with the reason when the text is malformed. A leading
    /// byte-order mark, as many editors save UTF-8, is no part of the text.
    /// </summary>
    private static bool TryParse(byte[] bytes, out VersionInfo? info, out string? error)
    {
        error = null;
        int start = bytes.AsSpan().StartsWith(s_Utf8Mark) ? s_Utf8Mark.Length : 0;
        try
        {
            info = JsonText.ToObject<VersionInfo>(Utf8Text.GetString(bytes, start, bytes.Length - start));
            return true;
        }
        catch (FrameworkException ex)
        {
            info = null;
            error = ex.InnerException?.Message ?? ex.Message;
            return false;
        }
    }

    // At the application's end the event module may have gone first and taken every subscription with it.
    private static void Unsubscribe(EventComponent? events, int id, EventHandler<EventRecordBase> handler)
    {
        if (events is not null && events.IsSubscribed(id, handler)) events.Unsubscribe(id, handler);
    }
}
