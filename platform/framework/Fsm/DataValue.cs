using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Fsm;

/// <summary>A pooled holder of one named value of a state machine.</summary>
public abstract class DataValue : IPoolable
{
    /// <summary>The held value, boxed.</summary>
    public abstract object? BoxedValue { get; }

    public abstract Type ValueType { get; }

    public abstract void Clear();

    public override string ToString() => BoxedValue?.ToString() ?? string.Empty;
}

/// <summary>A pooled holder of a value of <typeparamref name="T"/>.</summary>
public abstract class DataValue<T> : DataValue
{
    public T Value { get; set; } = default!;

    public override object? BoxedValue => Value;

    public override Type ValueType => typeof(T);

    public override void Clear() => Value = default!;

    /// <summary>Takes a holder of type <typeparamref name="TData"/> from the pool and fills it.</summary>
    protected static TData From<TData>(T value) where TData : DataValue<T>, new()
    {
        var data = RecordPool.Take<TData>();
        data.Value = value;
        return data;
    }

    protected static T ValueOf(DataValue<T>? data)
        => data is null ? throw new FrameworkException($"Named data of type '{typeof(T).Name}' is missing.") : data.Value;
}
