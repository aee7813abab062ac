namespace LaunchShell.Framework.Fsm;

/// <summary>A pooled 32-bit integer for the named data of a state machine; converts to and from the plain value.</summary>
public sealed class Int32Data : DataValue<int>
{
    public static implicit operator Int32Data(int value) => From<Int32Data>(value);

    public static implicit operator int(Int32Data? data) => ValueOf(data);
}
