using LaunchShell.Engine;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Runtime;

/// <summary>An attach request's parent transform and the caller's user data, carried through the Thing manager as its user data.</summary>
internal sealed class AttachThingInfo : IPoolable
{
    private Transform? m_ParentTransform;
    private object? m_UserData;

    public Transform? ParentTransform => m_ParentTransform;

    public object? UserData => m_UserData;

    /// <summary>Non-zero while the record is out of the pool; tells a caller whether its record has come back meanwhile.</summary>
    internal int Serial { get; private set; }

    public static AttachThingInfo Create(Transform? parentTransform, object? userData)
    {
        var record = RecordPool.Take<AttachThingInfo>();
        record.m_ParentTransform = parentTransform;
        record.m_UserData = userData;
        record.Serial = ShowThingLogicInfo.NextSerial();
        return record;
    }

    public void Clear()
    {
        m_ParentTransform = null;
        m_UserData = null;
        Serial = 0;
    }
}
