using LaunchShell.Framework.Components;

namespace LaunchShell.Interface.Forms;

/// <summary>Owns the waiting form shown while versions, resources and code are checked and loaded.</summary>
public sealed class WaitingComponent : ComponentBase
{
}
