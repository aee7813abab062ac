using LaunchShell.Engine;

namespace LaunchShell.Interface.Forms;

/// <summary>The waiting form: a description and a percentage over a background that can be switched off.</summary>
public sealed class WaitingForm : Behaviour
{
    // Set in the template.
    private Text? descriptionText;
    private Text? progressText;

    /// <summary>The form's background; its object is switched on and off as a whole.</summary>
    public UiRect? bg;

    protected override void OnCreated() => this.AttachCanvasToMainCamera();

    /// <summary>Shows the description and <paramref name="progress"/> (a fraction) as a percentage.</summary>
    public void SetProgress(float progress, string description)
    {
        if (descriptionText.IsPresent()) descriptionText!.Value = description;
        if (progressText.IsPresent()) progressText!.Value = ProgressFormat.Percent(progress);
    }

    /// <summary>Shows what is happening while nothing is measured: the description, and no percentage.</summary>
    public void SetDescription(string description)
    {
        if (descriptionText.IsPresent()) descriptionText!.Value = description;
        if (progressText.IsPresent()) progressText!.Value = string.Empty;
    }
}
