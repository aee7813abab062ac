namespace LaunchShell.Things.Runtime;

/// <summary>Gives each thing group an object of its own.</summary>
public sealed class DefaultThingGroupHelper : ThingGroupHelperBase
{
}
