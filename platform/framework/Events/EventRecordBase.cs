namespace LaunchShell.Framework.Events;

/// <summary>A pooled event record with an id: the kind that travels through the event component.</summary>
public abstract class EventRecordBase : PlainEventArgs
{
    /// <summary>The id that subscribers register under; by convention the hash code of the record's type.</summary>
    public abstract int Id { get; }
}
