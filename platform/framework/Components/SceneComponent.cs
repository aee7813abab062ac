namespace LaunchShell.Framework.Components;

/// <summary>The framework's scene component. It registers and is found; nothing in the launch shell uses scene loading yet.</summary>
public sealed class SceneComponent : ComponentBase
{
}
