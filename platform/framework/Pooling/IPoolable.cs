namespace LaunchShell.Framework.Pooling;

/// <summary>A record that lives in the <see cref="RecordPool"/>: taken by type, given back when its last user is done.</summary>
public interface IPoolable
{
    /// <summary>Resets every field; the pool calls it when the record is given back.</summary>
    void Clear();
}
