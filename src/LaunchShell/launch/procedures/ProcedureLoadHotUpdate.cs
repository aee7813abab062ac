using LaunchShell.Engine;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Utilities;
using LaunchShell.HotUpdate;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// The last launch procedure: reads the metadata and hot-update lists, has the loader load every listed image,
/// counts the successful loads, then creates the hot-update components and, once the splash has ended, enters the
/// hot-update code. A failed load leaves it waiting; nothing follows it but what the hot-update code chooses.
/// </summary>
public sealed class ProcedureLoadHotUpdate : Procedure
{
    private string[]? m_MetadataFiles;
    private string[]? m_HotUpdateFiles;
    private bool m_MetadataListLoaded;
    private bool m_HotUpdateListLoaded;
    private int m_TotalCount;

    // Counts loads, then marks the hand-over: -1 once the components exist, -2 once the entry point has run.
    private int m_LoadedCount;

    /// <summary>The names read from the metadata list; none until it has been read.</summary>
    internal IReadOnlyList<string>? MetadataFiles => m_MetadataFiles;

    /// <summary>The names read from the hot-update list; none until it has been read.</summary>
    internal IReadOnlyList<string>? HotUpdateFiles => m_HotUpdateFiles;

    /// <summary>Images listed, metadata and assemblies together.</summary>
    internal int TotalCount => m_TotalCount;

    /// <summary>Images reported loaded; -1 once the hot-update components exist, -2 once the entry point has run.</summary>
    internal int LoadedCount => m_LoadedCount;

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AppEntry.Event!.Subscribe(LoadMetadataEventArgs.EventId, OnLoadMetadataCallback);
        AppEntry.Event.Subscribe(LoadHotUpdateEventArgs.EventId, OnLoadHotUpdateCallback);
        PreloadAndInitData();
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_MetadataListLoaded || !m_HotUpdateListLoaded) return;
        // At most one step per frame, so the components always exist a frame before the entry point runs.
        if (m_LoadedCount >= m_TotalCount)
        {
            m_LoadedCount = -1;
            AppEntry.HotUpdate!.InitHotUpdateComponents();
        }
        else if (m_LoadedCount == -1 && AppEntry.Splash!.Ended)
        {
            m_LoadedCount = -2;
            AppEntry.HotUpdate!.Enter();
        }
    }

    protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown)
    {
        // At the application's end the event module may have gone first and taken every subscription with it.
        var events = AppEntry.Event;
        if (events is not null && events.IsSubscribed(LoadHotUpdateEventArgs.EventId, OnLoadHotUpdateCallback))
            events.Unsubscribe(LoadHotUpdateEventArgs.EventId, OnLoadHotUpdateCallback);
        if (events is not null && events.IsSubscribed(LoadMetadataEventArgs.EventId, OnLoadMetadataCallback))
            events.Unsubscribe(LoadMetadataEventArgs.EventId, OnLoadMetadataCallback);
        AppEntry.Waiting?.Destroy();
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void PreloadAndInitData()
    {
        m_TotalCount = 0;
        m_LoadedCount = 0;
        m_MetadataListLoaded = true;
        m_HotUpdateListLoaded = true;
        AppEntry.Waiting!.Show();
        AppEntry.Waiting.SetDescription(LoadingText);
        if (AppEntry.Base!.EditorResourceMode) return;
        if (Stage.Current.Environment.IsEditor)
        {
            // The hot-update code is among the assemblies present at start.
            m_LoadedCount = m_TotalCount;
            return;
        }
        LoadMetadata();
        LoadHotUpdate();
    }

    private void LoadMetadata()
    {
        Logger.Info("Loading metadata list file ...");
        m_MetadataListLoaded = false;
        if (AppEntry.Resource!.HasAsset(Constant.HotUpdate.MetadataListFilePath) == AssetAvailability.NotExist)
        {
            Logger.Fatal("{0} not exists.", Constant.HotUpdate.MetadataListFilePath);
            return;
        }
        AppEntry.Resource.LoadAsset(Constant.HotUpdate.MetadataListFilePath, OnLoadMetadataListCallback);
    }

    private void LoadHotUpdate()
    {
        Logger.Info("Loading hot update list file ...");
        m_HotUpdateListLoaded = false;
        if (AppEntry.Resource!.HasAsset(Constant.HotUpdate.ListFilePath) == AssetAvailability.NotExist)
        {
            Logger.Fatal("{0} not exists.", Constant.HotUpdate.ListFilePath);
            return;
        }
        AppEntry.Resource.LoadAsset(Constant.HotUpdate.ListFilePath, OnLoadHotUpdateListCallback);
    }

    private void OnLoadMetadataListCallback(string assetName, object asset, float duration, object? userData)
    {
        Logger.Info("Metadata list file {0} loaded", assetName);
        var names = ReadList(assetName, asset);
        if (names is null) return;
        m_MetadataFiles = names;
        m_TotalCount += names.Length;
        foreach (var name in names) AppEntry.HotUpdate!.LoadMetadata(name, this);
        m_MetadataListLoaded = true;
    }

    private void OnLoadHotUpdateListCallback(string assetName, object asset, float duration, object? userData)
    {
        Logger.Info("Hot update list file {0} loaded.", assetName);
        var names = ReadList(assetName, asset);
        if (names is null) return;
        m_HotUpdateFiles = names;
        m_TotalCount += names.Length;
        foreach (var name in names) AppEntry.HotUpdate!.AddLoadHotUpdate(name);
        AppEntry.HotUpdate!.TryLoadHotUpdate(this);
        m_HotUpdateListLoaded = true;
    }

    /// <summary>The names of a list asset; none (logged) when it is no text or holds no list. Malformed JSON raises the helper's error.</summary>
    private static string[]? ReadList(string assetName, object asset)
    {
        if (asset is not TextAsset textAsset)
        {
            Logger.Error("{0} is not a text asset.", assetName);
            return null;
        }
        var names = JsonText.ToObject<string[]>(textAsset.Text);
        if (names is null) Logger.Error("{0} holds no list of names.", assetName);
        return names;
    }

    private void OnLoadMetadataCallback(object? sender, EventRecordBase e)
    {
        if (e is not LoadMetadataEventArgs args || !ReferenceEquals(args.UserData, this)) return;
        if (args.ErrorCode != 0)
        {
            Logger.Error("Load metadata failed: {0}", args.DllName);
            return;
        }
        m_LoadedCount++;
        Logger.Info("Metadata dll {0} loaded.", args.DllName);
        RefreshProgress();
    }

    private void OnLoadHotUpdateCallback(object? sender, EventRecordBase e)
    {
        if (e is not LoadHotUpdateEventArgs args || !ReferenceEquals(args.UserData, this)) return;
        if (args.Assembly is null)
        {
            Logger.Error("Load hotfix dll failed: {0}", args.DllName);
            return;
        }
        m_LoadedCount++;
        Logger.Info("Hot update dll {0} loaded.", args.DllName);
        RefreshProgress();
    }

    private void RefreshProgress() => AppEntry.Waiting!.SetProgress((float)m_LoadedCount / m_TotalCount, LoadingText);

    private static string LoadingText => AppEntry.Localization?.FormatText("Waiting.LoadHotUpdate") ?? string.Empty;
}
