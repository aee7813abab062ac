using LaunchShell.Engine;

namespace LaunchShell.Framework.UI;

/// <summary>The framework's UI form behaviour on a form instance's root object.</summary>
public class FormView : Behaviour
{
    /// <summary>0 until the UI component opens the form.</summary>
    public int SerialId { get; internal set; }

    public IFormGroup? Group { get; internal set; }

    public object? FormAsset { get; internal set; }

    public object? UserData { get; internal set; }
}
