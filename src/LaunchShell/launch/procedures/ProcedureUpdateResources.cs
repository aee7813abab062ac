using System.Globalization;
using LaunchShell.Engine;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Services.Dialogs;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// Downloads every resource the check found out of date, asking first on a carrier data network, with the progress on
/// the loading form. A download that completes without errors ends the pass; one with errors leaves the launch here.
/// </summary>
public sealed class ProcedureUpdateResources : Procedure
{
    private static readonly string[] s_ByteUnits = { "KB", "MB", "GB", "TB", "PB", "EB" };

    private bool m_CheckRemote;
    private bool m_UpdateResourcesComplete;
    private int m_UpdateCount;
    private long m_UpdateTotalCompressedLength;
    private int m_UpdateSuccessCount;
    private readonly List<UpdateLengthData> m_UpdateLengthData = new();

    private string PassName => m_CheckRemote ? "remote" : "local";

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckRemote = procedureOwner.GetData<BoolData>("CheckRemote");
        m_UpdateResourcesComplete = false;

        m_UpdateCount = procedureOwner.GetData<Int32Data>("UpdateResourceCount");
        procedureOwner.RemoveData("UpdateResourceCount");
        m_UpdateTotalCompressedLength = procedureOwner.GetData<Int64Data>("UpdateResourceTotalCompressedLength");
        procedureOwner.RemoveData("UpdateResourceTotalCompressedLength");

        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();

        var events = AppEntry.Event!;
        events.Subscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        events.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        events.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);

        if (Stage.Current.Environment.NetworkAccess == NetworkKind.CarrierData)
        {
            var localization = AppEntry.Localization!;
            NativeDialog.Open(localization.FormatText("UpdateResourceViaCarrierDataNetwork.Title"),
                localization.FormatText("UpdateResourceViaCarrierDataNetwork.Message"),
                localization.FormatText("UpdateResourceViaCarrierDataNetwork.UpdateButton"),
                localization.FormatText("UpdateResourceViaCarrierDataNetwork.QuitButton"),
                StartUpdateResources, AppEntry.Quit);
            return;
        }
        StartUpdateResources();
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_UpdateResourcesComplete) return;

        if (m_CheckRemote)
        {
            procedureOwner.RemoveData("CheckRemote");
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
        else
        {
            procedureOwner.SetData<BoolData>("CheckRemote", true);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown)
    {
        var events = AppEntry.Event;
        Unsubscribe(events, ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        Unsubscribe(events, ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        Unsubscribe(events, ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        Unsubscribe(events, ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        AppEntry.Loading?.Destroy();
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// A byte count as text: "{0} Bytes" below 1024, otherwise two decimals of the largest unit from KB to EB that keeps
    /// the value below 1024 (the rounding may still show 1024.00).
    /// </summary>
    internal static string GetByteLengthString(long byteLength)
    {
        if (byteLength < 1024L) return string.Format(CultureInfo.InvariantCulture, "{0} Bytes", byteLength);
        int unit = 0;
        float divisor = 1024f;
        // Stops at EB: 1024^7 does not fit a long, and nothing above it does either.
        while (unit < s_ByteUnits.Length - 1 && byteLength >= 1L << (10 * (unit + 2)))
        {
            unit++;
            divisor *= 1024f;
        }
        return Format(byteLength / divisor, s_ByteUnits[unit]);

        static string Format(float value, string unit) => string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", value, unit);
    }

    /// <summary>
    /// The share of the compressed bytes downloaded so far, kept within 0..1: a retried resource can report more bytes
    /// than it has, and a total of 0 bytes gives 0 rather than a division by zero.
    /// </summary>
    internal static float ProgressOf(long downloaded, long total)
    {
        if (total <= 0L) return 0f;
        float progress = (float)downloaded / total;
        return float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
    }

    private void StartUpdateResources()
    {
        AppEntry.Waiting!.Hide();
        AppEntry.Loading!.Show();
        Logger.Info("Start update resources...");
        AppEntry.Resource!.UpdateResources(OnUpdateResourcesComplete);
    }

    private void RefreshProgress()
    {
        long downloaded = 0L;
        foreach (var data in m_UpdateLengthData) downloaded += data.Length;
        float progress = ProgressOf(downloaded, m_UpdateTotalCompressedLength);
        float speed = AppEntry.Download!.CurrentSpeed;
        // Truncated toward zero into 64 bits, so a fast link cannot wrap the figure.
        long speedBytes = float.IsNaN(speed) || speed <= 0f ? 0L : speed >= long.MaxValue ? long.MaxValue : (long)speed;
        string text = AppEntry.Localization!.FormatText("UpdateResource.Tips",
            m_UpdateSuccessCount.ToString(CultureInfo.InvariantCulture),
            m_UpdateCount.ToString(CultureInfo.InvariantCulture),
            GetByteLengthString(downloaded),
            GetByteLengthString(m_UpdateTotalCompressedLength),
            progress,
            GetByteLengthString(speedBytes));
        AppEntry.Loading!.SetProgress(progress, text);
    }

    private void OnUpdateResourcesComplete(ResourceGroup resourceGroup, bool result)
    {
        if (result)
        {
            m_UpdateResourcesComplete = true;
            Logger.Info("Update {0} resources complete with no errors.", PassName);
        }
        else
        {
            // No retry and no other way on: the launch stays here with the loading form up.
            Logger.Error("Update {0} resources complete with errors.", PassName);
        }
    }

    private void OnResourceUpdateStart(object? sender, EventRecordBase e)
    {
        if (e is not ResourceUpdateStartEventArgs ne) return;
        var data = Find(ne.Name);
        if (data is null)
        {
            m_UpdateLengthData.Add(new UpdateLengthData(ne.Name));
            return;
        }
        Logger.Warning("Update resource '{0}' is invalid.", ne.Name);
        data.Length = 0;
        RefreshProgress();
    }

    private void OnResourceUpdateChanged(object? sender, EventRecordBase e)
    {
        if (e is not ResourceUpdateChangedEventArgs ne) return;
        var data = Find(ne.Name);
        if (data is null)
        {
            Logger.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        data.Length = ne.CurrentLength;
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, EventRecordBase e)
    {
        if (e is not ResourceUpdateSuccessEventArgs ne) return;
        Logger.Info("Update resource '{0}' success.", ne.Name);
        var data = Find(ne.Name);
        if (data is null)
        {
            Logger.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        data.Length = ne.CompressedLength;
        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, EventRecordBase e)
    {
        if (e is not ResourceUpdateFailureEventArgs ne) return;
        const string Text = "Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.";
        if (ne.RetryCount >= ne.TotalRetryCount)
        {
            // Out of retries: the entry keeps the bytes it had reached.
            Logger.Error(Text, ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount);
            return;
        }
        Logger.Info(Text, ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount);
        var data = Find(ne.Name);
        if (data is null)
        {
            Logger.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        m_UpdateLengthData.Remove(data);
        RefreshProgress();
    }

    private UpdateLengthData? Find(string name)
    {
        foreach (var data in m_UpdateLengthData)
            if (string.Equals(data.Name, name, StringComparison.Ordinal)) return data;
        return null;
    }

    // At the application's end the event module may have gone first and taken every subscription with it.
    private static void Unsubscribe(EventComponent? events, int id, EventHandler<EventRecordBase> handler)
    {
        if (events is not null && events.IsSubscribed(id, handler)) events.Unsubscribe(id, handler);
    }

    /// <summary>The bytes of one resource that count toward the progress.</summary>
    private sealed class UpdateLengthData
    {
        public UpdateLengthData(string name) => Name = name;

        public string Name { get; }

        public int Length { get; set; }
    }
}
