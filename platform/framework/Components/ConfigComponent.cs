namespace LaunchShell.Framework.Components;

/// <summary>The framework's config component. It registers and is found; nothing in the launch shell uses the game's configuration values yet.</summary>
public sealed class ConfigComponent : ComponentBase
{
}
