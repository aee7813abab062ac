namespace LaunchShell.Framework.Components;

/// <summary>The framework's debugger component. It registers and is found; nothing in the launch shell uses the in-game debugger yet.</summary>
public sealed class DebuggerComponent : ComponentBase
{
}
