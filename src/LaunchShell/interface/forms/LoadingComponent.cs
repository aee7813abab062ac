using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.Forms;

/// <summary>Owns the loading form shown while resources download.</summary>
public sealed class LoadingComponent : ComponentBase
{
    // Set in the scene.
    private BuiltinLoadingForm? loadingFormTemplate;

    [RuntimeState] private BuiltinLoadingForm? m_LoadingForm;

    /// <summary>Creates the form from its template under this object the first time, re-activates it afterwards.</summary>
    public void Show()
    {
        if (m_LoadingForm.IsShowable())
        {
            m_LoadingForm!.Owner.SetActive(true);
            return;
        }
        if (!loadingFormTemplate.IsPresent())
        {
            Logger.Error("Can not show a form: 'loadingFormTemplate' is not set on '{0}'.", Owner.Name);
            return;
        }
        m_LoadingForm = Owner.Stage.Spawn(loadingFormTemplate!, Owner);
    }

    public void Hide()
    {
        if (m_LoadingForm.IsShowable()) m_LoadingForm!.Owner.SetActive(false);
    }

    /// <summary>Destroys the form; the next <see cref="Show"/> makes a fresh one from the template.</summary>
    public void Destroy()
    {
        if (!m_LoadingForm.IsPresent()) return;
        SceneObject.Destroy(m_LoadingForm!.Owner);
        m_LoadingForm = null;
    }

    /// <inheritdoc cref="BuiltinLoadingForm.SetProgress"/>
    public void SetProgress(float progress, string description)
    {
        if (m_LoadingForm.IsShowable()) m_LoadingForm!.SetProgress(progress, description);
    }
}
