using System.Reflection;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.HotUpdate;

/// <summary>The result of one hot-update assembly load, raised on the event component.</summary>
public sealed class LoadHotUpdateEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(LoadHotUpdateEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The asset path of the assembly image.</summary>
    public string DllName { get; private set; } = null!;

    /// <summary>The loaded assembly; none when the load failed.</summary>
    public Assembly? Assembly { get; private set; }

    public object? UserData { get; private set; }

    public static LoadHotUpdateEventArgs Create(string dllName, Assembly? assembly, object? userData)
    {
        var e = RecordPool.Take<LoadHotUpdateEventArgs>();
        e.DllName = dllName;
        e.Assembly = assembly;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DllName = null!;
        Assembly = null;
        UserData = null;
    }
}
