namespace LaunchShell.Framework.UI;

/// <summary>A UI group as helpers see it.</summary>
public interface IFormGroup
{
    string Name { get; }

    int Depth { get; set; }

    bool Pause { get; set; }

    GroupHelperBase Helper { get; }

    int FormCount { get; }

    FormView[] GetAllForms();
}
