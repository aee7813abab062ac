/*
 * Checks templates: documents with one root that are loaded as a prototype off the stage and
 * copied onto it by Spawn. The constructor writes a form whose fields refer to its own parts, to
 * itself and to a text asset, so a copy can be compared with its prototype reference by reference.
 * Some tests follow the shared StepProbe log to see when a copy's steps run; others check what is
 * copied, remapped or shared. Live objects can be spawned from as well, and the last tests cover
 * what is refused.
 */
namespace LaunchShell.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private const string FormPath = "Assets/UI/Form.template.json";
    private readonly Stage m_Stage = new(new ManualClock());
    private readonly TempAssets m_Files = new();

    /// <summary>
    /// The form's "other" names the template's own file, "bar" and "sliders" point at its child,
    /// and "textAsset" lies outside it; these are the three kinds of reference a copy must handle.
    /// Component paths begin at the template's root, as in Form/Bar.
    /// </summary>
    public TemplateTests()
    {
        m_Stage.Assets.Root = m_Files.Root;
        m_Files.Write("Assets/Texts/Hello.txt", "hello");
        m_Files.Write(FormPath, """
            { "objects": [ {
                "name": "Form", "rect": { "anchorLow": [0, 0], "anchorHigh": [1, 1], "extraSize": [0, 0] },
                "components": [
                  { "type": "StepProbe", "fields": { "label": "form" } },
                  { "type": "Holder", "fields": {
                      "title": "form", "bar": { "component": "Form/Bar" }, "other": { "asset": "Assets/UI/Form.template.json" },
                      "textAsset": { "asset": "Assets/Texts/Hello.txt" }, "entries": [ { "m_Name": "first" } ],
                      "sliders": [ { "component": "Form/Bar" } ] } } ],
                "children": [ { "name": "Bar", "rect": { "extraSize": [200, 20] },
                                "components": [ { "type": "StepProbe", "fields": { "label": "bar" } },
                                                { "type": "Slider", "fields": { "Value": 0.1 } } ] } ] } ] }
            """);
        StepProbe.Log.Clear();
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        m_Files.Dispose();
    }

    [Fact]
    public void SpawningRunsCreationAndEnableInsideTheCallAndStartBeforeTheFirstFrame()
    {
        var parent = new SceneObject(m_Stage, "Parent", true);
        var form = m_Stage.Assets.Load<Template>(FormPath).Spawn(parent);
        // Each object is created and enabled before its child has its turn, and all of it happens
        // before Spawn returns.
        Assert.Equal(new[] { "form:created", "form:enabled", "bar:created", "bar:enabled" }, StepProbe.Log);
        Assert.Same(parent, form.Parent);
        m_Stage.RunFrame();
        // Starting is a separate round: both objects are started before either gets its first
        // frame step. The first four entries were checked above and are skipped.
        Assert.Equal(new[] { "form:started", "bar:started", "form:frame", "bar:frame" }, StepProbe.Log.Skip(4));
    }

    /// <summary>
    /// Under an inactive parent even the creation step is held back, not just enabling. A frame in
    /// between changes nothing, and activating the parent runs both steps.
    /// </summary>
    [Fact]
    public void ASpawnUnderAnInactiveParentWaitsForActivation()
    {
        var parent = new SceneObject(m_Stage, "Parent", true);
        parent.SetActive(false);
        m_Stage.Assets.Load<Template>(FormPath).Spawn(parent);
        m_Stage.RunFrame();
        Assert.Empty(StepProbe.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "form:created", "form:enabled", "bar:created", "bar:enabled" }, StepProbe.Log);
    }

    /// <summary>
    /// Spawns once, on its first frame step. "spawned" is logged after Spawn returns, so its place
    /// in the log shows which steps ran inside the call.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Template? Template;
        public SceneObject? Made;
        protected override void OnFrame()
        {
            if (Made is null) { Made = Template!.Spawn(Owner); StepProbe.Log.Add("spawned"); }
        }
    }

    [Fact]
    public void ASpawnDuringAFrameStartsOnTheNextFrameBeforeItsFirstUpdate()
    {
        var spawner = new SceneObject(m_Stage, "Spawner", false).AddBehaviour<Spawner>();
        spawner.Template = m_Stage.Assets.Load<Template>(FormPath);
        m_Stage.RunFrame();
        // No "started" follows "spawned": a copy made during a frame is not started in that same
        // frame.
        Assert.Equal(new[] { "form:created", "form:enabled", "bar:created", "bar:enabled", "spawned" }, StepProbe.Log);
        StepProbe.Log.Clear();
        m_Stage.RunFrame();
        Assert.Equal(new[] { "form:started", "bar:started", "form:frame", "bar:frame" }, StepProbe.Log);
    }

    /// <summary>
    /// A template can be loaded as the behaviour on its root, as the root object or as the
    /// Template; all three lead to one and the same prototype.
    /// </summary>
    [Fact]
    public void AFieldTypedAsTheRootBehaviourGetsThePrototypeWhichStaysOffTheStage()
    {
        var proto = m_Stage.Assets.Load<Holder>(FormPath);
        Assert.True(proto.Owner.IsPrototype);
        Assert.DoesNotContain(proto.Owner, m_Stage.Objects);
        // Loading a prototype runs none of its steps, and neither do the frames further down.
        Assert.Equal(0, proto.Created);
        Assert.Same(proto, proto.Other); // a template may name itself
        Assert.Same(proto.Owner, m_Stage.Assets.Load<SceneObject>(FormPath));
        Assert.Same(proto.Owner, m_Stage.Assets.Load<Template>(FormPath).Prototype);
        m_Stage.RunFrames(2);
        Assert.Empty(StepProbe.Log);
    }

    /// <summary>
    /// References to parts inside the template are moved to the copy's own parts, while assets such
    /// as the text are shared with the prototype.
    /// </summary>
    [Fact]
    public void ACopyPointsAtItsOwnPartsAndSharesAssets()
    {
        var proto = m_Stage.Assets.Load<Holder>(FormPath);
        var a = m_Stage.Spawn(proto);
        var b = m_Stage.Spawn(proto);

        Assert.False(a.Owner.IsPrototype);
        Assert.Contains(a.Owner, m_Stage.Objects);
        Assert.NotSame(a.Owner, b.Owner);
        Assert.Same(a.Owner.FindChild("Bar")!.GetBehaviour<Slider>(), a.Bar);
        Assert.Same(a.Bar, a.Sliders[0]);
        Assert.Same(a, a.Other); // the self reference follows the copy
        Assert.Same(proto.TextAsset, a.TextAsset);
        Assert.Equal(0.1f, a.Bar!.Value);
        Assert.Equal(1, a.Created);
        Assert.Equal("first", a.Entries[0].Name);
        // Both the list and its element are new objects, so changing an entry in one copy cannot
        // alter the prototype or another copy.
        Assert.NotSame(proto.Entries, a.Entries);
        Assert.NotSame(proto.Entries[0], a.Entries[0]);
        Assert.NotSame(a.Sliders, b.Sliders);
        Assert.Equal(new System.Numerics.Vector2(1, 1), a.Owner.UiRect!.AnchorHigh);
    }

    /// <summary>
    /// The source is a live object from a scene, not a template. Reference targets inside the
    /// copied part are remapped to the copy, and those outside are kept.
    /// </summary>
    [Fact]
    public void CopyingALiveHierarchyRemapsInsideKeepsOutsideAndLeavesRuntimeStateFresh()
    {
        var roots = m_Stage.LoadScene(SceneDocument.Parse("""
            { "objects": [
              { "name": "Pool", "children": [ {
                  "name": "Item", "active": false, "layer": 3, "transform": { "position": [5, 6] },
                  "components": [ { "type": "Holder", "fields": { "bar": { "component": "Pool/Item/Bar" }, "target": { "object": "Outside" },
                                                                 "names": [ "x" ] } } ],
                  "children": [ { "name": "Bar", "components": [ { "type": "Slider" } ] } ] } ] },
              { "name": "Outside" } ] }
            """, "pool.json"));
        var item = roots[0].FindChild("Item")!;
        var original = item.GetBehaviour<Holder>()!;
        // Scratch and Callback are filled in at run time, not from the document. The copy is
        // expected to have an empty Scratch and no Callback, while "names" from the document is
        // copied into a new list.
        original.Scratch["used"] = 1;
        original.Callback = () => { };

        var copy = m_Stage.Spawn(original, roots[0]);
        Assert.NotSame(original, copy);
        Assert.Same(roots[0], copy.Owner.Parent);
        Assert.Equal(("Item", false, 3, new System.Numerics.Vector3(5, 6, 0)),
            (copy.Owner.Name, copy.Owner.ActiveSelf, copy.Owner.Layer, copy.Transform.LocalPosition));
        Assert.Same(copy.Owner.FindChild("Bar")!.GetBehaviour<Slider>(), copy.Bar);
        // Outside is not below the spawned item, so the copy refers to the same object as its
        // original.
        Assert.Same(roots[1], copy.Target);
        Assert.Equal(new[] { "x" }, copy.Names);
        Assert.NotSame(original.Names, copy.Names);
        Assert.Empty(copy.Scratch);
        Assert.Null(copy.Callback);
        // The "active": false of the item is copied too, so creation waits until the copy is
        // activated below, and then runs once.
        Assert.Equal(0, copy.Created); // inactive like its original
        copy.Owner.SetActive(true);
        Assert.Equal(1, copy.Created);
    }

    /// <summary>
    /// Spawn and typed loading depend on there being a single root. The error names the template's
    /// file and its "objects" list as the place.
    /// </summary>
    [Fact]
    public void ATemplateHoldsExactlyOneRoot()
    {
        m_Files.Write("Assets/UI/Two.template.json", """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""");
        var e = Assert.Throws<SceneDocumentException>(() => m_Stage.Assets.Load<Template>("Assets/UI/Two.template.json"));
        Assert.Equal(("Assets/UI/Two.template.json", "$.objects"), (e.File, e.JsonPath));
    }

    [Fact]
    public void SpawningSomethingDestroyedOrUnderAPrototypeIsRefused()
    {
        var live = new SceneObject(m_Stage, "Live", false);
        SceneObject.Destroy(live);
        // Destroy takes effect when a frame runs, so the object is really gone only after this.
        m_Stage.RunFrame();
        Assert.Throws<InvalidOperationException>(() => m_Stage.Spawn(live));
        var proto = m_Stage.Assets.Load<SceneObject>(FormPath);
        // The prototype itself is valid to spawn, as other tests show; what is refused here is
        // using a prototype as the parent.
        Assert.Throws<InvalidOperationException>(() => m_Stage.Spawn(proto, proto));
        // The cast selects the overload for any EngineObject. A text asset is neither a template,
        // an object nor a behaviour, so the argument is refused.
        Assert.Throws<ArgumentException>(() => m_Stage.Spawn((EngineObject)new TextAsset("x")));
    }
}
