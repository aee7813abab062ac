using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

/// <summary>A thing has been shown.</summary>
public sealed class ShowThingSuccessEventArgs : PlainEventArgs
{
    public IThing? Thing { get; private set; }

    /// <summary>Seconds the asset load took; 0 when a pooled instance was reused.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static ShowThingSuccessEventArgs Create(IThing? thing, float duration, object? userData)
    {
        var e = RecordPool.Take<ShowThingSuccessEventArgs>();
        e.Thing = thing;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Thing = null;
        Duration = 0f;
        UserData = null;
    }
}
