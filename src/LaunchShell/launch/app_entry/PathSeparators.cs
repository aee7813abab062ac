namespace LaunchShell.Launch;

/// <summary>The separators that path texts are cut at: the platform's, or another platform's for checks.</summary>
internal readonly record struct PathSeparators(char Directory, char AltDirectory, char Volume)
{
    public static PathSeparators Platform { get; } =
        new(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, Path.VolumeSeparatorChar);

    public static PathSeparators Windows { get; } = new('\\', '/', ':');

    public bool IsSeparator(char c) => c == Directory || c == AltDirectory || c == Volume;
}
