using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LaunchShell.Engine;

/// <summary>
/// Copies a hierarchy of scene objects: names, activation, layers, transforms and every behaviour with its data fields.
/// References into the copied hierarchy are pointed at the copies; references elsewhere (assets, other objects) are kept.
/// Data fields are values, texts, engine references, arrays and lists of those and plain records made of those.
/// Everything else (callbacks, dictionaries, subscriptions, fields marked RuntimeState) is runtime state: the copy keeps
/// what its own constructor made.
/// </summary>
internal sealed class HierarchyCloner
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_DataTypes = new();

    private readonly Dictionary<object, object> m_Map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Behaviour From, Behaviour To)> m_Behaviours = new();
    private readonly Stage m_Stage;
    private SceneObject? m_Root;

    private HierarchyCloner(Stage stage) { m_Stage = stage; }

    /// <summary>Copies <paramref name="original"/> and its descendants onto <paramref name="stage"/> under <paramref name="parent"/>.</summary>
    /// <returns>The copy of the root and the map from originals to copies.</returns>
    public static (SceneObject Root, IReadOnlyDictionary<object, object> Map) Clone(Stage stage, SceneObject original, SceneObject? parent)
    {
        var cloner = new HierarchyCloner(stage);
        stage.BeginBuild();
        bool ended = false;
        try
        {
            var root = cloner.CopyObject(original, parent);
            foreach (var (from, to) in cloner.m_Behaviours) cloner.CopyFields(from, to);
            ended = true;
            stage.EndBuild(root);
            return (root, cloner.m_Map);
        }
        catch
        {
            if (!ended) stage.EndBuild();
            if (cloner.m_Root is not null) stage.RemoveNow(cloner.m_Root);
            throw;
        }
    }

    private SceneObject CopyObject(SceneObject from, SceneObject? parent)
    {
        var to = new SceneObject(m_Stage, from.Name, from.Transform is UiRect);
        m_Root ??= to;
        m_Map[from] = to;
        m_Map[from.Transform] = to.Transform;
        if (parent is not null) to.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        if (from.Transform is UiRect fr)
        {
            var tr = to.UiRect!;
            tr.AnchorLow = fr.AnchorLow;
            tr.AnchorHigh = fr.AnchorHigh;
            tr.Pivot = fr.Pivot;
            tr.AnchorOffset = fr.AnchorOffset;
            tr.ExtraSize = fr.ExtraSize;
        }
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        to.Layer = from.Layer;
        to.SetActive(from.ActiveSelf);

        foreach (var b in from.Behaviours)
        {
            if (b.IsDestroyRequested) continue;
            var copy = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
            copy.Name = b.Name;
            copy.Enabled = b.Enabled;
            m_Map[b] = copy;
            m_Behaviours.Add((b, copy));
            to.AttachBehaviour(copy);
        }
        foreach (var child in from.Transform.Children)
            if (!child.Owner.IsDestroyRequested) CopyObject(child.Owner, to);
        return to;
    }

    private void CopyFields(object from, object to)
    {
        foreach (var field in FieldsOf(from.GetType()))
            if (TryCopy(field.GetValue(from), field.FieldType, out var value)) field.SetValue(to, value);
    }

    private bool TryCopy(object? value, Type declared, out object? copy)
    {
        copy = null;
        if (value is null) return IsDataType(declared);
        switch (value)
        {
            case string or ValueType: copy = value; return true;
            case EngineObject eo: copy = m_Map.GetValueOrDefault(eo) ?? eo; return true;
            case Transform t: copy = m_Map.GetValueOrDefault(t) ?? t; return true;
        }
        if (!IsDataType(value.GetType())) return false;
        if (m_Map.TryGetValue(value, out var done)) { copy = done; return true; }
        switch (value)
        {
            case Array array:
                var element = array.GetType().GetElementType()!;
                var newArray = Array.CreateInstance(element, array.Length);
                m_Map[value] = newArray;
                for (int i = 0; i < array.Length; i++)
                    if (TryCopy(array.GetValue(i), element, out var item)) newArray.SetValue(item, i);
                copy = newArray;
                return true;
            case IList list when SceneValueReader.ListElementType(value.GetType()) is { } listElement:
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                m_Map[value] = newList;
                foreach (var item in list)
                    newList.Add(TryCopy(item, listElement, out var c) ? c : null);
                copy = newList;
                return true;
            default:
                var record = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                m_Map[value] = record;
                CopyFields(value, record);
                copy = record;
                return true;
        }
    }

    /// <summary>Whether values of the type are scene data that a copy duplicates (see the class summary).</summary>
    private static bool IsDataType(Type type)
    {
        if (s_DataTypes.TryGetValue(type, out var known)) return known;
        s_DataTypes[type] = true; // a record that holds itself counts as data while it is being examined
        bool result = Examine(type);
        s_DataTypes[type] = result;
        return result;
    }

    private static bool Examine(Type type)
    {
        if (type.IsValueType || type == typeof(string)) return true;
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) return true;
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type == typeof(object)) return false;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsDataType(type.GetElementType()!);
        if (type.IsGenericType)
            return type.GetGenericTypeDefinition() == typeof(List<>) && IsDataType(type.GetGenericArguments()[0]);
        if (SceneValueReader.IsRuntimeLibraryType(type)) return false;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return false;
        foreach (var f in FieldsOf(type))
            if (!IsDataType(f.FieldType)) return false;
        return true;
    }

    /// <summary>Instance fields declared below the engine's own bases (a behaviour's steps flags are not data).</summary>
    private static FieldInfo[] FieldsOf(Type type)
        => s_Fields.GetOrAdd(type, t =>
        {
            var list = new List<FieldInfo>();
            for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(Declared))
                    if (!f.IsDefined(typeof(RuntimeStateAttribute), false) && !f.IsLiteral) list.Add(f);
            return list.ToArray();
        });
}
