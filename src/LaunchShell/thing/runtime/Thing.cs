using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>
/// The scene side of a thing: the behaviour on a pooled instance that the Thing manager talks to. It hosts one
/// <see cref="ThingLogic"/>, chosen per show, and forwards every notification to it; an error in the logic is logged
/// with the thing's id and asset name and goes no further.
/// </summary>
public sealed class Thing : Behaviour, IThing
{
    private string m_Id = string.Empty;
    private string m_ThingAssetName = string.Empty;
    private IThingGroup? m_ThingGroup;
    private ThingLogic? m_ThingLogic;

    public string Id => m_Id;

    public string ThingAssetName => m_ThingAssetName;

    /// <summary>The object this behaviour sits on: the group's pooled instance.</summary>
    public object Handle => Owner;

    public IThingGroup? ThingGroup => m_ThingGroup;

    public ThingLogic? Logic => m_ThingLogic;

    public void SetActive(bool active) => Owner.SetActive(active);

    public void OnIdReset(string newThingId) => m_Id = newThingId;

    /// <exception cref="FrameworkException">
    /// The thing cannot host the requested logic (another group's instance, no logic type, a type that is no logic);
    /// the reason is logged first, and the manager reports the show as failed.
    /// </exception>
    public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
    {
        m_Id = thingId;
        m_ThingAssetName = thingAssetName;
        if (isNewInstance) m_ThingGroup = thingGroup;
        else if (!ReferenceEquals(m_ThingGroup, thingGroup)) Refuse("Thing group is inconsistent for non-new-instance thing.");

        var record = (ShowThingLogicInfo)userData!;
        ArgumentNullException.ThrowIfNull(record, nameof(userData));
        var logicType = record.ThingLogicType;
        if (logicType is null) Refuse("Thing logic type is invalid.");

        if (m_ThingLogic.IsPresent() && !m_ThingLogic!.IsDestroyRequested)
        {
            if (m_ThingLogic.GetType() == logicType)
            {
                m_ThingLogic.Enabled = true;
                return;
            }
            SceneObject.Destroy(m_ThingLogic);
        }
        m_ThingLogic = null;

        if (typeof(ThingLogic).IsAssignableFrom(logicType) && !logicType!.IsAbstract)
        {
            try { m_ThingLogic = (ThingLogic)Owner.AddBehaviour(logicType); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException
                                          or System.Reflection.TargetInvocationException)
            {
                m_ThingLogic = null;
            }
        }
        if (m_ThingLogic is null) Refuse(Framework.Utilities.TextFormat.Format("Thing '{0}' can not add thing logic.", thingAssetName));

        Guard("OnInit", m_ThingLogic, record.UserData, static (logic, data) => logic.OnInit(data));
    }

    public void OnRecycle()
    {
        try
        {
            var logic = LogicOrThrow();
            logic.OnRecycle();
            logic.Enabled = false;
        }
        catch (Exception e)
        {
            LogFailure("OnRecycle", e);
        }
        m_Id = string.Empty;
    }

    public void OnShow(object? userData)
    {
        var record = (ShowThingLogicInfo?)userData;
        try
        {
            if (record is null) throw new FrameworkException("Show thing logic info is invalid.");
            LogicOrThrow().OnShow(record.UserData);
        }
        catch (Exception e)
        {
            LogFailure("OnShow", e);
        }
    }

    public void OnHide(bool isShutdown, object? userData)
    {
        try { LogicOrThrow().OnHide(isShutdown, userData); }
        catch (Exception e) { LogFailure("OnHide", e); }
    }

    public void OnAttached(IThing childThing, object? userData)
    {
        var record = (AttachThingInfo?)userData;
        try
        {
            if (record is null) throw new FrameworkException("Attach thing info is invalid.");
            LogicOrThrow().OnAttached(LogicOf(childThing, "Child"), record.ParentTransform!, record.UserData);
        }
        catch (Exception e)
        {
            LogFailure("OnAttached", e);
        }
    }

    public void OnDetached(IThing childThing, object? userData)
    {
        try { LogicOrThrow().OnDetached(LogicOf(childThing, "Child"), Unwrap(userData)); }
        catch (Exception e) { LogFailure("OnDetached", e); }
    }

    public void OnAttachTo(IThing parentThing, object? userData)
    {
        var record = (AttachThingInfo?)userData;
        try
        {
            if (record is null) throw new FrameworkException("Attach thing info is invalid.");
            LogicOrThrow().OnAttachTo(LogicOf(parentThing, "Parent"), record.ParentTransform!, record.UserData);
        }
        catch (Exception e)
        {
            LogFailure("OnAttachTo", e);
        }
        finally
        {
            // The attach ends with the child's notification: the record's last reader.
            if (record is not null) RecordPool.GiveBack(record);
        }
    }

    public void OnDetachFrom(IThing parentThing, object? userData)
    {
        try { LogicOrThrow().OnDetachFrom(LogicOf(parentThing, "Parent"), Unwrap(userData)); }
        catch (Exception e) { LogFailure("OnDetachFrom", e); }
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        try { LogicOrThrow().OnUpdate(elapseSeconds, realElapseSeconds); }
        catch (Exception e) { LogFailure("OnUpdate", e); }
    }

    /// <summary>
    /// A detach caused by a re-attach carries the new attach's record: the logic gets the caller's own user data.
    /// Anything else reaches the logic as it is.
    /// </summary>
    private static object? Unwrap(object? userData) => userData is AttachThingInfo record ? record.UserData : userData;

    private ThingLogic LogicOrThrow()
        => m_ThingLogic.IsPresent() ? m_ThingLogic! : throw new FrameworkException("Thing logic is invalid.");

    private static ThingLogic LogicOf(IThing? other, string role)
    {
        if (other is not Thing thing || !thing.IsPresent()) throw new FrameworkException(role + " thing is invalid.");
        return thing.m_ThingLogic.IsPresent() ? thing.m_ThingLogic! : throw new FrameworkException(role + " thing logic is invalid.");
    }

    private void Guard(string operation, ThingLogic? logic, object? data, Action<ThingLogic, object?> call)
    {
        try
        {
            if (!logic.IsPresent()) throw new FrameworkException("Thing logic is invalid.");
            call(logic!, data);
        }
        catch (Exception e)
        {
            LogFailure(operation, e);
        }
    }

    private void LogFailure(string operation, Exception e)
        => Logger.Error("Thing '[{0}]{1}' " + operation + " with exception '{2}'.", m_Id, m_ThingAssetName, e);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Refuse(string reason)
    {
        Logger.Error(reason);
        throw new FrameworkException(reason);
    }
}
