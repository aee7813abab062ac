namespace LaunchShell.Framework.Components;

/// <summary>The framework's data-node component. It registers and is found; nothing in the launch shell uses the data-node tree yet.</summary>
public sealed class DataNodeComponent : ComponentBase
{
}
