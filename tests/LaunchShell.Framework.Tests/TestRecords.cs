using LaunchShell.Framework.Events;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

/// <summary>An event record carrying a number, built like the system's records: pooled, with a static id.</summary>
public sealed class NumberEventArgs : EventRecordBase
{
    public static readonly int EventId = typeof(NumberEventArgs).GetHashCode();

    public override int Id => EventId;

    public int Number { get; private set; }

    public int ClearCount { get; private set; }

    public static NumberEventArgs Create(int number)
    {
        var e = RecordPool.Take<NumberEventArgs>();
        e.Number = number;
        return e;
    }

    public override void Clear()
    {
        Number = 0;
        ClearCount++;
    }
}

public sealed class PlainRecord : IPoolable
{
    public string? Text { get; set; }

    public void Clear() => Text = null;
}
