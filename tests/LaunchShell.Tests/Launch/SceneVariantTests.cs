/*
 * Checks that each variant scene document differs from the start scene only in the fields listed
 * for it in Variants. One theory flattens both parsed documents into string maps and compares the
 * entries. The other loads the variant onto the stage, compares the built objects with those the
 * start scene declares, and reads each changed field by reflection. Both take their rows from
 * Variants, so a new difference in a scene file must be stated there too.
 */
using System.Reflection;
using System.Text.Json;
using LaunchShell.Engine;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch;

/// <summary>The shipped start-scene variants are the start scene with only their stated differences.</summary>
public sealed class SceneVariantTests : LaunchFixture
{
    private const string Base = "Assets/Scenes/Launch.scene.json";
    private const string Splash = "Launch Shell/Builtin/Splash|LaunchShell.Interface.Splash.SplashComponent";

    public SceneVariantTests() => UseAppAssets();

    public static TheoryData<string, string[]> Variants => new()
    {
        // variant, every difference from the start scene: "object|component type|field = value"
        { "Launch.Updatable.scene.json", ["Launch Shell/Framework/Resource|LaunchShell.Framework.Resource.ResourceComponent|resourceMode = \"Updatable\""] },
        { "Launch.Skeleton.scene.json", [$"{Splash}|splashTemplate = {{\"asset\":\"Assets/GameMain/Splash/SplashSkeleton.template.json\"}}"] },
        { "Launch.Quick.scene.json", [
            $"{Splash}|splashTemplate = {{\"asset\":\"Assets/Scenes/Quick/QuickSplash.template.json\"}}",
            $"{Splash}|adSdkKey = \"\"",
            $"{Splash}|appOpenUnitId = \"\""] },
    };

    private static SceneDocument Parse(string assetPath)
    {
        // The reader is passed along with the bytes, so another document that Parse asks for, such
        // as a variant's base, is read from the same shipped folder.
        ReadOnlyMemory<byte> Read(string p) => File.ReadAllBytes(Path.Combine(UpdateLaunchFixture.ShippedAppFolder, p));
        return SceneDocument.Parse(Read(assetPath), assetPath, Read);
    }

    /// <summary>Every object and component of a document, and each field's value as compact JSON.</summary>
    private static Dictionary<string, string> Flatten(SceneDocument doc)
    {
        var flat = new Dictionary<string, string>();
        void Walk(SceneObjectNode o)
        {
            flat[o.Path] = $"active {o.Active}, layer {o.Layer}, at {o.Position} {o.Rotation} {o.Scale}, rect {o.Rect}, "
                + $"components {string.Join(", ", o.Components.Select(c => $"{c.TypeName} {c.Enabled}"))}";
            // The key has the same "object|type|field" form as the rows of Variants, so a mismatch
            // can be compared with a row as plain text.
            foreach (var c in o.Components)
                foreach (var f in c.Fields)
                    flat[$"{o.Path}|{c.TypeName}|{f.Name}"] = JsonSerializer.Serialize(f.Value);
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var o in doc.Objects) Walk(o);
        // The entries of single objects carry no order, so the order of the roots gets an entry of
        // its own.
        flat["roots"] = string.Join(", ", doc.Objects.Select(o => o.Name));
        return flat;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void AVariantDiffersFromTheStartSceneOnlyInItsStatedChanges(string variant, string[] differences)
    {
        var start = Flatten(Parse(Base));
        var doc = Parse("Assets/Scenes/" + variant);

        Assert.Equal(Base, doc.Base);
        var changed = Flatten(doc);
        // A changed or added key yields "key = value", as an added key looks up null in the start
        // scene; a lost key yields "is gone", which no row states, so it fails. Both sides are
        // sorted because dictionary order means nothing here.
        var found = changed.Where(kv => start.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => $"{kv.Key} = {kv.Value}")
            .Concat(start.Keys.Except(changed.Keys).Select(k => $"{k} is gone"))
            .Order(StringComparer.Ordinal);
        Assert.Equal(differences.Order(StringComparer.Ordinal), found);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void AVariantBuildsTheStartScenesObjectsWithItsChangedValues(string variant, string[] differences)
    {
        Stage.LoadScene("Assets/Scenes/" + variant);

        // The expectation is built from the start scene, not the variant, so an object or
        // component lost in the variant shows up as a mismatch.
        var expected = new List<(string Path, string Types)>();
        void Expect(SceneObjectNode o)
        {
            expected.Add((o.Path, string.Join(", ", o.Components.Select(c => c.TypeName))));
            foreach (var child in o.Children) Expect(child);
        }
        foreach (var o in Parse(Base).Objects) Expect(o);
        // Built components may add objects of their own (the splash's clip); only the scene's own are compared.
        var built = expected.Select(e => (e.Path, Types: Stage.Find(e.Path) is { } o
            ? string.Join(", ", o.Behaviours.Select(b => b.GetType().FullName)) : "missing"));
        Assert.Equal(expected, built);
        Assert.Equal(Parse(Base).Objects.Select(o => o.Name), Stage.Roots.Select(o => o.Name).Take(Parse(Base).Objects.Count));

        foreach (var difference in differences)
        {
            // For a row ending in "|adSdkKey = \"\"", place becomes the path, type and field name,
            // and json becomes the two quotes. The limit of 2 keeps a later " = " inside the
            // value.
            var (place, json) = (difference.Split(" = ")[0].Split('|'), difference.Split(" = ", 2)[1]);
            var component = Stage.Find(place[0])!.Behaviours.Single(b => b.GetType().FullName == place[1]);
            var value = FieldOf(component, place[2]);
            using var stated = JsonDocument.Parse(json);
            // Comparing through ToString lets a string in the JSON match a field of another type,
            // such as an enum, by its text. A JSON object is only checked to have produced some
            // value.
            if (stated.RootElement.ValueKind == JsonValueKind.String) Assert.Equal(stated.RootElement.GetString(), value?.ToString());
            else Assert.NotNull(value);
        }
    }

    private static object? FieldOf(object target, string name)
    {
        // Reflection does not return private fields of a base class from the derived type, so each
        // level is searched in turn, nearest first.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
                return f.GetValue(target);
        throw new InvalidOperationException($"{target.GetType().Name} has no field '{name}'");
    }
}
