using LaunchShell.Framework.Components;

namespace LaunchShell.Interface.Splash;

/// <summary>Shows the splash and turns its start and end into events.</summary>
public sealed class SplashComponent : ComponentBase
{
}
