using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Interface.Splash;

/// <summary>Raised on the event component when the splash has ended.</summary>
public sealed class SplashEndEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(SplashEndEventArgs).GetHashCode();

    public override int Id => EventId;

    public static SplashEndEventArgs Create() => RecordPool.Take<SplashEndEventArgs>();

    public override void Clear() { }
}
