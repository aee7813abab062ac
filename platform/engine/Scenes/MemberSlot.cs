using System.Reflection;

namespace LaunchShell.Engine;

/// <summary>
/// A field or property that a document may set: an instance field of any visibility declared below the stop type
/// (so private fields of base classes count), or a property with a public setter. Fields marked
/// <see cref="RuntimeStateAttribute"/> are refused.
/// </summary>
internal sealed class MemberSlot
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    // Keyed by a record of our own rather than a value tuple: the runtime's precompiled dictionary code serves it, so the
    // first scene does not wait for the dictionary to be compiled for a new key type.
    private static readonly Dictionary<SlotKey, MemberSlot?> s_Cache = new();

    private sealed record SlotKey(Type Type, Type StopAt, string Name);

    private readonly FieldInfo? m_Field;
    private readonly PropertyInfo? m_Property;

    private MemberSlot(FieldInfo field) { m_Field = field; ValueType = field.FieldType; }

    private MemberSlot(PropertyInfo property) { m_Property = property; ValueType = property.PropertyType; }

    public Type ValueType { get; }

    public void Set(object target, object? value)
    {
        if (m_Field is not null) m_Field.SetValue(target, value);
        else m_Property!.SetValue(target, value);
    }

    /// <summary>The settable member named so on the type, or null.</summary>
    public static MemberSlot? Find(Type type, Type stopAt, string name)
    {
        var key = new SlotKey(type, stopAt, name);
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(key, out var known)) return known;
        }
        var found = Lookup(type, stopAt, name);
        lock (s_Cache) return s_Cache.TryAdd(key, found) ? found : s_Cache[key];
    }

    private static MemberSlot? Lookup(Type type, Type stopAt, string name)
    {
        for (var t = type; t is not null && t != stopAt; t = t.BaseType)
        {
            var field = t.GetField(name, Declared);
            if (field is not null && !field.IsDefined(typeof(RuntimeStateAttribute), false) && !field.IsLiteral) return new MemberSlot(field);
        }
        for (var t = type; t is not null && t != stopAt; t = t.BaseType)
        {
            var property = t.GetProperty(name, Declared);
            if (property is not null && property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true })
                return new MemberSlot(property);
        }
        return null;
    }
}
