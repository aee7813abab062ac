namespace LaunchShell.Framework.Modules;

/// <summary>A framework service created by the <see cref="ModuleRegistry"/> on first request, updated each frame, shut down at the end.</summary>
public abstract class ModuleBase
{
    /// <summary>Higher updates earlier; see <see cref="ModulePriority"/>.</summary>
    public virtual int Priority => ModulePriority.Default;

    public abstract void Update(float elapseSeconds, float realElapseSeconds);

    public abstract void Shutdown();
}
