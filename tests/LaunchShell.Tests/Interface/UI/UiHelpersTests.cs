/*
 * Runs a UIComponent configured with UiFormHelper and UiGroupHelper and checks what the helpers do
 * to groups and forms. BuildScene loads the scene, which creates the groups, and then runs one
 * frame, in which the group helpers start and apply the scaling rule chosen by the group's name.
 * Tests reach a group's helper through Group, and open forms either through the UI component or by
 * calling the form helper directly. Screen size has to be set before BuildScene, because that
 * first frame already uses it.
 */
using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.UI;
using LaunchShell.Interface.UI;

namespace LaunchShell.Tests.Interface.UI;

/// <summary>The UI component with the system's form and group helpers: group scaling rules by name, depth, forms fitted into groups.</summary>
public sealed class UiHelpersTests : UiFixture
{
    private const string FormPath = "Assets/UI/Info.template.json";

    private UIComponent UI => Find<UIComponent>("Framework/UI");

    /// <summary>
    /// The groups text goes into the JSON array as it is, so it holds one or more group objects
    /// separated by commas. The beforeStart callback is the only point where a test can alter a
    /// helper between its creation and its start.
    /// </summary>
    private void BuildScene(string groups, bool withResources = true, Action? beforeStart = null)
    {
        // The fragment carries its own trailing comma, so the children list stays valid JSON with
        // or without the resource object.
        var resources = withResources
            ? """
              { "name": "Resource", "components": [ { "type": "LaunchShell.Framework.Resource.ResourceComponent" } ] },
              """
            : "";
        Load($$"""
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "LaunchShell.Engine.Camera", "fields": { "IsMain": true } } ] },
              { "name": "Framework", "components": [ { "type": "LaunchShell.Framework.Components.BaseComponent", "fields": { "editorResourceMode": true } } ],
                "children": [
                {{resources}}
                { "name": "UI", "components": [ { "type": "LaunchShell.Framework.UI.UIComponent", "fields": {
                    "uiFormHelperTypeName": "LaunchShell.Interface.UI.UiFormHelper",
                    "uiGroupHelperTypeName": "LaunchShell.Interface.UI.UiGroupHelper",
                    "uiGroups": [ {{groups}} ] } } ] } ] } ] }
            """);
        // The groups exist from the UI component's creation; their helpers start in the first frame.
        beforeStart?.Invoke();
        Stage.RunFrame();
    }

    private UiGroupHelper Group(string name) => (UiGroupHelper)UI.GetUIGroup(name)!.Helper;

    public static TheoryData<string, int, ScaleMatch, float, float, float, int> Rules => new()
    {
        // group, depth, match mode, reference width and height, match value, sorting order (portrait 540 x 960)
        { "Pop9-16", 2, ScaleMatch.Expand, 1350, 2400, 0f, 2000 }, // match value unchecked here: left as it was, see below
        { "DefaultExpand", 1, ScaleMatch.WidthHeightBlend, 1080, 1920, 0f, 1000 }, // 0.5625 is not wider
        { "Default", 0, ScaleMatch.WidthHeightBlend, 1080, 2400, 1f, 0 },
        { "pop9-16", 3, ScaleMatch.WidthHeightBlend, 1080, 2400, 1f, 3000 }, // names compare exactly
        { "DefaultExpand ", 0, ScaleMatch.WidthHeightBlend, 1080, 2400, 1f, 0 },
    };

    /// <summary>
    /// The sorting order is the depth times 1000, so depth 2 gives 2000. The rows that differ from
    /// a known name only by case or a trailing space must fall to the same rule as Default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void TheGroupsNameChoosesItsScalingRule(string name, int depth, ScaleMatch match, float refW, float refH, float matchValue, int order)
    {
        BuildScene($$"""{ "name": "{{name}}", "depth": {{depth}} }""");
        var helper = Group(name);
        // The scene's value stays where the rule does not set one.
        Assert.Equal($"UI Group - {name}", helper.Owner.Name);
        Assert.Equal(CanvasScaleRule.FitReferenceSize, helper.GroupScale.ScaleRule);
        Assert.Equal(match, helper.GroupScale.MatchMode);
        Assert.Equal(new Vector2(refW, refH), helper.GroupScale.ReferenceSize);
        if (name != "Pop9-16") Assert.Equal(matchValue, helper.GroupScale.WidthHeightBlend);
        var canvas = helper.Owner.GetBehaviour<Canvas>()!;
        Assert.True(canvas.OwnSortingOrder);
        Assert.Equal(order, canvas.SortingOrder);
        Assert.Equal(CanvasPlacement.ThroughCamera, canvas.Placement);
        Assert.Same(Stage.MainCamera, canvas.WorldCamera);
        Assert.NotNull(helper.Raycaster);
        // Only DefaultExpand gets the adaptive component, as the other groups' scaling does not
        // depend on the screen's shape.
        Assert.Equal(name == "DefaultExpand", helper.Owner.GetBehaviour<UIScaleAdaptive>() is not null);
        var rect = helper.Owner.UiRect!;
        // Anchors from 0 to 1 with no offset and no extra size make the group fill its parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorLow, rect.AnchorHigh, rect.AnchorOffset, rect.ExtraSize));
    }

    [Fact]
    public void PopGroupKeepsTheMatchValueAndDefaultExpandExpandsOnWideScreens()
    {
        SetScreen(1280, 720);
        BuildScene("""{ "name": "Pop9-16", "depth": 2 }, { "name": "DefaultExpand", "depth": 1 }""", beforeStart: () =>
        {
            // 0.25 is a value that no rule sets, since they write 0 or 1, so finding it after the
            // start proves the helper left it alone. It has to be set before the first frame, when
            // the rules are applied.
            foreach (var group in UI.GetAllUIGroups()) ((UiGroupHelper)group.Helper).GroupScale.WidthHeightBlend = 0.25f;
        });
        Assert.Equal(0.25f, Group("Pop9-16").GroupScale.WidthHeightBlend);
        Assert.Equal(0.25f, Group("DefaultExpand").GroupScale.WidthHeightBlend); // expanding leaves it too
        Assert.Equal(ScaleMatch.Expand, Group("DefaultExpand").GroupScale.MatchMode);
        Assert.True(Group("DefaultExpand").Owner.GetBehaviour<UIScaleAdaptive>()!.IsExpand);
    }

    [Fact]
    public void DepthChangesAfterTheStartApplyAtOnce()
    {
        BuildScene("""{ "name": "Default", "depth": 0 }""");
        UI.GetUIGroup("Default")!.Depth = 3;
        // No frame runs between the change and this check, so setting the depth must itself reach
        // the canvas: 3 x 1000 = 3000.
        Assert.Equal(3000, Group("Default").Owner.GetBehaviour<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void AFormFillsItsGroupAndIsUnloadedWhenClosed()
    {
        // The template is deliberately centred, offset and scaled by 2, so the checks below fail
        // unless the form helper overwrites each of these values.
        WriteAsset(FormPath, """
            { "objects": [ { "name": "Info", "rect": { "anchorLow": [0.5, 0.5], "anchorHigh": [0.5, 0.5], "anchorOffset": [30, 40], "extraSize": [300, 200] },
              "transform": { "scale": [2, 2, 2] },
              "components": [ { "type": "LaunchShell.Engine.FlatImage" } ] } ] }
            """);
        SetScreen(1280, 720);
        BuildScene("""{ "name": "DefaultExpand", "depth": 1 }""");
        object? asset = null;
        string? failed = null;
        // The template is loaded through the resource component, not built by hand, so that
        // closing the form can unload it there.
        Find<ResourceComponent>("Framework/Resource").LoadAsset(FormPath, new AssetLoadCallbacks((_, a, _, _) => asset = a, (_, _, error, _) => failed = error));
        // Waiting for either callback ends the run on a failed load too, and the next line then
        // reports its error text.
        Assert.True(Stage.RunUntil(() => asset is not null || failed is not null));
        Assert.True(asset is not null, failed);

        int id = UI.OpenUIForm(asset!, "DefaultExpand");
        var form = UI.GetUIForm(id)!;
        var rect = form.Owner.UiRect!;
        Assert.Same(Group("DefaultExpand").Transform, rect.Parent);
        Assert.Equal(Vector3.One, rect.LocalScale);
        // The same fill-the-parent values as for a group replace the template's centred 300 x 200
        // rectangle.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorLow, rect.AnchorHigh, rect.AnchorOffset, rect.ExtraSize));
        // Expanded to the window's shape: 1920 units high, as wide as 16:9 makes it.
        var onScreen = Assert.Single(UiLayout.DrawList(Stage), i => i.Graphic.Owner == form.Owner);
        // At 1280 x 720 the canvas is 1920 x 1280 / 720, about 3413 units wide, which maps back to
        // the full window in pixels.
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), onScreen.Rect);
        Assert.Equal(1000, onScreen.Canvas.SortingOrder);

        Assert.True(UI.CloseUIForm(id));
        // The instance and its template are checked only after a frame, because closing does not
        // have to finish the removal at once.
        Stage.RunFrame();
        Assert.False(form.Owner.IsAlive);
        Assert.False(((Template)asset!).IsAlive);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AFormWithAPlainTransformIsOnlyParentedAndScaled()
    {
        BuildScene("""{ "name": "Default" }""");
        var helper = UI.FormHelper!;
        // This object has no UI rectangle, so the anchors cannot be set. The helper must still
        // accept it, and must not add a rectangle of its own.
        var instance = new SceneObject(Stage, "Plain");
        instance.Transform.LocalScale = new Vector3(3, 3, 3);
        var form = helper.CreateUIForm(instance, UI.GetUIGroup("Default")!, null);
        Assert.NotNull(form);
        Assert.Same(instance, form!.Owner);
        Assert.Same(Group("Default").Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.One, instance.Transform.LocalScale);
        Assert.Null(instance.UiRect);
    }

    [Fact]
    public void AnInstanceThatIsNoLiveSceneObjectIsRefused()
    {
        BuildScene("""{ "name": "Default" }""");
        var group = UI.GetUIGroup("Default")!;
        var gone = new SceneObject(Stage, "Gone");
        SceneObject.Destroy(gone);
        // Destruction is given a frame to complete, so the helper receives a reference that is not
        // null but whose object is dead.
        Stage.RunFrame();

        Assert.Null(UI.FormHelper!.CreateUIForm(gone, group, null));
        Assert.Null(UI.FormHelper!.CreateUIForm("not an object", group, null));
        // One error for each refusal: the destroyed object and the string.
        Assert.Equal(2, Log.Find(LogLevel.Error, "UI form instance is invalid.").Length);
    }

    [Fact]
    public void WithoutAResourceComponentTheFormHelperSaysSoAndStillDestroysInstances()
    {
        BuildScene("""{ "name": "Default" }""", withResources: false);
        Assert.True(Log.Contains(LogLevel.Fatal, "Resource component is invalid."));

        // With no resource component to load it, the template is built directly from parsed JSON
        // and handed to OpenUIForm.
        var template = new Template(SceneDocument.Parse("""{ "objects": [ { "name": "F", "rect": {} } ] }""", "F.template.json"), Stage);
        int id = UI.OpenUIForm(template, "Default");
        var form = UI.GetUIForm(id)!;
        Assert.True(UI.CloseUIForm(id));
        Stage.RunFrame();
        Assert.False(form.Owner.IsAlive);
        // Destroying the instance does not depend on the resource component, but unloading the
        // template does, so closing leaves exactly one warning about that.
        Assert.Single(Log.Find(LogLevel.Warning, "is not unloaded"));
    }
}
