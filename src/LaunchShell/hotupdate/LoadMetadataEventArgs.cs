using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.HotUpdate;

/// <summary>The result of one metadata image load, raised on the event component.</summary>
public sealed class LoadMetadataEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(LoadMetadataEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The asset path of the metadata image.</summary>
    public string DllName { get; private set; } = null!;

    /// <summary>0 on success, else the metadata runtime's result code.</summary>
    public int ErrorCode { get; private set; }

    public object? UserData { get; private set; }

    public static LoadMetadataEventArgs Create(string dllName, int errorCode, object? userData)
    {
        var e = RecordPool.Take<LoadMetadataEventArgs>();
        e.DllName = dllName;
        e.ErrorCode = errorCode;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DllName = null!;
        ErrorCode = 0;
        UserData = null;
    }
}
