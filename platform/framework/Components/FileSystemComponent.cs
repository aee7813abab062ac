namespace LaunchShell.Framework.Components;

/// <summary>The framework's file-system component. It registers and is found; nothing in the launch shell uses packed file systems yet.</summary>
public sealed class FileSystemComponent : ComponentBase
{
}
