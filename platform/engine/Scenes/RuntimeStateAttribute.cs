namespace LaunchShell.Engine;

/// <summary>
/// Marks a field as runtime state: documents cannot set it and a spawned copy does not take it over
/// (the copy keeps what its constructor made). Use <c>[field: RuntimeState]</c> on an auto-property.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
