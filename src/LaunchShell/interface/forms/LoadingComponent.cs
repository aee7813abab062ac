using LaunchShell.Framework.Components;

namespace LaunchShell.Interface.Forms;

/// <summary>Owns the loading form shown while resources download.</summary>
public sealed class LoadingComponent : ComponentBase
{
}
