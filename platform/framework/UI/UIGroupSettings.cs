namespace LaunchShell.Framework.UI;

/// <summary>One UI group as the scene configures it.</summary>
[Serializable]
public sealed class UIGroupSettings
{
    // Set in the scene.
    private string name = string.Empty;
    private int depth;

    public UIGroupSettings() { }

    public UIGroupSettings(string name, int depth = 0)
    {
        this.name = name;
        this.depth = depth;
    }

    public string Name => name;
    public int Depth => depth;
}
