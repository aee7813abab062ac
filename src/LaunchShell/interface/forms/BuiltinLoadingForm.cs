using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.Forms;

/// <summary>The loading form: a description, a progress bar that never drops below its template value, and a percentage.</summary>
public sealed class BuiltinLoadingForm : Behaviour
{
    // Set in the template.
    private Text? descriptionText;
    private Slider? progressSlider;
    private Text? progressText;

    private float m_MinValue;

    protected override void OnCreated()
    {
        if (progressSlider.IsPresent()) m_MinValue = progressSlider!.Value;
        else Logger.Warning("Loading form '{0}' has no progress slider; its bar has no floor.", Owner.Name);
        this.AttachCanvasToMainCamera();
    }

    /// <summary>Shows <paramref name="progress"/> (a fraction) on the bar, raised to its floor, and as a percentage, with the description.</summary>
    public void SetProgress(float progress, string description)
    {
        if (progressSlider.IsPresent()) progressSlider!.Value = m_MinValue > progress ? m_MinValue : progress;
        if (descriptionText.IsPresent()) descriptionText!.Value = description;
        if (progressText.IsPresent()) progressText!.Value = ProgressFormat.Percent(progress);
    }
}
