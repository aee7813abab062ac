/*
 * Loads well-formed scene documents and checks what ends up on the stage: field values,
 * references, transforms and the order of the steps. One large document, FullScene, covers the
 * value kinds and is loaded both from parsed text and through the asset root; small inline
 * documents each cover one rule. FullScene names two assets, so WriteCommonAssets has to run
 * before it is loaded. Step order is read from the static StepProbe.Log, which the constructor
 * clears.
 */
using System.Numerics;

namespace LaunchShell.Engine.Tests;

public sealed class SceneDocumentTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly TempAssets m_Files = new();

    public SceneDocumentTests()
    {
        m_Stage.Assets.Root = m_Files.Root;
        StepProbe.Log.Clear();
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        m_Files.Dispose();
    }

    /// <summary>
    /// Several references point forward on purpose: Canvas names Main, Canvas/Bar and Canvas/Second
    /// before any of them is described. References take a path from the root object, with '/'
    /// between names. "Second" is both inactive and disabled, which the test uses to check late
    /// creation. The expected values in the first test are tied to the numbers here.
    /// </summary>
    private const string FullScene = """
    {
      "objects": [
        {
          "name": "Canvas", "layer": 5,
          "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "extraSize": [0, 0] },
          "components": [
            { "type": "LaunchShell.Engine.Canvas", "fields": { "SortingOrder": 3, "Placement": "ThroughCamera", "WorldCamera": { "object": "Main" } } },
            { "type": "Holder", "fields": {
                "baseNote": "from the base class",
                "title": "Launch", "count": 7, "ratio": 0.25, "flag": true, "mood": "Busy",
                "offset": [1.5, -2], "place": [1, 2], "tint": "#FF800040", "maybe": 9000000000,
                "textAsset": { "asset": "Assets/Texts/Hello.txt" },
                "data": { "asset": "Assets/Configs/Probe.asset.json" },
                "bar": { "component": "Canvas/Bar", "type": "Slider" },
                "area": { "object": "Canvas/Bar" },
                "target": { "object": "Main" },
                "other": { "object": "Canvas/Second" },
                "entries": [ { "m_Name": "Default", "m_Capacity": 4 }, { "m_Name": "Effects", "m_Interval": 5 } ],
                "names": [ "a", "b" ],
                "sliders": [ { "object": "Canvas/Bar" }, null ]
            } }
          ],
          "children": [
            { "name": "Bar", "rect": { "anchorOffset": [10, 20], "extraSize": [300, 40], "pivot": [0, 1] },
              "components": [ { "type": "Slider", "fields": { "MaxValue": 10, "Value": 4, "FillColor": [1, 0, 0] } } ] },
            { "name": "Second", "active": false,
              "components": [ { "type": "LaunchShell.Engine.Tests.Holder", "enabled": false, "fields": { "title": "second" } } ] }
          ]
        },
        { "name": "Main", "transform": { "position": [1, 2, -10], "rotation": 90, "scale": [2, 2] },
          "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] }
      ]
    }
    """;

    /// <summary>
    /// Writes the two assets FullScene refers to. The data asset points to Hello.txt as well, so
    /// the same text is reached by two ways and its identity can be compared.
    /// </summary>
    private void WriteCommonAssets()
    {
        m_Files.Write("Assets/Texts/Hello.txt", "hello");
        m_Files.Write("Assets/Configs/Probe.asset.json", """
            { "type": "LaunchShell.Engine.Tests.ProbeData",
              "fields": { "gameVersion": "1.2.3", "internalGameVersion": 12, "checkVersionUrl": "http://127.0.0.1/v.json",
                          "notes": { "asset": "Assets/Texts/Hello.txt" } } }
            """);
    }

    [Fact]
    public void SceneFillsPrivateFieldsValuesReferencesAndListsOfRecords()
    {
        WriteCommonAssets();
        // The second argument is only a name for the document; this test writes no such file.
        var roots = m_Stage.LoadScene(SceneDocument.Parse(FullScene, "Start.scene.json"));

        Assert.Equal(new[] { "Canvas", "Main" }, roots.Select(r => r.Name));
        var canvasObj = roots[0];
        var h = canvasObj.GetBehaviour<Holder>()!;
        Assert.Equal("from the base class", h.BaseNote);
        Assert.Equal(("Launch", 7, 0.25f, true, Mood.Busy), (h.Title, h.Count, h.Ratio, h.Flag, h.Mood));
        // Vectors accept fewer numbers than they have axes: place [1, 2] gets z = 0. The colour
        // text is read as red, green, blue, alpha, so #FF800040 gives 255, 128, 0, 64. The value
        // of maybe is beyond the int range and shows that a nullable long is filled in full.
        Assert.Equal(new Vector2(1.5f, -2), h.Offset);
        Assert.Equal(new Vector3(1, 2, 0), h.Place);
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), h.Tint);
        Assert.Equal(9000000000L, h.Maybe);

        Assert.Equal("hello", h.TextAsset!.Text);
        Assert.Equal("Assets/Texts/Hello.txt", h.TextAsset.AssetPath);
        Assert.Equal(("1.2.3", 12, "http://127.0.0.1/v.json"), (h.Data!.gameVersion, h.Data.internalGameVersion, h.Data.CheckVersionUrl));
        Assert.Same(h.TextAsset, h.Data.notes); // one cached asset, however it is reached

        var bar = canvasObj.FindChild("Bar")!;
        Assert.Same(bar.GetBehaviour<Slider>(), h.Bar);
        // The reference names an object, but the field is a UiRect. It fits because Bar is
        // described with "rect", which makes its transform a UiRect.
        Assert.Same(bar.Transform, h.Area);
        Assert.Same(roots[1], h.Target);
        Assert.Same(canvasObj.FindChild("Second")!.GetBehaviour<Holder>(), h.Other);
        // Fields a record leaves out keep their initial values: "Default" keeps the interval 60
        // and "Effects" the capacity 16. The list field itself is readonly in Holder and is still
        // filled.
        Assert.Equal(new[] { ("Default", 60f, 4), ("Effects", 5f, 16) }, h.Entries.Select(e => (e.Name, e.Interval, e.Capacity)));
        Assert.Equal(new[] { "a", "b" }, h.Names);
        // A null entry keeps its place in the list instead of being dropped.
        Assert.Equal(new Slider?[] { h.Bar, null }, h.Sliders);

        var canvas = canvasObj.GetBehaviour<Canvas>()!;
        Assert.Equal((3, CanvasPlacement.ThroughCamera), (canvas.SortingOrder, canvas.Placement));
        Assert.Same(roots[1].GetBehaviour<Camera>(), canvas.WorldCamera);
        Assert.Same(canvas.WorldCamera, m_Stage.MainCamera);
        Assert.Equal(5, canvasObj.Layer);

        var slider = h.Bar!;
        Assert.Equal((10f, 4f, new Color(1, 0, 0)), (slider.MaxValue, slider.Value, slider.FillColor));
        var rect = bar.UiRect!;
        Assert.Equal((new Vector2(10, 20), new Vector2(300, 40), new Vector2(0, 1)), (rect.AnchorOffset, rect.ExtraSize, rect.Pivot));
        // Bar gives no anchorLow, so this is the value a rect starts with.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorLow);

        var main = roots[1].Transform;
        // A scale of two numbers gets z = 1, unlike other vectors, where a missing z is 0.
        Assert.Equal((new Vector3(1, 2, -10), 90f, new Vector3(2, 2, 1)), (main.LocalPosition, main.LocalRotation, main.LocalScale));
        Assert.IsNotType<UiRect>(main);

        var second = canvasObj.FindChild("Second")!;
        Assert.False(second.ActiveSelf);
        Assert.False(h.Other!.Enabled);
        Assert.Equal(0, h.Other.Created); // inactive objects are created when first activated
        // Activation alone triggers creation, although the component is still disabled.
        second.SetActive(true);
        Assert.Equal(1, h.Other.Created);
    }

    [Fact]
    public void SceneLoadsFromTheAssetsAndRunsCreationAfterEverythingIsFilled()
    {
        WriteCommonAssets();
        m_Files.Write("Assets/Scenes/Start.scene.json", FullScene);
        var roots = m_Stage.LoadScene("Assets/Scenes/Start.scene.json");
        var h = roots[0].GetBehaviour<Holder>()!;
        Assert.Equal(1, h.Created);
        Assert.Equal(4f, h.BarValueAtCreation); // the bar (a later object) was filled before this creation step ran
    }

    /// <summary>
    /// First stands before Last and copies the holder's title in its own creation step. It sees
    /// "late" only if both objects are built and filled before any creation step runs.
    /// </summary>
    [Fact]
    public void ComponentsFindEachOtherAtCreationWhateverTheDocumentOrder()
    {
        var doc = SceneDocument.Parse("""
            { "objects": [
              { "name": "First", "components": [ { "type": "Finder", "fields": { "holder": { "component": "Last" } } } ] },
              { "name": "Last", "components": [ { "type": "Holder", "fields": { "title": "late" } } ] } ] }
            """, "order.json");
        var roots = m_Stage.LoadScene(doc);
        Assert.Equal("late", roots[0].GetBehaviour<Finder>()!.SeenTitle);
    }

    [Fact]
    public void SceneStepsRunCreationAndEnableInsideTheLoadAndStartBeforeTheFirstFrame()
    {
        var doc = SceneDocument.Parse("""
            { "objects": [
              { "name": "a", "components": [ { "type": "StepProbe" } ],
                "children": [ { "name": "b", "components": [ { "type": "StepProbe" } ] } ] },
              { "name": "c", "components": [ { "type": "StepProbe", "enabled": false } ] } ] }
            """, "steps.json");
        m_Stage.LoadScene(doc);
        // Each object is created and enabled before its child is, so the two steps are not run as
        // separate passes over the scene. The disabled probe on c is created but not enabled.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled", "c:created" }, StepProbe.Log);
        m_Stage.RunFrame();
        // Skips the five entries of the load. Both start steps come before the first frame step,
        // and c has neither because it is disabled.
        Assert.Equal(new[] { "a:started", "b:started", "a:frame", "b:frame" }, StepProbe.Log.Skip(5));
    }

    /// <summary>
    /// "Services" is not in the document, so the name has to be found among the objects placed on
    /// the stage before the load.
    /// </summary>
    [Fact]
    public void AReferenceFallsBackToObjectsAlreadyOnTheStage()
    {
        var existing = new SceneObject(m_Stage, "Services", false);
        existing.AddBehaviour<Holder>();
        var roots = m_Stage.LoadScene(SceneDocument.Parse("""
            { "objects": [ { "name": "x", "components": [ { "type": "Finder", "fields": { "holder": { "object": "Services" } } } ] } ] }
            """, "fallback.json"));
        Assert.Same(existing.GetBehaviour<Holder>(), roots[0].GetBehaviour<Finder>()!.Holder);
    }

    [Fact]
    public void TypeNamesResolveThroughAnAddedLookup()
    {
        // The lookup answers null for names it does not know. The prefixed name matches no type
        // name, so only this lookup can resolve it.
        m_Stage.Types.AddLookup(name => name == "game:probe" ? typeof(StepProbe) : null);
        var roots = m_Stage.LoadScene(SceneDocument.Parse("""{ "objects": [ { "name": "p", "components": [ { "type": "game:probe" } ] } ] }""", "lookup.json"));
        Assert.NotNull(roots[0].GetBehaviour<StepProbe>());
    }
}
