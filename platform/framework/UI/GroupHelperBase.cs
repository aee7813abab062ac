using LaunchShell.Engine;

namespace LaunchShell.Framework.UI;

/// <summary>The UI group helper slot: lives on the group's object and shows the group at its depth.</summary>
public abstract class GroupHelperBase : Behaviour
{
    /// <summary>Called whenever the group's depth changes to a new value (a group added at depth 0 gets no call).</summary>
    public abstract void SetDepth(int depth);
}
