namespace LaunchShell.Framework.Components;

/// <summary>The framework's entity component. It registers and is found; nothing in the launch shell uses entities yet.</summary>
public sealed class EntityComponent : ComponentBase
{
}
