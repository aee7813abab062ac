using LaunchShell.Framework.Components;

namespace LaunchShell.HotUpdate;

/// <summary>Loads metadata images and hot-update assemblies and enters the hot-update code.</summary>
public sealed class HotUpdateComponent : ComponentBase
{
}
