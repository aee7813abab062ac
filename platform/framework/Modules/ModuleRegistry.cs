using System.Reflection;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Modules;

/// <summary>
/// Creates each module on the first request for its interface and keeps them in priority order.
/// The implementation of <c>N.IFoo</c> is, unless registered otherwise, the class <c>N.Foo</c> in the interface's
/// own assembly (it may be internal), so a module in another assembly needs no registration at all.
/// </summary>
public static class ModuleRegistry
{
    private static readonly List<ModuleBase> s_Modules = new();
    private static readonly Dictionary<Type, ModuleBase> s_ByInterface = new();
    private static readonly Dictionary<Type, Func<ModuleBase>> s_Factories = new();
    private static ModuleBase[] s_UpdateOrder = Array.Empty<ModuleBase>();

    /// <summary>The live modules, highest priority first.</summary>
    public static IReadOnlyList<ModuleBase> Modules => s_UpdateOrder;

    /// <summary>Maps an interface to a factory, for implementations that the naming rule does not find.</summary>
    public static void Register<TInterface>(Func<TInterface> factory) where TInterface : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        CheckInterface(typeof(TInterface));
        s_Factories[typeof(TInterface)] = () => factory() as ModuleBase
            ?? throw new FrameworkException($"Module factory for '{typeof(TInterface).FullName}' did not make a module.");
    }

    /// <summary>Maps an interface to an implementation type.</summary>
    public static void Register(Type interfaceType, Type implementationType)
    {
        ArgumentNullException.ThrowIfNull(implementationType);
        CheckInterface(interfaceType);
        CheckImplementation(interfaceType, implementationType);
        s_Factories[interfaceType] = () => Construct(implementationType);
    }

    /// <summary>The module behind the interface, created now when it does not exist yet.</summary>
    public static T Get<T>() where T : class => (T)(object)Get(typeof(T));

    public static ModuleBase Get(Type interfaceType)
    {
        CheckInterface(interfaceType);
        if (s_ByInterface.TryGetValue(interfaceType, out var existing)) return existing;
        var module = s_Factories.TryGetValue(interfaceType, out var factory) ? factory() : Construct(FindByName(interfaceType));
        if (!interfaceType.IsInstanceOfType(module))
            throw new FrameworkException($"Module '{module.GetType().FullName}' does not implement '{interfaceType.FullName}'.");
        s_ByInterface[interfaceType] = module;
        Insert(module);
        return module;
    }

    /// <summary>The module behind the interface when it exists; never creates one.</summary>
    public static T? Find<T>() where T : class
        => s_ByInterface.TryGetValue(typeof(T), out var module) ? (T)(object)module : null;

    /// <summary>Updates every module, highest priority first. A module created during the pass updates from the next frame.</summary>
    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var module in s_UpdateOrder) module.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Shuts every module down, lowest priority first, and forgets them. A failing module is logged and the rest still shut down.</summary>
    public static void ShutdownAll()
    {
        var order = s_UpdateOrder;
        s_Modules.Clear();
        s_ByInterface.Clear();
        s_UpdateOrder = Array.Empty<ModuleBase>();
        for (int i = order.Length - 1; i >= 0; i--)
        {
            try { order[i].Shutdown(); }
            catch (Exception e) { Logger.Error("Module '{0}' shutdown with exception '{1}'.", order[i].GetType().FullName, e); }
        }
    }

    /// <summary>Also forgets registrations (test isolation).</summary>
    public static void Reset()
    {
        ShutdownAll();
        s_Factories.Clear();
    }

    private static void Insert(ModuleBase module)
    {
        // Stable: among equal priorities the earlier-created module updates first.
        int index = s_Modules.FindIndex(m => m.Priority < module.Priority);
        if (index < 0) s_Modules.Add(module);
        else s_Modules.Insert(index, module);
        s_UpdateOrder = s_Modules.ToArray();
    }

    private static Type FindByName(Type interfaceType)
    {
        var name = interfaceType.Name;
        if (name.Length < 2 || name[0] != 'I')
            throw new FrameworkException($"Can not find module implementation for '{interfaceType.FullName}'.");
        var fullName = string.IsNullOrEmpty(interfaceType.Namespace) ? name[1..] : interfaceType.Namespace + "." + name[1..];
        var type = interfaceType.Assembly.GetType(fullName, throwOnError: false)
            ?? throw new FrameworkException($"Can not find module implementation '{fullName}' for '{interfaceType.FullName}'.");
        CheckImplementation(interfaceType, type);
        return type;
    }

    private static ModuleBase Construct(Type implementationType)
    {
        try
        {
            return (ModuleBase)Activator.CreateInstance(implementationType, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new FrameworkException($"Can not create module '{implementationType.FullName}': {e.InnerException.Message}", e.InnerException);
        }
        catch (MissingMethodException e)
        {
            throw new FrameworkException($"Module '{implementationType.FullName}' has no parameterless constructor.", e);
        }
    }

    private static void CheckInterface(Type interfaceType)
    {
        if (interfaceType is null) throw new FrameworkException("Module interface is invalid.");
        if (!interfaceType.IsInterface)
            throw new FrameworkException($"Modules are requested by interface; '{interfaceType.FullName}' is not one.");
    }

    private static void CheckImplementation(Type interfaceType, Type type)
    {
        if (!type.IsClass || type.IsAbstract || !typeof(ModuleBase).IsAssignableFrom(type) || !interfaceType.IsAssignableFrom(type))
            throw new FrameworkException($"Type '{type.FullName}' is not a module implementing '{interfaceType.FullName}'.");
    }
}
