/*
 * Feeds broken scene documents to Stage.LoadScene and checks that each failure names its file and
 * place and leaves no object on the stage. One table of cases runs through a single theory;
 * separate facts cover a failure after good objects, a fault inside a referenced data asset, and a
 * scene path that does not exist. Each test case gets its own stage and asset root, made with the
 * test class and released in Dispose, while StepProbe.Log is static and has to be cleared. The two
 * Twin behaviours differ only in namespace, which makes the short name "Twin" ambiguous for one of
 * the cases.
 */
namespace LaunchShell.Engine.Tests.Duplicates.One { public sealed class Twin : Behaviour { } }
namespace LaunchShell.Engine.Tests.Duplicates.Two { public sealed class Twin : Behaviour { } }

namespace LaunchShell.Engine.Tests
{
    public sealed class MalformedDocumentTests : IDisposable
    {
        /// <summary>
        /// The path each document is written to and loaded from, and the value expected back in
        /// SceneDocumentException.File. Inside this class a bare File means this constant, not
        /// System.IO.File.
        /// </summary>
        private const string File = "Assets/Scenes/Bad.scene.json";
        private readonly Stage m_Stage = new(new ManualClock());
        private readonly TempAssets m_Files = new();

        public MalformedDocumentTests()
        {
            m_Stage.Assets.Root = m_Files.Root;
            // Needed by the case "asset of another kind", which puts a sound into a TextAsset
            // field. The three bytes are no real sound: the file only has to exist and be reported
            // as an AudioClip.
            m_Files.Write("Assets/Sounds/Click.wav", new byte[] { 1, 2, 3 });
            // The log is shared by all tests in the process, so entries from an earlier one would
            // break the check for an empty log.
            StepProbe.Log.Clear();
        }

        public void Dispose()
        {
            m_Stage.Dispose();
            m_Files.Dispose();
        }

        /// <summary>A document with one object "a" carrying a Holder whose fields are given.</summary>
        private static string WithFields(string fields)
            => $$"""{ "objects": [ { "name": "a", "components": [ { "type": "Holder", "fields": { {{fields}} } } ] } ] }""";

        /// <summary>
        /// JSON path of the fields object that WithFields builds, so a fault in "count" is expected
        /// at $.objects[0].components[0].fields.count. It has to change together with the shape of
        /// that document.
        /// </summary>
        private const string F = "$.objects[0].components[0].fields";

        /// <summary>
        /// The object path is null as long as no valid object name has been read, which covers the
        /// cases down to "name with a slash"; after that it joins names with '/', as in a/b for the
        /// child b of a. A missing key is reported at the object that lacks it ($.objects[0]), a
        /// wrong key or value at its own place ($.objects[0].name). Both paths must match exactly,
        /// while the problem is only a part of the message.
        /// </summary>
        public static TheoryData<string, string, string?, string, string> BadDocuments => new()
        {
            // case, document, object path, JSON path, part of the problem
            { "truncated JSON", """{ "objects": [ { "name": "a" """, null, "$", "not valid JSON at line 1" },
            { "empty", "", null, "$", "the document is empty" },
            { "root is an array", "[]", null, "$", "expected an object, found an array" },
            { "no objects", "{}", null, "$", "no \"objects\" array" },
            { "unknown top key", """{ "objects": [], "extra": 1 }""", null, "$.extra", "unknown key 'extra'" },
            { "object without a name", """{ "objects": [ {} ] }""", null, "$.objects[0]", "has no \"name\"" },
            { "name with a slash", """{ "objects": [ { "name": "a/b" } ] }""", null, "$.objects[0].name", "holds '/'" },
            { "unknown object key", """{ "objects": [ { "name": "a", "colour": 1 } ] }""", "a", "$.objects[0].colour", "unknown key 'colour'" },
            { "short vector", """{ "objects": [ { "name": "a", "transform": { "position": [1] } } ] }""", "a", "$.objects[0].transform.position", "array of 2 to 3 numbers" },
            { "component without type", """{ "objects": [ { "name": "a", "components": [ {} ] } ] }""", "a", "$.objects[0].components[0]", "has no \"type\"" },
            { "unknown component type", """{ "objects": [ { "name": "a", "children": [ { "name": "b", "components": [ { "type": "Nope" } ] } ] } ] }""",
                "a/b", "$.objects[0].children[0].components[0].type", "unknown type 'Nope'" },
            { "not a component type", """{ "objects": [ { "name": "a", "components": [ { "type": "System.String" } ] } ] }""",
                "a", "$.objects[0].components[0].type", "not a component type" },
            { "abstract component type", """{ "objects": [ { "name": "a", "components": [ { "type": "HolderBase" } ] } ] }""",
                "a", "$.objects[0].components[0].type", "not a component type" },
            { "ambiguous short name", """{ "objects": [ { "name": "a", "components": [ { "type": "Twin" } ] } ] }""",
                "a", "$.objects[0].components[0].type", "ambiguous" },
            { "unknown field", WithFields("\"nothing\": 1"), "a", $"{F}.nothing", "Holder has no field or settable property 'nothing'" },
            { "property without a public setter", WithFields("\"Created\": 1"), "a", $"{F}.Created", "no field or settable property 'Created'" },
            { "text for a number", WithFields("\"count\": \"seven\""), "a", $"{F}.count", "expected a Int32 number, found the text \"seven\"" },
            { "number too large", WithFields("\"count\": 99999999999"), "a", $"{F}.count", "expected a Int32 number" },
            { "null for a number", WithFields("\"count\": null"), "a", $"{F}.count", "null is not a value of type Int32" },
            { "unknown enum name", WithFields("\"mood\": \"Angry\""), "a", $"{F}.mood", "expected a name of Mood (Calm, Busy)" },
            { "enum by number", WithFields("\"mood\": 1"), "a", $"{F}.mood", "expected a name of Mood" },
            { "bad colour", WithFields("\"tint\": \"#12\""), "a", $"{F}.tint", "expected a colour" },
            { "field given twice", WithFields("\"title\": \"x\", \"title\": \"y\""), "a", $"{F}.title", "given twice" },
            { "bad record field in a list", WithFields("\"entries\": [ { \"m_Name\": \"ok\" }, { \"m_Name\": 3 } ]"), "a", $"{F}.entries[1].m_Name", "expected a text" },
            { "unsupported field type", WithFields("\"scratch\": {}"), "a", $"{F}.scratch", "Dictionary<String, Int32> cannot be set" },
            { "object not found", WithFields("\"target\": { \"object\": \"Nowhere\" }"), "a", $"{F}.target", "no object 'Nowhere'" },
            { "component not on the object", WithFields("\"bar\": { \"component\": \"a\" }"), "a", $"{F}.bar", "the object 'a' has no Slider" },
            { "component type mismatch", WithFields("\"bar\": { \"component\": \"a\", \"type\": \"Holder\" }"), "a", $"{F}.bar", "does not fit a field of type Slider" },
            { "two kinds in one reference", WithFields("\"target\": { \"object\": \"a\", \"asset\": \"x.txt\" }"), "a", $"{F}.target", "exactly one of" },
            { "reference is not an object", WithFields("\"target\": \"a\""), "a", $"{F}.target", "expected a reference" },
            { "missing asset", WithFields("\"textAsset\": { \"asset\": \"Assets/None.txt\" }"), "a", $"{F}.textAsset", "Asset 'Assets/None.txt' does not exist" },
            { "asset of another kind", WithFields("\"textAsset\": { \"asset\": \"Assets/Sounds/Click.wav\" }"), "a", $"{F}.textAsset", "is a AudioClip, not a TextAsset" },
            { "asset path escaping the root", WithFields("\"textAsset\": { \"asset\": \"../secret.txt\" }"), "a", $"{F}.textAsset", "'..' would leave the asset root" },
        };

        [Theory]
        [MemberData(nameof(BadDocuments))]
        public void ABadDocumentNamesFileAndPlace(string @case, string json, string? objectPath, string jsonPath, string problem)
        {
            m_Files.Write(File, json);
            // Assert.Throws accepts this exact type only, so a JSON or asset exception that
            // escapes unwrapped fails the case.
            var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(File));
            // Checked by hand instead of with Assert.Contains, so that a failure shows which case
            // it was.
            Assert.True(e.Problem.Contains(problem, StringComparison.Ordinal), $"{@case}: '{e.Problem}' lacks '{problem}'");
            Assert.Equal((File, objectPath, jsonPath), (e.File, e.ObjectPath, e.JsonPath));
            Assert.Contains(File, e.Message);
            // Holds also for the cases where object "a" was named correctly and only a later part
            // of it is wrong.
            Assert.Empty(m_Stage.Objects);
        }

        /// <summary>
        /// The fault, a boolean for the number "count", sits in the last object, after "good" and
        /// its child "kid" have been described without error. Neither may stay behind or run a
        /// step.
        /// </summary>
        [Fact]
        public void AFailureLateInTheDocumentLeavesNothingAndRunsNoStep()
        {
            m_Files.Write(File, """
                { "objects": [
                  { "name": "good", "components": [ { "type": "StepProbe" } ], "children": [ { "name": "kid", "components": [ { "type": "StepProbe" } ] } ] },
                  { "name": "bad", "components": [ { "type": "Holder", "fields": { "count": false } } ] } ] }
                """);
            Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(File));
            Assert.Empty(m_Stage.Objects);
            // Creation and enabling would already be logged by the load; the frames bring out
            // start and frame steps of a probe that was left registered.
            m_Stage.RunFrames(2);
            Assert.Empty(StepProbe.Log);
            // An empty log alone cannot tell steps that were dropped from steps that are still
            // held back, so the flag is checked too.
            Assert.False(m_Stage.SuspendSteps);
        }

        /// <summary>
        /// The scene is well formed here and the fault lies one file deeper. The outer exception
        /// points at the scene field that holds the reference, the inner one at the place in the
        /// asset's own document, where paths start at $.fields.
        /// </summary>
        [Fact]
        public void AMalformedDataAssetNamesItsOwnFileInsideTheSceneError()
        {
            // internalGameVersion is an int, so the text "x" cannot fill it.
            m_Files.Write("Assets/Configs/Broken.asset.json", """{ "type": "ProbeData", "fields": { "internalGameVersion": "x" } }""");
            m_Files.Write(File, WithFields("\"data\": { \"asset\": \"Assets/Configs/Broken.asset.json\" }"));
            var e = Assert.Throws<SceneDocumentException>(() => m_Stage.LoadScene(File));
            Assert.Equal($"{F}.data", e.JsonPath);
            var inner = Assert.IsType<SceneDocumentException>(e.InnerException);
            Assert.Equal(("Assets/Configs/Broken.asset.json", "$.fields.internalGameVersion"), (inner.File, inner.JsonPath));
        }

        /// <summary>
        /// With no scene file there is no document to point into, so an AssetException is expected
        /// and a SceneDocumentException would fail the test. A missing asset named by a field is
        /// different: the table above expects that one as a SceneDocumentException.
        /// </summary>
        [Fact]
        public void AMissingSceneIsAnAssetError()
        {
            var e = Assert.Throws<AssetException>(() => m_Stage.LoadScene("Assets/Scenes/None.scene.json"));
            Assert.Contains("Assets/Scenes/None.scene.json", e.Message);
        }
    }
}
