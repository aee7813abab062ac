/*
 * Tracks the forms UIComponent adds and removes, and passes depth changes on to the group's
 * helper. It only keeps the list; creating and releasing forms happens in UIComponent.
 */
namespace LaunchShell.Framework.UI;

/// <summary>A named UI group: the forms opened into it and the helper that shows it.</summary>
internal sealed class FormGroup : IFormGroup
{
    private readonly List<FormView> m_Forms = new();
    private int m_Depth;

    public FormGroup(string name, int depth, GroupHelperBase helper)
    {
        Name = name;
        // Must precede Depth, whose setter calls Helper.SetDepth for any non-zero depth.
        Helper = helper;
        Depth = depth;
    }

    public string Name { get; }

    public GroupHelperBase Helper { get; }

    public bool Pause { get; set; }

    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            Helper.SetDepth(value);
        }
    }

    public int FormCount => m_Forms.Count;

    /// <summary>
    /// Answers a copy, so callers can close forms while looping over it.
    /// </summary>
    public FormView[] GetAllForms() => m_Forms.ToArray();

    internal void Add(FormView form) => m_Forms.Add(form);

    internal bool Remove(FormView form) => m_Forms.Remove(form);
}
