namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>A record with an open-typed member, where a document naming its own type would do harm.</summary>
public sealed class OpenRecord
{
    public object? Payload { get; set; }
}
