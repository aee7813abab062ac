namespace LaunchShell.Framework.Fsm;

/// <summary>A pooled text for the named data of a state machine; converts to and from the plain value.</summary>
public sealed class TextData : DataValue<string?>
{
    public static implicit operator TextData(string? value) => From<TextData>(value);

    public static implicit operator string?(TextData? data) => ValueOf(data);
}
