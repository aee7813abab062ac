using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Procedures;

namespace LaunchShell.Framework.Components;

/// <summary>The framework's components by exact type, and the framework's shutdown.</summary>
public static class ComponentRegistry
{
    private static readonly List<ComponentBase> s_Components = new();

    /// <summary>Called after a restart shutdown; without one, a restart ends the application like a quit.</summary>
    public static Action? RestartHandler { get; set; }

    public static IReadOnlyList<ComponentBase> Components => s_Components;

    /// <summary>
    /// Adds the component. A second live component of the same type is refused with an error line; one whose
    /// predecessor has been destroyed replaces it.
    /// </summary>
    public static void Register(ComponentBase component)
    {
        if (component is null) throw new FrameworkException("Component is invalid.");
        var type = component.GetType();
        int index = s_Components.FindIndex(c => c.GetType() == type);
        if (index >= 0)
        {
            var existing = s_Components[index];
            if (ReferenceEquals(existing, component)) return;
            if (existing.IsPresent() && !existing.IsDestroyRequested)
            {
                Logger.Error("Component type '{0}' is already registered.", type.FullName);
                return;
            }
            s_Components.RemoveAt(index);
        }
        s_Components.Add(component);
    }

    public static void Unregister(ComponentBase component) => s_Components.Remove(component);

    /// <summary>The registered component of exactly this type (a subclass does not match), or none.</summary>
    public static T? Get<T>() where T : ComponentBase => (T?)Get(typeof(T));

    public static ComponentBase? Get(Type type)
    {
        if (type is null) throw new FrameworkException("Component type is invalid.");
        foreach (var c in s_Components)
            if (c.GetType() == type) return c;
        return null;
    }

    /// <summary>By full type name, for callers that only know the name.</summary>
    public static ComponentBase? Get(string typeFullName)
    {
        if (string.IsNullOrEmpty(typeFullName)) throw new FrameworkException("Component type name is invalid.");
        foreach (var c in s_Components)
            if (c.GetType().FullName == typeFullName) return c;
        return null;
    }

    /// <summary>
    /// Leaves the current procedure (as a shutdown), shuts the modules down in reverse priority, destroys the base
    /// component's object, empties the registry, then quits or restarts as asked.
    /// </summary>
    public static void Shutdown(ShutdownKind kind)
    {
        Logger.Info("Shutdown framework ({0})...", kind);
        var baseComponent = Get<BaseComponent>();
        var procedures = ModuleRegistry.Find<IProcedureHub>();
        try { procedures?.Shutdown(); }
        catch (Exception e) { Logger.Error("Procedure shutdown with exception '{0}'.", e); }
        ModuleRegistry.ShutdownAll();
        if (baseComponent.IsPresent()) SceneObject.Destroy(baseComponent!.Owner);
        s_Components.Clear();
        switch (kind)
        {
            case ShutdownKind.Quit:
                QuitApplication();
                break;
            case ShutdownKind.Restart:
                if (RestartHandler is { } restart) restart();
                else
                {
                    Logger.Warning("No restart handler is set; the application quits instead.");
                    QuitApplication();
                }
                break;
        }
    }

    /// <summary>Forgets every component (test isolation).</summary>
    public static void Clear() => s_Components.Clear();

    private static void QuitApplication()
    {
        if (Stage.HasCurrent) Stage.Current.Environment.Quit();
        else Logger.Warning("No stage is running; nothing to quit.");
    }
}
