using LaunchShell.Framework.Components;

namespace LaunchShell.Data.Tables;

/// <summary>Hands generated config tables their bytes.</summary>
public sealed class ConfigTableComponent : ComponentBase
{
}
