namespace LaunchShell.Launch;

/// <summary>An object that puts a head text in front of each of its log lines ("[head] text").</summary>
public interface IGameLog
{
    /// <summary>The head text of this object's log lines.</summary>
    string LogHead { get; }
}
