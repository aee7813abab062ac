using LaunchShell.Engine;

namespace LaunchShell.Framework.Utilities;

public static class SceneObjectExtensions
{
    /// <summary>The behaviour of that kind on the object, added when it has none.</summary>
    public static T GetOrAddBehaviour<T>(this SceneObject obj) where T : Behaviour, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetBehaviour<T>() ?? obj.AddBehaviour<T>();
    }

    /// <summary>The behaviour of that type on the object, added when it has none.</summary>
    public static Behaviour GetOrAddBehaviour(this SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetBehaviour(type) ?? obj.AddBehaviour(type);
    }
}
