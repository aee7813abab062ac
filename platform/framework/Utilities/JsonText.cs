/*
 * Passes JSON calls on to the helper held in a static slot, which has to be filled before the
 * first call. Each public method fetches the helper outside its try block, then wraps what the
 * helper throws and keeps the cause as the inner exception.
 */
namespace LaunchShell.Framework.Utilities;

/// <summary>The framework's JSON utility over the helper in the slot; every failure comes out as a <see cref="FrameworkException"/>.</summary>
public static class JsonText
{
    public static IJsonHelper? Helper { get; set; }

    public static string ToJson(object? obj)
    {
        var helper = RequireHelper();
        // The filter lets a FrameworkException from the helper pass unchanged, so it is not
        // wrapped twice.
        try { return helper.ToJson(obj); }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Can not convert to JSON with exception '{e}'.", e);
        }
    }

    public static T? ToObject<T>(string json)
    {
        var helper = RequireHelper();
        try { return helper.ToObject<T>(json); }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Can not convert to object with exception '{e}'.", e);
        }
    }

    public static object? ToObject(Type objectType, string json)
    {
        // Checked ahead of the helper, so a null type is reported as such even while the slot is
        // empty.
        if (objectType is null) throw new FrameworkException("Object type is invalid.");
        var helper = RequireHelper();
        try { return helper.ToObject(objectType, json); }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Can not convert to object with exception '{e}'.", e);
        }
    }

    private static IJsonHelper RequireHelper() => Helper ?? throw new FrameworkException("JSON helper is invalid.");
}
