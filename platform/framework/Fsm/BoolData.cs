namespace LaunchShell.Framework.Fsm;

/// <summary>A pooled boolean for the named data of a state machine; converts to and from the plain value.</summary>
public sealed class BoolData : DataValue<bool>
{
    public static implicit operator BoolData(bool value) => From<BoolData>(value);

    public static implicit operator bool(BoolData? data) => ValueOf(data);
}
