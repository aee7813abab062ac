using LaunchShell.Engine;

namespace LaunchShell.Framework.UI;

/// <summary>The UI form helper slot: makes a form instance from a form asset, fits it into a group, and frees both.</summary>
public abstract class FormHelperBase : Behaviour
{
    /// <summary>A new instance of the form asset, with no parent.</summary>
    public abstract object InstantiateUIForm(object uiFormAsset);

    /// <summary>The form view of the instance, placed in the group; none when the instance is unusable.</summary>
    public abstract FormView? CreateUIForm(object uiFormInstance, IFormGroup uiGroup, object? userData);

    public abstract void ReleaseUIForm(object uiFormAsset, object uiFormInstance);
}
