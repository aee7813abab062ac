using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Framework.Utilities;

/// <summary>Creates helpers from the type names that the scene sets on components.</summary>
public static class HelperFactory
{
    /// <summary>
    /// A helper behaviour on a new scene object, made from <paramref name="helperTypeName"/>; when the name is empty,
    /// the scene's ready <paramref name="customHelper"/> (index 0) or a fresh one of its type (other indexes).
    /// Answers none, with an error line naming the type, when the helper cannot be made. UI helpers ask for a rectangle transform.
    /// </summary>
    public static T? Create<T>(string? helperTypeName, T? customHelper, int index = 0, bool uiRect = false) where T : Behaviour
    {
        if (!string.IsNullOrEmpty(helperTypeName))
        {
            var type = TypeLookup.GetType(helperTypeName);
            if (type is null)
            {
                Logger.Error("Can not find helper type '{0}'.", helperTypeName);
                return null;
            }
            if (!typeof(T).IsAssignableFrom(type) || type.IsAbstract)
            {
                Logger.Error("Helper type '{0}' is not a concrete '{1}'.", helperTypeName, typeof(T).FullName);
                return null;
            }
            return (T)new SceneObject(type.Name, uiRect).AddBehaviour(type);
        }
        if (customHelper is null || !customHelper.IsPresent())
        {
            Logger.Error("Can not create helper of kind '{0}': no type name and no custom helper.", typeof(T).Name);
            return null;
        }
        if (index == 0) return customHelper;
        return (T)new SceneObject(customHelper.Owner.Name, uiRect).AddBehaviour(customHelper.GetType());
    }

    /// <summary>A plain helper object made from a type name; an unknown or unsuitable type is an error naming it.</summary>
    public static T CreateObject<T>(string helperTypeName) where T : class
    {
        if (string.IsNullOrEmpty(helperTypeName)) throw new FrameworkException($"Helper type name for '{typeof(T).Name}' is empty.");
        var type = TypeLookup.GetType(helperTypeName)
            ?? throw new FrameworkException($"Can not find helper type '{helperTypeName}'.");
        if (!typeof(T).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
            throw new FrameworkException($"Helper type '{helperTypeName}' is not a concrete '{typeof(T).FullName}'.");
        try
        {
            return (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new FrameworkException($"Can not create helper of type '{helperTypeName}': {e.InnerException?.Message ?? e.Message}", e);
        }
    }
}
