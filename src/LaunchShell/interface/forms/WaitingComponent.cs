using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.Forms;

/// <summary>Owns the waiting form shown while versions, resources and code are checked and loaded.</summary>
public sealed class WaitingComponent : ComponentBase
{
    // Set in the scene.
    private WaitingForm? waitingFormTemplate;

    [RuntimeState] private WaitingForm? waitingForm;

    /// <summary>Creates the form from its template under this object the first time, re-activates it afterwards.</summary>
    public void Show()
    {
        if (waitingForm.IsShowable())
        {
            waitingForm!.Owner.SetActive(true);
            return;
        }
        if (!waitingFormTemplate.IsPresent())
        {
            Logger.Error("Can not show a form: 'waitingFormTemplate' is not set on '{0}'.", Owner.Name);
            return;
        }
        waitingForm = Owner.Stage.Spawn(waitingFormTemplate!, Owner);
    }

    /// <summary>Shows the form, then makes its background visible when <paramref name="hideBg"/> is true and hides it when false.</summary>
    public void Show(bool hideBg)
    {
        Show();
        if (waitingForm.IsShowable()) SetBackground(hideBg);
    }

    public void Hide()
    {
        if (waitingForm.IsShowable()) waitingForm!.Owner.SetActive(false);
    }

    /// <summary>Hides the form, leaving its background visible (true) or hidden (false) for the next <see cref="Show()"/>.</summary>
    public void Hide(bool hideBg)
    {
        if (!waitingForm.IsShowable()) return;
        waitingForm!.Owner.SetActive(false);
        SetBackground(hideBg);
    }

    /// <summary>Destroys the form; the next <see cref="Show()"/> makes a fresh one from the template.</summary>
    public void Destroy()
    {
        if (!waitingForm.IsPresent()) return;
        SceneObject.Destroy(waitingForm!.Owner);
        waitingForm = null;
    }

    /// <inheritdoc cref="WaitingForm.SetProgress"/>
    public void SetProgress(float progress, string description)
    {
        if (waitingForm.IsShowable()) waitingForm!.SetProgress(progress, description);
    }

    /// <inheritdoc cref="WaitingForm.SetDescription"/>
    public void SetDescription(string description)
    {
        if (waitingForm.IsShowable()) waitingForm!.SetDescription(description);
    }

    private void SetBackground(bool visible)
    {
        if (waitingForm!.bg?.Owner is { } background && background.IsPresent()) background.SetActive(visible);
        else Logger.Warning("Waiting form '{0}' has no background to switch.", waitingForm.Owner.Name);
    }
}
