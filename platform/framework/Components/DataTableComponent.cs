namespace LaunchShell.Framework.Components;

/// <summary>The framework's data-table component. It registers and is found; nothing in the launch shell uses data tables yet.</summary>
public sealed class DataTableComponent : ComponentBase
{
}
