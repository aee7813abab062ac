namespace LaunchShell.Framework.Utilities;

/// <summary>The version-helper slot: answers the game's version whenever the framework needs it.</summary>
public interface IVersionHelper
{
    string GameVersion { get; }

    int InternalGameVersion { get; }
}
