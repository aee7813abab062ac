/*
 * Checks how a scene document with a "base" is merged with that base, built on a stage and
 * reported when something is wrong. The constructor writes the base scene into a temporary asset
 * root, and a test then writes a variant beside it and loads it through the stage, or parses it
 * directly to look at the merged document before building. The expected values show the order of
 * merging: additions and removals are in place before overrides look up their objects. The failing
 * cases check which file, JSON path and object path the exception carries, and that a refused load
 * leaves the stage empty where that is asserted.
 */
namespace LaunchShell.Engine.Tests;

/// <summary>Scene documents that name a base document and state only what differs from it.</summary>
public sealed class SceneVariantTests : IDisposable
{
    /// <summary>
    /// Both paths are relative to the asset root. They also appear literally in the expected
    /// sources, error files and messages, so the tests compare them character by character.
    /// </summary>
    private const string BasePath = "Assets/Scenes/Base.scene.json";
    private const string VariantPath = "Assets/Scenes/Base.Variant.scene.json";

    /// <summary>
    /// The shape serves several tests at once. Root's "other" points at Root/A, so removing A
    /// breaks a reference; B carries a StepProbe, so building it would leave log entries; Twins has
    /// two children called Same, so the path Twins/Same is ambiguous. Renaming or reordering
    /// anything here changes expected paths such as $.objects[0].components[0].fields.other.
    /// </summary>
    private const string BaseScene = """
    {
      "objects": [
        { "name": "Root",
          "components": [ { "type": "Holder", "fields": { "title": "base", "count": 1, "ratio": 0.5, "other": { "object": "Root/A" } } } ],
          "children": [
            { "name": "A", "components": [ { "type": "Holder", "fields": { "title": "a" } }, { "type": "Slider" } ] },
            { "name": "B", "components": [ { "type": "StepProbe" } ] }
          ] },
        { "name": "Twins", "children": [ { "name": "Same" }, { "name": "Same" } ] }
      ]
    }
    """;

    private readonly Stage m_Stage = new(new ManualClock());
    private readonly TempAssets m_Files = new();

    /// <summary>
    /// The asset root must be set before a load, since scene paths are resolved against it.
    /// StepProbe.Log is static and outlives a test, so it is emptied here; otherwise entries from
    /// an earlier test would show up in the comparison.
    /// </summary>
    public SceneVariantTests()
    {
        m_Stage.Assets.Root = m_Files.Root;
        m_Files.Write(BasePath, BaseScene);
        StepProbe.Log.Clear();
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        m_Files.Dispose();
    }

    private byte[] Read(string assetPath) => File.ReadAllBytes(Path.Combine(m_Files.Root, assetPath));

    /// <summary>
    /// With two dollar signs, only double braces interpolate and single braces stay JSON. The
    /// argument is pasted in as further members of the object, so it must be member text such as
    /// "remove": [] without braces of its own.
    /// </summary>
    private static string Variant(string changes) => $$"""{ "base": "{{BasePath}}", {{changes}} }""";

    /// <summary>
    /// One variant uses all three kinds of change, and the assertions then go through roots,
    /// children, fields, references and logged steps.
    /// </summary>
    [Fact]
    public void AVariantBuildsItsBaseWithTheFieldsOverriddenAndObjectsAddedAndRemoved()
    {
        // The first override gives the full type name and the second the short one; both must find
        // Holder. The second also targets Root/C, which exists only through "add" in the same
        // document, so additions have to be applied before overrides although "overrides" is
        // written first.
        m_Files.Write(VariantPath, Variant("""
            // Comments and trailing commas are read as in any document.
            "overrides": [
              { "object": "Root", "component": "LaunchShell.Engine.Tests.Holder", "fields": { "count": 2, "mood": "Busy" } },
              { "object": "Root/C", "component": "Holder", "fields": { "title": "c, overridden" } },
            ],
            "add": [
              { "parent": "Root", "object": { "name": "C", "components": [ { "type": "Holder", "fields": { "title": "c", "other": { "object": "Root" } } } ] } },
              { "object": { "name": "Extra", "components": [ { "type": "StepProbe" } ] } }
            ],
            "remove": [ "Root/B" ]
            """));

        var roots = m_Stage.LoadScene(VariantPath);

        // An addition without a "parent" becomes a root, placed after the roots of the base.
        Assert.Equal(new[] { "Root", "Twins", "Extra" }, roots.Select(r => r.Name));
        var root = m_Stage.Find("Root")!;
        // B is gone and C follows A: an added child goes to the end of its parent's children.
        Assert.Equal(new[] { "A", "C" }, root.Transform.Children.Select(c => c.Owner.Name));
        var holder = root.GetBehaviour<Holder>()!;
        // Overridden fields change; the rest is the base's, references included.
        Assert.Equal(("base", 2, 0.5f, Mood.Busy), (holder.Title, holder.Count, holder.Ratio, holder.Mood));
        // The document names an object, yet the field holds a Holder: the reference resolves to
        // the behaviour of the field's type on that object.
        Assert.Same(m_Stage.Find("Root/A")!.GetBehaviour<Holder>(), holder.Other);
        Assert.NotNull(m_Stage.Find("Root/A")!.GetBehaviour<Slider>());
        // C was added with the title "c" and then overridden, while its reference to Root, which
        // the override does not mention, is kept.
        var c = m_Stage.Find("Root/C")!.GetBehaviour<Holder>()!;
        Assert.Equal("c, overridden", c.Title);
        Assert.Same(holder, c.Other);
        // The removed object's steps never run; the added one's do.
        Assert.Equal(new[] { "Extra:created", "Extra:enabled" }, StepProbe.Log);
    }

    /// <summary>
    /// Looks at the merged document without building it. Each field carries the file and JSON path
    /// it was written in, which is what later lets an error point at the right document.
    /// </summary>
    [Fact]
    public void TheDocumentKeepsWhereEachPartIsWritten()
    {
        m_Files.Write(VariantPath, Variant("""
            "overrides": [ { "object": "Root", "component": "Holder", "fields": { "count": 2, "flag": true } } ]
            """));

        // The third argument reads the base by its asset path. Without such a reader a document
        // with a base is refused, as the last test of this class shows.
        var doc = SceneDocument.Parse(Read(VariantPath), VariantPath, p => Read(p));

        Assert.Equal(BasePath, doc.Base);
        var fields = doc.Objects[0].Components[0].Fields;
        // An overridden field keeps its position, so "count" stays second, while "flag", which the
        // base does not have, is appended. The list of sources below runs in the same order.
        Assert.Equal(new[] { "title", "count", "ratio", "other", "flag" }, fields.Select(f => f.Name));
        Assert.Equal(new[] { BasePath, VariantPath, BasePath, BasePath, VariantPath }, fields.Select(f => f.Source));
        // The path leads into the variant's override and not to the component in the base, because
        // the value now in force was written there.
        Assert.Equal("$.overrides[0].fields.count", fields[1].JsonPath);
        Assert.Equal(BasePath, doc.Objects[0].Children[0].Source);
    }

    /// <summary>
    /// Three documents are stacked and the nearest one wins for each field. Count goes 1, 2, 3;
    /// title goes from "base" to "middle" and is left alone by the top; ratio stays 0.5 from the
    /// bottom.
    /// </summary>
    [Fact]
    public void AVariantMayStandOnAnotherVariant()
    {
        m_Files.Write("Assets/Scenes/Middle.scene.json", Variant("""
            "overrides": [ { "object": "Root", "component": "Holder", "fields": { "count": 2, "title": "middle" } } ]
            """));
        // Written out in full because the Variant helper fixes the base to BasePath, and this
        // document has to stand on the middle one.
        m_Files.Write(VariantPath, """
            { "base": "Assets/Scenes/Middle.scene.json",
              "overrides": [ { "object": "Root", "component": "Holder", "fields": { "count": 3 } } ] }
            """);

        m_Stage.LoadScene(VariantPath);

        var holder = m_Stage.Find("Root")!.GetBehaviour<Holder>()!;
        Assert.Equal(("middle", 3, 0.5f), (holder.Title, holder.Count, holder.Ratio));
    }

    /// <summary>
    /// The last column is false when the fault lies in the document's own keys or in reaching its
    /// base, and true when it lies in the content of a change applied over a base that was read.
    /// The object path is null when the named object cannot be settled or the entry itself is
    /// malformed, and is filled in once a component, field or added object is at fault. The
    /// removed-object row lists "remove" with an override of the same object, which shows that
    /// removal takes effect before the lookup.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, bool> BadVariants => new()
    {
        // case, document, JSON path, object path, part of the problem, whether the error names the base as the one changed
        { "base missing", """{ "base": "Assets/Scenes/None.scene.json", "remove": [] }""", "$.base", null, "the base 'Assets/Scenes/None.scene.json' cannot be read", false },
        { "base escaping the root", """{ "base": "../Base.scene.json", "remove": [] }""", "$.base", null, "'..' would leave the asset root", false },
        { "base is itself", $$"""{ "base": "{{VariantPath}}", "remove": [] }""", "$.base", null, "leads back to", false },
        { "objects beside a base", Variant("\"objects\": []"), "$.objects", null, "states only what differs", false },
        { "changes without a base", """{ "objects": [], "overrides": [] }""", "$.overrides", null, "names no \"base\"", false },
        { "unknown key", Variant("\"replace\": []"), "$.replace", null, "unknown key 'replace'", false },
        { "overrides not a list", Variant("\"overrides\": {}"), "$.overrides", null, "expected an array, found an object", true },
        { "override of a missing object", Variant("""
            "overrides": [ { "object": "Root/Nope", "component": "Holder", "fields": {} } ]
            """), "$.overrides[0].object", null, "there is no object 'Root/Nope' to override", true },
        { "override of a missing component", Variant("""
            "overrides": [ { "object": "Root/A", "component": "Text", "fields": { "Value": "x" } } ]
            """), "$.overrides[0].component", "Root/A", "the object 'Root/A' has no component 'Text' (it has Holder, Slider)", true },
        { "override of a removed object", Variant("""
            "remove": [ "Root/B" ], "overrides": [ { "object": "Root/B", "component": "StepProbe", "fields": {} } ]
            """), "$.overrides[0].object", null, "there is no object 'Root/B' to override", true },
        { "override path naming two objects", Variant("""
            "overrides": [ { "object": "Twins/Same", "component": "Holder", "fields": {} } ]
            """), "$.overrides[0].object", null, "the path 'Twins/Same' names more than one object", true },
        { "override without fields", Variant("""
            "overrides": [ { "object": "Root", "component": "Holder" } ]
            """), "$.overrides[0]", null, "has no \"fields\"", true },
        { "override with an unknown key", Variant("""
            "overrides": [ { "object": "Root", "component": "Holder", "enabled": false, "fields": {} } ]
            """), "$.overrides[0].enabled", null, "unknown key 'enabled'", true },
        { "overridden field of the wrong kind", Variant("""
            "overrides": [ { "object": "Root", "component": "Holder", "fields": { "count": "two" } } ]
            """), "$.overrides[0].fields.count", "Root", "expected a Int32 number", true },
        { "overridden field the type lacks", Variant("""
            "overrides": [ { "object": "Root/A", "component": "Holder", "fields": { "colour": 1 } } ]
            """), "$.overrides[0].fields.colour", "Root/A", "Holder has no field or settable property 'colour'", true },
        { "overridden field given twice", Variant("""
            "overrides": [ { "object": "Root", "component": "Holder", "fields": { "count": 2, "count": 3 } } ]
            """), "$.overrides[0].fields.count", "Root", "given twice", true },
        { "removal of a missing object", Variant("\"remove\": [ \"Root/A/Deep\" ]"), "$.remove[0]", null, "there is no object 'Root/A/Deep' to remove", true },
        { "addition under a missing parent", Variant("""
            "add": [ { "parent": "Nowhere", "object": { "name": "C" } } ]
            """), "$.add[0].parent", null, "there is no object 'Nowhere' to add to", true },
        { "addition of a name already there", Variant("""
            "add": [ { "parent": "Root", "object": { "name": "A" } } ]
            """), "$.add[0].object.name", "Root/A", "there is already an object 'Root/A'", true },
        { "added object of an unknown type", Variant("""
            "add": [ { "parent": "Root", "object": { "name": "C", "components": [ { "type": "Nope" } ] } } ]
            """), "$.add[0].object.components[0].type", "Root/C", "unknown type 'Nope'", true },
    };

    /// <summary>
    /// Runs each row through a real load and checks the structured properties of the exception as
    /// well as its message text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadVariants))]
    public void ABadVariantNamesItselfThePlaceOfTheChangeAndTheBase(string @case, string json, string jsonPath, string? objectPath,
        string problem, bool namesBase)
    {
        m_Files.Write(VariantPath, json);

        var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(VariantPath));

        // Assert.True is used with a message of its own so that a failure shows the case name and
        // the actual problem text.
        Assert.True(e.Problem.Contains(problem, StringComparison.Ordinal), $"{@case}: '{e.Problem}' lacks '{problem}'");
        // File is the variant even when the base was read, because the faulty change is written in
        // the variant; the base is reported separately through BaseFile.
        Assert.Equal((VariantPath, objectPath, jsonPath), (e.File, e.ObjectPath, e.JsonPath));
        Assert.Equal(namesBase ? BasePath : null, e.BaseFile);
        Assert.StartsWith(VariantPath + ": ", e.Message);
        if (namesBase) Assert.EndsWith($", over the base '{BasePath}')", e.Message);
        // A refused variant must leave no half-built objects behind on the stage.
        Assert.Empty(m_Stage.Objects);
    }

    /// <summary>
    /// The cycle here spans two files, unlike the row in the table where a document names itself.
    /// </summary>
    [Fact]
    public void ABaseThatLeadsBackToTheVariantIsRefused()
    {
        // Overwrites the base scene written by the constructor, so the base is now a variant too.
        // Loading goes variant, base, variant, and the message has to spell out that chain in
        // order.
        m_Files.Write(BasePath, $$"""{ "base": "{{VariantPath}}", "remove": [] }""");
        m_Files.Write(VariantPath, Variant("\"remove\": []"));

        var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(VariantPath));

        Assert.Contains($"{VariantPath} -> {BasePath} -> {VariantPath}", e.Message);
    }

    /// <summary>
    /// When the base itself is faulty, the outer error points at the "base" key of the variant and
    /// the inner one at the exact place in the base. The outer message includes the inner one, so a
    /// reader who sees only the top message still learns the cause.
    /// </summary>
    [Fact]
    public void ABrokenBaseIsNamedWithItsOwnPlace()
    {
        m_Files.Write(BasePath, """{ "objects": [ { "name": "Root", "colour": 1 } ] }""");
        m_Files.Write(VariantPath, Variant("\"remove\": []"));

        var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(VariantPath));

        Assert.Equal((VariantPath, "$.base"), (e.File, e.JsonPath));
        var inner = Assert.IsType<SceneDocumentException>(e.InnerException);
        Assert.Equal((BasePath, "Root", "$.objects[0].colour"), (inner.File, inner.ObjectPath, inner.JsonPath));
        Assert.Contains(inner.Message, e.Message);
    }

    /// <summary>
    /// The removal is valid in itself, so the merge succeeds and the failure comes from resolving a
    /// reference that was inherited. The error's File is therefore the base, where "other" is
    /// written, in contrast to the table above, where File is the variant.
    /// </summary>
    [Fact]
    public void AnInheritedPartThatFailsToBuildNamesTheBaseWhereItIsWritten()
    {
        // The base's reference to Root/A cannot resolve once the variant removes it.
        m_Files.Write(VariantPath, Variant("\"remove\": [ \"Root/A\" ]"));

        var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(VariantPath));

        Assert.Equal((BasePath, "Root", "$.objects[0].components[0].fields.other"), (e.File, e.ObjectPath, e.JsonPath));
        Assert.Contains("no object 'Root/A'", e.Problem);
        // The reference fails after merging, and still nothing of the scene may stay on the stage.
        Assert.Empty(m_Stage.Objects);
    }

    /// <summary>
    /// This overload of Parse gets no way to read another file. The variant text is otherwise well
    /// formed, so "base" is the key that is refused.
    /// </summary>
    [Fact]
    public void ADocumentParsedWithoutAnAssetReaderCannotNameABase()
    {
        var e = Assert.Throws<SceneDocumentException>(() => SceneDocument.Parse(Variant("\"remove\": []"), "Loose.scene.json"));

        Assert.Equal("$.base", e.JsonPath);
        Assert.Contains("only a document loaded from the assets can have a base", e.Problem);
    }
}
