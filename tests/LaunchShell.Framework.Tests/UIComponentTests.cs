/*
 * Tests the UI component with two helpers of its own, which the component is given by type name.
 * The group helper records the depths it receives and its object's name at start; the form helper
 * makes plain scene objects and parents them to their group. The tests add groups, open and close
 * forms by id, and check names, parents, depths and form counts.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.UI;

namespace LaunchShell.Framework.Tests;

public sealed class DepthRecordingGroupHelper : GroupHelperBase
{
    public readonly List<int> Depths = new();
    public string? NameAtStart;
    /// <summary>
    /// Keeps each call and not just the last value, so a test can tell a depth set once from one
    /// set repeatedly or not at all.
    /// </summary>
    public override void SetDepth(int depth) => Depths.Add(depth);
    protected override void OnStarted() => NameAtStart = Owner.Name;
}

public sealed class SimpleFormHelper : FormHelperBase
{
    public readonly List<object> Released = new();
    /// <summary>
    /// Makes a new object with a derived name, so the template passed as the asset is never itself
    /// opened or destroyed.
    /// </summary>
    public override object InstantiateUIForm(object uiFormAsset) => new SceneObject(((SceneObject)uiFormAsset).Name + " (copy)");
    public override FormView? CreateUIForm(object uiFormInstance, IFormGroup uiGroup, object? userData)
    {
        var instance = (SceneObject)uiFormInstance;
        // Parenting to the group helper's object places the form under its group in the scene.
        instance.SetParent(uiGroup.Helper.Owner);
        // Reuses a view already on the instance, so calling this again for the same instance does
        // not add a second one.
        return instance.GetBehaviour<FormView>() ?? instance.AddBehaviour<FormView>();
    }
    public override void ReleaseUIForm(object uiFormAsset, object uiFormInstance)
    {
        Released.Add(uiFormInstance);
        SceneObject.Destroy((SceneObject)uiFormInstance);
    }
}

public sealed class UIComponentTests : FrameworkFixture
{
    /// <summary>
    /// Helper type names are set in the configure callback, so they are in place before a test adds
    /// its first group.
    /// </summary>
    private UIComponent NewUI() => AddConfigured<UIComponent>(new SceneObject("UI"), ui =>
    {
        ui.UIGroupHelperTypeName = typeof(DepthRecordingGroupHelper).FullName!;
        ui.UIFormHelperTypeName = typeof(SimpleFormHelper).FullName!;
    });

    [Fact]
    public void GroupsAreNamedObjectsUnderTheRootAndGetTheirDepthBeforeTheirStart()
    {
        var ui = NewUI();
        Assert.True(ui.AddUIGroup("Pop9-16", 2));
        Assert.True(ui.AddUIGroup("Default"));
        // A repeated group name is refused with false, and the existing group stays.
        Assert.False(ui.AddUIGroup("Default"));
        Stage.RunFrame();

        var pop = (DepthRecordingGroupHelper)ui.GetUIGroup("Pop9-16")!.Helper;
        var plain = (DepthRecordingGroupHelper)ui.GetUIGroup("Default")!.Helper;
        Assert.Equal("UI Group - Pop9-16", pop.NameAtStart);
        Assert.Same(ui.InstanceRoot, pop.Owner.Transform.Parent);
        Assert.Equal(new[] { 2 }, pop.Depths);
        // "Default" was added without a depth, so its helper gets no SetDepth call until Depth is
        // assigned 3 below.
        Assert.Empty(plain.Depths);
        ui.GetUIGroup("Default")!.Depth = 3;
        Assert.Equal(new[] { 3 }, plain.Depths);
    }

    [Fact]
    public void FormsOpenThroughTheHelperIntoTheirGroupAndCloseBack()
    {
        var ui = NewUI();
        ui.AddUIGroup("Default");
        var template = new SceneObject("WaitingForm");
        int id = ui.OpenUIForm(template, "Default");
        var form = ui.GetUIForm(id)!;
        Assert.Same(ui.GetUIGroup("Default"), form.Group);
        Assert.Equal(1, form.Group!.FormCount);
        Assert.True(ui.CloseUIForm(id));
        Assert.Equal(0, ui.GetUIGroup("Default")!.FormCount);
        // An unknown group refuses the form with id 0 and does not throw.
        Assert.Equal(0, ui.OpenUIForm(template, "Missing"));
    }
}
