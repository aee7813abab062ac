/*
 * Converts JSON values to the .NET type a member wants and sets them by reflection. The
 * FillMembers overloads lead to FillMember, which finds the member, has ReadValue convert the
 * value to the member's type and then sets it. ReadValue picks a reader by type and is called
 * again for list elements, while plain objects go back through FillMembers, so nested data is
 * handled by recursion. References are resolved at once through the stage and the lookup function,
 * so the objects and components they name must exist before the members are filled. The first
 * problem throws, and members set before it keep their new values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>
/// Reads document values into typed values and fills members by reflection: numbers, booleans, texts, enums by name,
/// vectors, colours, arrays and lists, plain objects, and references to assets and to objects or components.
/// </summary>
internal sealed class SceneValueReader
{
    private readonly Stage m_Stage;
    /// <summary>
    /// Gives null for a path it cannot resolve; FindObject turns that into a document error.
    /// </summary>
    private readonly Func<string, SceneObject?> m_FindObject;

    /// <param name="findObject">Resolves an object path: the document's own objects first, then the stage.</param>
    public SceneValueReader(Stage stage, Func<string, SceneObject?> findObject)
    {
        m_Stage = stage;
        m_FindObject = findObject;
    }

    /// <summary>Sets each named member of <paramref name="target"/> from the "fields" object, in document order.</summary>
    public void FillMembers(object target, JsonElement fields, Type stopAt, DocumentPlace place)
        => FillMembers(target, place.Properties(fields), stopAt);

    /// <summary>Sets each named member from values that may come from several documents (a scene and its base).</summary>
    public void FillMembers(object target, IEnumerable<(string Name, JsonElement Value, DocumentPlace Place)> fields, Type stopAt)
    {
        foreach (var (name, value, at) in fields) FillMember(target, stopAt, name, value, at);
    }

    /// <summary>Sets each of a component's fields, in document order.</summary>
    public void FillMembers(object target, IReadOnlyList<SceneFieldNode> fields, Type stopAt)
    {
        // Each field brings its own place, so an error in an overridden value names the variant's
        // file and one in an inherited value names the base's.
        for (int i = 0; i < fields.Count; i++) FillMember(target, stopAt, fields[i].Name, fields[i].Value, fields[i].Place);
    }

    private void FillMember(object target, Type stopAt, string name, JsonElement value, DocumentPlace at)
    {
        // The lookup uses the target's runtime type, so members declared on a derived class are
        // found too.
        var type = target.GetType();
        var slot = MemberSlot.Find(type, stopAt, name)
            ?? throw at.Fail($"{TypeText(type)} has no field or settable property '{name}'");
        // Converted before the member is touched, so a value that cannot be read leaves the old
        // one in place.
        var read = ReadValue(value, slot.ValueType, at);
        // Reflection wraps an exception thrown by a property setter in TargetInvocationException,
        // and reports a value that does not fit as ArgumentException. Both become document errors;
        // other exceptions pass through.
        try { slot.Set(target, read); }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
        {
            // The wrapper's own message is generic, so the setter's exception is reported in its
            // stead.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw at.Fail($"setting '{name}' of {TypeText(type)} failed: {cause.Message}", cause);
        }
    }

    /// <summary>
    /// The order of the tests matters. Enums come before numbers because their type code is that of
    /// the underlying integer. Lists come before references because IList of T is an interface.
    /// References come before plain objects so that an engine object with an empty constructor is
    /// looked up, not newly created.
    /// </summary>
    public object? ReadValue(JsonElement e, Type type, DocumentPlace place)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable values: an int? accepts it, an int is
            // refused.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return null;
            throw place.Fail($"null is not a value of type {TypeText(type)}");
        }
        // From here an int? is handled as an int; boxing makes the two the same.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string)) return DocumentJson.RequireString(e, place);
        if (type == typeof(bool)) return DocumentJson.RequireBool(e, place);
        if (type.IsEnum) return ReadEnum(e, type, place);
        if (IsNumber(type)) return ReadNumber(e, type, place);
        if (type == typeof(Vector2)) return DocumentJson.RequireVector2(e, place);
        if (type == typeof(Vector3)) { var v = DocumentJson.RequireVector(e, place, 2, 3); return new Vector3(v.X, v.Y, v.Z); }
        if (type == typeof(Vector4)) return DocumentJson.RequireVector(e, place, 4, 4);
        if (type == typeof(Color)) return ReadColor(e, place);
        // Arrays of higher rank, such as int[,], match none of the tests and end in the error at
        // the bottom.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(e, type.GetElementType()!, place);
        if (ListElementType(type) is { } element) return ReadList(e, element, place);
        if (IsReferenceType(type)) return ReadReference(e, type, place);
        if (IsPlainObject(type)) return ReadPlainObject(e, type, place);
        throw place.Fail($"values of type {TypeText(type)} cannot be set from a document");
    }

    /// <summary>
    /// Members typed as object or as an interface take references only; a bare number or text is
    /// refused, as it does not tell which type to create. The list interfaces never get here, since
    /// ReadValue handles them first.
    /// </summary>
    private static bool IsReferenceType(Type type)
        => typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)
           || type == typeof(object) || type.IsInterface;

    /// <summary>A record of our own (not a runtime library type such as a dictionary) that can be made empty and filled.</summary>
    private static bool IsPlainObject(Type type)
        => !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && !IsRuntimeLibraryType(type)
           && (type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
               | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    internal static bool IsRuntimeLibraryType(Type type)
    {
        // A type in the global namespace has a null Namespace and counts as one of our own.
        var ns = type.Namespace ?? string.Empty;
        // The dot in the prefix keeps a namespace like "Systems" from matching.
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    /// <summary>List-like types that a document array fills: List of T and the interfaces a list of T satisfies.</summary>
    internal static Type? ListElementType(Type type)
    {
        // Just the type's own generic definition is compared, so a class derived from List of T
        // gives null, and so does a dictionary.
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private object ReadEnum(JsonElement e, Type type, DocumentPlace place)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        // Enum.TryParse also accepts numeric text such as "3" or "-1"; the tests on the first
        // character turn these away. Case must match the declared name.
        if (text is not null && text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-'
            && Enum.TryParse(type, text, ignoreCase: false, out var value))
            return value!;
        throw place.Fail($"expected a name of {TypeText(type)} ({string.Join(", ", Enum.GetNames(type))}), found {DocumentPlace.Describe(e)}");
    }

    /// <summary>
    /// An enum passes this test as well, which is why ReadValue checks for enums beforehand.
    /// </summary>
    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    private static object ReadNumber(JsonElement e, Type type, DocumentPlace place)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The TryGet calls fail on a fraction or a value out of range, so 300 for a byte or
            // 1.5 for an int gives null. Each arm boxes the exact type, which adding to a typed
            // list through IList requires. A float is read as a double and then checked, so 1e39,
            // which would turn into infinity, is refused.
            object? v = Type.GetTypeCode(type) switch
            {
                TypeCode.Byte => e.TryGetByte(out var x) ? x : null,
                TypeCode.SByte => e.TryGetSByte(out var x) ? x : null,
                TypeCode.Int16 => e.TryGetInt16(out var x) ? x : null,
                TypeCode.UInt16 => e.TryGetUInt16(out var x) ? x : null,
                TypeCode.Int32 => e.TryGetInt32(out var x) ? x : null,
                TypeCode.UInt32 => e.TryGetUInt32(out var x) ? x : null,
                TypeCode.Int64 => e.TryGetInt64(out var x) ? x : null,
                TypeCode.UInt64 => e.TryGetUInt64(out var x) ? x : null,
                TypeCode.Single => e.TryGetDouble(out var x) && float.IsFinite((float)x) ? (float)x : null,
                TypeCode.Double => e.TryGetDouble(out var x) && double.IsFinite(x) ? x : null,
                TypeCode.Decimal => e.TryGetDecimal(out var x) ? x : null,
                _ => null,
            };
            if (v is not null) return v;
        }
        // Reached both for a value that is no number and for a number that does not fit the type.
        throw place.Fail($"expected a {TypeText(type)} number, found {DocumentPlace.Describe(e)}");
    }

    private static Color ReadColor(JsonElement e, DocumentPlace place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // The lengths count the '#', so six or eight hex digits follow it.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                // Without alpha digits the colour is opaque: "#336699" parses to 0x336699 and
                // becomes 0x336699FF, which has the same layout as the eight-digit form.
                if (text.Length == 7) rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw place.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {DocumentPlace.Describe(e)}");
        }
        // The other form is an array of three or four numbers; a missing alpha is filled with 1.
        var v = DocumentJson.RequireVector(e, place, 3, 4, fill: 1f);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    private Array ReadArray(JsonElement e, Type element, DocumentPlace place)
    {
        // Goes through a list so that elements are converted in one place; an empty JSON array
        // gives an array of length zero.
        var list = ReadList(e, element, place);
        var array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private IList ReadList(JsonElement e, Type element, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array, found {DocumentPlace.Describe(e)}");
        // A real List of the element type is needed, since the result is assigned as it is to
        // members typed as List of T or one of its interfaces.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index makes an error point at the element. A null element is accepted or refused
            // by the element type, as for a single member.
            list.Add(ReadValue(item, element, place.Index(i)));
            i++;
        }
        return list;
    }

    private object ReadPlainObject(JsonElement e, Type type, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw place.Fail($"expected an object of {TypeText(type)} fields, found {DocumentPlace.Describe(e)}");
        // A non-public empty constructor will do. Members the document leaves out keep what the
        // constructor gave them. A struct stays boxed in this variable while it is filled;
        // unboxing it earlier would put the values into a copy.
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        FillMembers(target, e, typeof(object), place);
        return target;
    }

    /// <summary>
    /// Collects the keys first and judges the combination afterwards, so their order in the
    /// document does not matter.
    /// </summary>
    private object ReadReference(JsonElement e, Type type, DocumentPlace place)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw place.Fail($"expected a reference ({{\"asset\": ...}}, {{\"object\": ...}} or {{\"component\": ..., \"type\": ...}}) to {TypeText(type)}, found {DocumentPlace.Describe(e)}");
        string? asset = null, objectPath = null, componentPath = null, componentType = null;
        foreach (var (key, value, at) in place.Properties(e))
        {
            switch (key)
            {
                case "asset": asset = DocumentJson.RequireString(value, at); break;
                case "object": objectPath = DocumentJson.RequireString(value, at); break;
                case "component": componentPath = DocumentJson.RequireString(value, at); break;
                case "type": componentType = DocumentJson.RequireString(value, at); break;
                default: throw at.Fail($"unknown key '{key}' in a reference (asset, object, or component with type)");
            }
        }
        // Null means the key was absent. An empty object counts 0 and one with both "asset" and
        // "object" counts 2; both are refused.
        int kinds = (asset is null ? 0 : 1) + (objectPath is null ? 0 : 1) + (componentPath is null ? 0 : 1);
        if (kinds != 1) throw place.Fail("a reference names exactly one of \"asset\", \"object\" or \"component\"");
        if (componentType is not null && componentPath is null) throw place.Fail("\"type\" belongs to a \"component\" reference");

        if (asset is not null) return ReadAssetReference(asset, type, place);
        if (objectPath is not null) return ObjectAs(FindObject(objectPath, place), type, place);
        // Without a "type" the component is searched for by the member's own type.
        return ReadComponentReference(FindObject(componentPath!, place), componentType, type, place);
    }

    private EngineObject ReadAssetReference(string path, Type type, DocumentPlace place)
    {
        // Failures to load are reported at the reference. An error from another document is
        // wrapped so that the message names both files, while one that already names this file,
        // such as the type mismatch thrown below, passes unchanged.
        try
        {
            // A member typed as object or as an interface does not say what kind of asset to load,
            // so no type is passed and the result is checked afterwards.
            bool exact = type != typeof(object) && !type.IsInterface;
            var loaded = m_Stage.Assets.Load(path, exact ? type : null);
            if (!type.IsInstanceOfType(loaded)) throw place.Fail($"the asset '{path}' is {TypeText(loaded.GetType())}, not {TypeText(type)}");
            return loaded;
        }
        catch (AssetException x) { throw place.Fail(x.Message, x); }
        catch (SceneDocumentException x) when (x.File != place.File) { throw place.Fail($"the asset '{path}' cannot be read: {x.Message}", x); }
    }

    private SceneObject FindObject(string path, DocumentPlace place)
        => m_FindObject(path) ?? throw place.Fail($"no object '{path}' in the document or on the stage");

    /// <summary>
    /// Tries the object itself, then its transform, then its behaviours, so one {"object": ...}
    /// form serves all three kinds of member. A member of type object therefore receives the scene
    /// object.
    /// </summary>
    private static object ObjectAs(SceneObject obj, Type type, DocumentPlace place)
    {
        if (type.IsInstanceOfType(obj)) return obj;
        // The transform is tested apart from the behaviours; a member of a type derived from
        // Transform needs the object's transform to be of that type.
        if (typeof(Transform).IsAssignableFrom(type))
            return type.IsInstanceOfType(obj.Transform) ? obj.Transform
                : throw place.Fail($"the object '{obj.Transform.Path}' has no {TypeText(type)}");
        return obj.GetBehaviour(type) ?? throw place.Fail($"the object '{obj.Transform.Path}' has no {TypeText(type)}");
    }

    private Behaviour ReadComponentReference(SceneObject obj, string? typeName, Type fieldType, DocumentPlace place)
    {
        var wanted = fieldType;
        if (typeName is not null)
        {
            // Resolve hands back the reason through the out argument when it returns null; the
            // error is placed at the "type" key.
            wanted = m_Stage.Types.Resolve(typeName, out var problem) ?? throw place.Key("type").Fail(problem!);
            if (!typeof(Behaviour).IsAssignableFrom(wanted)) throw place.Key("type").Fail($"{TypeText(wanted)} is not a component type");
        }
        // A named type narrows the search, which helps when the member's type is an interface or a
        // base class that several components of the object share.
        var b = obj.GetBehaviour(wanted) ?? throw place.Fail($"the object '{obj.Transform.Path}' has no {TypeText(wanted)}");
        // The named type need not be related to the member's type, so the component found is
        // checked against it before it is returned.
        return fieldType.IsInstanceOfType(b) ? b : throw place.Fail($"{TypeText(b.GetType())} does not fit a field of type {TypeText(fieldType)}");
    }

    /// <summary>
    /// Makes readable type names for messages. Generic names lose the backtick and count, and their
    /// arguments are formatted by recursion: a list of int becomes "List&lt;Int32&gt;".
    /// </summary>
    internal static string TypeText(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeText))}>";
    }
}
