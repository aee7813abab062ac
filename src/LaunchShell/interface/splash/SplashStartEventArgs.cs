using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Interface.Splash;

/// <summary>Raised on the event component when the splash has started.</summary>
public sealed class SplashStartEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(SplashStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static SplashStartEventArgs Create() => RecordPool.Take<SplashStartEventArgs>();

    public override void Clear() { }
}
