using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    public void HideThing(string thingId) => HideThing(thingId, null);

    public void HideThing(string thingId, object? userData)
    {
        if (m_ThingsBeingLoaded.TryGetValue(thingId, out int serialId))
        {
            m_ThingsToReleaseOnLoad.Add(serialId);
            m_ThingsBeingLoaded.Remove(thingId);
            return;
        }

        var info = GetThingInfo(thingId) ?? throw new FrameworkException(Format("Can not find thing '{0}'.", thingId));
        InternalHideThing(info, userData);
    }

    public void HideThing(IThing thing) => HideThing(thing, null);

    public void HideThing(IThing thing, object? userData)
    {
        if (thing is null) throw new FrameworkException("Thing is invalid.");
        HideThing(thing.Id, userData);
    }

    public void HideAllLoadedThings() => HideAllLoadedThings(null);

    public void HideAllLoadedThings(object? userData) => HideAllUnspared(userData, logFailures: false);

    public void HideAllLoadingThings()
    {
        foreach (int serialId in m_ThingsBeingLoaded.Values) m_ThingsToReleaseOnLoad.Add(serialId);
        m_ThingsBeingLoaded.Clear();
    }

    public void RecycleManualHideThings()
    {
        // A copy: a deactivated thing may mark or unmark others.
        var marks = new string[m_ThingsManualHide.Count];
        m_ThingsManualHide.CopyTo(marks);
        foreach (var thingId in marks)
        {
            var info = thingId is null ? null : GetThingInfo(thingId);
            info?.Thing.SetActive(false);
        }
    }

    public bool IsManualHideThing(string thingId)
    {
        var id = thingId;
        while (true)
        {
            var info = GetThingInfo(id);
            if (info is null) return false;
            if (m_ThingsManualHide.Contains(id)) return true;
            var parent = info.ParentThing;
            if (parent is null) return false;
            id = parent.Id;
        }
    }

    public void MarkManualHideThing(string thingId) => m_ThingsManualHide.Add(thingId);

    public void UnmarkManualHideThing(string thingId) => m_ThingsManualHide.Remove(thingId);

    public void HideAllManualHideThings(object? userData)
    {
        var marks = new string[m_ThingsManualHide.Count];
        m_ThingsManualHide.CopyTo(marks);
        foreach (var thingId in marks) HideThing(thingId, userData);
        m_ThingsManualHide.Clear();
    }

    public void HideAllManualHideThings() => HideAllManualHideThings(null);

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        while (m_RecycleQueue.Count > 0)
        {
            var info = m_RecycleQueue.Dequeue();
            try
            {
                var thing = info.Thing;
                if (thing.ThingGroup is not ThingGroup group) throw new FrameworkException("Thing group is invalid.");
                info.Status = ThingStatus.WillRecycle;
                thing.OnRecycle();
                info.Status = ThingStatus.Recycled;
                group.UnspawnThing(thing);
            }
            finally
            {
                RecordPool.GiveBack(info);
            }
        }

        for (int i = 0; i < m_GroupOrder.Count; i++) m_GroupOrder[i].Update(elapseSeconds, realElapseSeconds);
    }

    public override void Shutdown()
    {
        m_IsShutdown = true;
        HideAllUnspared(null, logFailures: true);

        // Loads still running end as cancelled ones: asset released, record back in the pool, nothing shown.
        foreach (int serialId in m_ThingsBeingLoaded.Values) m_ThingsToReleaseOnLoad.Add(serialId);

        m_ThingsManualHide.Clear();
        m_ThingGroups.Clear();
        m_GroupOrder.Clear();
        m_ThingsBeingLoaded.Clear();
        // The things hidden here are not recycled (no recycle callback, their instances stay with the pools, which
        // release everything at their own shutdown); only their records go back.
        while (m_RecycleQueue.Count > 0) RecordPool.GiveBack(m_RecycleQueue.Dequeue());
    }

    private void InternalHideThing(ThingInfo thingInfo, object? userData)
    {
        while (thingInfo.ChildThingCount > 0)
        {
            var childThing = thingInfo.GetChildThing()!;
            if (IsMarked(childThing.Id))
            {
                DetachThing(childThing, userData);
                childThing.SetActive(false);
            }
            else
            {
                HideThing(childThing.Id, userData);
            }
        }

        // A hide already under way (a thing hiding itself from its own hide callback) is not started again.
        if (thingInfo.Status >= ThingStatus.WillHide) return;

        var thing = thingInfo.Thing;
        DetachThing(thing.Id, userData);
        thingInfo.Status = ThingStatus.WillHide;
        thing.OnHide(m_IsShutdown, userData);
        thingInfo.Status = ThingStatus.Hidden;

        if (thing.ThingGroup is not ThingGroup thingGroup) throw new FrameworkException("Thing group is invalid.");
        thingGroup.RemoveThing(thing);
        if (!m_ThingInfos.TryGetValue(thing.Id, out var registered) || !ReferenceEquals(registered, thingInfo))
            throw new FrameworkException("Thing info is unmanaged.");
        m_ThingInfos.Remove(thing.Id);
        m_ThingsManualHide.Remove(thing.Id);

        try
        {
            if (m_HideThingCompleteEventHandler is not null)
                Raise(m_HideThingCompleteEventHandler, HideThingCompleteEventArgs.Create(thing.Id, thing.ThingAssetName, thingGroup, userData));
        }
        finally
        {
            // Queued even when a subscriber throws, so the record and the instance are still recycled.
            m_RecycleQueue.Enqueue(thingInfo);
        }
    }

    /// <summary>
    /// Hides, one at a time and rescanning from the start after each, every registered thing that no mark spares.
    /// Records whose hide failed (or is under way) are passed over, so the scan always ends.
    /// </summary>
    private void HideAllUnspared(object? userData, bool logFailures)
    {
        // Records whose hide failed in this pass (only kept when failures are logged and the pass goes on).
        HashSet<ThingInfo>? failed = null;
        while (true)
        {
            ThingInfo? next = null;
            foreach (var pair in m_ThingInfos)
            {
                if (pair.Value.Status >= ThingStatus.WillHide || (failed is not null && failed.Contains(pair.Value))) continue;
                if (IsManualHideThing(pair.Key)) continue;
                next = pair.Value;
                break;
            }
            if (next is null) return;

            try
            {
                InternalHideThing(next, userData);
            }
            catch (Exception e) when (logFailures)
            {
                Framework.Logging.Logger.Error("Hide thing '{0}' at shutdown with exception '{1}'.", next.Thing?.Id, e);
                (failed ??= new HashSet<ThingInfo>(ReferenceEqualityComparer.Instance)).Add(next);
            }
        }
    }

    /// <summary>Hidden records waiting for the next update.</summary>
    internal int RecycleQueueCount => m_RecycleQueue.Count;

    /// <summary>Loads not ended yet, cancelled ones included; each holds one pending-load record.</summary>
    internal int PendingLoadCount => m_ThingsBeingLoaded.Count + m_ThingsToReleaseOnLoad.Count;

    private bool IsMarked(string? thingId) => thingId is not null && m_ThingsManualHide.Contains(thingId);
}
