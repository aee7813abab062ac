using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.UI;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Interface.UI;

/// <summary>The UI form helper: copies a form template, fits the copy into its group, and frees both again.</summary>
public sealed class UiFormHelper : FormHelperBase
{
    private ResourceComponent? m_ResourceComponent;

    protected override void OnStarted()
    {
        m_ResourceComponent = ComponentRegistry.Get<ResourceComponent>();
        if (m_ResourceComponent is null) Logger.Fatal("Resource component is invalid.");
    }

    public override object InstantiateUIForm(object uiFormAsset) => Owner.Stage.Spawn((EngineObject)uiFormAsset);

    public override FormView? CreateUIForm(object uiFormInstance, IFormGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject instance || !instance.IsPresent())
        {
            Logger.Error("UI form instance is invalid.");
            return null;
        }
        instance.Transform.SetParent(uiGroup.Helper.Transform, keepWorldPosition: true);
        instance.Transform.LocalScale = Vector3.One;
        // Fills its group exactly: anchors over the whole group, no offsets.
        if (instance.Transform is UiRect rect) rect.StretchFull();
        return instance.GetOrAddBehaviour<FormView>();
    }

    public override void ReleaseUIForm(object uiFormAsset, object uiFormInstance)
    {
        // Without a resource component the asset stays loaded, but the instance still goes.
        if (m_ResourceComponent.IsPresent()) m_ResourceComponent!.UnloadAsset(uiFormAsset);
        else Logger.Warning("UI form asset '{0}' is not unloaded: resource component is invalid.", uiFormAsset);
        SceneObject.Destroy(uiFormInstance as EngineObject);
    }
}
