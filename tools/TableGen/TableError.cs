namespace LaunchShell.TableGen;

/// <summary>One fault in a table source, where it is; printed in the form build tools show as an error.</summary>
public sealed record TableError(string File, int Line, int Column, string Code, string Message)
{
    public override string ToString() => $"{File}({Line},{Column}): error {Code}: {Message}";
}
