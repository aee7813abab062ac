namespace LaunchShell.Framework.Fsm;

/// <summary>A pooled 64-bit integer for the named data of a state machine; converts to and from the plain value.</summary>
public sealed class Int64Data : DataValue<long>
{
    public static implicit operator Int64Data(long value) => From<Int64Data>(value);

    public static implicit operator long(Int64Data? data) => ValueOf(data);
}
